using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The player's answer on the ad consent screen, kept in the player's settings file (not the
/// preference store, whose keys the game fixes). `jawaban` shows the answer held, so the screen
/// opened again says what was chosen; the ad service asks for ads by it.
/// </summary>
public class persetujuaniklan : Behaviour
{
    public const string TextUnasked = "Kamu belum menjawab.";
    public const string TextAgreed = "Jawabanmu sekarang: Setuju";
    public const string TextDeclined = "Jawabanmu sekarang: Tolak";

    public TextWidget? jawaban;

    private int seenVersion = -1;

    public void setuju() => Answer(AdsConsent.Agreed);

    public void tolak() => Answer(AdsConsent.Declined);

    protected override void OnEnable() => seenVersion = -1;

    protected override void OnFrame()
    {
        // Only a change of the settings changes what this shows.
        if (Engine.Settings.Version == seenVersion) return;
        seenVersion = Engine.Settings.Version;
        if (jawaban is null) return;
        jawaban.Text = Engine.Settings.Current.AdsConsent switch
        {
            AdsConsent.Agreed => TextAgreed,
            AdsConsent.Declined => TextDeclined,
            _ => TextUnasked,
        };
    }

    private void Answer(AdsConsent answer)
    {
        var settings = Engine.Settings;
        if (settings.Current.AdsConsent == answer) return;
        settings.Current.AdsConsent = answer;
        settings.MarkChanged();
    }
}

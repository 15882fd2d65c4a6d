using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// A level's arrival: for a moment after it opens, a plate names it ("Misi 1 · Level 2") while
/// the camera settles on the hero, then it fades out and hides itself. Real time, so it reads the
/// same whatever the game's own clock does.
/// </summary>
public class levelIntro : Behaviour
{
    /// <summary>The name's text; the plate is this component's own image.</summary>
    public TextWidget? label;
    public float showTime = 1.8f;
    public float fadeTime = 0.6f;

    private ImageWidget? plate;
    private Color plateColor, labelColor;
    private float clock;

    protected override void OnFirstFrame()
    {
        string scene = Scene.Name;
        if (LevelName.MissionNumber(scene) is not { } mission || LevelName.LevelNumber(scene) is not { } level)
        {
            Object.SetActive(false);
            return;
        }
        plate = GetComponent<ImageWidget>();
        plateColor = plate?.Color ?? Color.White;
        if (label is not null)
        {
            label.Text = $"Misi {mission} · Level {level}";
            labelColor = label.Color;
        }
    }

    protected override void OnFrame()
    {
        clock += Time.UnscaledDeltaTime;
        if (clock >= showTime + fadeTime)
        {
            Object.SetActive(false);
            return;
        }
        float alpha = clock <= showTime || fadeTime <= 0 ? 1f : 1f - (clock - showTime) / fadeTime;
        if (plate is not null) plate.Color = plateColor with { A = plateColor.A * alpha };
        if (label is not null) label.Color = labelColor with { A = labelColor.A * alpha };
    }
}

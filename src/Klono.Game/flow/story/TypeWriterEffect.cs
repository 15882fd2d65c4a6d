using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Types `fullText` into its own text, one character every `delay` seconds, then stops the typing
/// sound and, `delay_lanjutan` later, shows `Object_lanjutan` (hiding itself first if
/// `disable_objek_selesai`). Chained line to line this tells a story.
/// </summary>
[NeedsComponent(typeof(TextWidget))]
public class TypeWriterEffect : Behaviour
{
    public AudioSource? TypingSound;
    public bool disable_objek_selesai;
    public SceneObject? Object_lanjutan;
    public float delay_lanjutan = 0.1f;
    public float delay = 0.1f;
    public string fullText = "";

    private string currentText = "";
    private Sequence? typing;

    protected override void OnEnable()
    {
        // Disabling the component alone leaves its sequence running; a second typing would race it.
        StopSequence(typing);
        typing = StartSequence(ShowText());
    }

    /// <summary>A reader who doesn't want to wait: the whole text at once, the follow-up straight after.</summary>
    public void Complete()
    {
        StopSequence(typing);
        typing = null;
        currentText = fullText;
        Need.Component<TextWidget>(Object).Text = currentText;
        TypingSound?.Stop();
        if (Object_lanjutan is null) return;
        if (disable_objek_selesai) Object.SetActive(false);
        Object_lanjutan.SetActive(true);
    }

    public IEnumerator<Wait?> ShowText()
    {
        var text = Need.Component<TextWidget>(Object);
        for (int i = 0; ; i++)
        {
            if (i > fullText.Length)
            {
                TypingSound?.Stop();
                yield return Wait.Seconds(delay_lanjutan);
                if (Object_lanjutan is null) yield break;
                if (disable_objek_selesai) Object.SetActive(false);
                Object_lanjutan.SetActive(true);
                yield break;
            }
            currentText = fullText[..i];
            text.Text = currentText;
            yield return Wait.Seconds(delay);
        }
    }
}

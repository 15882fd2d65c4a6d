using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// An item box: bumped by the hero it opens and reveals one of its holders — the first-play
/// holder (child 1), or the replay holder (child 2) once the level has been completed.
/// </summary>
[NeedsComponent(typeof(SpriteRenderer))]
public class openItem : Behaviour
{
    public const float OpenBoxDelay = 0.2f;
    public const float PlayAudioItemDelay = 0.5f;
    public const int LidIndex = 0;
    public const int FirstPlayHolderIndex = 1;
    public const int ReplayHolderIndex = 2;
    /// <summary>The enemy levels hand out the same pickups on every play.</summary>
    public const int SameContentMission = gameProgress.EnemyMission;

    public Sprite? openBoxSprite;
    public AudioSource? openBoxAudio;

    /// <summary>The holder this play reveals: the first-play one, or once the level is done the replay one.</summary>
    public SceneObject? Item { get; private set; }

    private SpriteRenderer? spriteBoxRenderer;
    private SceneObject? tutup;

    private bool opened;

    protected override void OnFirstFrame()
    {
        spriteBoxRenderer = GetComponent<SpriteRenderer>();
        tutup = ChildAt(LidIndex);
        Item = ChildAt(HolderIndex());
    }

    private int HolderIndex()
    {
        if (LevelName.IsLevelOf(Scene.Name, SameContentMission)) return FirstPlayHolderIndex;
        return PrefKeys.IsCompleted(Prefs, Scene.Name) ? ReplayHolderIndex : FirstPlayHolderIndex;
    }

    private SceneObject? ChildAt(int index) =>
        index < Transform.ChildCount ? Transform.GetChild(index).Object : null;

    protected override void OnCollisionBegin(Contact contact)
    {
        // The hero meets the box with each of his colliders, and the open picture only shows a
        // moment later: the first bump opens it, every contact after that does nothing.
        if (opened || Need.Set(spriteBoxRenderer, nameof(spriteBoxRenderer)).Sprite == openBoxSprite) return;
        if (contact.Other.Object.Name != "Player") return;
        opened = true;

        openBoxAudio?.Play();
        Need.Set(Item, $"{nameof(Item)} (the box's holder)").SetActive(true);
        StartSequence(After(OpenBoxDelay, OpenBox));
        StartSequence(After(PlayAudioItemDelay, PlayAudioItem));
    }

    /// <summary>Shows the open box and its lid.</summary>
    public void OpenBox()
    {
        Need.Set(spriteBoxRenderer, nameof(spriteBoxRenderer)).Sprite = openBoxSprite;
        Need.Set(tutup, $"{nameof(tutup)} (the box's lid)").SetActive(true);
    }

    /// <summary>The holder's reveal animation and sound.</summary>
    public void PlayAudioItem()
    {
        var holder = Need.Set(Item, nameof(Item));
        if (holder.GetComponent<AnimationController>() is { } reveal) reveal.Enabled = true;
        holder.GetComponent<AudioSource>()?.Play();
    }

    private static IEnumerator<Wait?> After(float seconds, Action step)
    {
        yield return Wait.Seconds(seconds);
        step();
    }
}

using System.Globalization;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// The level's progress meter on its text; the bar is the image on the text's parent. Missions
/// 1 and 2 count emptied item boxes, mission 3 defeated enemies; a completed level reads "100%".
/// </summary>
[NeedsComponent(typeof(TextWidget))]
public class gameProgress : Behaviour
{
    public const int BoxMissionFirst = 1;
    public const int BoxMissionLast = 2;
    public const int EnemyMission = 3;

    [Required]
    public Transform? parentBox;

    /// <summary>The counted enemies of the first frame: the whole the enemy meter measures against.</summary>
    public int totalEnemy { get; private set; }

    protected override void OnFirstFrame() => totalEnemy = getEnemyCount();

    protected override void OnFrame()
    {
        string scene = Scene.Name;
        if (PrefKeys.IsCompleted(Prefs, scene))
        {
            // The bar stays as it was.
            if (Text.Text != player.FullProgressText) Text.Text = player.FullProgressText;
            return;
        }
        if (LevelName.IsLevelOf(scene, BoxMissionFirst) || LevelName.IsLevelOf(scene, BoxMissionLast)) Show(progressItem());
        else if (LevelName.IsLevelOf(scene, EnemyMission)) Show(progressEnemy());
    }

    private void Show(int percent)
    {
        // Only a change is written: a fresh text every frame would be garbage every frame.
        if (percent == shownPercent && ReferenceEquals(Text.Text, shownText)) return;
        shownPercent = percent;
        Text.Text = shownText = percent.ToString(CultureInfo.InvariantCulture) + "%";
        Need.Component<ImageWidget>(Object.Parent, $"the parent of \"{Object.Name}\"").FillAmount = percent / 100f;
    }

    private TextWidget Text => text ??= Need.Component<TextWidget>(Object);

    private TextWidget? text;
    private int shownPercent = -1;
    private string? shownText;

    /// <summary>The counted enemies: direct children of `parentBox` whose kind the meter counts (all but the snake "ular").</summary>
    public int getEnemyCount()
    {
        int count = 0;
        var children = Container;
        for (int i = 0; i < children.ChildCount; i++)
            if (EnemyKinds.Of(children.GetChild(i).Object) is not { CountedByProgress: false }) count++;
        return count;
    }

    /// <summary>The share of boxes emptied, in whole percent (truncated).</summary>
    public int progressItem()
    {
        var boxes = Container;
        if (boxes.ChildCount == 0) return 0;
        int emptied = 0;
        for (int i = 0; i < boxes.ChildCount; i++)
            if (IsEmptied(boxes.GetChild(i))) emptied++;
        return Percent(emptied, boxes.ChildCount);
    }

    /// <summary>The share of the first frame's enemies gone since, in whole percent (truncated).</summary>
    public int progressEnemy()
    {
        if (totalEnemy == 0) return 0;
        return Percent(totalEnemy - getEnemyCount(), totalEnemy);
    }

    /// <summary>In single precision and cut toward zero, so two of three reads 66.</summary>
    private static int Percent(int part, int whole) => (int)((float)part / whole * 100f);

    /// <summary>
    /// Emptied: the first-play holder has no pickups left, or it has and the replay holder (the one
    /// a completed level reveals) has none. A box without both holders can't be judged and counts as full.
    /// </summary>
    private static bool IsEmptied(Transform box)
    {
        if (box.ChildCount <= openItem.ReplayHolderIndex) return false;
        return box.GetChild(openItem.FirstPlayHolderIndex).ChildCount == 0 || box.GetChild(openItem.ReplayHolderIndex).ChildCount == 0;
    }

    private Transform Container => Need.Set(parentBox, nameof(parentBox));
}

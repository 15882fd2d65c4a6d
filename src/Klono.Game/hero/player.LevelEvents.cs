using System.Numerics;
using Klono.Platform;

namespace Klono.Game;

/// <summary>The hero meets the level: water, the exit gate, checkpoint flags, game over and the restart.</summary>
[Finds("barier trigger", Scenes = "misi 4.*")]
[FindsTag("singo", Optional = true)]
public partial class player
{
    public const float BubbleDelay = 0.35f;
    public const float GameOverPanelDelay = 1.4f;
    public const float CompletePanelDelay = 1.5f;
    /// <summary>The meter's text that opens the exit gate of missions 1 to 3.</summary>
    public const string FullProgressText = "100%";
    /// <summary>A boss-level restart puts the hero back at the arena with this much health.</summary>
    public const float BossRestartHP = 0.2f;
    public const int BossMission = 4;

    private bool InBossLevel => LevelName.IsLevelOf(Scene.Name, BossMission);

    /// <summary>Where his level stands; changed only by EnterGameOver, LeaveGameOver and EnterComplete.</summary>
    public LevelPhase Phase { get; private set; }

    /// <summary>The phase the game over interrupted: the restart goes back to it.</summary>
    private LevelPhase beatenIn;

    /// <summary>Beaten and not yet restarted: a view of <see cref="LevelPhase.GameOver"/>.</summary>
    public bool gameIsOver => Phase == LevelPhase.GameOver;

    /// <summary>Through the exit gate, beaten since or not.</summary>
    public bool gameIsComplete => (Phase == LevelPhase.GameOver ? beatenIn : Phase) == LevelPhase.Complete;

    /// <summary>Held for a scene of the boss: the arena's story, or the beaten boss on his way out.</summary>
    public bool onSingo { get; private set; }

    /// <summary>A scene of the boss begins (the arena closes behind him, or the boss is beaten): he stands still for it.</summary>
    public void EnterBossScene() => onSingo = true;

    /// <summary>The boss's scene is over (the story has been read, or the boss is in his gate): he has his controls back.</summary>
    public void LeaveBossScene() => onSingo = false;

    /// <summary>
    /// Beaten. Each defeat shows the panel after its own delay (a beaten hero can be hit again);
    /// the phase he was beaten in is the one the first defeat interrupted.
    /// </summary>
    private void EnterGameOver()
    {
        if (Phase != LevelPhase.GameOver)
        {
            beatenIn = Phase;
            Phase = LevelPhase.GameOver;
        }
        StartSequence(gameOverActive());
    }

    /// <summary>The restart: back to the phase the game over interrupted.</summary>
    private void LeaveGameOver()
    {
        if (Phase == LevelPhase.GameOver) Phase = beatenIn;
    }

    /// <summary>
    /// Through the gate: it opens, he stops and plays his way in, the panel follows. A beaten hero
    /// thrown into it completes the level too; the restart then brings him back to it complete.
    /// Each of his colliders that reaches the gate goes through this again, as it always has.
    /// </summary>
    private void EnterComplete(SceneObject gate)
    {
        if (Phase == LevelPhase.GameOver) beatenIn = LevelPhase.Complete;
        else Phase = LevelPhase.Complete;
        if (!PrefKeys.IsCompleted(Prefs, Scene.Name)) Child(gate, 0).SetActive(true);
        Child(gate, 1).SetActive(true);
        stop();
        animator?.Play("gate");
        StartSequence(gameComplete());
    }

    partial void WaterAndGateContact(Collider other)
    {
        if (other.Object.Name == "Water" && !water) gameover();
        if (other.Object.Name == "Gate") GateReached(other.Object);
    }

    partial void CheckpointContact(Collider other)
    {
        if (other.Tag == "checkpoint") CheckpointReached(other);
    }

    /// <summary>The fall into water: the camera stays behind, the splash, the bubbles, the panel later.</summary>
    public void gameover()
    {
        // Left where he went in, the tracking point holds the camera rig while the hero sinks.
        Need.Set(playerTracking, "playerTracking").SetParent(null, keepWorldPosition: true);
        water = true;
        splashWater_audio?.Play();
        StartSequence(bubblePlay());
        StartSequence(gameOverActive());
    }

    public IEnumerator<Wait?> bubblePlay()
    {
        yield return Wait.Seconds(BubbleDelay);
        bubbleWater_audio?.Play();
    }

    /// <summary>The game-over panel, shown a moment after the fall or the defeat; run as gameOverActive().</summary>
    public IEnumerator<Wait?> ShowGameOverPanel()
    {
        yield return Wait.Seconds(GameOverPanelDelay);
        GameOverPanel().SetActive(true);
    }

    /// <summary>In a boss level a hero who never reached the arena gets the panel after gameoverObj.</summary>
    private SceneObject GameOverPanel()
    {
        var panel = Need.Set(gameoverObj, nameof(gameoverObj));
        if (!InBossLevel) return panel;
        // Held since the first frame: after the boss's gate exit the zone is hidden, and a fall on the
        // way out must still find it (its collider is off by then, so the usual panel shows).
        var arenaEntry = Need.Component<BoxCollider>(Need.Set(bariertrigger, nameof(bariertrigger)).Object, "\"barier trigger\"");
        return arenaEntry.Enabled ? NextSibling(panel) : panel;
    }

    private SceneObject NextSibling(SceneObject obj)
    {
        int next = obj.Transform.SiblingIndex + 1;
        var siblings = obj.Parent is { } parent
            ? parent.Transform.Children.Select(t => t.Object).ToList()
            : Scene.Roots.ToList();
        if (next >= siblings.Count) throw new MissingObjectException($"\"{obj.Name}\" has no next sibling");
        return siblings[next];
    }

    private void GateReached(SceneObject gate)
    {
        string progress = Need.Set(gameProgress_Text, nameof(gameProgress_Text)).Text;
        if (progress != FullProgressText && !InBossLevel)
        {
            Need.Set(completeWarning, nameof(completeWarning)).SetActive(true);
            return;
        }
        EnterComplete(gate);
    }

    /// <summary>The completion panel, then the level's flag; leaving before the wait ends records nothing.</summary>
    public IEnumerator<Wait?> gameComplete()
    {
        yield return Wait.Seconds(CompletePanelDelay);
        Need.Set(completeObj, nameof(completeObj)).SetActive(true);
        Prefs.SetInt(PrefKeys.CompletionFlag(Scene.Name), 1);
    }

    private void CheckpointReached(Collider flag)
    {
        var raise = flag.Object.GetComponent<AnimationController>();
        if (raise is not null) raise.Enabled = true;
        if (flag.Object.Parent is { } stand) Child(stand, 1).SetActive(true);
        // Off for good: a flag fires once per level.
        if (flag.Object.GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        KeepCheckpoint(Transform.Position);
        if (flag.Object.GetComponent<SpriteRenderer>() is { } picture) picture.Sprite = flagCheckpoint;
    }

    /// <summary>
    /// Restarts the hero at the last checkpoint (in a boss level at the arena entry, weakened),
    /// puts the platforms back and lets the game run again.
    /// </summary>
    public void CheckPointSet()
    {
        if (InBossLevel)
        {
            HPKlono = BossRestartHP;
            float arenaX = Need.Set(bariertrigger, nameof(bariertrigger)).Position.X;
            Transform.Position = new Vector3(arenaX, Transform.Position.Y, 0);
            ResetBoss();
        }
        else
        {
            HPKlono = 1f;
            Transform.Position = checkpoint;
        }

        if (body is not null) body.FreezeRotation = true;
        Transform.Rotation = Quaternion.Identity;
        LeaveGameOver();
        Need.Set(gameoverObj, nameof(gameoverObj)).SetActive(false);
        Time.TimeScale = 1f;
        bubbleWater_audio?.Stop();

        var tracking = Need.Set(playerTracking, "playerTracking");
        tracking.SetParent(Transform, keepWorldPosition: false);
        tracking.LocalPosition = Vector3.Zero;

        water = false;
        if (body is not null) body.GravityScale = RunGravity;
        ResetMovingPlatforms();
    }

    /// <summary>
    /// The boss goes back to where it started. Once it has gone into its gate it is hidden and
    /// there is nothing to send back; the restart goes on without it.
    /// </summary>
    private void ResetBoss() => Scene.FindWithTag("singo")?.GetComponent<singo>()?.reset_position();

    private void ResetMovingPlatforms()
    {
        var platforms = Need.Set(groundMove, nameof(groundMove));
        foreach (var holder in platforms.Children.ToArray())
            Need.Component<MovingGround>(Child(holder.Object, 0), $"the first child of \"{holder.Object.Name}\"").reset();
    }

    private static SceneObject Child(SceneObject parent, int index) =>
        index < parent.Transform.ChildCount
            ? parent.Transform.GetChild(index).Object
            : throw new MissingObjectException($"\"{parent.Name}\" has no child {index}");
}

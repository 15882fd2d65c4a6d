using System.Numerics;
using Klono.Platform;
using Platformer;

namespace Klono.Game;

/// <summary>
/// The boss arena's invisible entry, on "barier trigger". The hero walking in closes the arena:
/// controls away, the hero stopped, the barriers up, the boss made solid, the fight music on, the
/// camera gliding to the arena's view, and a moment later the story panel. Once the boss is
/// beaten the camera glides to the after-fight view, or in the last level follows the boss.
/// </summary>
[Finds("Player")]
[FindsTag("singo")]
[Finds("Control")]
[Finds("story", Optional = true)]
[Finds("ekor merak")]
[FindsTag("senjata keris singo")]
[Finds("bgm", Optional = true)]
[Finds("fightSound")]
[NeedsComponent(typeof(BoxCollider))]
public class barierTrigger : Behaviour
{
    /// <summary>The story panel opens this long after the hero enters.</summary>
    public const float StoryDelay = 1f;
    /// <summary>The boss's gravity scale for the fight.</summary>
    public const float BossGravity = 2f;
    /// <summary>In the last level the camera follows the beaten boss this far above it.</summary>
    public const float BeatenBossViewHeight = 2f;

    [Required]
    public Transform? camera;
    public Vector3 cameraPosition;
    public Vector3 cameraPosition2;
    public SceneObject? barierleft;
    public SceneObject? barierright;

    private bool enemyMeeting;
    private player? Player;
    private Transform? singo;
    private singo? boss;
    private SceneObject? Control;
    private CameraController? framing;
    private float floorY;

    protected override void OnFirstFrame()
    {
        Player = Need.Hero(Need.Object(Scene, "Player"));
        singo = Scene.FindWithTag("singo")?.Transform;
        boss = singo?.Object.GetComponent<singo>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Object.Name != "Player") return;
        // Once only: the hero's two colliders may both meet the zone in one physics step, and the
        // second contact is still delivered after the first has switched the zone off.
        var zone = Need.Component<BoxCollider>(Object);
        if (!zone.Enabled) return;

        framing = Need.Component<CameraController>(Need.Set(camera, nameof(camera)).Object, "the camera");
        framing.Enabled = false;
        // The arena's floor, where the hero walks in: a tall window frames higher above it.
        floorY = other.Transform.Position.Y;
        zone.Enabled = false;

        Control = Need.Object(Scene, "Control");
        Control.SetActive(false);
        // No held direction may outlast the hidden buttons.
        ReleaseButton("left button");
        ReleaseButton("right button");

        StartSequence(playStory());

        PrepareBoss();

        var hero = Need.Set(Player, nameof(Player));
        hero.stop();
        if (hero.Transform.ChildCount > 0) hero.Transform.GetChild(0).Object.GetComponent<AnimationController>()?.Play("idle", 0f);
        hero.EnterBossScene();
        enemyMeeting = true;

        barierleft?.SetActive(true);
        barierright?.SetActive(true);

        // The kept music is missing only when a level is opened on its own; the fight music plays anyway.
        Scene.Find("bgm")?.GetComponent<AudioSource>()?.Pause();
        Need.Component<AudioSource>(Need.Object(Scene, "fightSound"), "\"fightSound\"").Play();
    }

    private void ReleaseButton(string name)
    {
        var button = Control?.Transform.Find(name) ?? throw new MissingObjectException($"\"Control\" has no \"{name}\"");
        Need.Component<mobileControl>(button.Object, $"\"{name}\"").DropHold();
    }

    /// <summary>The boss, asleep and passable until now, becomes a solid fighter.</summary>
    private void PrepareBoss()
    {
        var bossObject = Need.Tagged(Scene, "singo");
        Need.Component<Body>(bossObject, "the boss").GravityScale = BossGravity;
        Need.Component<BoxCollider>(bossObject, "the boss").Enabled = true;
        var blade = Need.Tagged(Scene, "senjata keris singo");
        Need.Component<PolygonCollider>(blade, "the boss's keris").Enabled = true;
        Need.Component<PolygonCollider>(Need.Object(Scene, "ekor merak"), "\"ekor merak\"").Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!enemyMeeting || camera is null) return;
        // Real time: the glide goes on while the game is paused.
        float t = Math.Clamp(2f * Time.UnscaledDeltaTime, 0f, 1f);
        var p = camera.LocalPosition;
        if (boss is not { lose: true })
        {
            camera.LocalPosition = p + (Framed(cameraPosition) - p) * t;
        }
        else if (Scene.Name == global::Klono.Game.singo.FinalLevel && singo is not null)
        {
            var target = new Vector3(singo.Position.X, singo.Position.Y + BeatenBossViewHeight, camera.Position.Z);
            camera.Position = p + (target - p) * t;
        }
        else
        {
            camera.LocalPosition = p + (Framed(cameraPosition2) - p) * t;
        }
    }

    private Vector3 Framed(Vector3 view) =>
        framing is null ? view : view with { Y = framing.FramedY(floorY, view.Y) };

    /// <summary>The story panel, a moment after the arena closes; without "story" nothing opens.</summary>
    public IEnumerator<Wait?> playStory()
    {
        yield return Wait.Seconds(StoryDelay);
        var story = Scene.Find("story");
        if (story is { Transform.ChildCount: > 0 }) story.Transform.GetChild(0).Object.SetActive(true);
    }
}

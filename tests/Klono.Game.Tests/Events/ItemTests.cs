/*
 * Puts the hero or another body onto pickups and item boxes, and sends a reward coin flying, then
 * reads the effect from preferences, hero health, sounds and object states. Level builds a
 * HeroStage with the effect and two sounds that pickups use, and Pickup or ItemBox adds the thing
 * under test. Nothing happens until frames run: Touch runs two after moving the hero, Bump runs
 * frames until the box's sound starts, and Run passes time for delayed steps. The coin flights
 * need no hero, so they run on a bare Stage.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Game.Tests.Events;

public class ItemTests
{
    /// <summary>A level with the hero and the shared pickup effect and sounds.</summary>
    private static HeroStage Level(string scene = "misi 1.1", Action<PreferenceStore>? prefs = null) =>
        new(scene, build: h =>
        {
            // The coin test takes IsEmitting as proof that a pickup started this effect, so it
            // must not start by itself.
            var effect = h.Stage.Obj("Particle Get Item").AddComponent<ParticleEffect>();
            effect.PlayOnAwake = false;
            effect.Looping = false;
            Stage.Sound(h.Stage.Obj("sfx_collectItem"));
            Stage.Sound(h.Stage.Obj("sfx_coin"));
        }, prefs: prefs);

    /// <summary>
    /// The default x of 5 keeps the pickup clear of the hero, who starts at the origin, so nothing
    /// is collected before Touch.
    /// </summary>
    private static getItem Pickup(HeroStage s, string name, string tag = "Untagged", float x = 5)
    {
        var pickup = s.Stage.Box(name, new Vector2(x, 0), tag: tag).AddComponent<getItem>();
        pickup.coinAudioclip = Stage.Clip(0.2f);
        return pickup;
    }

    private static AudioSource Sfx(HeroStage s, string name) => s.Scene.Find(name)!.GetComponent<AudioSource>()!;

    [Fact]
    public void A_coin_adds_one_to_the_balance_with_its_own_ring_and_goes_even_when_tagged_as_a_keris()
    {
        // Starting from 41 tells adding one apart from setting the balance to one.
        var s = Level(prefs: p => p.SetInt("coin", 41));
        var coin = Pickup(s, "Coin", tag: "Item Keris");
        // Half strength leaves room for a repair: if the tag won over the name, the keris would
        // rise by 0.2 to 0.7.
        s.Hero.kerisHP = 0.5f;

        s.Touch(coin.Object);

        Assert.Equal(42, s.Prefs.GetInt("coin"));
        Assert.Equal(0.5f, s.Hero.kerisHP);
        Assert.Single(Sfx(s, "sfx_coin").OneShots);
        Assert.False(Sfx(s, "sfx_collectItem").IsPlaying);
        Assert.True(coin.Object.IsDestroyed);
        var effect = s.Scene.Find("Particle Get Item")!;
        Assert.Equal(new Vector3(5, 0, 0), effect.Transform.Position);
        Assert.True(effect.GetComponent<ParticleEffect>()!.IsEmitting);
    }

    [Fact]
    public void A_hero_touching_a_coin_with_two_colliders_at_once_gets_one_coin()
    {
        var s = Level();
        // Both colliders cover the coin's centre once the hero stands on it, so one step can
        // report two contacts for the same pickup.
        s.PlayerObject.AddComponent<BoxCollider>().Size = new Vector2(0.3f, 1f);
        var coin = Pickup(s, "Coin");

        s.Touch(coin.Object);

        Assert.Equal(1, s.Prefs.GetInt("coin"));
        Assert.Single(Sfx(s, "sfx_coin").OneShots);
    }

    /// <summary>
    /// Ganong adds 0.15, so 0.5 becomes 0.65, while 0.9 would reach 1.05 and is held at 1.
    /// </summary>
    [Theory]
    [InlineData("Ganong", "Untagged", 0.5f, 0.65f)]
    [InlineData("Ganong", "Untagged", 0.9f, 1f)]
    public void Ganong_heals_never_past_full(string name, string tag, float health, float healed)
    {
        var s = Level();
        // Health is changed by a difference, not set: from a full 1, a wanted 0.5 means adding
        // -0.5.
        s.Hero.AddHPKlono(health - 1f);

        s.Touch(Pickup(s, name, tag).Object);

        Assert.Equal(healed, s.Hero.HPKlono, 5);
        Assert.True(Sfx(s, "sfx_collectItem").IsPlaying);
    }

    /// <summary>
    /// A repair adds 0.2, so an empty keris ends at 0.2, and 0.9 would reach 1.1 but stops at
    /// kerisHPMax.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(0.9f, 1f)]
    public void A_keris_repair_gives_back_a_fifth_never_past_the_limit(float keris, float repaired)
    {
        var s = Level();
        // HeroStage sets kerisHP but not its limit, so the limit that the second case relies on is
        // checked first.
        Assert.Equal(1f, s.Hero.kerisHPMax);
        s.Hero.kerisHP = keris;

        s.Touch(Pickup(s, "keris", "Item Keris").Object);

        Assert.Equal(repaired, s.Hero.kerisHP, 5);
        Assert.True(Sfx(s, "sfx_collectItem").IsPlaying);
    }

    [Fact]
    public void A_spare_spear_adds_one_and_an_unknown_pickup_only_sounds()
    {
        var s = Level();
        s.Hero.tombakTotal = 3;

        s.Touch(Pickup(s, "spear", "Item Tombak", x: 5).Object);
        Assert.Equal(4f, s.Hero.tombakTotal);

        // The spear's pickup sound may still be running; without this stop, the check below could
        // pass although the flower was silent.
        Sfx(s, "sfx_collectItem").Stop();
        var odd = Pickup(s, "flower", x: 9);
        s.Touch(odd.Object);
        Assert.True(Sfx(s, "sfx_collectItem").IsPlaying);
        Assert.True(odd.Object.IsDestroyed);
        Assert.Equal(4f, s.Hero.tombakTotal);
        Assert.Equal(0, s.Prefs.GetInt("coin"));
    }

    /// <summary>A solid box with its lid and two holders (each with a reveal animation, a sound and a pickup).</summary>
    private static openItem ItemBox(HeroStage s, float x)
    {
        // Solid, so that a body collides with it instead of passing through. At y -3 its top is at
        // -2.5, well below the hero's start.
        var box = s.Stage.Box("box", new Vector2(x, -3), new Vector2(1, 1), tag: "Box", trigger: false);
        box.AddComponent<SpriteRenderer>().Sprite = Closed;
        s.Stage.Obj("lid", box, active: false);
        // Order matters here: the lid is child 0, "first play" child 1 and "replay" child 2, and
        // the tests fetch them by these indexes.
        foreach (var holderName in new[] { "first play", "replay" })
        {
            var holder = s.Stage.Obj(holderName, box, active: false);
            var reveal = holder.AddComponent<AnimationController>();
            reveal.Controller = AnimationLoader.Load("animations/reveal.yaml", "states: { up: {} }\nclips: { up: { length: 1 } }", _ => null);
            // Off at first, so a test can see the moment when the opening turns it on.
            reveal.Enabled = false;
            Stage.Sound(holder);
            s.Stage.Obj("Coin", holder);
        }
        var opener = box.AddComponent<openItem>();
        opener.openBoxSprite = Open;
        opener.openBoxAudio = Stage.Sound(s.Stage.Obj("open sound"));
        return opener;
    }

    /// <summary>
    /// The tests compare sprites by reference with Assert.Same, so the box must be given these very
    /// instances.
    /// </summary>
    private static readonly Sprite Closed = new("sprites/test/box.svg", 100, 100);
    private static readonly Sprite Open = new("sprites/test/box_open.svg", 100, 100);

    /// <summary>Drops a body onto the box from just above, until the box notices or half a second passes.</summary>
    private static void Bump(HeroStage s, SceneObject who, openItem box)
    {
        // The box reaches 0.5 up from its centre and the body 0.25 down, so 0.9 leaves a gap of
        // 0.15. At speed 5 that closes in about 0.03 seconds, or two frames.
        var top = box.Transform.Position + new Vector3(0, 0.9f, 0);
        who.Transform.Position = top;
        var body = who.GetComponent<Body>()!;
        body.Velocity = new Vector2(0, -5);
        int before = box.openBoxAudio!.PlayCount;
        // Stops on the frame where the opening sound's count rises, so later waits are timed from
        // the opening. A box that does not react uses up all 30 frames.
        for (int i = 0; i < 30 && box.openBoxAudio.PlayCount == before; i++) s.Stage.Frames();
        // Gravity is off for these bodies, so nothing else would take away the downward speed
        // given above.
        body.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Flag 0 picks child 1, the first-play holder. Both 1 and 2 count as completed here and pick
    /// child 2.
    /// </summary>
    [Theory]
    [InlineData("misi 1.1", 0, 1)]
    [InlineData("misi 1.1", 1, 2)]
    [InlineData("misi 2.4", 2, 2)]
    [InlineData("misi 3.2", 1, 1)]
    public void A_box_reveals_the_first_play_holder_or_once_completed_the_replay_holder(string scene, int flag, int holder)
    {
        var s = Level(scene, p => p.SetInt(scene, flag));
        var box = ItemBox(s, 5);
        // Gives the box a first frame before anything hits it.
        s.Stage.Frames();

        Bump(s, s.PlayerObject, box);

        Assert.Same(box.Transform.GetChild(holder).Object, box.Item);
        Assert.True(box.Item!.ActiveSelf);
        // The holders are children 1 and 2, so 3 - holder is the other one: 3 - 1 = 2 and 3 - 2 =
        // 1.
        Assert.False(box.Transform.GetChild(3 - holder).Object.ActiveSelf);
    }

    [Fact]
    public void An_opening_shows_the_holder_at_once_the_open_box_after_a_fifth_and_the_reveal_after_half_a_second()
    {
        var s = Level();
        var box = ItemBox(s, 5);
        s.Stage.Frames();
        var lid = box.Transform.GetChild(0).Object;
        var holder = box.Transform.GetChild(1).Object;

        Bump(s, s.PlayerObject, box);
        Assert.True(box.openBoxAudio!.IsPlaying);
        Assert.True(holder.ActiveSelf);
        Assert.Same(Closed, box.GetComponent<SpriteRenderer>()!.Sprite);

        // Checks sit on both sides of each delay: 0.15 and 0.22 seconds around the sprite change,
        // then 0.47 and 0.52 around the reveal.
        s.Run(0.15);
        Assert.False(lid.ActiveSelf);
        s.Run(0.07);
        Assert.Same(Open, box.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(lid.ActiveSelf);
        Assert.False(holder.GetComponent<AnimationController>()!.Enabled);

        s.Run(0.25);
        Assert.False(holder.GetComponent<AudioSource>()!.IsPlaying);
        s.Run(0.05);
        Assert.True(holder.GetComponent<AnimationController>()!.Enabled);
        Assert.True(holder.GetComponent<AudioSource>()!.IsPlaying);

        // Open now: another bump changes nothing.
        s.MoveTo(0, 5);
        Bump(s, s.PlayerObject, box);
        Assert.Equal(1, box.openBoxAudio.PlayCount);
    }

    [Fact]
    public void A_box_opens_once_when_two_of_the_heros_colliders_land_on_it_and_he_bumps_again_before_it_shows_open()
    {
        var s = Level();
        // His feet, as wide as his body and level with its bottom: both meet the box in one step.
        var feet = s.PlayerObject.AddComponent<BoxCollider>();
        feet.Size = new Vector2(0.5f, 0.2f);
        feet.Offset = new Vector2(0, -0.15f);
        var box = ItemBox(s, 5);
        s.Stage.Frames();
        var sequencesBefore = box.openBoxAudio!.PlayCount;

        Bump(s, s.PlayerObject, box);
        // The second bump lands roughly 0.08 seconds after the opening, before the sprite changes
        // at 0.2, so the box must refuse it while it still looks closed.
        s.Run(0.05);
        Bump(s, s.PlayerObject, box);
        s.Run(1);

        Assert.Equal(sequencesBefore + 1, box.openBoxAudio.PlayCount);
        var holder = box.Transform.GetChild(1).Object;
        // The delayed reveal is counted as well, since a second opening sequence could show up
        // there.
        Assert.Equal(1, holder.GetComponent<AudioSource>()!.PlayCount);
        Assert.Same(Open, box.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Someone_else_walking_into_a_pickup_or_bumping_a_box_changes_nothing()
    {
        var s = Level(prefs: p => p.SetInt("coin", 5));
        var coin = Pickup(s, "Coin", x: 20);
        var box = ItemBox(s, 5);
        var tiger = s.Stage.Obj("macan", tag: "macan");
        tiger.Transform.Position = new Vector3(20, 0, 0);
        tiger.AddComponent<Body>().GravityScale = 0;
        tiger.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        // The tiger stands on the coin, and these frames let that overlap register before Bump
        // carries him off to the box.
        s.Stage.Frames(2);

        Bump(s, tiger, box);
        // Long enough for the half-second reveal to have shown if the bump had started an opening.
        s.Run(1);

        Assert.False(coin.Object.IsDestroyed);
        Assert.Equal(5, s.Prefs.GetInt("coin"));
        Assert.False(box.Transform.GetChild(1).Object.ActiveSelf);
        Assert.Same(Closed, box.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>A reward panel holding a coin icon that flies to a counter.</summary>
    private static followingTarget CoinFlight(Stage s, Vector2 counter, float speed, bool cloudSave)
    {
        var panel = s.Obj("reward panel");
        var holder = s.Obj("coins", panel);
        var coin = s.Obj("coin icon", holder);
        var flight = coin.AddComponent<followingTarget>();
        coin.AddComponent<addCoin>();
        // Left out in one case to show that the payout works without this component.
        if (cloudSave) coin.AddComponent<saveDataCloud>();
        var target = s.Obj("coin counter");
        target.Transform.Position = new Vector3(counter, 0);
        flight.target = target.Transform;
        flight.speed = speed;
        flight.coinAddTotal = 100;
        flight.onPosCoin_audio = Stage.Sound(s.Obj("coin arrives"));
        return flight;
    }

    /// <summary>
    /// The counter is 0.5 away sideways but 8 up, and one frame is enough to arrive, so the height
    /// does not hold up the arrival.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_coin_flight_straight_below_its_target_arrives_at_once_pays_out_and_goes_home(bool cloudSave)
    {
        var s = new Stage("menu").Start();
        s.Prefs.SetInt("coin", 50);
        var flight = CoinFlight(s, new Vector2(0.5f, 8), speed: 1, cloudSave);
        s.Frames();
        // A frame has passed and nothing is paid: the flight waits for switch_play.
        Assert.Equal(50, s.Prefs.GetInt("coin"));

        flight.switch_play();
        s.Frames();

        Assert.Equal(150, s.Prefs.GetInt("coin"));
        Assert.Equal(cloudSave ? 1 : 0, flight.GetComponent<saveDataCloud>()?.SavesAsked ?? 0);
        Assert.False(flight.playOnAwake);
        Assert.Equal(Vector3.Zero, flight.Transform.Position);
        Assert.True(flight.onPosCoin_audio!.IsPlaying);
        Assert.False(s.Scene.FindByPath("/reward panel")!.ActiveSelf);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_coin_flight_covers_a_share_of_the_rest_each_frame_and_never_overshoots()
    {
        var s = new Stage("menu").Start();
        var flight = CoinFlight(s, new Vector2(20, 10), speed: 6, cloudSave: false);
        flight.switch_play();

        s.Frames();
        // At 60 frames a second, speed 6 covers a tenth of the remaining way per frame: 20 gives 2
        // and 10 gives 1. The next step would be 1.8, a tenth of the 18 left.
        Assert.Equal(2f, flight.Transform.Position.X, 4);
        Assert.Equal(1f, flight.Transform.Position.Y, 4);

        float lastX = 2;
        for (int frame = 0; flight.playOnAwake; frame++)
        {
            Assert.True(frame < 600, "the coin was still flying after ten seconds");
            s.Frames();
            // On arrival the coin jumps back home, so its position must not reach the range check
            // below.
            if (!flight.playOnAwake) break;
            // A coin within 1 of the counter has arrived, so one still flying is at 19 or less.
            // With a tenth covered per frame, that takes about 29 frames.
            Assert.InRange(flight.Transform.Position.X, lastX, 19f);
            lastX = flight.Transform.Position.X;
        }
        Assert.Equal(100, s.Prefs.GetInt("coin"));
    }
}

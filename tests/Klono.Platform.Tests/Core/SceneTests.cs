/*
 * Covers the scene tree and its transforms: what survives a scene load, what the finds return,
 * when a write counts as a move, how a template is cloned, and how placement follows parents,
 * siblings and rotations. Most tests build a small tree in a fresh test engine and check it
 * directly, as tree changes take effect at once; scene loads need a frame first. Two theories take
 * their changes as delegates from a table, so the expected answers in a row depend on the tree or
 * placement that the test body sets up.
 */
using System.Numerics;
using Klono.Platform;

namespace Klono.Platform.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Coins stands for state that must outlive a load, and Destroyed tells whether the destroy
    /// hook ran.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Coins;
        public bool Destroyed;
        protected internal override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void AnObjectKeptAcrossASceneLoadKeepsItsStateAndTheRestIsGone()
    {
        var engine = TestEngine.Create("next");
        var music = engine.Scene.CreateObject("bgm").AddComponent<Holder>();
        music.Coins = 12;
        engine.KeepAcrossScenes(music.Object);
        var other = engine.Scene.CreateObject("level stuff").AddComponent<Holder>();

        // The load is asked for here and its result checked after a frame. Only the object handed
        // to KeepAcrossScenes moves over; the other gets its destroy hook.
        engine.LoadScene("next");
        engine.Frames(1);

        Assert.Equal("next", engine.SceneName);
        Assert.Same(music.Object, engine.Scene.Find("bgm"));
        Assert.Equal(12, music.Coins);
        Assert.False(music.Destroyed);
        Assert.True(other.Destroyed);
        Assert.Null(engine.Scene.Find("level stuff"));
    }

    [Fact]
    public void AMissingSceneKeepsTheCurrentOneRunningWithOneLogLine()
    {
        var engine = TestEngine.Create();
        engine.Scene.CreateObject("still here");
        engine.LoadScene("misi 9.9");
        engine.Frames(1);
        Assert.Equal("test", engine.SceneName);
        Assert.NotNull(engine.Scene.Find("still here"));
        // The failed load must leave exactly one line that names the scene, and the old scene and
        // its objects stay in place.
        Assert.Single(engine.Log.Lines, l => l.Contains("misi 9.9"));
    }

    [Fact]
    public void FindingSeesActiveObjectsOnlyAndPathsSeeAll()
    {
        var engine = TestEngine.Create();
        var canvas = engine.Scene.CreateObject("Canvas");
        var panel = engine.Scene.CreateObject("gameover panel", canvas);
        panel.Tag = "Panel";
        panel.SetActive(false);
        // Its own flag stays true while the hidden panel above makes it inactive in the hierarchy.
        // That is why Find skips it, and why showing the panel is enough to bring it back.
        var hidden = engine.Scene.CreateObject("inner", panel);

        Assert.Null(engine.Scene.Find("gameover panel"));
        Assert.Null(engine.Scene.Find("inner"));
        Assert.Null(engine.Scene.FindWithTag("Panel"));
        Assert.Same(panel, engine.Scene.FindByPath("/Canvas/gameover panel"));
        Assert.Same(hidden, engine.Scene.FindByPath("/Canvas/gameover panel/inner"));
        Assert.False(hidden.ActiveInHierarchy);
        Assert.True(hidden.ActiveSelf);

        panel.SetActive(true);
        Assert.Same(panel, engine.Scene.FindWithTag("Panel"));
        Assert.Same(hidden, engine.Scene.Find("inner"));
    }

    // Each change to the tree after a first round of finds, and what the finds say after it. A find's
    // answer is remembered between frames, so every kind of change must be seen.
    public static TheoryData<string, Action<SceneObject, SceneObject, SceneObject>, string?, string?> TreeChanges => new()
    {
        // change (to first, second, box), then what Find("coin") and FindWithTag("Pickup") answer
        { "nothing", (_, _, _) => { }, "first", "first" },
        { "first renamed", (a, _, _) => a.Name = "spent", "second", "first" },
        { "first retagged", (a, _, _) => a.Tag = "Untagged", "first", "second" },
        { "first hidden", (a, _, _) => a.SetActive(false), "second", "second" },
        { "first destroyed", (a, _, _) => a.Scene!.DestroyNow(a), "second", "second" },
        { "second moved to the front", (_, b, _) => b.Transform.SetAsFirstSibling(), "second", "second" },
        { "first put in the hidden box", (a, _, box) => a.Transform.SetParent(box.Transform), "second", "second" },
        { "box shown", (_, _, box) => box.SetActive(true), "box coin", "first" },
        { "box shown, found, hidden", (_, _, box) => { box.SetActive(true); box.Scene!.Find("coin"); box.SetActive(false); }, "first", "first" },
    };

    /// <summary>
    /// The tree is level, holding box (with a coin), first and second, in that order, and the box
    /// starts hidden. Finds go by tree order: showing the box makes its coin the answer by name, as
    /// it stands before first. The answer by tag stays first, because the coin in the box has no
    /// "Pickup" tag.
    /// </summary>
    [Theory]
    [MemberData(nameof(TreeChanges))]
    public void FindsSeeEveryChangeOfTheTree(string change, Action<SceneObject, SceneObject, SceneObject> act, string? byName, string? byTag)
    {
        var engine = TestEngine.Create();
        var scene = engine.Scene;
        var level = scene.CreateObject("level");
        var box = scene.CreateObject("box", level);
        var inBox = scene.CreateObject("coin", box);
        var first = scene.CreateObject("coin", level);
        var second = scene.CreateObject("coin", level);
        first.Tag = second.Tag = "Pickup";
        box.SetActive(false);
        // Asked once so the answers are known, then the tree changes.
        Assert.Same(first, scene.Find("coin"));
        // These finds fill the remembered answers. Without them the later finds would start fresh
        // and could not show a stale answer.
        Assert.Same(first, scene.FindWithTag("Pickup"));
        Assert.False(inBox.ActiveInHierarchy);

        act(first, second, box);

        // Compares by reference because three objects share the name "coin". Finding nothing gives
        // null, and an unexpected object gives its own name, which shows up in the failure
        // message.
        string? Label(SceneObject? found) => found == first ? "first" : found == second ? "second" : found == inBox ? "box coin" : found?.Name;
        Assert.Equal(byName, Label(scene.Find("coin")));
        Assert.Equal(byTag, Label(scene.FindWithTag("Pickup")));
        Assert.Equal(box.ActiveSelf, inBox.ActiveInHierarchy);
        // Of the changes in the table, these three leave first inactive: its own flag, a hidden
        // parent, or destruction.
        Assert.Equal(change != "first hidden" && change != "first put in the hidden box" && change != "first destroyed", first.ActiveInHierarchy);
    }

    /// <summary>
    /// The flag says whether the write must raise the version. The "same" rows repeat the placement
    /// set in the test body, so the two must be changed together. -0f == 0f is true for floats, yet
    /// that row expects a move, so a plain == comparison would not be enough to detect changes.
    /// </summary>
    public static TheoryData<string, Action<Transform>, bool> Writes => new()
    {
        { "the same position", t => t.LocalPosition = new Vector3(1, 2, 0), false },
        { "the same facing", t => t.LocalScale = new Vector3(-1, 1, 0), false },
        { "the same turn", t => t.LocalEulerAngles = new Vector3(0, 0, 30), false },
        { "another position", t => t.LocalPosition = new Vector3(1, 2.5f, 0), true },
        { "the other facing", t => t.LocalScale = new Vector3(1, 1, 0), true },
        { "a zero of the other sign", t => t.LocalScale = new Vector3(-1, 1, -0f), true },
        { "another turn", t => t.LocalEulerAngles = new Vector3(0, 0, 31), true },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void OnlyAWriteThatChangesSomethingCountsAsAMove(string write, Action<Transform> act, bool moves)
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("enemy");
        var child = engine.Scene.CreateObject("picture", parent);
        var t = parent.Transform;
        t.LocalPosition = new Vector3(1, 2, 0);
        t.LocalScale = new Vector3(-1, 1, 0);
        t.LocalEulerAngles = new Vector3(0, 0, 30);
        var before = child.Transform.Position;
        // The child's version is kept as well, because a move of the parent must also show on the
        // child, which was not written to.
        int version = t.Version, childVersion = child.Transform.Version;

        act(t);

        // Checks a bool with a message rather than two values, so that a failure names the write
        // and both versions.
        Assert.True(moves == (t.Version != version), $"{write}: version {version} -> {t.Version}");
        Assert.Equal(moves, child.Transform.Version != childVersion);
        if (!moves) Assert.Equal(before, child.Transform.Position);
    }

    /// <summary>
    /// Holds one reference of each kind that a clone has to sort out: an object inside the
    /// template, one outside it, a component, and a list of transforms.
    /// </summary>
    private sealed class Linked : Behaviour
    {
        public SceneObject? Inside;
        public SceneObject? Outside;
        public Linked? Sibling;
        public List<Transform> Points = new();
        public int Created;
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void ACloneCopiesChildrenAndFieldsAndPointsInsideReferencesAtTheClone()
    {
        var engine = TestEngine.Create();
        var outside = engine.Scene.CreateObject("outside");
        // Made outside the scene, so it stays a pattern and its components are not created.
        var template = new SceneObject("coin") { Tag = "Coin" };
        var child = new SceneObject("sparkle");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var a = template.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.Inside = child;
        a.Outside = outside;
        a.Sibling = b;
        a.Points.Add(child.Transform);

        var clone = engine.Scene.Instantiate(template, new Vector3(5, 0, 0));
        var ca = clone.GetComponent<Linked>()!;
        var cchild = clone.Transform.Find("sparkle")!.Object;

        Assert.Equal("Coin", clone.Tag);
        // The clone stands at (5, 0, 0) and the child keeps its local (0, 1, 0), which gives (5,
        // 1, 0).
        Assert.Equal(new Vector3(5, 1, 0), cchild.Transform.Position);
        // References to something within the template must lead to its counterpart in the clone,
        // also inside a list. The outside object is shared.
        Assert.Same(cchild, ca.Inside);
        Assert.Same(outside, ca.Outside);
        Assert.Same(cchild.GetComponent<Linked>(), ca.Sibling);
        Assert.Same(cchild.Transform, Assert.Single(ca.Points));
        // The list itself must be new, or adding a point to one would change the other.
        Assert.NotSame(a.Points, ca.Points);
        Assert.Equal(1, ca.Created);
        Assert.Equal(0, a.Created); // templates get no hooks
    }

    [Fact]
    public void SetParentKeepsOrDropsTheWorldPlacement()
    {
        var engine = TestEngine.Create();
        var platform = engine.Scene.CreateObject("platform");
        platform.Transform.LocalPosition = new Vector3(10, 2, 0);
        platform.Transform.LocalScale = new Vector3(-2, 1, 1);
        var hero = engine.Scene.CreateObject("hero");
        hero.Transform.LocalPosition = new Vector3(11, 3, 0);

        hero.Transform.SetParent(platform.Transform, keepWorldPosition: true);
        Assert.Equal(new Vector3(11, 3, 0), hero.Transform.Position);
        // World to local goes through the parent's place and scale: x is (11 - 10) / -2 = -0.5 and
        // y is (3 - 2) / 1 = 1. The local x scale becomes 1 / -2 = -0.5, so the world scale is
        // still -2 * -0.5 = 1.
        Assert.Equal(new Vector3(-0.5f, 1, 0), hero.Transform.LocalPosition);
        Assert.Equal(new Vector3(-0.5f, 1, 1), hero.Transform.LocalScale);
        Assert.Equal(Vector3.One, hero.Transform.LossyScale);

        platform.Transform.LocalPosition += new Vector3(1, 0, 0);
        // The hero follows its parent by the same step, from 11 to 12.
        Assert.Equal(new Vector3(12, 3, 0), hero.Transform.Position);

        var other = engine.Scene.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(100, 0, 0);
        hero.Transform.SetParent(other.Transform, keepWorldPosition: false);
        Assert.Equal(new Vector3(-0.5f, 1, 0), hero.Transform.LocalPosition);
        // Here the local place is kept and the world place changes: 100 - 0.5 = 99.5.
        Assert.Equal(new Vector3(99.5f, 1, 0), hero.Transform.Position);

        // Without the second argument the world placement is kept, and the hero becomes a root of
        // the scene.
        hero.Transform.SetParent(null);
        Assert.Contains(hero, engine.Scene.Roots);
        Assert.Equal(new Vector3(99.5f, 1, 0), hero.Transform.Position);
    }

    [Fact]
    public void ChildrenOfAFlatParentCanStillBePlacedInTheWorld()
    {
        // The hero faces left with a local scale of (-1, 1, 0).
        var engine = TestEngine.Create();
        var hero = engine.Scene.CreateObject("Player");
        hero.Transform.LocalPosition = new Vector3(3, 1, 0);
        hero.Transform.LocalScale = new Vector3(-1, 1, 0);
        var tracking = engine.Scene.CreateObject("playerTracking", hero);
        tracking.Transform.Position = new Vector3(2, 2, 0);
        // x is (2 - 3) / -1 = 1 and y is (2 - 1) / 1 = 1. On z the parent's scale is 0, where a
        // plain 0 / 0 would give NaN; the local z has to come out as 0.
        Assert.Equal(new Vector3(1, 1, 0), tracking.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 0), tracking.Transform.Position);
    }

    [Fact]
    public void SiblingIndexOrdersChildren()
    {
        var engine = TestEngine.Create();
        var box = engine.Scene.CreateObject("box");
        var lid = engine.Scene.CreateObject("lid", box);
        var first = engine.Scene.CreateObject("first play", box);
        // Moves the object ahead of the lid, whose own index goes from 0 to 1 without being
        // written.
        first.Transform.SiblingIndex = 0;
        Assert.Equal(["first play", "lid"], box.Transform.Children.Select(c => c.Object.Name));
        Assert.Equal(1, lid.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 30)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 0, 270)]
    public void EulerAnglesSurviveTheTripThroughRotations(float x, float y, float z)
    {
        var engine = TestEngine.Create();
        var parent = engine.Scene.CreateObject("p");
        var child = engine.Scene.CreateObject("c", parent);
        child.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var q = child.Transform.Rotation;
        var back = Transform.EulerToQuaternion(Transform.QuaternionToEuler(q));
        // q and -q are the same rotation, so the absolute value of the dot product is compared;
        // near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Transform.QuaternionToEuler(q)}");
        // The parent is not turned, so the world angles should equal the local ones that were set,
        // within the comparer's tolerance.
        Assert.Equal(new Vector3(x, y, z), child.Transform.EulerAngles, new ApproxVector());
    }

    [Fact]
    public void ATurnAboutTheVerticalAxisMirrorsAPointAtHalfATurn()
    {
        var engine = TestEngine.Create();
        var coin = engine.Scene.CreateObject("coin");
        coin.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var p = coin.Transform.TransformPoint(new Vector3(1, 0, 0));
        // Half a turn about y takes (1, 0, 0) to x = -1. The quarter turn about z below takes it
        // to y = 1, which fixes the direction of turning. Four decimals allow for rounding in sine
        // and cosine.
        Assert.Equal(-1f, p.X, 4);
        coin.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        p = coin.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(1f, p.Y, 4);
    }

    private sealed class ApproxVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;
        /// <summary>
        /// Vectors that count as equal must share a hash, and closeness cannot be hashed, so one
        /// constant serves for them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

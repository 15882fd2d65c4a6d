/*
 * Covers the way from rows of characters to colliders: reading cells, merging solid and trigger
 * cells into boxes, and the contacts those boxes report. Most tests load one shared layout through
 * LoadMap, so their expected numbers follow from its corner at (10, 5), with one unit to a cell
 * and rows going downwards. The boxes live on child objects of the map, which is why contacts name
 * those children and not the terrain object.
 */
using System.Numerics;
using Klono.Platform.Tests.Core;

namespace Klono.Platform.Tests.Physics;

public class TileMapTests
{
    /// <summary>
    /// No tag is given here, yet the colliders built from this kind are expected to carry "Ground".
    /// The instances are shared by the tests, and one of them checks KindOf by identity.
    /// </summary>
    private static readonly TileKind Ground = new() { Char = "#", Solid = true };
    private static readonly TileKind Spikes = new() { Char = "^", Tag = "Spike", Trigger = true };
    private static readonly TileKind Flowers = new() { Char = "f" }; // drawn only

    /// <summary>A map at (10, 5) loaded as part of a scene, the way level files bring it in.</summary>
    private static (Engine Engine, TileMap Map) LoadMap()
    {
        var source = new CodeSceneSource().Add("level", _ =>
        {
            // The object is created inside the callback, so a load gets a fresh one and the map
            // starts up along with its scene.
            var obj = new SceneObject("terrain");
            obj.Transform.LocalPosition = new Vector3(10, 5, 0);
            obj.AddComponent(new TileMap
            {
                Rows = ["##.##", "##f##", "#####", "..^^."],
                Legend = [Ground, Spikes, Flowers],
            });
            return [obj];
        });
        var engine = new Engine(source);
        Assert.True(engine.LoadSceneNow("level"));
        return (engine, engine.Scene.Find("terrain")!.GetComponent<TileMap>()!);
    }

    [Fact]
    public void CellsAreReadTopRowFirstFromTheObjectsCorner()
    {
        var (_, map) = LoadMap();

        Assert.Equal(5, map.Width);
        Assert.Equal(4, map.Height);
        Assert.Equal('#', map.CellAt(0, 0));
        Assert.Equal('^', map.CellAt(3, 3));
        // Cells outside the rows read as a space instead of throwing, and a space has no kind.
        Assert.Equal(' ', map.CellAt(7, 0));
        Assert.Equal(' ', map.CellAt(0, -1));
        Assert.Same(Spikes, map.KindOf('^'));
        // A dot does occur in the rows but not in the legend, so it counts as empty just as an
        // unknown character does.
        Assert.Null(map.KindOf('.'));
        Assert.Null(map.KindOf(' '));
        Assert.Null(map.KindOf('x'));
        Assert.Equal(new Vector2(10.5f, 4.5f), map.CellCenter(0, 0));
        // Column 4, row 3 gives x = 10 + 4.5 and y = 5 - 3.5.
        Assert.Equal(new Vector2(14.5f, 1.5f), map.CellCenter(4, 3));
    }

    /// <summary>
    /// The pillars stop above the third row because its run is five cells wide, not two. Joining
    /// them downwards would cut the floor into pieces and give it seams.
    /// </summary>
    [Fact]
    public void SolidCellsMergeIntoFewBoxesCarryingTheirKindsTag()
    {
        var (engine, map) = LoadMap();

        // Two pillars, the full-width floor under them (its top unbroken), and the spikes below.
        var built = map.ColliderObjects.Select(o =>
        {
            var box = o.GetComponent<BoxCollider>()!;
            var p = o.Transform.Position;
            return $"{o.Name} {o.Tag} at {p.X},{p.Y} size {box.Size.X}x{box.Size.Y}{(box.IsTrigger ? " trigger" : "")}";
        });
        Assert.Equal(
            [
                "tiles ground 0 Ground at 11,4 size 2x2",
                "tiles ground 1 Ground at 14,4 size 2x2",
                "tiles ground 2 Ground at 12.5,2.5 size 5x1",
                "tiles spike 3 Spike at 13,1.5 size 2x1 trigger",
            ],
            built);
        Assert.All(map.ColliderObjects, o => Assert.Same(map.Object, o.Parent));
        // Four boxes for the whole map: the flower and the dots add none.
        Assert.Equal(4, engine.Physics.ColliderCount);
    }

    [Fact]
    public void ContactsWithTheMapReportTheTilesTag()
    {
        var (engine, _) = LoadMap();
        var scene = engine.Scene;
        // Dropped down the gap between the pillars, onto the floor.
        var crate = scene.CreateObject("crate");
        // The gap runs from x = 12 to 13, leaving the crate 0.25 on either side, and the flower
        // cell in it doesn't stop the fall. The floor's top is y = 3, so the crate rests at 3.25.
        crate.Transform.LocalPosition = new Vector3(12.5f, 8, 0);
        crate.AddComponent(new Body { FreezeRotation = true });
        crate.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        var crateLog = crate.AddComponent<ContactLog>();
        // Sliding along under the floor, through the spikes.
        var probe = scene.CreateObject("probe");
        probe.Transform.LocalPosition = new Vector3(10.5f, 1.5f, 0);
        probe.AddComponent(new Body { BodyType = BodyType.Kinematic, Velocity = new Vector2(2, 0) });
        probe.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
        var probeLog = probe.AddComponent<ContactLog>();
        probeLog.WithStays = false;

        // Two seconds carry the probe from x = 10.5 to 14.5. It meets the spikes at 11.75 and is
        // clear of them at 14.25, so a much shorter run would miss the end.
        engine.Frames(120);

        var landing = Assert.Single(crateLog.Collisions);
        Assert.Equal("tiles ground 2", landing.OtherObject.Name);
        Assert.Equal("Ground", landing.Other.Tag);
        Assert.Equal(3.25f, crate.Transform.Position.Y, 0.02f);
        Assert.Equal(["begin tiles spike 3/BoxCollider", "end tiles spike 3/BoxCollider"], probeLog.Lines);
    }

    [Fact]
    public void DisablingTheMapTakesItsCollidersAwayAndCopiesBuildTheirOwn()
    {
        var (engine, map) = LoadMap();
        var scene = engine.Scene;

        map.Enabled = false;
        // Counted without running a frame: switching the map off or on must take effect at once.
        Assert.Equal(0, engine.Physics.ColliderCount);
        Assert.Null(engine.Physics.OverlapPoint(map.CellCenter(0, 0)));
        map.Enabled = true;
        Assert.Equal(4, engine.Physics.ColliderCount);

        var copy = scene.Instantiate(map.Object);
        engine.Frames(1);

        Assert.Equal(8, engine.Physics.ColliderCount);
        // Four children, not eight: the boxes already built under the source must not be copied in
        // addition to those the copy builds for itself.
        Assert.Equal(4, copy.Transform.ChildCount);
        Assert.Equal(4, map.Object.Transform.ChildCount);
        Assert.Equal("tiles ground 0", engine.Physics.OverlapPoint(map.CellCenter(0, 0))!.Object.Name);
    }

    /// <summary>
    /// The map is never put in a scene, since merging needs only the rows and the legend. The four
    /// kinds differ in character but not in tag or solidity, so both rows join into one 4 by 2
    /// rectangle.
    /// </summary>
    [Fact]
    public void EdgeTilesAndSurfaceTilesOfOneTagShareOneCollider()
    {
        var map = new TileMap
        {
            Rows = ["[==]", "####"],
            Legend =
            [
                new TileKind { Char = "[", Solid = true },
                new TileKind { Char = "=", Solid = true },
                new TileKind { Char = "]", Solid = true },
                new TileKind { Char = "#", Solid = true },
            ],
        };
        var rect = Assert.Single(map.MergedRectangles());
        Assert.Equal((0, 0, 4, 2), (rect.Col, rect.Row, rect.Width, rect.Height));
    }
}

using System.Numerics;
using Klono.Game;
using Klono.Platform;

namespace Klono.Game.Tests.World;

/// <summary>The arenas' hazards: they wait for the fight, warn first, and cost Klono once per strike.</summary>
public class ArenaHazardTests
{
    /// <summary>A floor, Klono at <paramref name="heroX"/> and a lion that stands still (a name of no style).</summary>
    private static (LevelRig Rig, singo Boss) Arena(float heroX)
    {
        var rig = new LevelRig("misi 4.3");
        rig.Ground("floor", 0, 0);
        rig.WithHero(heroX);
        var lion = rig.Scene.CreateObject("lion");
        lion.Tag = "singo";
        lion.Transform.LocalPosition = new Vector3(8, 0, 0);
        var boss = lion.AddComponent<singo>();
        boss.HP = 5;
        boss.Enabled = false;
        return (rig, boss);
    }

    private static FallingHazard Lantern(LevelRig rig)
    {
        var root = new SceneObject("lantern");
        root.Transform.LocalPosition = new Vector3(0, 5, 0);
        var lamp = new SceneObject("lamp");
        lamp.Transform.SetParent(root.Transform, keepWorldPosition: false);
        lamp.Transform.LocalPosition = new Vector3(0, -2, 0);
        lamp.AddComponent<SpriteRenderer>();
        var box = lamp.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.6f, 0.9f);
        box.IsTrigger = true;
        box.Enabled = false;
        var shadow = new SceneObject("shadow");
        shadow.Transform.SetParent(root.Transform, keepWorldPosition: false);
        var hazard = root.AddComponent<FallingHazard>();
        hazard.piece = lamp.Transform;
        hazard.shadow = shadow.AddComponent<SpriteRenderer>();
        hazard.firstDrop = 0.5f;
        hazard.warning = 0.5f;
        hazard.interval = 30f;
        hazard.damage = 0.1f;
        rig.Scene.Adopt(root);
        return hazard;
    }

    private static FloorSpout Brazier(LevelRig rig)
    {
        var root = new SceneObject("brazier");
        var flame = new SceneObject("flame");
        flame.Transform.SetParent(root.Transform, keepWorldPosition: false);
        flame.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var box = flame.AddComponent<BoxCollider>();
        box.Size = new Vector2(0.7f, 2.7f);
        box.Offset = new Vector2(0, 1.45f);
        box.IsTrigger = true;
        box.Enabled = false;
        var hazard = root.AddComponent<FloorSpout>();
        hazard.column = flame.Transform;
        hazard.firstFlare = 0.5f;
        hazard.warning = 0.5f;
        hazard.flare = 0.5f;
        hazard.interval = 2f;
        hazard.damage = 0.1f;
        rig.Scene.Adopt(root);
        return hazard;
    }

    [Theory]
    [InlineData(0f, 0.1f)]   // under it: one hit, not one a frame while it falls through him
    [InlineData(0.5f, 0.1f)] // his shoulder under its edge
    [InlineData(1.5f, 0f)]   // clear of it
    public void ALanternHangsUntilTheFightThenWarnsFallsAndHurtsOnlyWhoItLandsOn(float heroX, float cost)
    {
        var (rig, boss) = Arena(heroX);
        var lantern = Lantern(rig);
        rig.Frames(10);
        float health = rig.Player.HPKlono;

        rig.Frames(120);
        Assert.Equal(3f, lantern.piece!.Position.Y, 3);
        Assert.False(lantern.shadow!.Enabled);

        boss.Enabled = true;
        rig.Frames(45); // 0.75 s: into the warning
        Assert.True(lantern.shadow.Enabled, "its shadow shows before it falls");
        Assert.Equal(3f, lantern.piece.Position.Y, 3);
        Assert.Equal(health, rig.Player.HPKlono, 4);

        rig.Frames(60); // it has fallen 3 units and smashed
        Assert.False(lantern.piece.Object.ActiveSelf);
        Assert.False(lantern.shadow.Enabled);
        Assert.Equal(health - cost, rig.Player.HPKlono, 4);
    }

    [Fact]
    public void ALanternStopsFallingOnceTheLionIsBeaten()
    {
        var (rig, boss) = Arena(0f);
        var lantern = Lantern(rig);
        boss.Enabled = true;
        rig.Frames(40); // in the warning
        Assert.True(lantern.shadow!.Enabled);
        boss.HP = 0;
        rig.Frames(180);
        Assert.True(lantern.piece!.Object.ActiveSelf);
        Assert.Equal(3f, lantern.piece.Position.Y, 3);
        Assert.False(lantern.shadow.Enabled);
    }

    [Theory]
    [InlineData(0f, 0.2f)]  // in the fire for two flares: once each
    [InlineData(1.2f, 0f)]  // beside the bowl
    public void ABrazierFlaresInTurnsAndBurnsOncePerFlare(float heroX, float cost)
    {
        var (rig, boss) = Arena(heroX);
        var brazier = Brazier(rig);
        rig.Frames(10);
        float health = rig.Player.HPKlono;
        rig.Frames(120);
        Assert.False(brazier.column!.Object.ActiveSelf);

        boss.Enabled = true;
        rig.Frames(50); // warning: no fire yet
        Assert.False(brazier.column.Object.ActiveSelf);
        Assert.Equal(health, rig.Player.HPKlono, 4);
        rig.Frames(20);
        Assert.True(brazier.column.Object.ActiveSelf);

        // Knocked out of the first flare, he is put back for the second.
        rig.Frames(60);
        rig.Hero.Transform.Position = new Vector3(heroX, 0.02f, 0);
        rig.HeroBody.Velocity = Vector2.Zero;
        rig.Frames(100);
        Assert.Equal(health - cost, rig.Player.HPKlono, 4);
    }
}

using System.Numerics;

namespace Klono.Platform.Tests.Physics;

/// <summary>
/// Fast bodies are swept against what they may hit, so they stop at a thin floor or wall instead
/// of passing through it between two steps; slow ones are not swept and still rest where they land.
/// </summary>
public class SweepTests
{
    // name, start, velocity, floor or wall (centre, size), a dynamic body resting near the target
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, bool> FastShots => new()
    {
        // 60 units a second is 1.2 units a step: far more than the spear or the floor is thick.
        { "spear thrown down at a thin floor", new(0, 3), new(0, -60), new(0, -0.025f), new(8, 0.05f), false },
        { "spear thrown down beside a resting crate", new(0, 3), new(0, -60), new(0, -0.025f), new(8, 0.05f), true },
        { "spear thrown at a thin wall", new(-3, 0.5f), new(60, 0), new(0, 0.5f), new(0.05f, 4), false },
        { "spear thrown at a thin wall beside a crate", new(-3, 0.5f), new(60, 0), new(0, 0.5f), new(0.05f, 4), true },
    };

    [Theory]
    [MemberData(nameof(FastShots))]
    public void AFastBodyStopsAtAThinFloorOrWall(string shot, Vector2 start, Vector2 velocity, Vector2 centre, Vector2 size, bool crateNear)
    {
        var rig = new PhysicsRig();
        rig.Box("thin", centre.X, centre.Y, size.X, size.Y);
        if (crateNear)
        {
            // A dynamic body next to the target keeps the spear from being a free bullet.
            var side = velocity.Y != 0 ? new Vector2(0.6f, centre.Y + size.Y / 2 + 0.25f) : new Vector2(centre.X - 0.35f, -0.3f);
            rig.Box("shelf", side.X, side.Y - 0.3f, 1, 0.1f);
            rig.Box("crate", side.X, side.Y, 0.4f, 0.4f, BodyType.Dynamic);
        }
        var spear = rig.Box("spear", start.X, start.Y, 0.2f, 0.2f, BodyType.Dynamic);
        var body = spear.GetComponent<Body>()!;
        body.GravityScale = 0;
        body.Velocity = velocity;

        rig.Run(1);

        var at = PhysicsRig.Position(spear);
        var direction = Vector2.Normalize(velocity);
        // Still on the side it came from: it never got past the face it met.
        float past = Vector2.Dot(at - centre, direction);
        float face = MathF.Abs(Vector2.Dot(size / 2, direction));
        Assert.True(past < -face, $"{shot}: ended at {at}, {past + face:0.000} past the near face");
    }

    [Fact]
    public void SpearsThrownIntoACrowdOnAThinFloorStopAndTheCrowdStaysOnIt()
    {
        // The crates touch the floor the spears need swept: they sit that sweep out, the spears
        // and the slammed box (each with a crate beside it, so no free bullet) must not.
        var rig = new PhysicsRig();
        rig.Box("thin", 0, -0.025f, 8, 0.05f);
        var crates = new[] { -1.2f, -0.4f, 0.4f, 1.2f }.Select(x => rig.Box($"crate {x}", x, 0.2f, 0.4f, 0.4f, BodyType.Dynamic)).ToList();
        // Resting on the floor between two crates, then slammed down into it: already touching.
        var slammed = rig.Box("slammed", 0, 0.15f, 0.3f, 0.3f, BodyType.Dynamic);
        rig.Run(0.5f);
        var spears = new[] { -0.8f, 0.8f }.Select(x => rig.Box($"spear {x}", x, 3, 0.2f, 0.2f, BodyType.Dynamic)).Append(slammed).ToList();
        foreach (var spear in spears)
        {
            var body = spear.GetComponent<Body>()!;
            body.GravityScale = 0;
            body.Velocity = new Vector2(0, -60);
        }

        rig.Run(1);

        foreach (var spear in spears) Assert.True(PhysicsRig.Position(spear).Y > 0, $"{spear.Name} ended at {PhysicsRig.Position(spear)}");
        foreach (var crate in crates) Assert.Equal(0.2f, PhysicsRig.Position(crate).Y, 0.03f);
    }

    [Fact]
    public void AHeroFallingFarLandsOnAThinFloor()
    {
        var rig = new PhysicsRig();
        rig.Box("ledge", 0, -0.025f, 4, 0.05f);
        var hero = rig.Box("hero", 0, 200, 0.6f, 1, BodyType.Dynamic);
        hero.GetComponent<Body>()!.FreezeRotation = true;

        rig.Run(8); // about 62 units a second at the floor: more than the hero's height a step

        Assert.Equal(0.5f, PhysicsRig.Position(hero).Y, 0.03f);
    }
}

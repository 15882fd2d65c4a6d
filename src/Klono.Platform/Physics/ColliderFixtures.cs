using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;

namespace Klono.Platform;

/// <summary>
/// Each collider's Aether fixtures: which body carries them (its own body, or a static body of
/// the collider's own), their pieces placed in that body's frame, and the spare set kept for a
/// turn back to the last placement, so an enemy turning round makes nothing again.
/// </summary>
internal sealed class ColliderFixtures(AetherWorld world)
{
    /// <summary>Brings a collider's fixtures up to date with its object: moved, reshaped or re-parented.</summary>
    internal void Sync(Collider c, int attachEpoch)
    {
        var t = c.Transform;
        bool moved = t.Version != c.SyncedVersion;
        if (moved || c.SyncedAttachEpoch != attachEpoch)
        {
            var body = c.FindBody();
            if (body != c.Attached)
            {
                RemoveFixtures(c);
                c.Attached = body;
            }
            c.SyncedAttachEpoch = attachEpoch;
        }
        c.RefreshShape();
        if (!moved && !c.ShapeDirty && !c.ForceRebuild) return;
        c.SyncedVersion = t.Version;
        bool reshaped = c.ShapeDirty || c.ForceRebuild;
        c.ShapeDirty = false;

        var shapeToWorld = ShapeMath.Flatten(t.WorldMatrix);
        var host = HostFor(c, shapeToWorld, out var toHost);
        // Most moves carry the shape along with its host (a body's step, a flip to the same
        // facing, a static collider following its object): the shape in the host's frame is the
        // same, so nothing is placed again.
        if (!reshaped && c.Host == host && ShapeMath.SameFrame(toHost, c.PlacedToHost)) return;
        // A turn back to the placement it had before (an enemy turning round): the pieces and
        // fixtures made for it then are still there to put back, so nothing is made again.
        if (!reshaped && c.Host == host && c.SpareHost == host && ShapeMath.SameFrame(toHost, c.SpareToHost))
        {
            PutBackSpare(c, host, toHost);
            return;
        }
        var lastToHost = c.PlacedToHost;
        c.PlacedToHost = toHost;
        Rebuild(c, host, toHost, lastToHost, reshaped);
    }

    /// <summary>The body that carries the collider's fixtures, and the shape's placement in that body's frame.</summary>
    private AetherBody HostFor(Collider c, Matrix3x2 shapeToWorld, out Matrix3x2 toHost)
    {
        if (c.Attached?.Native is { } carried)
        {
            if (c.OwnStaticBody is { } own)
            {
                if (c.Host == own) RemoveFixtures(c);
                world.Remove(own);
                c.OwnStaticBody = null;
            }
            // Relative to the body's object as it stands, which may be between two steps.
            toHost = shapeToWorld * ShapeMath.IntoFrame(c.Attached.WrittenPosition, c.Attached.WrittenAngle);
            return carried;
        }
        // A collider without a body gets a static body of its own at its object's position.
        var origin = shapeToWorld.Translation;
        if (c.OwnStaticBody is null)
        {
            c.OwnStaticBody = world.CreateBody(ShapeMath.ToAether(origin), 0, AetherBodyType.Static);
            c.OwnStaticBody.Tag = c;
        }
        else if (ShapeMath.ToNumerics(c.OwnStaticBody.Position) != origin)
        {
            c.OwnStaticBody.SetTransform(ShapeMath.ToAether(origin), 0);
        }
        toHost = shapeToWorld * Matrix3x2.CreateTranslation(-origin);
        return c.OwnStaticBody;
    }

    /// <summary>New pieces for the placement, unless they come out the same as the ones on the host.</summary>
    private static void Rebuild(Collider c, AetherBody host, Matrix3x2 toHost, Matrix3x2 lastToHost, bool reshaped)
    {
        var placed = new List<Vector2[]>();
        var outlineAreas = new List<float>();
        foreach (var piece in c.LocalPieces())
            if (ShapeMath.Place(piece, toHost, out float outlineArea) is { } p)
            {
                placed.Add(p);
                outlineAreas.Add(outlineArea);
            }
        if (!c.ForceRebuild && c.Host == host && ShapeMath.SamePieces(placed, c.BuiltPieces))
        {
            // The same pieces either way (a centred box mirrored): both placements use these.
            // After a change of shape the last placement is no guide any more.
            c.SpareHost = reshaped ? null : host;
            c.SpareToHost = lastToHost;
            c.SpareFixtures.Clear();
            c.SparePieces = null;
            return;
        }

        if (!reshaped && c.Host == host && c.Fixtures.Count > 0)
        {
            // Kept for a turn back: taken off the body, ready to go on again as they are.
            foreach (var f in c.Fixtures)
                if (f.Body == host) host.Remove(f);
            (c.SpareFixtures, c.Fixtures) = (c.Fixtures, c.SpareFixtures);
            c.Fixtures.Clear();
            c.SpareHost = host;
            c.SpareToHost = lastToHost;
            c.SparePieces = c.BuiltPieces;
            if (host.Tag is Body body) body.MassDirty = true;
        }
        else
        {
            RemoveFixtures(c);
        }
        c.ForceRebuild = false;
        AddFixtures(c, host, placed, outlineAreas);
    }

    private static void AddFixtures(Collider c, AetherBody host, List<Vector2[]> placed, List<float> outlineAreas)
    {
        for (int i = 0; i < placed.Count; i++)
        {
            var piece = placed[i];
            // Density 1 over the outline the designer drew, though the shape itself is shrunk by the skin.
            float density = c.IsTrigger ? 0f : outlineAreas[i] / ShapeMath.SignedArea(piece);
            var shape = new PolygonShape(new AVertices(piece.Select(ShapeMath.ToAether)), density);
            var fixture = new AetherFixture(shape)
            {
                IsSensor = c.IsTrigger,
                Friction = c.Friction,
                Restitution = c.Bounciness,
                Tag = c,
            };
            host.Add(fixture);
            c.Fixtures.Add(fixture);
        }
        c.Host = host;
        c.BuiltPieces = placed;
        if (c.Attached is not null) c.Attached.MassDirty = true;
    }

    /// <summary>Swaps the fixtures on the host for the spare ones, which were made for <paramref name="toHost"/>.</summary>
    private static void PutBackSpare(Collider c, AetherBody host, Matrix3x2 toHost)
    {
        (c.SpareToHost, c.PlacedToHost) = (c.PlacedToHost, toHost);
        // The same pieces for both placements: the fixtures on the body serve either.
        if (c.SparePieces is not { } pieces) return;
        foreach (var f in c.Fixtures)
            if (f.Body == host) host.Remove(f);
        foreach (var f in c.SpareFixtures)
        {
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
            host.Add(f);
        }
        // The ones just taken off wait for the next turn.
        (c.SparePieces, c.BuiltPieces) = (c.BuiltPieces, pieces);
        (c.SpareFixtures, c.Fixtures) = (c.Fixtures, c.SpareFixtures);
        if (host.Tag is Body body) body.MassDirty = true;
    }

    internal static void RemoveFixtures(Collider c)
    {
        c.SpareHost = null;
        c.SparePieces = null;
        c.SpareFixtures.Clear();
        if (c.Host is { } host)
        {
            if (host.World is not null)
                foreach (var f in c.Fixtures)
                    if (f.Body == host) host.Remove(f);
            if (host.Tag is Body body) body.MassDirty = true;
        }
        c.Fixtures.Clear();
        c.BuiltPieces = new List<Vector2[]>();
        c.Host = null;
        c.ForceRebuild = true;
    }

    /// <summary>A collider leaving the world: its fixtures off their body, its own static body gone.</summary>
    internal void Release(Collider c)
    {
        RemoveFixtures(c);
        if (c.OwnStaticBody is { } own)
        {
            world.Remove(own);
            c.OwnStaticBody = null;
        }
        c.Attached = null;
    }
}

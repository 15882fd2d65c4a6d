using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using IBroadPhase = nkast.Aether.Physics2D.Collision.IBroadPhase;
using PolygonShape = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using Shape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace Klono.Platform;

/// <summary>
/// Which pairs with a trigger in them overlap after each step, and the begin, stay and end
/// reports that follow from the last step's list. Aether does not track triggers itself (its
/// contact filter drops them), so any pair of bodies but two static ones can overlap here.
/// </summary>
internal sealed class TriggerOverlaps(PhysicsWorld owner, IBroadPhase broadPhase, ContactDispatch reports)
{
    // Two lists take turns as this step's and the last step's overlaps, so nothing is allocated.
    private List<OverlapPair> overlaps = new();
    private List<OverlapPair> spareOverlaps = new();
    private readonly List<OverlapPair> begunOverlaps = new();

    /// <summary>After a step: the overlaps now, against the last step's, reported.</summary>
    internal void Find()
    {
        var found = spareOverlaps;
        found.Clear();
        TestNearPairs(found);
        SortByKey(found);
        int n = 0;
        for (int i = 0; i < found.Count; i++)
            if (n == 0 || found[n - 1].Key != found[i].Key) found[n++] = found[i];
        found.RemoveRange(n, found.Count - n);
        QueueChanges(found);
        spareOverlaps = overlaps;
        overlaps = found;
    }

    /// <summary>The near pairs whose shapes overlap, into <paramref name="found"/>; pairs whose boxes parted leave.</summary>
    private void TestNearPairs(List<OverlapPair> found)
    {
        foreach (var (key, pair) in nearPairs)
        {
            var (fa, fb) = (pair.A, pair.B);
            // A fixture taken off its body lost its proxy, whose id may now be another's.
            if (fa.ProxyCount == 0 || fb.ProxyCount == 0 || fa.Proxies[0].ProxyId != pair.ProxyA || fb.Proxies[0].ProxyId != pair.ProxyB
                || !broadPhase.TestOverlap(pair.ProxyA, pair.ProxyB))
            {
                nearPairs.Remove(key);
                continue;
            }
            if (fa.Tag is not Collider a || fb.Tag is not Collider b || a.World != owner || b.World != owner) continue;
            var hostA = fa.Body;
            var hostB = fb.Body;
            if (hostA == hostB || (hostA.BodyType == AetherBodyType.Static && hostB.BodyType == AetherBodyType.Static)) continue;
            // The trigger's shape goes first, as it always did.
            if (!a.IsTrigger) (fa, fb, hostA, hostB) = (fb, fa, hostB, hostA);
            hostA.GetTransform(out var xfA);
            hostB.GetTransform(out var xfB);
            if (Overlap(fa.Shape, fb.Shape, ref xfA, ref xfB)) found.Add(OverlapPair.Of(a, b));
        }
    }

    /// <summary>Ends first, then begins, then stays, against the last step's overlaps (both sorted by key).</summary>
    private void QueueChanges(List<OverlapPair> found)
    {
        // A walker passing from one piece of ground onto the next hears "left A", "on B", and
        // ends the step standing.
        var begun = begunOverlaps;
        begun.Clear();
        int was = 0, now = 0;
        while (was < overlaps.Count || now < found.Count)
        {
            if (now >= found.Count || (was < overlaps.Count && overlaps[was].Key < found[now].Key))
                Queue(ContactKind.TriggerEnd, overlaps[was++]);
            else if (was >= overlaps.Count || found[now].Key < overlaps[was].Key)
                begun.Add(found[now++]);
            else
            {
                was++;
                now++;
            }
        }
        foreach (var pair in begun) Queue(ContactKind.TriggerBegin, pair);
        foreach (var pair in found) Queue(ContactKind.TriggerStay, pair);
    }

    /// <summary>A collider leaving the world ends its overlaps now.</summary>
    internal void EndOverlapsOf(Collider collider)
    {
        for (int i = 0; i < overlaps.Count; i++)
        {
            var pair = overlaps[i];
            if (pair.A != collider && pair.B != collider) continue;
            Queue(ContactKind.TriggerEnd, pair);
            overlaps.RemoveAt(i--);
        }
    }

    private void Queue(ContactKind kind, OverlapPair pair) => reports.QueueTrigger(kind, pair.A, pair.B);

    /// <summary>By key; a struct, so the general sort is made for it and calls no delegate per comparison.</summary>
    private readonly struct ByKey : IComparer<OverlapPair>
    {
        public int Compare(OverlapPair x, OverlapPair y) => x.Key.CompareTo(y.Key);
    }

    /// <summary>
    /// The pairs come out of the pair table in nearly the same order every step: an insertion sort
    /// is all but free then; a list far out of order goes to the general sort.
    /// </summary>
    private static void SortByKey(List<OverlapPair> list)
    {
        int budget = 8 * list.Count + 16;
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].Key > item.Key; j--)
            {
                list[j + 1] = list[j];
                if (--budget < 0)
                {
                    list[j] = item;
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list).Sort(new ByKey());
                    return;
                }
            }
            list[j + 1] = item;
        }
    }

    /// <summary>
    /// Pairs with a trigger in them whose broad-phase boxes overlap, as Aether's own pair finding
    /// reports them (a pair comes up when one of the two moves out of its box, so a pair near
    /// enough to overlap is always here); a pair leaves once its boxes part. Only these are tested
    /// for overlap each step, so a trigger far from everything costs nothing.
    /// </summary>
    private readonly Dictionary<long, NearPair> nearPairs = new();

    /// <summary>Aether's pair finding found two proxies near: kept when a trigger is one of them.</summary>
    internal void OnNearPair(int proxyA, int proxyB)
    {
        var fa = broadPhase.GetProxy(proxyA).Fixture;
        var fb = broadPhase.GetProxy(proxyB).Fixture;
        if ((!fa.IsSensor && !fb.IsSensor) || fa.Body == fb.Body) return;
        long key = ((long)proxyA << 32) | (uint)proxyB;
        nearPairs[key] = new NearPair(fa, fb, proxyA, proxyB);
    }

    private readonly record struct NearPair(AetherFixture A, AetherFixture B, int ProxyA, int ProxyB);

    /// <summary>
    /// Aether's own overlap test (the rounded shapes overlap, to within its tolerance), answered by
    /// separating axes and, for two polygons apart by less than their rounding, by the distance
    /// between their outlines: nothing here allocates, where Aether's test does.
    /// </summary>
    private static bool Overlap(Shape a, Shape b, ref AetherTransform xfA, ref AetherTransform xfB)
    {
        if (a is not PolygonShape pa || b is not PolygonShape pb)
            return AetherCollision.TestOverlap(a, 0, b, 0, ref xfA, ref xfB);
        float apart = pa.Radius + pb.Radius + 1e-4f;
        float separation = PolygonGaps.MaxSeparation(pa, ref xfA, pb, ref xfB);
        if (separation > apart) return false;
        separation = MathF.Max(separation, PolygonGaps.MaxSeparation(pb, ref xfB, pa, ref xfA));
        if (separation <= 0) return true;
        if (separation > apart) return false;
        // Apart, so the nearest points lie on a corner of one and an edge of the other.
        return PolygonGaps.OutlineDistance(pa, ref xfA, pb, ref xfB) < pa.Radius + pb.Radius + OverlapTolerance;
    }

    /// <summary>How near Aether's overlap test lets two rounded shapes come and still call them apart.</summary>
    private const float OverlapTolerance = 10f * nkast.Aether.Physics2D.Settings.Epsilon;

    /// <summary>Two overlapping colliders, the one registered first as A.</summary>
    private readonly record struct OverlapPair(long Key, Collider A, Collider B)
    {
        public static OverlapPair Of(Collider x, Collider y) =>
            x.Id < y.Id ? new OverlapPair(ContactDispatch.PairKey(x, y), x, y) : new OverlapPair(ContactDispatch.PairKey(x, y), y, x);
    }
}

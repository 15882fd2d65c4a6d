using System.Numerics;
using AetherContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Klono.Platform;

/// <summary>What a gathered report tells: a solid contact began, or a trigger pair began, stays or ended.</summary>
internal enum ContactKind { Collision, TriggerBegin, TriggerStay, TriggerEnd }

/// <summary>
/// The reports a step gathers and their delivery afterwards to the behaviours' contact hooks.
/// Solid contacts are recorded as Aether finds them inside its step (record only: no hook runs
/// there); trigger reports are queued by the overlaps. Which solid pairs touch now is kept here too.
/// </summary>
internal sealed class ContactDispatch
{
    private readonly Dictionary<long, int> touchingFixtures = new();
    private List<PendingContact> pending = new();
    private List<PendingContact> dispatching = new();

    /// <summary>One number for a pair of colliders, the same whichever comes first.</summary>
    internal static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>True while two solid colliders touch: their contact began and has not ended.</summary>
    internal bool AreTouching(Collider a, Collider b) => touchingFixtures.ContainsKey(PairKey(a, b));

    /// <summary>A trigger report for the pair, delivered with the next dispatch.</summary>
    internal void QueueTrigger(ContactKind kind, Collider a, Collider b) =>
        pending.Add(new PendingContact(kind, a, b, a.Attached?.Object, b.Attached?.Object, null, default, default));

    /// <summary>Calls the contact hooks gathered during the last step.</summary>
    internal void Dispatch()
    {
        if (pending.Count == 0) return;
        // Hooks may disable colliders, which queues more reports: those wait for the next step.
        (dispatching, pending) = (pending, dispatching);
        try
        {
            foreach (var e in dispatching)
            {
                if (e.Kind == ContactKind.Collision)
                {
                    var points = e.Points!;
                    var forA = new ContactPoint[points.Length];
                    for (int i = 0; i < points.Length; i++) forA[i] = points[i] with { Normal = -points[i].Normal };
                    var a = new Contact(e.A, e.B, forA, e.VelocityA - e.VelocityB);
                    var b = new Contact(e.B, e.A, points, e.VelocityB - e.VelocityA);
                    SendCollision(e.A.Object, e.BodyObjectA, a);
                    SendCollision(e.B.Object, e.BodyObjectB, b);
                }
                else
                {
                    SendTrigger(e.Kind, e.A.Object, e.BodyObjectA, e.B);
                    SendTrigger(e.Kind, e.B.Object, e.BodyObjectB, e.A);
                }
            }
        }
        finally
        {
            dispatching.Clear();
        }
    }

    // ---------- solid contacts (called by Aether inside its step: record only) ----------

    internal bool OnBeginContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        long key = PairKey(a, b);
        int count = touchingFixtures.GetValueOrDefault(key) + 1;
        touchingFixtures[key] = count;
        // A collider pair touching through several convex parts begins once.
        if (count > 1) return true;

        contact.GetWorldManifold(out var normal, out var worldPoints);
        var velocityA = ShapeMath.ToNumerics(fa.Body.LinearVelocity);
        var velocityB = ShapeMath.ToNumerics(fb.Body.LinearVelocity);
        var n = ShapeMath.ToNumerics(normal);
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (velocityA, velocityB) = (velocityB, velocityA);
            n = -n;
        }
        int pointCount = Math.Clamp(contact.Manifold.PointCount, 0, 2);
        var points = new ContactPoint[pointCount];
        for (int i = 0; i < pointCount; i++) points[i] = new ContactPoint(ShapeMath.ToNumerics(worldPoints[i]), n);
        // Stored with the normal from A towards B: B's view of it.
        pending.Add(new PendingContact(ContactKind.Collision, a, b, a.Attached?.Object, b.Attached?.Object, points, velocityA, velocityB));
        return true;
    }

    internal void OnEndContact(AetherContact contact)
    {
        var fa = contact.FixtureA;
        var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor || fa.Tag is not Collider a || fb.Tag is not Collider b) return;
        long key = PairKey(a, b);
        if (!touchingFixtures.TryGetValue(key, out int count)) return;
        if (count <= 1) touchingFixtures.Remove(key);
        else touchingFixtures[key] = count - 1;
    }

    // The hooks are made once and read the contact at hand from these fields: a report allocates
    // nothing. Reports are never dispatched from inside a hook, so one set of fields is enough.
    private Collider? sendOther;
    private Contact? sendContact;
    private Action<Behaviour>? collisionHook, triggerBeginHook, triggerStayHook, triggerEndHook;
    private readonly List<Behaviour> sendTargets = new();

    private void SendCollision(SceneObject obj, SceneObject? bodyObject, Contact contact)
    {
        sendContact = contact;
        var hook = collisionHook ??= b => b.OnCollisionBegin(sendContact!);
        Send(obj, HookSet.CollisionBegin, hook, "OnCollisionBegin");
        if (bodyObject is not null && bodyObject != obj) Send(bodyObject, HookSet.CollisionBegin, hook, "OnCollisionBegin");
        sendContact = null;
    }

    private void SendTrigger(ContactKind kind, SceneObject obj, SceneObject? bodyObject, Collider other)
    {
        sendOther = other;
        var (flag, hook, name) = kind switch
        {
            ContactKind.TriggerBegin => (HookSet.TriggerBegin, triggerBeginHook ??= b => b.OnTriggerBegin(sendOther!), "OnTriggerBegin"),
            ContactKind.TriggerStay => (HookSet.TriggerStay, triggerStayHook ??= b => b.OnTriggerStay(sendOther!), "OnTriggerStay"),
            _ => (HookSet.TriggerEnd, triggerEndHook ??= b => b.OnTriggerEnd(sendOther!), "OnTriggerEnd"),
        };
        Send(obj, flag, hook, name);
        if (bodyObject is not null && bodyObject != obj) Send(bodyObject, flag, hook, name);
        sendOther = null;
    }

    private void Send(SceneObject obj, HookSet flag, Action<Behaviour> hook, string name)
    {
        if (obj.IsDestroyed || obj.Scene is not { } scene) return;
        var components = obj.Components;
        // A hook may add or remove components: the ones there when the report came get it.
        sendTargets.Clear();
        for (int i = 0; i < components.Count; i++)
            if ((components[i].Hooks & flag) != 0) sendTargets.Add(components[i]);
        for (int i = 0; i < sendTargets.Count; i++)
            if (sendTargets[i].IsActiveAndEnabled) scene.Call(sendTargets[i], hook, name);
        sendTargets.Clear();
    }

    private readonly record struct PendingContact(
        ContactKind Kind, Collider A, Collider B, SceneObject? BodyObjectA, SceneObject? BodyObjectB,
        ContactPoint[]? Points, Vector2 VelocityA, Vector2 VelocityB);
}

using System.Numerics;
using Klono.Platform.Tests.Core;

namespace Klono.Platform.Tests.Physics;

/// <summary>Small physics scenes built in code, stepped a second at a time.</summary>
internal sealed class PhysicsRig
{
    public readonly Engine Engine = TestEngine.Create("other");

    public Scene Scene => Engine.Scene;

    /// <summary>Runs whole frames at 60 per second; 1 s is 50 physics steps.</summary>
    public void Run(float seconds) => Engine.Frames((int)MathF.Round(seconds * 60));

    /// <summary>A box collider object, with a body of the given type unless null (static, no body).</summary>
    public SceneObject Box(string name, float x, float y, float width = 1, float height = 1, BodyType? body = null, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(x, y, 0);
        if (body is { } type) obj.AddComponent(new Body { BodyType = type });
        obj.AddComponent(new BoxCollider { Size = new Vector2(width, height) });
        return obj;
    }

    /// <summary>A wide static floor whose top is at y = 0.</summary>
    public SceneObject Floor(string name = "floor") => Box(name, 0, -0.5f, 40, 1);

    public static Vector2 Position(SceneObject obj) => new(obj.Transform.Position.X, obj.Transform.Position.Y);
}

/// <summary>Writes the contact hooks it gets as lines such as "begin zone/BoxCollider".</summary>
internal sealed class ContactLog : Behaviour
{
    public List<string> Lines = new();
    public List<Contact> Collisions = new();
    public bool WithStays = true;

    private static string Label(Collider c) => $"{c.Object.Name}/{c.GetType().Name}";

    protected internal override void OnTriggerBegin(Collider other) => Lines.Add("begin " + Label(other));
    protected internal override void OnTriggerStay(Collider other)
    {
        if (WithStays) Lines.Add("stay " + Label(other));
    }
    protected internal override void OnTriggerEnd(Collider other) => Lines.Add("end " + Label(other));

    protected internal override void OnCollisionBegin(Contact contact)
    {
        Collisions.Add(contact);
        Lines.Add("hit " + Label(contact.Other));
    }
}

namespace Klono.Platform;

/// <summary>
/// A seeded player who mashes: holds and lets go of the game's keys, taps them, and presses and
/// clicks the buttons and on-screen controls of whatever scene is showing. The same seed gives the
/// same session. It finds what breaks when nobody plays as intended.
/// </summary>
public sealed class RandomPlay(int seed)
{
    /// <summary>The keys a player has: the game's controls and the menu keys.</summary>
    public static readonly Key[] Keys = [Key.Left, Key.Right, Key.Up, Key.Down, Key.Space, Key.A, Key.S, Key.D, Key.Enter, Key.Escape];

    private readonly Random random = new(seed);
    private readonly HashSet<Key> held = new();
    private SceneObject? pressed;
    private readonly List<SceneObject> targets = new();

    /// <summary>What this frame does; call it just before the frame runs.</summary>
    public void Apply(Engine engine)
    {
        double roll = random.NextDouble();
        if (roll < 0.06)
        {
            var key = Keys[random.Next(Keys.Length)];
            if (held.Add(key)) engine.Input.KeyDown(key);
            else
            {
                held.Remove(key);
                engine.Input.KeyUp(key);
            }
        }
        else if (roll < 0.10)
        {
            engine.Input.KeyTap(Keys[random.Next(Keys.Length)]);
        }
        else if (roll < 0.13)
        {
            Pointer(engine);
        }
    }

    private void Pointer(Engine engine)
    {
        // A held on-screen control is let go first, wherever the player went since.
        if (pressed is not null)
        {
            if (!pressed.IsDestroyed && pressed.Scene == engine.Scene) InputScript.PointerOn(engine, pressed, InputAction.Up);
            pressed = null;
            return;
        }
        targets.Clear();
        foreach (var obj in engine.Scene.AllObjects())
            if (obj.ActiveInHierarchy && obj.Components.Any(c => c is ButtonWidget or IPointerHandler && c.Enabled))
                targets.Add(obj);
        if (targets.Count == 0) return;
        var target = targets[random.Next(targets.Count)];
        if (random.Next(3) == 0)
        {
            pressed = target;
            InputScript.PointerOn(engine, target, InputAction.Down);
        }
        else
        {
            InputScript.PointerOn(engine, target, InputAction.Click);
        }
    }
}

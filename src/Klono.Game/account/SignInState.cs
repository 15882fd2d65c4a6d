using System.Runtime.CompilerServices;
using Klono.Platform;

namespace Klono.Game;

/// <summary>
/// Whether the player is signed in, and as whom: one copy for the whole run of the game, kept across
/// scene loads and never saved, so every launch starts signed out.
/// </summary>
public sealed class SignInState
{
    public bool isLogged;
    public string loginName = "";

    // One engine is one game; tests run several side by side, each with its own state.
    private static readonly ConditionalWeakTable<Engine, SignInState> states = new();

    public static SignInState Of(Engine engine) => states.GetValue(engine, static _ => new SignInState());
}

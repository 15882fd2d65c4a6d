namespace Klono.Platform;

/// <summary>
/// The account half of sign-in: the player signs in to their account (in the browser) and the game
/// gets the account's access token.
/// </summary>
public interface IAccountService
{
    bool IsSignedIn { get; }

    /// <summary>Starts the sign-in; the task ends once it has started. The outcome comes later through <see cref="SignedIn"/>.</summary>
    Task StartSignInAsync(bool signUp);

    /// <summary>Raised on the thread that started the sign-in (the main thread) once it has succeeded.</summary>
    event Action? SignedIn;

    /// <summary>The signed-in account's access token, or null.</summary>
    string? AccessToken { get; }

    void SignOut();

    /// <summary>Ends the sign-in the browser keeps, so the next person at this computer is asked who they are.</summary>
    void SignOutInBrowser() { }
}

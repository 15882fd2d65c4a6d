namespace Klono.Platform;

/// <summary>
/// The authentication half: a game session made from an account's access token, stored between
/// runs and resumed at start-up. Failures are <see cref="AuthenticationFailedException"/> or
/// <see cref="RequestFailedException"/>.
/// </summary>
public interface IAuthenticationService
{
    /// <summary>A session from an earlier run is stored.</summary>
    bool SessionTokenExists { get; }

    bool IsSignedIn { get; }

    /// <summary>Resumes the stored session.</summary>
    Task SignInAnonymouslyAsync();

    Task SignInWithAccountAsync(string accessToken);

    /// <summary>The player's name; with <paramref name="generate"/> the service makes one up if the player has none.</summary>
    Task<string> GetPlayerNameAsync(bool generate);

    /// <summary>Ends the session here and on the service; with <paramref name="clearCredentials"/> the stored session goes too.</summary>
    void SignOut(bool clearCredentials);

    /// <summary>Forgets the stored session: nothing is resumed on the next start.</summary>
    void ClearSessionToken();
}

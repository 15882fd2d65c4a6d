namespace Klono.Platform;

/// <summary>
/// Shows the account's sign-in page and brings back where the page sent the browser afterwards.
/// The desktop opens the system browser and listens on a loopback port; tests fill in the form.
/// </summary>
public interface ISignInBrowser
{
    /// <summary>
    /// Gets ready to receive the redirect, then opens the page that <paramref name="pageFor"/> builds
    /// for the redirect address. Ends once the page is open; <see cref="SignInRedirect.Parameters"/>
    /// ends when the browser comes back.
    /// </summary>
    Task<SignInRedirect> OpenAsync(Func<Uri, Uri> pageFor, CancellationToken cancel);

    /// <summary>Shows a page of the server that needs nothing back (the browser's sign-out); false when it could not.</summary>
    bool OpenPage(Uri page) => false;
}

/// <param name="RedirectUri">The address the sign-in server was asked to send the browser back to.</param>
/// <param name="Parameters">The query parameters of that return (code and state, or an error).</param>
public sealed record SignInRedirect(Uri RedirectUri, Task<IReadOnlyDictionary<string, string>> Parameters);

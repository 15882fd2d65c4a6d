using Klono.Cloud.Data;
using Microsoft.Extensions.Options;
using OpenIddict.Server;
using OpenIddict.Validation;

namespace Klono.Cloud;

/// <summary>
/// The server's start as the operator meets it: a mistake on the command line is refused with the
/// usage (exit 2); a fault of the set-up is one line on stderr (exit 1); a database that is down
/// at start is waited for while /health answers and /ready says 503.
/// </summary>
public static class ServerStart
{
    public static async Task<int> RunAsync(string[] args)
    {
        OwnerOnly.NarrowCreationMask();
        try
        {
            bool command = args.Length > 0 && OperatorCommands.Names.Contains(args[0]);
            SettingsCheck.VerifyArguments(args, command);
            if (command) return await OperatorCommands.RunAsync(args);
            return await ServeAsync(args);
        }
        catch (UsageException e)
        {
            if (e.Message.Length > 0) Console.Error.WriteLine($"klono-cloud: {e.Message}");
            Console.Error.WriteLine(SettingsCheck.Usage);
            return 2;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"klono-cloud: {e.Message}");
            return 1;
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            Console.Error.WriteLine($"klono-cloud: the key ring cannot be opened ({OneLine(e)}): is the key-encryption key the one this database was sealed with?");
            return 1;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"klono-cloud: cannot start: {OneLine(e)}");
            return 1;
        }
    }

    private static async Task<int> ServeAsync(string[] args)
    {
        var app = CloudServer.Build(args);
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Klono.Cloud.Start");
        // The database is made ready on a worker while the server builds its routes and binds its
        // port (the statements of a SQLite start would otherwise run first, one after the other);
        // "listening" is told once both are done.
        var preparing = Task.Run(() => TryPrepareAsync(app, log));
        try
        {
            await app.StartAsync();
        }
        catch (IOException e)
        {
            throw new StartupException($"cannot listen: {OneLine(e)}");
        }
        bool prepared = await preparing;
        foreach (var address in CloudServer.Addresses(app))
            Console.WriteLine($"klono-cloud listening on {address}");

        var stopping = app.Lifetime.ApplicationStopping;
        if (!prepared && !await WaitForDatabaseAsync(app, log, stopping))
        {
            await app.StopAsync(CancellationToken.None);
            return stopping.IsCancellationRequested ? 0 : 1;
        }
        await app.WaitForShutdownAsync();
        return 0;
    }

    /// <summary>False when the database cannot be reached yet; any other fault is the set-up's.</summary>
    private static async Task<bool> TryPrepareAsync(WebApplication app, ILogger log)
    {
        try
        {
            await CloudServer.PrepareAsync(app);
            return true;
        }
        catch (Exception e) when (DatabaseUpgrade.IsUnreachable(e))
        {
            log.DatabaseUnreachable(OneLine(e));
            return false;
        }
    }

    /// <summary>Tries again with growing pauses (at most 15 s) until the database answers or the server stops.</summary>
    private static async Task<bool> WaitForDatabaseAsync(WebApplication app, ILogger log, CancellationToken stopping)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(pause, stopping);
                await CloudServer.PrepareAsync(app, stopping);
                log.DatabaseReachable();
                return true;
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return false;
            }
            catch (Exception e) when (DatabaseUpgrade.IsUnreachable(e))
            {
                pause = TimeSpan.FromSeconds(Math.Min(15, pause.TotalSeconds * 2));
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"klono-cloud: cannot start: {OneLine(e)}");
                return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Makes before the first request what it would otherwise make: the sign-in library's options
    /// (with the keys). The routes are made by the server's own start.
    /// </summary>
    public static void Warm(WebApplication app)
    {
        _ = app.Services.GetRequiredService<IOptionsMonitor<OpenIddictServerOptions>>().CurrentValue;
        _ = app.Services.GetRequiredService<IOptionsMonitor<OpenIddictValidationOptions>>().CurrentValue;
    }

    public static string OneLine(Exception e)
    {
        string text = e.Message;
        if (e.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal)) text += " (" + inner.Message + ")";
        return text.ReplaceLineEndings(" ");
    }
}

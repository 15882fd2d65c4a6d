/*
 * Runs one operator command to its end and returns the exit code: 0 when done, 1 for an unknown
 * account or version, 2 for wrong arguments. ServerStart calls RunAsync when the first argument is
 * one of Names. The server's app is built but not started here, so its services do the work
 * without listening on a port.
 */
using System.Text.Json;
using Klono.Cloud.Data;
using Microsoft.AspNetCore.Identity;

namespace Klono.Cloud;

/// <summary>
/// The operator's commands, run beside (or instead of) the server against the same database:
/// list a player's kept versions, and put one back.
/// </summary>
public static class OperatorCommands
{
    /// <summary>
    /// RunAsync treats whatever is not "versions" as a restore, so a new name needs its own
    /// argument check and branch.
    /// </summary>
    public static readonly string[] Names = ["versions", "restore"];

    public static async Task<int> RunAsync(string[] args, TextWriter? output = null)
    {
        output ??= Console.Out;
        string command = args[0];
        // Options may stand anywhere after the command: "restore ani --Cloud:Database=x 42" leaves
        // rest as ani, 42.
        var rest = args.Skip(1).Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var settings = args.Skip(1).Where(a => a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        if ((command == "versions" && rest.Length != 1) || (command == "restore" && (rest.Length != 2 || !long.TryParse(rest[1], out _))))
        {
            Console.Error.WriteLine("usage: klono-cloud versions ACCOUNT | klono-cloud restore ACCOUNT VERSION-ID  [--Cloud:Database=… --Cloud:ConnectionString=…]");
            return 2;
        }

        var app = CloudServer.Build(settings);
        try
        {
            await CloudServer.PrepareAsync(app);
        }
        catch (Exception e) when (Data.DatabaseUpgrade.IsUnreachable(e))
        {
            // Unlike serving, a command does not wait for the database; ServerStart prints this
            // and exits with 1.
            throw new StartupException($"the database cannot be reached: {ServerStart.OneLine(e)}");
        }
        await using var scope = app.Services.CreateAsyncScope();
        var users = scope.ServiceProvider.GetRequiredService<UserManager<Player>>();
        var store = scope.ServiceProvider.GetRequiredService<RecordStore>();
        var player = await users.FindByNameAsync(rest[0]);
        if (player is null)
        {
            Console.Error.WriteLine($"no account named '{rest[0]}'");
            return 1;
        }

        if (command == "versions")
        {
            foreach (var v in await store.VersionsAsync(player.Id))
                output.WriteLine($"{v.Id}\t{v.SavedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss}Z\t{v.Values}");
            return 0;
        }

        long id = long.Parse(rest[1]);
        // A restore is itself kept as the newest version, which may push out the oldest.
        if (!await store.RestoreAsync(player.Id, id))
        {
            Console.Error.WriteLine($"account '{rest[0]}' has no kept version {id}");
            return 1;
        }
        output.WriteLine($"restored version {id} of '{rest[0]}': {JsonSerializer.Serialize(await store.ReadAsync(player.Id, null))}");
        return 0;
    }
}

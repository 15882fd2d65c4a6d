using System.Reflection;
using Klono.Cloud.Data;

namespace Klono.Cloud;

/// <summary>
/// What the command line and the settings may say: a mistyped command or value is refused before
/// anything starts, rather than read as something else (a server on SQLite for "postgre").
/// </summary>
public static class SettingsCheck
{
    public const string Usage =
        "usage: klono-cloud [--Cloud:SETTING=VALUE …] [--urls URL]  |  klono-cloud versions ACCOUNT  |  klono-cloud restore ACCOUNT VERSION-ID";

    private static readonly string[] HelpWords = ["--help", "-h", "-?", "/?", "help"];

    /// <summary>Refuses help, a word that is no command, and an option with no value.</summary>
    public static void VerifyArguments(IReadOnlyList<string> args, bool commandGiven)
    {
        for (int i = commandGiven ? 1 : 0; i < args.Count; i++)
        {
            string a = args[i];
            if (HelpWords.Contains(a, StringComparer.OrdinalIgnoreCase)) throw new UsageException("");
            if (a.StartsWith('-') || a.StartsWith('/'))
            {
                if (a.Contains('=')) continue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                i++;
                continue;
            }
            if (!commandGiven) throw new UsageException($"unknown command '{a}'");
        }
    }

    /// <summary>Every Cloud: setting is one the server has, with a value it takes.</summary>
    public static CloudOptions Verify(IConfiguration configuration)
    {
        var section = configuration.GetSection("Cloud");
        var known = typeof(CloudOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite).Select(p => p.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        // Read by the forwarded-headers set-up itself, as a list or one comma-separated value.
        known.Add(Accounts.ProxyTrust.Setting["Cloud:".Length..]);
        foreach (var child in section.GetChildren())
            if (!known.Contains(child.Key)) throw new UsageException($"Cloud:{child.Key} is not a setting");

        CloudOptions options;
        try
        {
            options = section.Get<CloudOptions>() ?? new CloudOptions();
        }
        catch (InvalidOperationException e)
        {
            throw new UsageException(e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message);
        }
        if (!options.Database.Equals("sqlite", StringComparison.OrdinalIgnoreCase) && !CloudDbSetup.IsPostgres(options))
            throw new UsageException($"Cloud:Database={options.Database}: must be sqlite or postgres");
        return options;
    }
}

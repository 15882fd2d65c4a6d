namespace Klono.Cloud;

/// <summary>The server's settings, from appsettings.json, KLONO_CLOUD_* variables or the command line.</summary>
public sealed class CloudOptions
{
    /// <summary>"sqlite" (the default) or "postgres".</summary>
    public string Database { get; set; } = "sqlite";
    /// <summary>The PostgreSQL connection string, or a SQLite one to override the data-folder file.</summary>
    public string? ConnectionString { get; set; }
    /// <summary>Where the SQLite file lives; defaults to the platform's data folder.</summary>
    public string? DataDir { get; set; }
    /// <summary>Apply the migrations at start.</summary>
    public bool Migrate { get; set; } = true;
    /// <summary>Allow plain http for sign-in: only ever right on a loopback address.</summary>
    public bool AllowHttp { get; set; } = true;
    /// <summary>Sign-in, registration and token calls allowed per client address in each window.</summary>
    public int SignInPermits { get; set; } = 30;
    /// <summary>Session refreshes allowed per client address in each window, counted apart from sign-ins.</summary>
    public int RefreshPermits { get; set; } = 600;
    /// <summary>The window those permits are counted over, in seconds (a minute unless set).</summary>
    public int SignInWindowSeconds { get; set; } = 60;
    /// <summary>Wrong passwords for one account name from one address before that address must wait between tries.</summary>
    public int MaxFailedSignIns { get; set; } = 5;
    /// <summary>The longest of those waits, which double from one second.</summary>
    public int LockoutMinutes { get; set; } = 5;
    public int AccessTokenMinutes { get; set; } = 15;
    public int SessionDays { get; set; } = 180;
    /// <summary>The key that seals the key ring in the database (32 bytes, base64); see <see cref="Data.KeyRingSeal"/>.</summary>
    public string? KeyEncryptionKey { get; set; }
    /// <summary>A file holding that key instead (a mounted secret); without either, one is made in the data folder.</summary>
    public string? KeyEncryptionKeyFile { get; set; }
    /// <summary>Identity's PBKDF2 rounds; the library's default unless set.</summary>
    public int? PasswordHashIterations { get; set; }

    public const string DesktopClientId = "klono-desktop";
    public const string GameScope = "klono";
    /// <summary>The desktop game's redirect: any port on the loopback address, this path.</summary>
    public const string DesktopRedirect = "http://127.0.0.1/callback";

    public string ResolveDataDir()
    {
        if (!string.IsNullOrEmpty(DataDir)) return DataDir;
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg
            : OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
                ? Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData)
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "klono-cloud");
    }
}

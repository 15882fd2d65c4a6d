using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Microsoft.Extensions.Options;
using OpenIddict.Server;

namespace Klono.Cloud.Data;

/// <summary>Registers the database the settings ask for, under the common <see cref="CloudDb"/>.</summary>
public static class CloudDbSetup
{
    public static void AddCloudDb(this IServiceCollection services, CloudOptions options)
    {
        if (IsPostgres(options))
        {
            string cs = !string.IsNullOrWhiteSpace(options.ConnectionString) ? options.ConnectionString
                : throw new StartupException("Cloud:ConnectionString is required with Cloud:Database=postgres");
            services.AddDbContext<PostgresCloudDb>(o => o.UseNpgsql(cs).UseOpenIddict());
            services.AddScoped<CloudDb>(sp => sp.GetRequiredService<PostgresCloudDb>());
        }
        else
        {
            string cs = SqliteConnectionString(options);
            services.AddDbContext<SqliteCloudDb>(o => o.UseSqlite(cs).UseOpenIddict());
            services.AddScoped<CloudDb>(sp => sp.GetRequiredService<SqliteCloudDb>());
        }
    }

    /// <summary>
    /// The key ring (in the database, each key sealed by <see cref="KeyRingSeal"/>) and the sign-in
    /// server's own keys (in the database, sealed by the key ring).
    /// </summary>
    public static void AddServerSecrets(this IServiceCollection services, CloudOptions options)
    {
        var seal = KeyRingSeal.From(options);
        services.AddSingleton(seal);
        services.AddDataProtection().SetApplicationName("klono-cloud");
        // The ring is first read by PrepareAsync (the server keys need it), not by the library's
        // start-up service, which would read it beside the migrations of a first start.
        var eager = services.FirstOrDefault(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "DataProtectionHostedService");
        if (eager is not null) services.Remove(eager);
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp => new ConfigureOptions<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new KeyRingStore(sp.GetRequiredService<IServiceScopeFactory>());
            o.XmlEncryptor = new KeyRingEncryptor(seal);
        }));
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<IConfigureOptions<OpenIddictServerOptions>, ServerKeyOptions>();
    }

    /// <summary>
    /// The file exists owner-only before SQLite opens it; SQLite gives its -wal and -shm the
    /// database file's mode, and ones left wider by an earlier version are narrowed.
    /// </summary>
    private static void OwnerOnlyDatabase(string file)
    {
        OwnerOnly.EnsureFile(file);
        OwnerOnly.Narrow(file + "-wal");
        OwnerOnly.Narrow(file + "-shm");
        OwnerOnly.Narrow(file + "-journal");
    }

    public static bool IsPostgres(CloudOptions options) =>
        options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase)
        || options.Database.Equals("postgresql", StringComparison.OrdinalIgnoreCase);

    public static string SqliteConnectionString(CloudOptions options)
    {
        if (!string.IsNullOrEmpty(options.ConnectionString))
        {
            string given = new SqliteConnectionStringBuilder(options.ConnectionString).DataSource;
            if (given.Length > 0 && given != ":memory:" && !given.StartsWith("file:", StringComparison.Ordinal)) OwnerOnlyDatabase(given);
            return options.ConnectionString;
        }
        string dir = options.ResolveDataDir();
        OwnerOnly.EnsureFolder(dir);
        string file = Path.Combine(dir, "klono-cloud.db");
        OwnerOnlyDatabase(file);
        // A busy timeout lets concurrent writers queue instead of failing at once.
        return $"Data Source={file};Default Timeout=30;Pooling=True";
    }
}

// `dotnet ef migrations add NAME --context SqliteCloudDb -o Data/Migrations/Sqlite` needs no running server.
public sealed class SqliteDesignFactory : IDesignTimeDbContextFactory<SqliteCloudDb>
{
    public SqliteCloudDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteCloudDb>().UseSqlite("Data Source=design.db").UseOpenIddict().Options);
}

public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresCloudDb>
{
    public PostgresCloudDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresCloudDb>().UseNpgsql("Host=localhost;Database=design").UseOpenIddict().Options);
}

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
    // Each kind in a method of its own, so a server on one never loads the other's provider.
    public static void AddCloudDb(this IServiceCollection services, CloudOptions options)
    {
        if (IsPostgres(options)) AddPostgres(services, options);
        else AddSqlite(services, options);
    }

    private static void AddPostgres(IServiceCollection services, CloudOptions options)
    {
        string cs = !string.IsNullOrWhiteSpace(options.ConnectionString) ? options.ConnectionString
            : throw new StartupException("Cloud:ConnectionString is required with Cloud:Database=postgres");
        services.AddDbContext<PostgresCloudDb>(o => o.UseNpgsql(cs).UseOpenIddict());
        services.AddPlainConnections(new PlainConnections(cs, postgres: true), options);
        services.AddScoped<CloudDb>(sp => sp.GetRequiredService<PostgresCloudDb>());
    }

    private static void AddSqlite(IServiceCollection services, CloudOptions options)
    {
        string cs = SqliteConnectionString(options);
        services.AddDbContext<SqliteCloudDb>(o => o.UseSqlite(cs).UseOpenIddict());
        services.AddPlainConnections(new PlainConnections(cs, postgres: false), options);
        services.AddScoped<CloudDb>(sp => sp.GetRequiredService<SqliteCloudDb>());
    }

    private static void AddPlainConnections(this IServiceCollection services, PlainConnections plain, CloudOptions options)
    {
        services.AddSingleton(plain);
        services.AddSingleton(new HistoryLook(plain, options.Migrate));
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
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp => new ConfigureOptions<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new KeyRingStore(sp.GetRequiredService<PlainConnections>());
            o.XmlEncryptor = new KeyRingEncryptor(seal);
        }));
        services.AddSingleton<ServerKeys>();
        services.AddSingleton<IConfigureOptions<OpenIddictServerOptions>, ServerKeyOptions>();
    }

    /// <summary>
    /// The ring is first read by PrepareAsync (the server keys need it), not also by the library's
    /// start-up service, which would read it a second time beside it (or beside the migrations of a
    /// first start). Called once everything is registered: the sign-in, cookie and form libraries
    /// each add that service again.
    /// </summary>
    public static void LeaveKeyRingToPrepare(this IServiceCollection services)
    {
        foreach (var eager in services.Where(d => d.ServiceType == typeof(IHostedService) && d.ImplementationType?.Name == "DataProtectionHostedService").ToList())
            services.Remove(eager);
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
    /// <summary>
    /// Adding a migration only reads the model, so design.db need not exist.
    /// </summary>
    public SqliteCloudDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<SqliteCloudDb>().UseSqlite("Data Source=design.db").UseOpenIddict().Options);
}

public sealed class PostgresDesignFactory : IDesignTimeDbContextFactory<PostgresCloudDb>
{
    public PostgresCloudDb CreateDbContext(string[] args) =>
        new(new DbContextOptionsBuilder<PostgresCloudDb>().UseNpgsql("Host=localhost;Database=design").UseOpenIddict().Options);
}

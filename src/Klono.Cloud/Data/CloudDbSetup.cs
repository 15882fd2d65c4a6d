/*
 * Connects the server to one of two databases while the rest of the code sees only CloudDb.
 * AddCloudDb asks IsPostgres which provider the settings name, registers that provider's context
 * and forwards CloudDb to it. The two design factories serve the dotnet ef tool, which builds a
 * context without starting the server.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;

namespace Klono.Cloud.Data;

/// <summary>Registers the database the settings ask for, under the common <see cref="CloudDb"/>.</summary>
public static class CloudDbSetup
{
    /// <summary>
    /// CloudDb resolves to the concrete context of the same scope, so both types share one change
    /// tracker and one SaveChanges.
    /// </summary>
    public static void AddCloudDb(this IServiceCollection services, CloudOptions options)
    {
        if (IsPostgres(options))
        {
            string cs = options.ConnectionString ?? throw new InvalidOperationException("Cloud:ConnectionString is required for PostgreSQL");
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

    public static bool IsPostgres(CloudOptions options) =>
        options.Database.Equals("postgres", StringComparison.OrdinalIgnoreCase)
        || options.Database.Equals("postgresql", StringComparison.OrdinalIgnoreCase);

    public static string SqliteConnectionString(CloudOptions options)
    {
        // A string given in the settings is used unchanged: no folder is created and no timeout
        // added.
        if (!string.IsNullOrEmpty(options.ConnectionString)) return options.ConnectionString;
        string dir = options.ResolveDataDir();
        // SQLite creates a missing database file but not a missing folder.
        Directory.CreateDirectory(dir);
        // A busy timeout lets concurrent writers queue instead of failing at once.
        return $"Data Source={Path.Combine(dir, "klono-cloud.db")};Default Timeout=30;Pooling=True";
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

using Klono.Cloud.Data;
using Microsoft.Data.Sqlite;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;

namespace Klono.Cloud.Tests;

/// <summary>
/// A start looks at the migration history with plain statements and migrates only when a migration
/// is still to run: an up-to-date database is left alone, an old or empty one is still brought up to date.
/// </summary>
public sealed class DatabaseUpgradeTests
{
    public static TheoryData<string> Contexts() => ["sqlite", "postgres"];

    [Theory]
    [MemberData(nameof(Contexts))]
    public void The_start_finds_the_migrations_EF_finds(string database)
    {
        using CloudDb db = database == "sqlite" ? new SqliteDesignFactory().CreateDbContext([]) : new PostgresDesignFactory().CreateDbContext([]);
        var ef = db.Database.GetMigrations().ToList();
        Assert.NotEmpty(ef);
        Assert.Equal(ef.Order(StringComparer.Ordinal), DatabaseUpgrade.MigrationsOf(db.GetType()));
    }

    [Fact]
    public async Task Only_a_database_behind_the_migrations_is_migrated_and_a_start_brings_an_old_one_up_to_date()
    {
        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-history-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string cs = CloudDbSetup.SqliteConnectionString(new CloudOptions { DataDir = folder });
            var plain = new PlainConnections(cs, postgres: false);
            var all = DatabaseUpgrade.MigrationsOf(typeof(SqliteCloudDb));

            // An empty file: no history at all.
            Assert.True(await DatabaseUpgrade.AnyPendingAsync(plain, CancellationToken.None));

            // An old database: every migration but the last.
            await using (var db = new SqliteCloudDb(new DbContextOptionsBuilder<SqliteCloudDb>().UseSqlite(cs).UseOpenIddict().Options))
                await db.GetService<IMigrator>().MigrateAsync(all[^2]);
            Assert.True(await DatabaseUpgrade.AnyPendingAsync(plain, CancellationToken.None));
            Assert.Equal(all.Count - 1, Convert.ToInt32(await PlainQuery.ScalarAsync(plain, """SELECT count(*) FROM "__EFMigrationsHistory" """, CancellationToken.None)));

            // A start on it applies the rest, and a database that is up to date has nothing pending.
            await using (var server = await CloudServerRig.StartAsync(settings: new() { ["Cloud:DataDir"] = folder }))
            {
                Assert.False(await DatabaseUpgrade.AnyPendingAsync(plain, CancellationToken.None));
                Assert.Equal(all.Count, Convert.ToInt32(await PlainQuery.ScalarAsync(plain, """SELECT count(*) FROM "__EFMigrationsHistory" """, CancellationToken.None)));
                using var http = server.Client();
                Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync("ready")).StatusCode);
            }
            // And it starts again on it without migrating: the history is as it was.
            await using (var again = await CloudServerRig.StartAsync(settings: new() { ["Cloud:DataDir"] = folder }))
                Assert.Equal(all.Count, Convert.ToInt32(await PlainQuery.ScalarAsync(plain, """SELECT count(*) FROM "__EFMigrationsHistory" """, CancellationToken.None)));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task Ready_reports_a_SQLite_file_that_is_gone_without_making_it_again()
    {
        string folder = Path.Combine(Path.GetTempPath(), "klono-cloud-ready-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "klono-cloud.db");
            var plain = new PlainConnections($"Data Source={file};Pooling=False", postgres: false);
            Assert.False(await plain.CanConnectAsync(CancellationToken.None));
            Assert.False(File.Exists(file));

            await using (var made = new SqliteConnection($"Data Source={file};Pooling=False"))
                await made.OpenAsync();
            Assert.True(await plain.CanConnectAsync(CancellationToken.None));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}

using Microsoft.AspNetCore.DataProtection.EntityFrameworkCore;
using Microsoft.AspNetCore.Identity.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;

namespace Klono.Cloud.Data;

/// <summary>
/// Everything the server keeps: accounts, the sign-in server's applications and tokens, the key
/// ring that protects cookies and codes, game sessions and records. Nothing lives only in memory,
/// so several instances can share one database.
/// </summary>
public abstract class CloudDb(DbContextOptions options) : IdentityUserContext<Player>(options), IDataProtectionKeyContext
{
    public DbSet<GameSession> Sessions => Set<GameSession>();
    public DbSet<RecordEntry> Records => Set<RecordEntry>();
    public DbSet<RecordVersion> RecordVersions => Set<RecordVersion>();
    public DbSet<DataProtectionKey> DataProtectionKeys => Set<DataProtectionKey>();
    public DbSet<ServerKey> ServerKeys => Set<ServerKey>();
    public DbSet<SignInFailure> SignInFailures => Set<SignInFailure>();

    public const int SignInFailureKeyLength = 128;

    protected override void OnModelCreating(ModelBuilder builder)
    {
        base.OnModelCreating(builder);
        builder.UseOpenIddict();
        builder.Entity<Player>().Property(p => p.PlayerName).HasMaxLength(40);
        builder.Entity<GameSession>(e =>
        {
            e.HasKey(s => s.Id);
            e.HasIndex(s => s.PlayerId);
            e.HasIndex(s => s.SourceTokenId);
            e.Property(s => s.SourceTokenId).HasMaxLength(100);
            e.Property(s => s.Stamp).IsConcurrencyToken();
        });
        builder.Entity<RecordEntry>(e =>
        {
            e.ToTable("Records");
            e.HasKey(r => new { r.PlayerId, r.Key });
            e.Property(r => r.Key).HasMaxLength(RecordRules.MaxKeyLength);
        });
        builder.Entity<ServerKey>(e =>
        {
            e.ToTable("ServerKeys");
            e.HasKey(k => k.Use);
            e.Property(k => k.Use).HasMaxLength(32);
        });
        builder.Entity<SignInFailure>(e =>
        {
            e.ToTable("SignInFailures");
            e.HasKey(f => f.Key);
            e.Property(f => f.Key).HasMaxLength(SignInFailureKeyLength);
            e.HasIndex(f => f.ForgetAt);
        });
        builder.Entity<RecordVersion>(e =>
        {
            e.ToTable("RecordVersions");
            e.HasIndex(v => new { v.PlayerId, v.Id });
        });
    }
}

/// <summary>The SQLite database: one file in the server's data folder.</summary>
public sealed class SqliteCloudDb(DbContextOptions<SqliteCloudDb> options) : CloudDb(options)
{
    protected override void ConfigureConventions(ModelConfigurationBuilder configurationBuilder)
    {
        // SQLite can't order or compare DateTimeOffset; store it as ticks.
        configurationBuilder.Properties<DateTimeOffset>().HaveConversion<Microsoft.EntityFrameworkCore.Storage.ValueConversion.DateTimeOffsetToBinaryConverter>();
        configurationBuilder.Properties<DateTimeOffset?>().HaveConversion<Microsoft.EntityFrameworkCore.Storage.ValueConversion.DateTimeOffsetToBinaryConverter>();
    }
}

/// <summary>The PostgreSQL database, for a deployment that outgrows one machine.</summary>
public sealed class PostgresCloudDb(DbContextOptions<PostgresCloudDb> options) : CloudDb(options);

using Klono.Cloud.Data;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Metadata;

namespace Klono.Cloud.Tests;

/// <summary>
/// The start uses the generated compiled models (Data/Compiled); a change to the entities without
/// regenerating them would run on the old shape. Regenerate with
/// `dotnet ef dbcontext optimize --context SqliteCloudDb -o Data/Compiled/Sqlite -n Klono.Cloud.Data.Compiled.Sqlite`
/// (and the same for PostgresCloudDb).
/// </summary>
public sealed class CompiledModelTests
{
    public static TheoryData<string> Contexts() => ["sqlite", "postgres"];

    [Theory]
    [MemberData(nameof(Contexts))]
    public void The_compiled_model_is_the_model_the_entities_describe(string database)
    {
        using CloudDb db = database == "sqlite" ? new SqliteDesignFactory().CreateDbContext([]) : new PostgresDesignFactory().CreateDbContext([]);
        Assert.Equal(Shape(db.GetService<IDesignTimeModel>().Model), Shape(db.Model));
    }

    private static List<string> Shape(IModel model) =>
        model.GetEntityTypes().OrderBy(e => e.Name).SelectMany(e =>
            new[] { $"{e.Name} -> {e.GetTableName()} key({string.Join(",", e.FindPrimaryKey()?.Properties.Select(p => p.Name) ?? [])})" }
                .Concat(e.GetProperties().OrderBy(p => p.Name).Select(p =>
                    $"  {p.Name}: {p.ClrType.Name} null={p.IsNullable} max={p.GetMaxLength()} column={p.GetColumnName()} concurrency={p.IsConcurrencyToken}"))
                .Concat(e.GetIndexes().Select(i => $"  index({string.Join(",", i.Properties.Select(p => p.Name))}) unique={i.IsUnique}").Order()))
            .ToList();
}

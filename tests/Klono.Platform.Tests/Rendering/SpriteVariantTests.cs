/*
 * Checks how ContentAssets gathers a tile's variants and cap from files beside it, and how
 * Sprite.VariantFor spreads them over cells. The first test writes real files through Svg into a
 * temporary folder that Dispose removes. The second builds sprites in memory, since the choice
 * needs only the sprite and the cell's column and row.
 */
using Klono.Platform;

namespace Klono.Platform.Tests.Rendering;

/// <summary>Other drawings of a tile found beside it, and the one a cell picks by its place.</summary>
public sealed class SpriteVariantTests : IDisposable
{
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("klono-variants-");

    public void Dispose() => content.Delete(recursive: true);

    private void Svg(string path)
    {
        var full = Path.Combine(content.FullName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="0 0 100 100"><rect width="100" height="100"/></svg>""");
    }

    [Fact]
    public void Variants_follow_on_without_a_gap_and_a_cap_is_found_beside_its_tile()
    {
        // The numbering stops at _v3, so _v5 stands after a gap and must be left out. The cap
        // belongs to wall alone, which lets ground show the case without one.
        foreach (var f in new[] { "sprites/t/ground.svg", "sprites/t/ground_v2.svg", "sprites/t/ground_v3.svg", "sprites/t/ground_v5.svg", "sprites/t/wall.svg", "sprites/t/wall_cap.svg" })
            Svg(f);
        var assets = new ContentAssets(content.FullName, TestCatalog.Components, new EngineLog());

        var ground = assets.Get<Sprite>("sprites/t/ground.svg")!;
        Assert.Equal(["sprites/t/ground_v2.svg", "sprites/t/ground_v3.svg"], ground.Variants.Select(v => v.Path));
        Assert.Null(ground.Cap);
        // A variant loaded by its own path has no variants of its own, so the list hangs only on
        // the base tile.
        Assert.Empty(assets.Get<Sprite>("sprites/t/ground_v2.svg")!.Variants);
        Assert.Equal("sprites/t/wall_cap.svg", assets.Get<Sprite>("sprites/t/wall.svg")!.Cap?.Path);
    }

    [Fact]
    public void A_cell_keeps_its_variant_and_a_row_of_cells_uses_them_all_without_long_repeats()
    {
        var a = new Sprite("a.svg", 100, 100) { Variants = [new Sprite("b.svg", 100, 100), new Sprite("c.svg", 100, 100)] };
        // The row runs from column -40 to 159, so negative columns must pick a valid drawing too.
        var row = Enumerable.Range(-40, 200).Select(c => a.VariantFor(c, 9).Path).ToList();

        Assert.Equal(row, Enumerable.Range(-40, 200).Select(c => a.VariantFor(c, 9).Path));
        Assert.Equal(["a.svg", "b.svg", "c.svg"], row.Distinct().Order());
        // Each drawing gets a fair share, and no short period that would read as a grid.
        Assert.All(row.GroupBy(p => p), g => Assert.True(g.Count() > row.Count * 0.15, $"{g.Key}: {g.Count()} of {row.Count}"));
        // A period counts as a repeat only if it holds along the whole row; for period 3, cells 0
        // to 196 would each have to match the one three further on.
        foreach (int period in new[] { 1, 2, 3, 4, 5, 6 })
            Assert.False(Enumerable.Range(0, row.Count - period).All(i => row[i] == row[i + period]), $"repeats every {period}");
        var column = Enumerable.Range(0, 40).Select(r => a.VariantFor(7, r).Path).ToList();
        Assert.Equal(3, column.Distinct().Count());
        // Without variants the sprite itself comes back, not a copy.
        var plain = new Sprite("x.svg", 100, 100);
        Assert.Same(plain, plain.VariantFor(3, 4));
    }
}

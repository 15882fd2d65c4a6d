/*
 * Checks how ContentAssets turns files into sprites, audio clips and animation controllers, and
 * what it does when that fails. Each test writes files into its own ContentFolder, opens a
 * ContentAssets over it and asks by path relative to the content folder. Get answers null and logs
 * the reason, TryLoad hands the problem and its details back to the caller, and LoadAhead keeps
 * quiet until a later Get uses the asset.
 */
using System.Numerics;

namespace Klono.Platform.Tests.Scenes;

public class ContentAssetsTests
{
    /// <summary>
    /// Width and height win over the viewBox when they are plain or px numbers, so the second row
    /// is 120 by 80 and not 10 by 10. A percentage gives no size, so the last row falls back to the
    /// viewBox, whose third and fourth numbers count and whose -5 -5 origin does not.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"120\" height=\"80\"/>", 120, 80)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"120px\" height=\"80px\" viewBox=\"0 0 10 10\"/>", 120, 80)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 300 150\"/>", 300, 150)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100%\" height=\"100%\" viewBox=\"-5 -5 40 20\"/>", 40, 20)]
    public void A_sprite_takes_its_size_from_the_svg_root(string svg, float width, float height)
    {
        using var content = new ContentFolder();
        content.Write("sprites/a.svg", svg);
        var sprite = new ContentAssets(content.Path, TestCatalog.Components).Get<Sprite>("sprites/a.svg")!;
        Assert.Equal((width, height), (sprite.PixelWidth, sprite.PixelHeight));
        Assert.Equal("sprites/a.svg", sprite.Path);
    }

    [Fact]
    public void Pivots_come_from_the_longest_matching_entry_else_the_centre()
    {
        using var content = new ContentFolder();
        foreach (var p in new[] { "sprites/hero/idle.svg", "sprites/hero/keris.svg", "sprites/sky.svg" }) content.Write(p, ContentFolder.Svg);
        // Keys are relative to sprites/, and one that ends in a slash covers a folder. Both
        // entries match hero/keris.svg and the longer one wins; sky.svg matches neither and gets
        // the centre, (0.5, 0.5).
        content.Write("sprites/pivots.yaml", "hero/: [0.5, 0]\nhero/keris.svg: [0.2, 0.5]\n");
        var assets = new ContentAssets(content.Path, TestCatalog.Components);

        Assert.Equal(new Vector2(0.5f, 0), assets.Get<Sprite>("sprites/hero/idle.svg")!.Pivot);
        Assert.Equal(new Vector2(0.2f, 0.5f), assets.Get<Sprite>("sprites/hero/keris.svg")!.Pivot);
        Assert.Equal(new Vector2(0.5f, 0.5f), assets.Get<Sprite>("sprites/sky.svg")!.Pivot);
    }

    [Fact]
    public void Assets_are_loaded_once_and_shared()
    {
        using var content = new ContentFolder();
        content.Write("sprites/a.svg", ContentFolder.Svg);
        content.Write("sounds/blip.yaml", "kind: effect\nvoices:\n  - { wave: sine, freq: 440, decay: 0.05 }\n");
        var assets = new ContentAssets(content.Path, TestCatalog.Components);

        // Sharing is by reference: a second Get must return the same object, not an equal one, for
        // clips as well as sprites.
        Assert.Same(assets.Get<Sprite>("sprites/a.svg"), assets.Get<Sprite>("sprites/a.svg"));
        var clip = assets.Get<AudioClip>("sounds/blip.yaml");
        Assert.NotNull(clip);
        Assert.Same(clip, assets.Get<AudioClip>("sounds/blip.yaml"));
        Assert.Equal("sounds/blip.yaml", clip.Name);
    }

    /// <summary>
    /// The rows cover a missing file, files that cannot be parsed, a path that climbs out of the
    /// content folder and an extension with no asset kind. Each reason is only a part of the logged
    /// line.
    /// </summary>
    [Theory]
    [InlineData("sprites/none.svg", "'sprites/none.svg' is missing")]
    [InlineData("sprites/broken.svg", "'sprites/broken.svg' cannot be loaded")]
    [InlineData("sprites/entity.svg", "'sprites/entity.svg' cannot be loaded")]
    [InlineData("sounds/broken.yaml", "'sounds/broken.yaml' cannot be loaded")]
    [InlineData("../outside.svg", "is not a path under content/")]
    [InlineData("notes/readme.txt", "is no kind of asset")]
    public void A_broken_asset_at_run_time_is_null_and_logged_once(string path, string reason)
    {
        using var content = new ContentFolder();
        content.Write("sprites/broken.svg", "<svg width=\"10\"");
        // An entity would be expanded by a careless XML reader; DTDs are refused outright.
        content.Write("sprites/entity.svg", "<!DOCTYPE svg [<!ENTITY x \"xxxxxxxx\">]><svg width=\"1\" height=\"1\">&x;</svg>");
        // Here voices is a number where a clip needs a list, so the YAML itself is valid and the
        // failure comes from its shape.
        content.Write("sounds/broken.yaml", "kind: effect\nvoices: 3\n");
        var log = new EngineLog();
        var assets = new ContentAssets(content.Path, TestCatalog.Components, log);

        // The rows mix sprites and sounds, so the path is asked for as both types; the second Get
        // runs only if the first gave null, and both must be null.
        Assert.Null(assets.Get<Sprite>(path) as object ?? assets.Get<AudioClip>(path));
        Assert.Contains(log.Lines, l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        // The count is taken after both requests, so the check below measures only what one more
        // request for the failed path adds, at most one line.
        int lines = log.Lines.Count;
        assets.Get<Sprite>(path);
        Assert.True(log.Lines.Count <= lines + 1, "a cached failure is not logged at length again");
    }

    [Fact]
    public void Animation_files_load_with_their_sprites()
    {
        using var content = new ContentFolder();
        content.Write("sprites/eye.svg", ContentFolder.Svg);
        content.Write("animations/blink.yaml", """
            states:
              open: {}
            clips:
              open:
                length: 1
                tracks:
                  - sprite: { 0: sprites/eye.svg }
            """);
        // Same animation as blink.yaml but for the sprite it names, which does not exist. The
        // missing sprite has to fail the whole animation.
        content.Write("animations/bad.yaml", """
            states:
              open: {}
            clips:
              open:
                length: 1
                tracks:
                  - sprite: { 0: sprites/none.svg }
            """);
        var assets = new ContentAssets(content.Path, TestCatalog.Components);

        Assert.NotNull(assets.Get<AnimationControllerData>("animations/blink.yaml"));
        Assert.Null(assets.TryLoad("animations/bad.yaml", typeof(AnimationControllerData), out var problem, out var detail));
        Assert.Contains("cannot be loaded", problem);
        Assert.Contains(detail, d => d.Contains("bad.yaml:7:", StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_loaded_ahead_is_shared_and_its_fault_is_still_logged_by_its_first_use()
    {
        using var content = new ContentFolder();
        content.Write("sprites/a.svg", ContentFolder.Svg);
        content.Write("sprites/broken.svg", "<svg width=\"10\"");
        var log = new EngineLog();
        var lines = new List<string>();
        log.Sink = lines.Add;
        var assets = new ContentAssets(content.Path, TestCatalog.Components, log);

        // Four calls for each path run in parallel, so loading ahead has to cope with several
        // threads wanting the same asset. The broken sprite must not log yet, hence the empty
        // list.
        Parallel.For(0, 8, i => assets.LoadAhead(i % 2 == 0 ? "sprites/a.svg" : "sprites/broken.svg", typeof(Sprite)));
        Assert.Empty(lines);

        var sprite = assets.Get<Sprite>("sprites/a.svg");
        Assert.NotNull(sprite);
        Assert.Same(sprite, assets.Get<Sprite>("sprites/a.svg"));
        Assert.Null(assets.Get<Sprite>("sprites/broken.svg"));
        Assert.Null(assets.Get<Sprite>("sprites/broken.svg"));
        // Four silent loads and two uses leave one line in the sink: the first Get reports the
        // kept fault and the second adds nothing.
        Assert.Single(lines, l => l.Contains("'sprites/broken.svg' cannot be loaded", StringComparison.Ordinal));
    }
}

using System.Text;
using Klono.Platform;
using Klono.Platform.Tests.Fuzz;

namespace Klono.Game.Tests.Fuzz;

/// <summary>
/// Mutated copies of the real content fed to every reader of outside input: scenes (loaded and
/// run a few frames), prefabs, animations, sound effects, music and input files (the preference
/// file's run is with the platform's tests). Each must answer with its own located error or a result, never another exception. The
/// test run is short and seeded; KLONO_FUZZ_ROUNDS=N runs N times as many inputs and
/// KLONO_FUZZ_SEED=S starts elsewhere (README: "Fuzzing"). A crash's input is saved under
/// $TMPDIR/klono-fuzz/ and, once fixed, belongs in <see cref="Klono.Platform.Tests.Fuzz.HostileFileTests"/>.
/// </summary>
[Collection(nameof(FuzzContent))]
public class ContentFuzzTests(FuzzContent content)
{
    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_ROUNDS"), out int n) && n > 0 ? n : 1;
    private static int Seed => int.TryParse(Environment.GetEnvironmentVariable("KLONO_FUZZ_SEED"), out int s) ? s : 0;

    [Fact]
    public void Scenes() => Run("scene", content.Files("scenes"), 150, input =>
    {
        File.WriteAllBytes(content.File("scenes/fuzz.yaml"), input);
        var log = new EngineLog();
        var engine = new Engine(content.Loader, PreferenceStore.InMemory(), log, new HeadlessApplication()) { Assets = content.Assets };
        // A scene that loads must also live through its first frames.
        if (engine.LoadSceneNow("fuzz"))
            for (int i = 0; i < 3; i++) engine.Frame(1f / 60f);
    });

    [Fact]
    public void Prefabs() => Run("prefab", content.Files("prefabs"), 200, input =>
    {
        string path = $"prefabs/fuzz/{content.NextName()}.yaml";
        content.Write(path, input);
        content.Assets.TryLoad(path, typeof(SceneObject), out _, out _);
    });

    [Fact]
    public void Animations() => Run("animation", content.Files("animations"), 300, input =>
    {
        string path = $"animations/fuzz/{content.NextName()}.yaml";
        content.Write(path, input);
        content.Assets.TryLoad(path, typeof(AnimationControllerData), out _, out _);
    });

    [Fact]
    public void Sounds() => Run("sound", content.Files("sounds"), 80, input => Render(input, "sounds/fuzz.yaml"), typeof(SoundDescriptionException), typeof(SceneLoadException));

    [Fact]
    public void Music() => Run("music", content.Files("music"), 12, input => Render(input, "music/fuzz.yaml"), typeof(SoundDescriptionException), typeof(SceneLoadException));

    [Fact]
    public void Input_files() => Run("input", content.Files("playthroughs"), 1500, input =>
    {
        var file = content.File("fuzz.input");
        File.WriteAllBytes(file, input);
        InputScript.Load(file);
    }, typeof(InputScriptException));

    private static void Render(byte[] input, string name)
    {
        var text = YamlTree.Decode(name, input);
        // The synthesiser is only ever given what passes the safety pass, as in the game.
        YamlTree.Check(name, text);
        SoundSynth.Render(name, text, 8000);
    }

    private static void Run(string target, IReadOnlyList<byte[]> corpus, int count, Action<byte[]> read, params Type[] expected)
    {
        Assert.NotEmpty(corpus);
        // Fixed per reader (string hashes differ per process; the seed must not).
        int seed = Seed * 7919 + target.Sum(c => c);
        var mutator = new Mutator(seed, corpus);
        var crashes = new List<string>();
        int read_ok = 0;
        for (int i = 0; i < count * Rounds && crashes.Count < 5; i++)
        {
            var input = mutator.Next();
            try
            {
                read(input);
                read_ok++;
            }
            catch (Exception e) when (expected.Any(t => t.IsInstanceOfType(e)))
            {
                if (Environment.GetEnvironmentVariable("KLONO_FUZZ_SHOW") is not null) Console.WriteLine($"FUZZ {target} {i}: {e.Message}");
                // A located error: what a reader should give.
            }
            catch (Exception e)
            {
                var dir = Path.Combine(Path.GetTempPath(), "klono-fuzz");
                Directory.CreateDirectory(dir);
                var saved = Path.Combine(dir, $"{target}-{seed}-{i}.bin");
                File.WriteAllBytes(saved, input);
                crashes.Add($"{target} input {i} (seed {seed}, saved as {saved}): {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        Assert.True(crashes.Count == 0, string.Join("\n\n", crashes));
        Console.WriteLine($"FUZZ {target}: {read_ok} of {count * Rounds} read without error");
    }
}

/// <summary>A copy of the game's content to mutate into, shared by the fuzz runs.</summary>
public sealed class FuzzContent : IDisposable
{
    private int names;

    public FuzzContent()
    {
        var source = ContentPaths.DefaultContentDir();
        Path = Directory.CreateTempSubdirectory("klono-fuzz-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            System.IO.File.Copy(file, target);
        }
        Assets = new ContentAssets(Path, TestCatalog.Components, new EngineLog());
    }

    public string Path { get; }
    public ContentAssets Assets { get; }
    public SceneLoader Loader => Assets.Scenes;

    public string File(string assetPath) => System.IO.Path.Combine(Path, assetPath);

    public void Write(string assetPath, byte[] bytes)
    {
        var full = File(assetPath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, bytes);
    }

    /// <summary>A fresh file name, so no cached asset answers for a new input.</summary>
    public string NextName() => $"f{Interlocked.Increment(ref names)}";

    /// <summary>The files of a content folder, as the corpus to mutate.</summary>
    public IReadOnlyList<byte[]> Files(string folder) =>
        Directory.EnumerateFiles(File(folder), "*", SearchOption.AllDirectories)
            .Where(f => !System.IO.Path.GetRelativePath(Path, f).Contains("fuzz", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(System.IO.File.ReadAllBytes).ToList();

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

[CollectionDefinition(nameof(FuzzContent))]
public sealed class FuzzContentCollection : ICollectionFixture<FuzzContent>;

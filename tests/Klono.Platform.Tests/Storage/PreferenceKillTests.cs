using System.Diagnostics;

namespace Klono.Platform.Tests.Storage;

public class PreferenceKillTests
{
    private const string WriterName = "Klono.PrefsWriter";

    [Fact]
    public void KilledWriterNeverLosesAPrintedValueOrDamagesTheFile()
    {
        string writer = FindWriter();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        using var folder = new TempFolder();

        for (int run = 0; run < 50; run++)
        {
            var (lastPrinted, errors) = RunAndKill(writer, folder.Path, TimeSpan.FromMilliseconds(random.Next(0, 151)));
            string context = $"run {run}, seed {seed}, writer stderr: {errors}";
            Assert.True(lastPrinted > 0, context);
            Assert.True(errors.Length == 0, context);

            var log = new EngineLog();
            // Let go of the folder again before the next writer starts: one process per folder.
            using var store = PreferenceStore.Open(folder.Path, log);
            Assert.True(log.Lines.Count == 0, $"{context}; log: {string.Join(" | ", log.Lines)}");
            Assert.True(store.GetInt("counter") >= lastPrinted, $"{context}; counter {store.GetInt("counter")} < printed {lastPrinted}");
        }
        Assert.Empty(Directory.GetFiles(folder.Path, "*corrupt*"));
    }

    /// <summary>Starts the writer, kills it (SIGKILL on Unix) a while after its first value, and returns the last value it printed.</summary>
    private static (int LastPrinted, string Errors) RunAndKill(string writer, string folder, TimeSpan delay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder);

        int last = 0;
        var errors = new System.Text.StringBuilder();
        using var firstValue = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A line cut short by the kill is a prefix of a written value, so it is still safe to count.
            if (int.TryParse(e.Data, out int value)) Volatile.Write(ref last, value);
            firstValue.Set();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (errors) errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Only a guard against a hung writer; the wait is normally a fraction of a second.
        bool started = firstValue.Wait(TimeSpan.FromMinutes(1));
        if (started) Thread.Sleep(delay);
        process.Kill();
        process.WaitForExit(); // also drains what was printed before the kill
        lock (errors) return (Volatile.Read(ref last), errors.ToString());
    }

    internal static string DotnetHost()
    {
        // The test host usually runs under the dotnet muxer already; reuse it.
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    /// <summary>
    /// The writer is built by a project reference but not copied here, so it sits at the same
    /// place in its own project's output: swap this project's folder name for the writer's.
    /// </summary>
    internal static string FindWriter()
    {
        string here = AppContext.BaseDirectory;
        string beside = Path.Combine(here, WriterName + ".dll");
        if (File.Exists(beside)) return beside;

        char sep = Path.DirectorySeparatorChar;
        string marker = sep + typeof(PreferenceKillTests).Assembly.GetName().Name + sep;
        int at = here.LastIndexOf(marker, StringComparison.Ordinal);
        string? mirrored = at < 0
            ? null
            : Path.Combine(here[..at] + sep + WriterName + sep + here[(at + marker.Length)..], WriterName + ".dll");
        Assert.True(mirrored != null && File.Exists(mirrored), $"{WriterName}.dll not found beside {here} or at {mirrored}");
        return mirrored!;
    }
}

using BenchmarkDotNet.Running;

namespace Klono.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Klono.Bench -- --filter '*'
    // dotnet run -c Release --project bench/Klono.Bench -- level-ratios | frame-pacing | startup-ratios | bare-window-loop
    // (level-spin only runs level frames, for a sampling profiler to watch)
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "level-ratios": return Levels.LevelRatios.Run();
            case "frame-pacing": return Desktop.FramePacing.Run(args.Skip(1).ToArray());
            case "startup-ratios": return Desktop.StartupRatios.Run(args.Skip(1).ToArray());
            case "level-spin": return Levels.LevelSpin.Run(args.Skip(1).ToArray());
            case "bare-window-loop": return Desktop.BareWindowLoop.Run(args.Skip(1).ToArray());
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

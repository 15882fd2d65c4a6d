using System.Globalization;
using Raylib_cs;

namespace Klono.Bench.Desktop;

/// <summary>
/// The drawing baseline: a bare raylib program that opens a 1280x720 window and clears it every
/// frame at 60 fps for so many frames, as the game paces its own frames. bench/draw-cpu sets the
/// game's CPU time beside this one's.
/// dotnet run -c Release --project bench/Klono.Bench -- bare-window-loop [FRAMES]
/// </summary>
public static class BareWindowLoop
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 600;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.SetTargetFPS(60);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
        return 0;
    }
}

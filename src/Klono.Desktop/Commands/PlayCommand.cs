using System.Runtime.InteropServices;
using Klono.Desktop.Host;
using Klono.Desktop.Input;
using Klono.Desktop.Online;
using Klono.Desktop.Settings;
using Klono.Platform;

namespace Klono.Desktop.Commands;

public static class PlayCommand
{
    /// <summary>What `klono play` was asked for beyond the common options.</summary>
    public sealed record Request(string? Scene, bool Fullscreen)
    {
        /// <summary>Write the session's input here, as an input file.</summary>
        public string? RecordFile { get; init; }

        /// <summary>Reload the scene when one of its files changes.</summary>
        public bool Watch { get; init; }

        /// <summary>Keep the picture still when a hit would shake it.</summary>
        public bool NoShake { get; init; }

        /// <summary>The save server's address, over the settings file, KLONO_SERVER and the default.</summary>
        public string? Server { get; init; }

        /// <summary>A scripted run for measuring: input from this file besides the devices.</summary>
        public string? InputFile { get; init; }

        /// <summary>End by itself after so many frames.</summary>
        public int? Frames { get; init; }

        /// <summary>Write each frame's interval, engine and drawing times here (CSV).</summary>
        public string? FrameTimesFile { get; init; }
    }

    /// <summary>Plays in a window from the first scene or the one named; returns the exit code.</summary>
    public static int Run(CommandRun run, Request request)
    {
        if (Problem(run, request) is { } problem) return run.Fail(problem);

        var terminal = new TerminalLog(run.Errors);
        using var data = DataFolder.Given(run.DataDir ?? ContentPaths.DefaultDataDir());
        var settingsLog = new EngineLog { Sink = terminal.Write };
        // The settings file is parsed on another core while the window opens; the window only
        // needs its remembered size, read off the file's line ahead.
        var settingsPath = SettingsPath(run.Context.Environment);
        var settingsReady = Task.Run(() => SettingsStore.Open(settingsPath, settingsLog));
        var rememberedSize = WindowSettings.RememberedSize(settingsPath);
        // A run that ends before the window still tells what the settings file holds wrong, before it ends.
        int EndedEarly(int code)
        {
            settingsReady.GetAwaiter().GetResult();
            return code;
        }
        if (!InputFileOption.TryLoad(run, request.InputFile, out var input)) return EndedEarly(1);
        var times = request.FrameTimesFile is null ? null : new FrameTimes();
        if (OpenOutputs(run, request, out var recordFile, out var timesFile) is { } cannotWrite) return EndedEarly(cannotWrite);
        using var recordOwned = recordFile;
        using var timesOwned = timesFile;
        var script = input is null && request.Frames is null && times is null ? null : new GameHost.Script(input, request.Frames, times);
        // Ctrl+C or a polite kill ends the session like closing the window: the recording and the
        // window's place are kept. Heard from before the window opens, so a quit while the game
        // starts or a scene is built waits for that work and leaves cleanly.
        var quit = new QuitRequest();
        using var interrupt = OnSignal(PosixSignal.SIGINT, quit.Ask);
        using var terminate = OnSignal(PosixSignal.SIGTERM, quit.Ask);
        var options = new GameHost.Options(run.ContentDir, data.Path, Fullscreen: request.Fullscreen, Scene: request.Scene)
        {
            Verbose = run.Verbose,
            LogSink = terminal.Write,
            PlayerSettings = settingsReady,
            OpeningSize = rememberedSize,
            Scripted = input is not null,
        };
        if (WindowOpen.Try(run, options) is not { } host) return EndedEarly(1);
        quit.HandTo(host.Application);
        var settings = settingsReady.GetAwaiter().GetResult();
        try
        {
            if (Play(run, request, host, data.Path, settings, input, script, recordFile, terminal) is { } failed) return failed;
        }
        finally
        {
            terminal.Flush();
        }
        return times is not null && timesFile is not null ? WriteFrameTimes(run, times, request.FrameTimesFile!, timesFile) : 0;
    }

    private static int WriteFrameTimes(CommandRun run, FrameTimes times, string file, FileStream timesFile)
    {
        try
        {
            times.Write(timesFile);
            return 0;
        }
        catch (IOException e)
        {
            return run.Fail($"could not write the frame times {file}: {e.Message}");
        }
    }

    /// <summary>Why the request cannot be played, checked before anything opens; null when it can.</summary>
    private static string? Problem(CommandRun run, Request request)
    {
        if (run.ContentProblem() is { } missing) return missing;
        if (request.Scene is { } name && run.SceneProblem(name) is { } noScene) return noScene;
        // A reload brings in files that a replay would read as they are at its time, not as they
        // were before the change, so a recording made while watching could not play back truly.
        if (request.RecordFile is not null && request.Watch)
            return "--record and --watch do not go together: a replay cannot bring back the files as they were before a reload";
        // Every file the session writes is checked now: a bad path must not cost the session.
        if (request.RecordFile is { } recordPath && OutputFile.Problem("--record", recordPath) is { } badRecord) return badRecord;
        if (request.FrameTimesFile is { } timesPath && OutputFile.Problem("--frame-times", timesPath) is { } badTimes) return badTimes;
        return DisplayCheck.Problem(run.Context.Environment);
    }

    /// <summary>The recording and frame-times files, opened before the window; the exit code when one cannot be.</summary>
    private static int? OpenOutputs(CommandRun run, Request request, out FileStream? recordFile, out FileStream? timesFile)
    {
        recordFile = null;
        timesFile = null;
        try
        {
            recordFile = request.RecordFile is { } r ? OutputFile.Open(r) : null;
            timesFile = request.FrameTimesFile is { } t ? OutputFile.Open(t) : null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            recordFile?.Dispose();
            return run.Fail($"could not open {(recordFile is null ? request.RecordFile : request.FrameTimesFile)} for writing: {e.Message}");
        }
    }

    /// <summary>The session in the open window, to its end; the exit code when it fails, null when it ends well.</summary>
    private static int? Play(CommandRun run, Request request, GameHost host, string dataDir, SettingsStore settings, InputScript? input,
        GameHost.Script? script, FileStream? recordFile, TerminalLog terminal)
    {
        using (host)
        using (host.Engine.Online = DesktopOnline.Create(dataDir, host.Log, request.Server ?? settings.Current.SaveServer, settings.Current.NetworkProbe,
            holdsDataFolder: host.Engine.Prefs.HoldsDataFolder))
        {
            host.NoShake = request.NoShake;
            // Taken before the first scene is built: what its hooks write is part of the replay.
            var startSave = host.Engine.Prefs.Snapshot();
            if (!InputFileOption.TryPutStartSave(run, input, host.Engine.Prefs, dataDir)) return 1;
            StartTrace.Mark("scene load");
            bool loaded = host.LoadScene();
            StartTrace.Mark("scene started");
            if (!loaded && !request.Watch) return run.Fail($"the first scene could not be loaded (see the lines above)");
            using var reload = request.Watch ? new LiveReload(host) : null;
            // Watching, a broken first scene waits on screen for its fix.
            if (!loaded) reload!.StartBroken(request.Scene ?? GameHost.FirstScene(run.ContentDir));
            if (reload is not null)
            {
                host.BeforeFrame = reload.Tick;
                host.Overlay = reload.Draw;
            }
            if (request.RecordFile is not null) host.Recorder = new SessionRecorder(host.Engine, host.Engine.SceneName, startSave);
            host.RunWindow(script);
            if (run.Verbose && script is not null && host.Stepper is { } stepper) terminal.Write(GameHost.StepsLine(stepper));
            if (host.Recorder is { } recorder && request.RecordFile is { } file && recordFile is not null)
                return SaveRecording(run, recorder, file, recordFile, terminal);
            return null;
        }
    }

    private static int? SaveRecording(CommandRun run, SessionRecorder recorder, string file, FileStream recordFile, TerminalLog terminal)
    {
        try
        {
            recorder.Save(recordFile);
            terminal.Write($"recorded {recorder.Frames} frames to {file}");
            if (recorder.AdsShown > 0)
                terminal.Write($"warning: {recorder.AdsShown} full-screen ads were shown while recording; a replay answers them its own way and may part from the session after the first");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return run.Fail($"could not write the recording {file}: {e.Message}");
        }
    }

    /// <summary>A quit asked for by a signal, passed on to the game once it is there.</summary>
    private sealed class QuitRequest
    {
        private readonly Lock gate = new();
        private bool asked;
        private DesktopApplication? application;

        public void Ask()
        {
            lock (gate)
            {
                asked = true;
                application?.Quit();
            }
        }

        public void HandTo(DesktopApplication app)
        {
            lock (gate)
            {
                application = app;
                if (asked) app.Quit();
            }
        }
    }

    private static PosixSignalRegistration? OnSignal(PosixSignal signal, Action action)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, c =>
            {
                c.Cancel = true;
                action();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The settings file under the platform's configuration folder.</summary>
    public static string SettingsPath(Func<string, string?> environment) => SettingsFile.PathIn(environment);
}

using System.Numerics;
using Klono.Desktop.Ads;
using Klono.Desktop.Audio;
using Klono.Desktop.Input;
using Klono.Desktop.Rendering;
using Klono.Desktop.Settings;
using Klono.Platform;
using Raylib_cs;

namespace Klono.Desktop.Host;

/// <summary>
/// The game in a window: the engine over the content folder, and the window, drawing, sound and
/// input devices around it. `klono play` runs it on the wall clock; `klono shot` steps it at a
/// fixed 1/60 s and saves the last frame.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const string Title = "Klono";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const float FixedFrameTime = 1f / 60f;

    private readonly DeviceInput input = new();
    private readonly WindowSettings window = new();
    private RenderTexture2D target;
    private bool hasTarget;
    private bool closed;
    private readonly NoticeBanner notices;

    /// <param name="Scene">The scene about to be loaded; its assets are made ready while the window opens.</param>
    public sealed record Options(string ContentDir, string DataDir, int Width = DefaultWidth, int Height = DefaultHeight,
        bool Fullscreen = false, bool Offscreen = false, bool Sound = true, string? Scene = null)
    {
        /// <summary>Show the sound library's own messages too.</summary>
        public bool Verbose { get; init; }

        /// <summary>Where log lines go; stderr when not given.</summary>
        public Action<string>? LogSink { get; init; }

        /// <summary>The player's settings, being read; the defaults, kept nowhere, when not given.</summary>
        public Task<SettingsStore>? PlayerSettings { get; init; }

        /// <summary>The window's size as the settings remember it, read ahead of them; the size asked for when not given.</summary>
        public (int Width, int Height)? OpeningSize { get; init; }

        /// <summary>Nobody is at the window to close an ad: the ads answer as `sim`'s do, so the run ends as there.</summary>
        public bool Scripted { get; init; }
    }

    /// <summary>Records the session's input while the window runs; it then steps at the fixed frame time.</summary>
    public SessionRecorder? Recorder
    {
        get => recorder;
        set
        {
            recorder = value;
            input.Listener = value;
        }
    }

    private SessionRecorder? recorder;

    /// <summary>Called before each frame of the window (live reload looks at its files here).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Draws over the frame in the window (live reload shows a broken file here).</summary>
    public Action<int, int>? Overlay { get; set; }

    private GameHost(Options options, EngineLog log, ContentAssets assets, Engine engine, DesktopApplication app,
        FrameRenderer renderer, SoundOutput sound)
    {
        notices = new NoticeBanner(renderer.Font);
        Settings = options;
        Log = log;
        Assets = assets;
        Engine = engine;
        Application = app;
        Renderer = renderer;
        Sound = sound;
        // Text is measured with the font it is drawn in, so link hit tests match what is seen.
        engine.Fonts = renderer.Measures;
    }

    public Options Settings { get; }
    public EngineLog Log { get; }
    public ContentAssets Assets { get; }
    public Engine Engine { get; }
    public DesktopApplication Application { get; }
    public FrameRenderer Renderer { get; }
    public SoundOutput Sound { get; }
    /// <summary>The house ads drawn over the game.</summary>
    public AdOverlay? AdOverlay { get; private set; }

    /// <summary>Keeps the picture still for this session whatever the settings say (`play --no-shake`).</summary>
    public bool NoShake { get; set; }

    /// <summary>The scene the game starts in: "loading" when the content has it, else "showcase".</summary>
    public static string FirstScene(string contentDir) =>
        File.Exists(Path.Combine(contentDir, "scenes", "loading.yaml")) ? "loading" : "showcase";

    /// <summary>The file in the data folder that failures' stacks go to (rotated to FILE.1 when large).</summary>
    public const string FailureLogName = "failures.log";

    /// <summary>Opens the window and the devices and makes the engine; log lines go to stderr.</summary>

    public static GameHost Open(Options options)
    {
        // The ad service's running commentary is for --verbose; the log in memory keeps it all.
        var log = new EngineLog { Sink = options.LogSink ?? (line => Console.Error.WriteLine(line)), SinksDetails = options.Verbose };
        RaylibLog.Install(options.Verbose);

        // Failures' stacks, for a bug report; the console and the log keep one line each.
        log.FailureFile = Path.Combine(options.DataDir, FailureLogName);
        var settingsReady = options.PlayerSettings ?? Task.FromResult(SettingsStore.InMemory());
        // The start-up work goes on other cores from here; this thread asks for the window at once.
        var begun = Task.Run(() => Begin(options, log, settingsReady));
        // The sound device opens on another core while the window does.
        var soundReady = Task.Run(() => !options.Sound ? SoundOutput.Silent(log)
            : options.Verbose ? SoundOutput.Open(log)
            : NativeStderr.Hushed(() => SoundOutput.Open(log), log.Error));

        var flags = options.Offscreen ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow;
        Raylib.SetConfigFlags(flags);
        var (openWidth, openHeight) = options.Offscreen ? (options.Width, options.Height) : options.OpeningSize ?? (options.Width, options.Height);
        StartTrace.Mark("window asked");
        Raylib.InitWindow(openWidth, openHeight, Title);
        StartTrace.Mark("window up");
        // The sound device is let go when the window cannot be used, as when the game ends.
        void LetSoundGo()
        {
            try
            {
                soundReady.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The window's own failure is the one told.
            }
        }
        if (!Raylib.IsWindowReady())
        {
            LetSoundGo();
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        Begun ready;
        SettingsStore settings;
        try
        {
            settings = settingsReady.GetAwaiter().GetResult();
            ready = begun.GetAwaiter().GetResult();
        }
        catch
        {
            LetSoundGo();
            Raylib.CloseWindow();
            throw;
        }
        StartTrace.Mark("begun");
        var (assets, textures, scenes, fontReady, engineReady) = ready;
        MouseButtonEvents.Install();
        if (options.Verbose) log.Info(MouseButtonEvents.IsListening ? "mouse: every button change is heard" : "mouse: the button is read once a frame");
        // A size the quick read could not tell (a file mended by hand, say) is the settings' own from here.
        var remembered = WindowSettings.OpeningSize(settings.Current, options.Width, options.Height);
        if (!options.Offscreen && remembered != (openWidth, openHeight)) Raylib.SetWindowSize(remembered.Width, remembered.Height);
        bool fullscreenOnDisk;
        try
        {
            fullscreenOnDisk = SetUpWindow(options, settings);
        }
        catch
        {
            LetSoundGo();
            throw;
        }
        StartTrace.Mark("window set up");

        var sound = soundReady.GetAwaiter().GetResult();
        var (engine, app, ads) = engineReady.GetAwaiter().GetResult();
        StartTrace.Mark("engine ready");
        var renderer = new FrameRenderer(textures, UiFont.Create(log, fontReady.GetAwaiter().GetResult()));
        // Waiting for the first scene, the window's thread puts the largest pictures read ahead on
        // the GPU, then the font's first atlas page.
        var font = renderer.Font;
        scenes.WhileWaiting = () => textures.UploadOneReadAhead() || font.MakeReadyAhead();
        var host = new GameHost(options, log, assets, engine, app, renderer, sound);
        host.AdOverlay = AdSetup.Attach(ads, assets, textures, renderer.Font);
        // --fullscreen is for this session; the file keeps what the player chose.
        if (options.Fullscreen && !options.Offscreen) host.window.ForThisSessionOnly(fullscreenOnDisk);
        if (options.Offscreen) host.MakeTarget(options.Width, options.Height);
        StartTrace.Mark("host open");
        return host;
    }

    /// <summary>
    /// The open window's keys, size and place as the player left them; false when the file says
    /// windowed (what it keeps when `--fullscreen` is for this session only).
    /// </summary>
    private static bool SetUpWindow(Options options, SettingsStore settings)
    {
        // Escape belongs to the game (pause, back), not to raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!options.Offscreen) Raylib.SetWindowMinSize(320, 180);
        if (!options.Offscreen) WindowSettings.Place(settings.Current);
        bool fullscreenOnDisk = settings.Current.Fullscreen;
        if (options.Fullscreen && !options.Offscreen) settings.Current.Fullscreen = true;
        if (settings.Current.Fullscreen && !options.Offscreen) Raylib.ToggleBorderlessWindowed();

        if (options.Offscreen && Math.Max(options.Width, options.Height) > GpuLimits.MaxTextureSize())
        {
            Raylib.CloseWindow();
            throw new InvalidOperationException(
                $"--size {options.Width}x{options.Height} is more than this GPU can draw (at most {GpuLimits.MaxTextureSize()} a side)");
        }
        return fullscreenOnDisk;
    }

    private sealed record Begun(ContentAssets Assets, SpriteTextures Textures, StartupScenes Scenes, Task<(SkiaUiFont? Text, SkiaUiFont? Display)> FontReady,
        Task<(Engine, DesktopApplication, AdSetup.Network)> EngineReady);

    /// <summary>
    /// The asset source and the textures, and the work that gets the first scene ready while the
    /// window opens: the font, compiling ahead, reading its files, building it, its first frame's art.
    /// </summary>
    private static Begun Begin(Options options, EngineLog log, Task<SettingsStore> settingsReady)
    {
        // The window's mouse callback is found in the library file (a read of a few megabytes) ahead.
        MouseButtonEvents.FindAhead();
        var assets = new ContentAssets(options.ContentDir, GameComponents.Catalog(), log);
        // The code of each component the first scene is made of is compiled before the scene starts,
        // its lookups read before the scene's contract is checked.
        assets.Scenes.ComponentMade = type => Prejit.Enqueue(type, t => SceneContract.Of(t));
        ClipCache.Install(assets, Path.Combine(options.DataDir, "cache", "sounds"));
        var textures = new SpriteTextures(options.ContentDir, log, Path.Combine(options.DataDir, "cache", "sprites"));

        // While the window opens, other cores find the font, parse the first scene's art, render
        // its sounds, build it and rasterise what its first frame shows.
        var sceneName = options.Scene ?? FirstScene(options.ContentDir);
        var fontReady = Task.Run(() => UiFont.FindFonts(options.ContentDir));
        _ = Prejit.Start(typeof(FrameRenderer), typeof(WorldRenderer), typeof(WidgetRenderer), typeof(Gpu), typeof(SkiaUiFont),
            typeof(SpriteTextures), typeof(WidgetLayout), typeof(TextLayout), typeof(RichText), typeof(DeviceInput), typeof(SoundOutput));
        // The scene is built on one core while the window opens; another compiles the builder's code (and the
        // code that starts the scene) ahead of it.
        _ = Prejit.Start([.. SceneLoader.BuildingCode, typeof(Scene), typeof(Engine), typeof(PhysicsWorld), typeof(Body), typeof(AnimationController)]);
        _ = ScenePrefetch.Start(options.ContentDir, sceneName, assets, textures);
        var scenes = new StartupScenes(assets.Scenes, log);
        // What its first frame shows is read off the trees before they go to the engine; the
        // pixels and glyphs are then made on other cores while the scene starts (the first draw
        // waits for the pixels; a glyph not ready yet is drawn the usual way).
        scenes.Prebuild(sceneName, trees => PrepareFirstFrame(trees, options, textures, fontReady), built: assets.Scenes.EndTemplatesAhead);

        // The saved game is only wanted by the engine: it is read, and the engine and its ad
        // network made (their code compiled on first use), on another core while the window opens.
        var engineReady = Task.Run(() =>
        {
            var prefs = OpenPreferences(options, log);
            var settings = settingsReady.GetAwaiter().GetResult();
            // The file's own errors are on the terminal with their places; the player reads which lines were skipped.
            if (settings.PlayerNotice is { } settingsNotice) prefs.Notices.Post(settingsNotice);
            var app = new DesktopApplication(log) { ScreenWidth = options.Width, ScreenHeight = options.Height };
            var engine = new Engine(scenes, prefs, log, app) { Assets = assets, Settings = settings };
            return (engine, app, AdSetup.Prepare(engine, assets, textures, log, options.Scripted));
        });
        return new Begun(assets, textures, scenes, fontReady, engineReady);
    }

    /// <summary>Starts making the pixels and glyphs of what a scene's first frame shows, read off its trees.</summary>
    private static void PrepareFirstFrame(IReadOnlyList<SceneObject> trees, Options options, SpriteTextures textures,
        Task<(SkiaUiFont? Text, SkiaUiFont? Display)> fontReady)
    {
        var needs = new List<TextureNeed>();
        var layout = WidgetLayout.Compute(trees, options.Width, options.Height);
        WorldRenderer.CollectNeeds(trees, options.Height, needs);
        WidgetRenderer.CollectNeeds(layout, needs);
        var texts = WidgetRenderer.TextsOf(layout).ToList();
        textures.PrepareAhead(needs);
        _ = Task.Run(() =>
        {
            var (text, display) = fontReady.GetAwaiter().GetResult();
            text?.Prepare(texts.Where(t => t.Face == TextFace.Text || display is null).Select(t => (t.Text, t.Px, t.Bold)));
            display?.Prepare(texts.Where(t => t.Face == TextFace.Display).Select(t => (t.Text, t.Px, t.Bold)));
        });
    }

    private static PreferenceStore OpenPreferences(Options options, EngineLog log)
    {
        try
        {
            return PreferenceStore.Open(options.DataDir, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"cannot open the data folder {options.DataDir}: {e.Message}; nothing will be saved this time");
            var prefs = PreferenceStore.InMemory();
            prefs.Notices.Post(PreferenceStore.PlayerTexts.CannotSave(e, options.DataDir));
            return prefs;
        }
    }

    /// <summary>Loads the named scene, or the one the options named, or the first one; false (logged) if it can't be built.</summary>
    public bool LoadScene(string? name = null) => Engine.LoadSceneNow(name ?? Settings.Scene ?? FirstScene(Settings.ContentDir));

    // ---------- play ----------

    /// <summary>The line `--verbose` ends a scripted run with, so a run can be set beside `sim`'s.</summary>
    public static string StepsLine(FrameStepper stepper) =>
        $"{stepper.Frame} frames stepped: {stepper.HeldByHit} held for hits, {stepper.HeldByAd} under ads";

    /// <summary>
    /// A scripted run for measuring: input from a script as well as the devices, an end after so
    /// many frames, and each frame's timings kept for <see cref="FrameTimes.Write"/>.
    /// </summary>
    public sealed record Script(InputScript? Input, int? Frames, FrameTimes? Times);

    /// <summary>What stepped the last <see cref="RunWindow"/>: its frames, and those held for hits and under ads.</summary>
    public FrameStepper? Stepper { get; private set; }

    /// <summary>Runs until the window is closed or the game quits (or a script's frames are done).</summary>
    public void RunWindow(Script? script = null)
    {
        var stepper = Stepper = new FrameStepper(Engine, script?.Input);
        // A recording or an input file steps like `sim`, so the same frames see the same input.
        bool fixedSteps = recorder is not null || script?.Input is not null;
        int fps = -1;
        bool focused = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long frameStart = clock.ElapsedTicks;
        for (int frame = 0; !Raylib.WindowShouldClose() && !Application.QuitRequested && !(frame >= script?.Frames); frame++)
        {
            long now = clock.ElapsedTicks;
            long interval = now - frameStart;
            frameStart = now;
            KeepPace(ref fps, fixedSteps);
            BeforeFrame?.Invoke();
            FollowSettings();
            var (w, h) = MatchScreenSize();
            ReadDevices(ref focused, w, h, scripted: script?.Input is not null);

            float dt = fixedSteps ? FixedFrameTime : MathF.Min(Raylib.GetFrameTime(), GameTime.MaxFrameTime);
            long engineStart = clock.ElapsedTicks;
            StepEngine(stepper, dt);
            if (frame == 0) StartTrace.Mark("first frame stepped");
            long drawStart = clock.ElapsedTicks;
            DrawWindow(w, h);
            long submitted = clock.ElapsedTicks;
            // Measuring, the renderer is waited for here, so its work is counted as drawing, not hidden in the swap.
            if (script?.Times is not null) Gpu.Finish();
            long drawEnd = clock.ElapsedTicks;
            // EndDrawing swaps and waits out the frame.
            Raylib.EndDrawing();
            if (frame == 0) StartTrace.FirstFrame();
            else if (StartTrace.On && frame < 3) StartTrace.Mark($"frame {frame} drawn");
            // One row a frame; the first has no frame before it, so no interval.
            script?.Times?.Add(frame > 0 ? interval : 0, drawStart - engineStart, drawEnd - drawStart, submitted - drawStart, clock.ElapsedTicks - drawEnd);
        }
    }

    /// <summary>Asks raylib for the frame rate the game wants, when it changes; fixed steps play at the pace they stand for.</summary>
    private void KeepPace(ref int fps, bool fixedSteps)
    {
        if (fps == Engine.Time.TargetFrameRate) return;
        fps = Engine.Time.TargetFrameRate;
        Raylib.SetTargetFPS(fixedSteps ? (int)MathF.Round(1f / FixedFrameTime) : Math.Max(0, fps));
    }

    private void FollowSettings()
    {
        window.Follow(Engine.Settings);
        // The settings screen's shake switch counts from the next frame on.
        Renderer.World.ShakeEnabled = Engine.Settings.Current.ScreenShake && !NoShake;
    }

    /// <summary>The window's drawing size, told to the game.</summary>
    private (int Width, int Height) MatchScreenSize()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        Application.ScreenWidth = w;
        Application.ScreenHeight = h;
        return (w, h);
    }

    /// <summary>This frame's keys, buttons and pointer, unless the window lost them or an ad takes them.</summary>
    private void ReadDevices(ref bool focused, int w, int h, bool scripted)
    {
        // Keys held when the window loses focus would otherwise stay down forever.
        bool nowFocused = Raylib.IsWindowFocused();
        if (focused && !nowFocused) input.ReleaseAll(Engine);
        // A scripted session plays by itself, as `sim` does: the window's focus does not hold it.
        if (focused != nowFocused && !scripted) AdOverlay?.WindowFocus(nowFocused);
        focused = nowFocused;
        // A full-screen ad takes the clicks and keys meant for it.
        if (AdOverlay?.TakeInput(w, h) == true) input.ReleaseAll(Engine);
        else input.Feed(Engine, w, h);
    }

    private void StepEngine(FrameStepper stepper, float dt)
    {
        Engine.Audio.MusicVolume = Engine.Settings.Current.MusicVolume;
        Engine.Audio.EffectsVolume = Engine.Settings.Current.EffectsVolume;
        // The input file's events, then an ad's hold, a hit's pause or the game's frame.
        stepper.Step(dt);
        recorder?.EndFrame();
        Sound.Update(Engine.Audio);
    }

    /// <summary>Draws the frame in the window and flushes it, short of the swap.</summary>
    private void DrawWindow(int w, int h)
    {
        Raylib.BeginDrawing();
        Renderer.Draw(Engine.Scene, w, h);
        AdOverlay?.Draw(w, h, Raylib.GetTime());
        Overlay?.Invoke(w, h);
        DrawNotices(w, h);
        Rlgl.DrawRenderBatchActive();
    }

    // ---------- shot ----------

    /// <summary>One frame at the fixed frame time through <paramref name="stepper"/> (as `sim` steps), drawn off screen and shown in the window.</summary>
    public FrameStep StepFixed(FrameStepper stepper)
    {
        var step = stepper.Step(FixedFrameTime);
        Sound.Update(Engine.Audio);
        DrawOffscreen();
        return step;
    }

    /// <summary>Draws the current state into the off-screen target (the size asked for) and shows it in the window.</summary>
    public void DrawOffscreen()
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.BeginTextureMode(target);
        Renderer.Draw(Engine.Scene, w, h);
        AdOverlay?.Draw(w, h, Engine.Time.RealTimeSinceStart);
        DrawNotices(w, h);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Render textures are upside down; a negative source height flips them back.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>The platform's notice on screen now (the save cannot be written, ...), if any.</summary>
    public string? NoticeShown => notices.Current;

    private void DrawNotices(int w, int h)
    {
        notices.Update(Engine.Prefs.Notices, Engine.Time.RealTimeSinceStart);
        if (notices.Current is null) return;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        notices.Draw(w, h);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
    }

    /// <summary>Saves the last off-screen frame as an opaque PNG of exactly the target's size.</summary>
    public unsafe bool SavePng(string file)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Blending leaves alpha below 1 in places; a screenshot is opaque.
            byte* p = (byte*)image.Data;
            long n = (long)image.Width * image.Height;
            for (long i = 0; i < n; i++) p[i * 4 + 3] = 255;
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, file);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void MakeTarget(int w, int h)
    {
        target = Raylib.LoadRenderTexture(w, h);
        hasTarget = true;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Engine.Log.FlushRepeats();
        if (!Settings.Offscreen)
        {
            window.Remember(Engine.Settings);
            Engine.Settings.Flush();
        }
        // Everything written is on disk before the game goes, and the data folder is free again.
        Engine.Prefs.Dispose();
        Engine.Fonts = FontMeasures.Estimated;
        Renderer.Dispose();
        Sound.Dispose();
        if (hasTarget) Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
    }
}

using System.Diagnostics;
using Quorvil.Desktop.AudioHost;
using Quorvil.Desktop.Fonts;
using Quorvil.Desktop.InputHost;
using Quorvil.Desktop.Options;
using Quorvil.Desktop.Pictures;
using Quorvil.Desktop.Rendering;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Raylib_cs;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// The window and its loop: opens the window, the sound device, fonts and pictures, lets a boot build
/// the first scene, then every frame runs <see cref="Engine.Tick"/> and draws what the scene holds.
/// </summary>
internal sealed class DesktopHost : IDisposable, IFrameIdle
{
    public const string Title = "Quorvil Homes";

    /// <summary>Frames a second while the window is in the background or minimised (the sound plays on).</summary>
    public const int BackgroundFrameRate = 10;

    /// <summary>Milliseconds of a frame given to making item pictures, or to building a scene while one loads.</summary>
    public const double PictureBudgetMs = 12;

    private HostOptions _options;
    private bool _fullScreen;
    private WindowPlacement _windowed;
    private readonly ILog _log;
    private readonly Stopwatch _sinceStart = Stopwatch.StartNew();
    private PictureLibrary? _pictures;
    private FontLibrary? _fonts;
    private FrameRenderer? _renderer;
    private ModelPictures? _modelPictures;
    private RaylibAudio? _audio;
    private bool _windowOpen;

    private readonly ScriptedInputSource? _script;
    private WindowInputSource? _window;
    private Engine? _engine;
    private readonly FramePacer _pacer = new();

    public DesktopHost(HostOptions options, ILog log, ScriptedInputSource? script = null)
    {
        _options = options;
        _log = log;
        _script = script;
    }

    /// <summary>Runs until the window closes or the requested frames are done; returns the exit code.</summary>
    public int Run(IGameBoot boot)
    {
        // CPU-only start-up work runs while the window and GL context come up.
        var early = new Quorvil.Scenes.StartupSteps();
        // perf: even the engine is made on the worker, so the main thread goes straight to the window.
        var options = _options;
        var preparing = Task.Run(() =>
        {
            var made = new Engine(_log);
            boot.Prepare(made, options, _log);
            return made;
        });
        early.Lap("prepare");
        var painting = PictureLibrary.PaintProceduralAsync();
        var audioOpening = RaylibAudio.StartOpening();
        FontLocator.Prefetch(_options.Language ?? "English");
        early.Lap("workers");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The size and place the player left the window at, unless the command line says otherwise.
        var placed = _options.SizeGiven || _options.DataDir == null ? null : WindowPlacement.Load(_options.DataDir);
        if (placed is { } p) _options = _options with { Width = p.Width, Height = p.Height };
        early.Lap("placement");
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        early.Lap("window");
        if (!Raylib.IsWindowReady())
        {
            _audio = RaylibAudio.Finish(audioOpening, NullLog.Instance);
            _log.Error("The window could not be opened (is there a display? set DISPLAY or run under xvfb-run)");
            return 1;
        }
        _windowOpen = true;
        var engine = preparing.GetAwaiter().GetResult(); // made long since: a few milliseconds' work
        _engine = engine;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        if (placed is { } at && OnAMonitor(at)) Raylib.SetWindowPosition(at.X, at.Y);
        early.Lap("place");
        if (boot.HasSplash)
        {
            Raylib.BeginDrawing();
            boot.DrawSplash(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            _log.Info($"Splash presented {_sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
        }
        early.Lap("splash");
        SetIcon(); // after the splash: the window's first picture matters more than its icon
        early.Lap("icon");
        _log.Info($"Host start-up before the first frame: {early} (the process ran {Environment.TickCount64 - ProcessStartTicks():0} ms)");

        var steps = new Quorvil.Scenes.StartupSteps();
        _audio = RaylibAudio.Finish(audioOpening, _log);
        steps.Lap("audio");
        _fonts = new FontLibrary(_log);
        steps.Lap("fonts");
        _pictures = new PictureLibrary(_log) { UseAtlas = !_options.NoAtlas };
        _pictures.UploadProcedural(painting);
        steps.Lap("pictures");
        var context = new HostContext { Engine = engine, Options = _options, Log = _log, Pictures = _pictures, Fonts = _fonts };
        if (_script == null) _window = new WindowInputSource(RawButtons.Open(Environment.GetEnvironmentVariable("DISPLAY"), _log));
        steps.Lap("raw input");
        EngineSystems.Install(engine, context, _audio, _script, _window);
        steps.Lap("systems");
        _renderer = new FrameRenderer(engine, _pictures, _fonts, _log) { DrawUi = !_options.NoUi };
        _renderer.Scene.MergeStatic = !_options.NoMerge;
        _renderer.Scene.KeepStillPicture = !_options.RedrawAll;
        steps.Lap("renderer");
        var pictureCache = new Platform.Storage.ContentCache(Platform.Storage.ContentCache.DefaultFolder(Environment.GetEnvironmentVariable), "pictures", "QPIC", _log);
        context.ModelPictures = new ModelPictures(_pictures, _renderer.Scene.Lit, _renderer.Scene.Meshes, _log, pictureCache) { DumpFolder = _options.PictureDump };
        _modelPictures = context.ModelPictures;
        InstallPictureRequests(engine, context.ModelPictures);
        var captures = Platform.Rendering.ScreenCaptures.Of(engine);
        captures.HasTaker = true; // photo mode's pictures are taken right after a frame is drawn
        steps.Lap("model pictures");

        try { boot.Boot(context); }
        catch (Exception e)
        {
            _log.Exception(e, $"{boot.GetType().Name} failed to build the first scene");
            return 1;
        }
        _fonts.CurrentLanguage = context.Language;
        steps.Lap("boot");
        // While a scene loads it has the frame's spare time and the pictures wait (the menu shows none):
        // its build then takes a third of the frames, and no loading frame does both.
        var loader = engine.TryGetSystem<Platform.Scenes.SceneLoader>();
        if (loader != null) loader.FrameBudget = TimeSpan.FromMilliseconds(PictureBudgetMs);

        // The host paces the frames itself (FramePacer), polling input and sound while it waits.
        Raylib.SetTargetFPS(0);
        int targetFps = engine.TargetFrameRate;
        var clock = new FrameTimer(_options.FixedDelta, _options.Frames > 0 ? _options.Frames : 3600);
        float dt = _options.FixedDelta ?? 1f / Math.Max(targetFps, 1);
        int frame = 0;
        bool firstFrame = true;
        bool wasLoading = false;
        // Managed allocation over the second half of a counted run: the steady state after loading.
        int steadyFrom = _options.Frames > 0 ? Math.Max(2, _options.Frames / 2) : int.MaxValue;
        long allocatedAtSteady = 0;
        while (!Raylib.WindowShouldClose() && context.Application?.QuitRequested != true)
        {
            frame++;
            // Item pictures are made between frames, a slice at a time, so the menu stays animated: its own
            // frame is a few milliseconds, so 12 of the 16.7 still keep 60 frames a second.
            bool loading = loader is { IsLoading: true };
            // perf: what loading left behind is freed in the background before the pictures add theirs,
            // so their garbage reuses its room instead of raising the peak.
            if (wasLoading && !loading) GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
            wasLoading = loading;
            if (!loading) context.ModelPictures.Work(PictureBudgetMs);
            if (frame == steadyFrom) allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            _renderer.PrepareFrame();
            engine.Tick(dt);
            if (FullScreenAsked(engine)) ToggleFullScreen();

            bool last = _options.Frames > 0 && frame >= _options.Frames;
            if (last && _options.DumpScene != null) _renderer.Scene.Recording = new SceneDump();
            Raylib.BeginDrawing();
            _renderer.Draw();
            if (_renderer.Scene.Recording is { } dump) WriteSceneDump(engine, dump);
            if (last && _options.Screenshot != null) _screenshotFailed = !SaveScreenshot(_options.Screenshot);
            if (captures.TryTake(out var photo)) captures.Complete(SaveScreenshot(photo));
            Raylib.EndDrawing();
            _window?.Sample();
            if (firstFrame)
            {
                firstFrame = false;
                steps.Lap("first frame");
                _log.Info($"Host start-up: {steps}");
                _log.Info($"First frame presented {_sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
            }
            if (last) break;
            _pacer.Wait(this);
            dt = clock.Lap();
        }
        if (frame >= steadyFrom)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteady;
            int frames = frame - steadyFrom + 1;
            _log.Info($"Steady state: {bytes} managed bytes allocated over {frames} frames ({(double)bytes / frames:0.#} per frame)");
            _log.Info($"Meshes at rest merged: {_renderer.Scene.MergedCount} renderers drawn through merged meshes");
            var (reused, kept) = _renderer.Scene.StillPictureUse;
            _log.Info($"Still house: {reused} of {frame} frames copied the kept picture of the opaque meshes (kept {kept} times)");
            _log.Info(_renderer.UiDrawSummary(_pictures!));
        }
        if (_options.FrameLog != null) clock.Write(_options.FrameLog);
        if (_options.DataDir != null) (_fullScreen ? _windowed : CurrentPlacement()).Save(_options.DataDir, _log);
        using (var self = Process.GetCurrentProcess())
        {
            var gc = GC.GetGCMemoryInfo();
            _log.Info($"Memory: peak {self.PeakWorkingSet64 >> 20} MiB resident, managed heap {gc.HeapSizeBytes >> 20} MiB (committed {gc.TotalCommittedBytes >> 20} MiB), {_pictures?.Count ?? 0} pictures ({_pictures?.WaitingCount ?? 0} not loaded yet)");
        }
        return _screenshotFailed ? 1 : 0;
    }

    private bool _screenshotFailed;

    // The process's age in the same clock as Environment.TickCount64 (milliseconds since boot).
    private static long ProcessStartTicks()
    {
        using var self = Process.GetCurrentProcess();
        return Environment.TickCount64 - (long)(DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>The game's rate while the window has the focus; at most <see cref="BackgroundFrameRate"/> while it is in the background or minimised.</summary>
    public int FrameRate
    {
        get
        {
            if (_options.Unpaced) return 0;
            int rate = _engine?.TargetFrameRate ?? 60;
            if (rate <= 0) return 0;
            bool background = !(_script?.Focused ?? (bool)Raylib.IsWindowFocused()) || Raylib.IsWindowMinimized();
            return background ? Math.Min(rate, BackgroundFrameRate) : rate;
        }
    }

    /// <summary>F11, or Alt+Enter, this frame (from the window or a script).</summary>
    private static bool FullScreenAsked(Engine engine)
    {
        var input = engine.TryGetSystem<InputSystem>();
        return input != null && (input.GetKeyDown(Platform.Input.Key.F11) || (input.GetKey(Platform.Input.Key.Alt) && input.GetKeyDown(Platform.Input.Key.Enter)));
    }

    private static WindowPlacement CurrentPlacement()
    {
        var position = Raylib.GetWindowPosition();
        return new WindowPlacement((int)position.X, (int)position.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Full screen as a borderless window over the whole monitor (no mode change), and back to the window's own size and place.</summary>
    private void ToggleFullScreen()
    {
        if (!_fullScreen)
        {
            _windowed = CurrentPlacement();
            Raylib.ToggleBorderlessWindowed();
            _fullScreen = true;
            int monitor = Raylib.GetCurrentMonitor();
            _log.Info($"Full screen: on, {Raylib.GetMonitorWidth(monitor)} × {Raylib.GetMonitorHeight(monitor)}");
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
            _fullScreen = false;
            _log.Info($"Full screen: off, {_windowed.Width} × {_windowed.Height} at {_windowed.X}, {_windowed.Y}");
        }
    }

    /// <summary>A remembered place still on one of the monitors (a monitor may have gone since).</summary>
    private static bool OnAMonitor(WindowPlacement at)
    {
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (at.X >= origin.X - 50 && at.Y >= origin.Y - 50 && at.X < origin.X + w - 100 && at.Y < origin.Y + h - 100) return true;
        }
        return false;
    }

    private static unsafe void SetIcon()
    {
        var icon = ProceduralPictures.WindowIcon();
        byte[] pixels = icon.ToBytes();
        fixed (byte* data = pixels)
            Raylib.SetWindowIcon(new Image { Data = data, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Between frames: the window's events (sampled after each poll) and the sound stream.</summary>
    public void Idle()
    {
        Raylib.PollInputEvents();
        _window?.Sample();
        _audio?.Pump();
    }

    private void WriteSceneDump(Engine engine, SceneDump dump)
    {
        _renderer!.Scene.Recording = null;
        string path = _options.DumpScene!;
        try
        {
            dump.Write(path, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), _renderer.Scene.ParticleTexture);
            var registry = RenderRegistry.Of(engine);
            _log.Info($"Scene dump: {dump.DrawCount} mesh draws written to {path} ({registry.SpriteRenderers.Count} sprites, {registry.Trails.Count} trails and the UI left out)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The scene dump could not be written to {path}: {e.Message}");
            _screenshotFailed = true;
        }
    }

    /// <summary>The engine's picture requests go to the model pictures; each finished one is reported back, and the total once all are done.</summary>
    private void InstallPictureRequests(Engine engine, ModelPictures pictures)
    {
        var requests = PictureRequests.Install(engine);
        requests.SetRenderer(pictures);
        pictures.Finished += (key, made) =>
        {
            requests.Complete(key, made);
            if (requests.IsDone) _log.Info($"Item pictures: {requests.Made} of {requests.Requested} made in {pictures.WorkTime.TotalMilliseconds:0} ms ({pictures.FromCache} from the cache)");
        };
    }

    private bool SaveScreenshot(string path)
    {
        // Read the back buffer before it is presented; after the swap its content is undefined.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            ok = Raylib.ExportImage(image, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ok = false;
        }
        Raylib.UnloadImage(image);
        if (ok) _log.Info($"Screenshot saved to {path}");
        else _log.Error($"The screenshot could not be written to {path}");
        return ok;
    }

    public void Dispose()
    {
        _window?.Dispose();
        _modelPictures?.Dispose();
        _renderer?.Dispose();
        _pictures?.Dispose();
        _fonts?.Dispose();
        _audio?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}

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

    private readonly HostOptions _options;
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
        var painting = PictureLibrary.PaintProceduralAsync();
        var audioOpening = RaylibAudio.StartOpening();
        FontLocator.Prefetch(_options.Language ?? "English");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            _audio = RaylibAudio.Finish(audioOpening, NullLog.Instance);
            _log.Error("The window could not be opened (is there a display? set DISPLAY or run under xvfb-run)");
            return 1;
        }
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, not "quit"
        if (boot.HasSplash)
        {
            Raylib.BeginDrawing();
            boot.DrawSplash(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            _log.Info($"Splash presented {_sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
        }

        var engine = new Engine(_log);
        _engine = engine;
        _audio = RaylibAudio.Finish(audioOpening, _log);
        _fonts = new FontLibrary(_log);
        _pictures = new PictureLibrary(_log);
        _pictures.UploadProcedural(painting);
        var context = new HostContext { Engine = engine, Options = _options, Log = _log, Pictures = _pictures, Fonts = _fonts };
        if (_script == null) _window = new WindowInputSource(RawButtons.Open(Environment.GetEnvironmentVariable("DISPLAY"), _log));
        EngineSystems.Install(engine, context, _audio, _script, _window);
        _renderer = new FrameRenderer(engine, _pictures, _fonts, _log) { DrawUi = !_options.NoUi };
        var pictureCache = new Platform.Storage.ContentCache(Platform.Storage.ContentCache.DefaultFolder(Environment.GetEnvironmentVariable), "pictures", "QPIC", _log);
        context.ModelPictures = new ModelPictures(_pictures, _renderer.Scene.Lit, _renderer.Scene.Meshes, _log, pictureCache) { DumpFolder = _options.PictureDump };
        _modelPictures = context.ModelPictures;
        InstallPictureRequests(engine, context.ModelPictures);

        try { boot.Boot(context); }
        catch (Exception e)
        {
            _log.Exception(e, $"{boot.GetType().Name} failed to build the first scene");
            return 1;
        }
        _fonts.CurrentLanguage = context.Language;

        // The host paces the frames itself (FramePacer), polling input and sound while it waits.
        Raylib.SetTargetFPS(0);
        int targetFps = engine.TargetFrameRate;
        var clock = new FrameTimer(_options.FixedDelta, _options.Frames > 0 ? _options.Frames : 3600);
        float dt = _options.FixedDelta ?? 1f / Math.Max(targetFps, 1);
        int frame = 0;
        bool firstFrame = true;
        // Managed allocation over the second half of a counted run: the steady state after loading.
        int steadyFrom = _options.Frames > 0 ? Math.Max(2, _options.Frames / 2) : int.MaxValue;
        long allocatedAtSteady = 0;
        while (!Raylib.WindowShouldClose() && context.Application?.QuitRequested != true)
        {
            frame++;
            // Item pictures are made between frames, a slice at a time, so loading stays animated: the
            // loading screen's own frame is a few milliseconds, so 12 of the 16.7 still keep 60 frames a second.
            context.ModelPictures.Work(budgetMs: 12);
            if (frame == steadyFrom) allocatedAtSteady = GC.GetAllocatedBytesForCurrentThread();
            _renderer.PrepareFrame();
            engine.Tick(dt);

            bool last = _options.Frames > 0 && frame >= _options.Frames;
            if (last && _options.DumpScene != null) _renderer.Scene.Recording = new SceneDump();
            Raylib.BeginDrawing();
            _renderer.Draw();
            if (_renderer.Scene.Recording is { } dump) WriteSceneDump(engine, dump);
            if (last && _options.Screenshot != null) _screenshotFailed = !SaveScreenshot(_options.Screenshot);
            Raylib.EndDrawing();
            _window?.Sample();
            if (firstFrame)
            {
                firstFrame = false;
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
        }
        if (_options.FrameLog != null) clock.Write(_options.FrameLog);
        using (var self = Process.GetCurrentProcess())
        {
            var gc = GC.GetGCMemoryInfo();
            _log.Info($"Memory: peak {self.PeakWorkingSet64 >> 20} MiB resident, managed heap {gc.HeapSizeBytes >> 20} MiB (committed {gc.TotalCommittedBytes >> 20} MiB), {_pictures?.Count ?? 0} pictures");
        }
        return _screenshotFailed ? 1 : 0;
    }

    private bool _screenshotFailed;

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

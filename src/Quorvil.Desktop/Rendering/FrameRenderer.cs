using Quorvil.Desktop.Fonts;
using Quorvil.Desktop.Pictures;
using Quorvil.Desktop.Ui;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;
using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>Draws one frame of the engine's scene: the 3D pass (sky included), then the UI pass.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly Engine _engine;
    private readonly ILog _log;

    public FrameRenderer(Engine engine, PictureLibrary pictures, FontLibrary fonts, ILog log)
    {
        _engine = engine;
        _log = log;
        _scene = new SceneRenderer(RenderRegistry.Of(engine), RenderSettings.Of(engine), pictures, log);
        var measurer = engine.TryGetSystem<ITextMeasurer>() ?? new RaylibTextMeasurer(fonts);
        _ui = new UiRenderer(engine, pictures, fonts, measurer, log);
        Fonts = fonts;
    }

    public FontLibrary Fonts { get; }

    public SceneRenderer Scene => _scene;

    /// <summary>False draws the 3D pass alone (a benchmark setting).</summary>
    public bool DrawUi { get; set; } = true;

    /// <summary>
    /// Before the engine's frame: tells the UI and the cameras the window's size, so hit tests and
    /// screen-to-world rays in this frame use it (a resize takes effect at once).
    /// </summary>
    public void PrepareFrame()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var registry = UiRegistry.For(_engine);
        var screen = new Platform.Vec2(w, h);
        if (registry.ScreenSize != screen) registry.ScreenSize = screen;
        var cameras = RenderRegistry.Of(_engine).Cameras;
        for (int i = 0; i < cameras.Count; i++) { cameras[i].PixelWidth = w; cameras[i].PixelHeight = h; }
    }

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // A fault in one pass is logged (once per kind) and the other pass still draws.
        try { _scene.Draw(w, h); }
        catch (Exception e) { Report(e, "the 3D pass"); }
        if (!DrawUi) return;
        try { _ui.Draw(w, h); }
        catch (Exception e) { Report(e, "the UI pass"); }
    }

    /// <summary>The last UI pass's draw calls and pictures, and where the pictures are kept (for the log and benchmarks).</summary>
    public string UiDrawSummary(PictureLibrary pictures)
    {
        var atlas = pictures.Atlas;
        string where = atlas != null
            ? $"{pictures.InAtlas} pictures in {atlas.PageCount} atlas pages of {atlas.Bytes >> 20} MiB: {atlas.Describe()}"
            : "no atlas, a texture per picture";
        return $"UI draw calls: {_ui.DrawCalls} in the last frame for {_ui.PictureDraws} pictures; {where}";
    }

    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    private void Report(Exception e, string pass)
    {
        if (_reported.Add(pass + e.GetType().FullName + e.Message)) _log.Exception(e, $"Drawing {pass} failed");
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
    }
}

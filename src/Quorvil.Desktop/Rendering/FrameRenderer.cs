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

    public FrameRenderer(Engine engine, PictureLibrary pictures, FontLibrary fonts, ILog log)
    {
        _scene = new SceneRenderer(RenderRegistry.Of(engine), RenderSettings.Of(engine), pictures, log);
        var measurer = engine.TryGetSystem<ITextMeasurer>() ?? new RaylibTextMeasurer(fonts);
        _ui = new UiRenderer(engine, pictures, fonts, measurer, log);
        Fonts = fonts;
    }

    public FontLibrary Fonts { get; }

    public SceneRenderer Scene => _scene;

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        _scene.Draw(w, h);
        _ui.Draw(w, h);
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
    }
}

using Quorvil.Desktop.Fonts;
using Quorvil.Desktop.Pictures;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>Draws one frame of the engine's scene: sky, 3D pass, UI pass.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly PictureLibrary _pictures;
    private readonly FontLibrary _fonts;
    private readonly ILog _log;

    public FrameRenderer(Engine engine, PictureLibrary pictures, FontLibrary fonts, ILog log)
    {
        _engine = engine;
        _pictures = pictures;
        _fonts = fonts;
        _log = log;
    }

    public string Language { get; set; } = "English";

    public void Draw()
    {
        Raylib.ClearBackground(Color.SkyBlue);
        _ = _engine; _ = _pictures; _ = _fonts; _ = _log;
    }

    public void Dispose() { }
}

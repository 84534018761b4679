using Quorvil.Desktop.Options;
using Quorvil.Desktop.Pictures;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// What the window shows: builds the first scene into the engine once the window, fonts, pictures
/// and sound are up. The game plugs in here; the host's own test scenes are boots too.
/// </summary>
internal interface IGameBoot
{
    /// <summary>
    /// Called first, before the window opens: a boot may begin reading what it needs on a worker here
    /// (no window, GL or engine systems yet), so that work overlaps the window's start and the splash.
    /// </summary>
    void Prepare(Engine engine, HostOptions options, ILog log) { }

    /// <summary>Called once before the first frame; the engine already has the host's systems installed.</summary>
    void Boot(HostContext context);

    /// <summary>The boot draws a splash (<see cref="DrawSplash"/>) before it starts.</summary>
    bool HasSplash => false;

    /// <summary>
    /// Draws what the window shows while <see cref="Boot"/> runs (inside BeginDrawing), so the player
    /// sees the game's colours at once rather than an empty window.
    /// </summary>
    void DrawSplash(int width, int height) { }
}

/// <summary>What a boot can use from the host.</summary>
internal sealed class HostContext
{
    public required Engine Engine { get; init; }
    public required HostOptions Options { get; init; }
    public required ILog Log { get; init; }
    public required PictureLibrary Pictures { get; init; }
    public required Fonts.FontLibrary Fonts { get; init; }

    /// <summary>Pictures of item models, made a few per frame; its progress feeds a loading bar.</summary>
    public ModelPictures ModelPictures { get; internal set; } = null!;

    /// <summary>The language whose font the UI text is drawn in.</summary>
    public string Language { get; set; } = "English";

    /// <summary>The game's application handle, when it has one: the window closes once it asks to quit.</summary>
    public Platform.Device.IApplication? Application { get; set; }
}

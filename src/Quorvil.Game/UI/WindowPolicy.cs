using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>
/// What a window decides besides its animation: the banner, the camera's touch control and the scene
/// objects switched while it is open. The layout sets it; <see cref="WindowHost"/> applies it.
/// </summary>
public sealed class WindowPolicy
{
    /// <summary>Show the banner once the window is open (else hide it).</summary>
    public bool HasBanner { get; set; }

    /// <summary>Show the banner once the window has closed.</summary>
    public bool RequestsBannerOnExit { get; set; }

    /// <summary>The player may pan and zoom the house while the window is open.</summary>
    public bool AllowsCameraScroll { get; set; }

    /// <summary>Reset the camera on opening and put its zoom back on closing.</summary>
    public bool ResetsCamera { get; set; }

    /// <summary>Switch the camera's touch control on once the window has closed.</summary>
    public bool AllowsCameraScrollOnExit { get; set; }

    /// <summary>Leave the banner alone on opening and every exit decision on closing (the camera still follows the opening).</summary>
    public bool IgnoresAllSettings { get; set; }

    /// <summary>Switched on while the window is open (backdrops).</summary>
    public List<GameObject> ObjectsToEnableWhenShown { get; } = new();

    /// <summary>Switched off while the window is open.</summary>
    public List<GameObject> ObjectsToDisableWhenShown { get; } = new();

    /// <summary>The home screen over the house: banner up, the house may be panned.</summary>
    public static WindowPolicy Home() => new() { HasBanner = true, AllowsCameraScroll = true };

    /// <summary>A window over the menu: no banner and a still house while open, both back once it has closed.</summary>
    public static WindowPolicy OverMenu() => new() { RequestsBannerOnExit = true, AllowsCameraScrollOnExit = true };

    /// <summary>
    /// A popup over any screen: the banner and the camera after it are that screen's business; its
    /// backdrop keeps touches off the house.
    /// </summary>
    public static WindowPolicy Popup() => new() { IgnoresAllSettings = true, AllowsCameraScroll = true };
}

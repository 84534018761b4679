using Quorvil.Desktop.InputHost;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// Looks for a display before the window is opened: without one, GLFW's window creation crashes the
/// process instead of failing, so the player would see a segmentation fault rather than a reason.
/// </summary>
internal static class DisplayCheck
{
    public const string HowToRun =
        "Start the game from a desktop session, or give it a virtual screen:\n" +
        "  xvfb-run -a dotnet run --project src/Quorvil.Desktop\n";

    /// <summary>Why no window can be opened, or null when a display answers.</summary>
    public static string? Problem(Func<string, string?> getVariable)
    {
        string? display = getVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = getVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "No display was found: DISPLAY is not set, so there is no screen to open the window on."
                : $"No X display was found: WAYLAND_DISPLAY is {wayland} but DISPLAY is not set; the window needs X (XWayland sets DISPLAY).";
        }
        try
        {
            nint connection = X11Native.XOpenDisplay(display);
            if (connection == 0) return $"No display was found: the display DISPLAY={display} does not answer.";
            X11Native.XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null; // no Xlib to ask: let the window library try and report
        }
    }
}

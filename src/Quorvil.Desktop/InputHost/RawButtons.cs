using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.InputHost;

/// <summary>
/// Counts mouse button presses and releases and wheel notches as the X server sees them, through
/// XInput2 raw events on a second connection of our own. GLFW keeps only the button state at each
/// poll, so a press and release that arrive together (a touchpad tap, a synthetic click) leave no
/// trace there; the raw counts show them. Any number of clients may listen to raw events.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    private nint _display;
    private readonly int _opcode;
    private readonly byte* _event;

    private RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _event = (byte*)System.Runtime.InteropServices.NativeMemory.AllocZeroed(X11Native.EventSize);
    }

    public int LeftPresses { get; private set; }
    public int LeftReleases { get; private set; }
    public int WheelUp { get; private set; }
    public int WheelDown { get; private set; }

    /// <summary>Opens the connection and selects raw button events on the root window; null (with a log line) when X or XInput2 is not there.</summary>
    public static RawButtons? Open(string? displayName, ILog log)
    {
        nint display = 0;
        try
        {
            display = X11Native.XOpenDisplay(displayName);
            if (display == 0) { log.Info("Raw mouse events: no X connection; quick clicks may be missed"); return null; }
            if (X11Native.XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                log.Info("Raw mouse events: the X server has no XInput extension; quick clicks may be missed");
                X11Native.XCloseDisplay(display);
                return null;
            }
            // 2.1 or later: raw events come during grabs too (a pressed button grabs the pointer for GLFW).
            int major = 2, minor = 2;
            if (X11Native.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                log.Info("Raw mouse events: XInput 2 is not available; quick clicks may be missed");
                X11Native.XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            mask[X11Native.XIRawButtonPress >> 3] |= (byte)(1 << (X11Native.XIRawButtonPress & 7));
            mask[X11Native.XIRawButtonRelease >> 3] |= (byte)(1 << (X11Native.XIRawButtonRelease & 7));
            var masks = new X11Native.XIEventMask { DeviceId = X11Native.XIAllMasterDevices, MaskLength = 4, Mask = mask };
            X11Native.XISelectEvents(display, X11Native.XDefaultRootWindow(display), &masks, 1);
            X11Native.XFlush(display);
            log.Info($"Raw mouse events: XInput {major}.{minor}");
            return new RawButtons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != 0) X11Native.XCloseDisplay(display);
            log.Info($"Raw mouse events: {e.Message}; quick clicks may be missed");
            return null;
        }
    }

    /// <summary>Reads every event waiting; the counts are those since the last call.</summary>
    public void Read()
    {
        LeftPresses = LeftReleases = WheelUp = WheelDown = 0;
        if (_display == 0) return;
        while (X11Native.XPending(_display) > 0)
        {
            X11Native.XNextEvent(_display, _event);
            if (*(int*)_event != X11Native.GenericEvent || *(int*)(_event + X11Native.CookieExtension) != _opcode) continue;
            if (X11Native.XGetEventData(_display, _event) == 0) continue;
            int type = *(int*)(_event + X11Native.CookieEvType);
            byte* data = *(byte**)(_event + X11Native.CookieData);
            int button = data != null ? *(int*)(data + X11Native.RawDetail) : 0;
            bool press = type == X11Native.XIRawButtonPress;
            switch (button)
            {
                case 1: if (press) LeftPresses++; else if (type == X11Native.XIRawButtonRelease) LeftReleases++; break;
                case 4: if (press) WheelUp++; break;
                case 5: if (press) WheelDown++; break;
            }
            X11Native.XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display == 0) return;
        X11Native.XCloseDisplay(_display);
        _display = 0;
        System.Runtime.InteropServices.NativeMemory.Free(_event);
    }
}

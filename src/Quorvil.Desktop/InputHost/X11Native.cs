/*
 * Binds the Xlib and XInput2 entry points, with the constants and 64-bit byte offsets needed to
 * pick raw button events out of an untyped event buffer. RawButtons opens a display, checks the
 * extension and its version, and selects events on the root window. It then loops through
 * XPending, XNextEvent, XGetEventData and XFreeEventData until the display is closed.
 */
using System.Runtime.InteropServices;

namespace Quorvil.Desktop.InputHost;

/// <summary>The few Xlib and XInput2 calls the host makes on a connection of its own (GLFW keeps its own).</summary>
internal static partial class X11Native
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    public const int GenericEvent = 35;
    public const int XIAllMasterDevices = 1;
    public const int XIRawButtonPress = 15;
    /// <summary>
    /// Event numbers double as mask bit positions: 16 sets bit 0 of mask byte 2, while 15 sets bit
    /// 7 of byte 1.
    /// </summary>
    public const int XIRawButtonRelease = 16;

    /// <summary>Size of Xlib's XEvent union (24 longs).</summary>
    public const int EventSize = 192;

    // Offsets in XGenericEventCookie (64-bit): extension, evtype, data.
    public const int CookieExtension = 32;
    public const int CookieEvType = 36;
    public const int CookieData = 48;
    // Offset of "detail" (the button) in XIRawEvent (64-bit).
    public const int RawDetail = 56;

    [StructLayout(LayoutKind.Sequential)]
    public unsafe struct XIEventMask
    {
        public int DeviceId;
        /// <summary>
        /// Counted in bytes, not bits or events.
        /// </summary>
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11, EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11, EntryPoint = "XCloseDisplay")]
    public static partial int XCloseDisplay(nint display);

    [LibraryImport(X11, EntryPoint = "XDefaultRootWindow")]
    public static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11, EntryPoint = "XQueryExtension", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>
    /// XNextEvent blocks on an empty queue, so a nonzero count here must come first.
    /// </summary>
    [LibraryImport(X11, EntryPoint = "XPending")]
    public static partial int XPending(nint display);

    [LibraryImport(X11, EntryPoint = "XNextEvent")]
    public static unsafe partial int XNextEvent(nint display, byte* eventReturn);

    /// <summary>
    /// Nonzero means the cookie's data pointer was filled and must be released with XFreeEventData.
    /// </summary>
    [LibraryImport(X11, EntryPoint = "XGetEventData")]
    public static unsafe partial int XGetEventData(nint display, byte* cookie);

    [LibraryImport(X11, EntryPoint = "XFreeEventData")]
    public static unsafe partial void XFreeEventData(nint display, byte* cookie);

    [LibraryImport(X11, EntryPoint = "XFlush")]
    public static partial int XFlush(nint display);

    /// <summary>
    /// Zero means success, unlike XQueryExtension; the refs carry the wanted version in and the
    /// server's out.
    /// </summary>
    [LibraryImport(Xi, EntryPoint = "XIQueryVersion")]
    public static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(Xi, EntryPoint = "XISelectEvents")]
    public static unsafe partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}

using System.Runtime.InteropServices;

namespace Quorvil.Desktop.AudioHost;

/// <summary>
/// Keeps ALSA from printing a screen of configuration errors on machines without a sound card while
/// the sound device is probed (the host logs its own one-line warning instead).
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Apply()
    {
        if (_done) return;
        _done = true;
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler is variadic in C; ignoring the trailing arguments is safe on the C calling convention.
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
        setHandler(&Ignore);
        // The library stays loaded (the sound backend opens the same one), so the handler stays in force.
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint format) { }
}

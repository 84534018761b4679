using System.Runtime.InteropServices;

namespace Quorvil.Desktop.Rendering;

/// <summary>The one OpenGL call raylib does not expose: clearing depth alone, for a second camera.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>Clears the depth buffer and keeps the colours drawn so far (flushes raylib's batch first).</summary>
    public static void ClearDepth()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try { GlClear(DepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* later cameras then share depth */ }
    }
}

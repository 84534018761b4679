using Quorvil.Platform.Logging;
using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// perf: a furnished house mostly stands still, and in a software renderer its lit meshes are most of
/// a frame. While the first camera's opaque draws, camera and lights stay exactly the same, their
/// picture and depth are kept in a texture and each frame copies them back in one full-window pass;
/// the sky, the transparent meshes, particles and the UI still draw every frame over and behind it
/// as before. Any difference (a piece moved, a covering, a lamp, the camera, the window's size)
/// draws in full again, and the picture is kept anew once the scene has held still for a few frames.
/// The copy gives the pixels and depths drawing in full gives (the kept target starts from the frame's
/// clear colour and is copied without blending), but for the odd pixel whose centre lies exactly on a
/// triangle's edge: an off-screen target breaks that tie to the other side.
/// </summary>
internal sealed class StillPicture : IDisposable
{
    private const string CopyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    // Texel-exact (the target is the framebuffer's size); pixels nothing covered keep the cleared depth and are left to the sky.
    private const string CopyFragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D keptDepth;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            float d = texelFetch(keptDepth, p, 0).r;
            if (d >= 1.0) discard;
            finalColor = texelFetch(texture0, p, 0);
            gl_FragDepth = d;
        }
        """;

    private readonly ILog _log;
    private bool _failed, _depthAttached;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private Shader _copy;
    private int _depthLocation = -1;

    public StillPicture(ILog log) { _log = log; }

    /// <summary>What each frame does with the pass.</summary>
    public StillPassTracker Tracker { get; } = new();

    /// <summary>This frame's use of the pass (see <see cref="StillPassTracker.Next"/>); draws in full once the picture cannot be kept.</summary>
    public StillPassTracker.Use Next(ReadOnlySpan<OpaqueDraw> draws, in PassState state)
    {
        var use = Tracker.Next(draws, state);
        return _failed ? StillPassTracker.Use.DrawInFull : use;
    }

    /// <summary>Points the draws that follow at the kept picture, cleared to <paramref name="clear"/>; false when it cannot be made.</summary>
    public bool BeginKeeping(Color clear)
    {
        // The window's drawable size: rlgl's own framebuffer size is left at a picture target's after one is drawn.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (!Prepare(w, h)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Back to the window; the kept picture is copied from the next call on.</summary>
    public void EndKeeping()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Tracker.MarkKept();
    }

    /// <summary>Copies the kept picture and its depths into the window (inside the camera's 3D mode: depth test on).</summary>
    public void Copy()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_copy);
        Raylib.SetShaderValueTexture(_copy, _depthLocation, new Texture2D { Id = _depth, Width = _width, Height = _height, Mipmaps = 1 });
        WindowQuad.Add(_color);
        Raylib.EndShaderMode(); // draws the quad
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private bool Prepare(int w, int h)
    {
        if (_fbo != 0 && w == _width && h == _height) return true;
        Release();
        if (w <= 0 || h <= 0) return false;
        if (_copy.Id == 0)
        {
            _copy = Raylib.LoadShaderFromMemory(CopyVertex, CopyFragment);
            _depthLocation = Raylib.GetShaderLocation(_copy, "keptDepth");
            if (!Raylib.IsShaderValid(_copy) || _depthLocation < 0) return Fail("its copy shader did not compile");
        }
        _fbo = Rlgl.LoadFramebuffer();
        unsafe { _color = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1); }
        _depth = Rlgl.LoadTextureDepth(w, h, false);
        _width = w;
        _height = h;
        if (_fbo == 0 || _color == 0 || _depth == 0) return Fail("its target could not be made");
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _depthAttached = true;
        if (!Rlgl.FramebufferComplete(_fbo)) return Fail("its target is incomplete");
        return true;
    }

    private bool Fail(string why)
    {
        _failed = true;
        _log.Warning($"The still house is drawn in full every frame: {why}");
        Release();
        return false;
    }

    private void Release()
    {
        // Unloading the framebuffer also deletes the depth texture attached to it.
        if (_depth != 0 && !_depthAttached) Rlgl.UnloadTexture(_depth);
        if (_fbo != 0) Rlgl.UnloadFramebuffer(_fbo);
        if (_color != 0) Rlgl.UnloadTexture(_color);
        _fbo = _color = _depth = 0;
        _depthAttached = false;
        Tracker.Forget();
    }

    public void Dispose()
    {
        Release();
        if (_copy.Id != 0) Raylib.UnloadShader(_copy);
        _copy = default;
    }
}

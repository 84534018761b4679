using Quorvil.Desktop.Conversion;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Raylib_cs;
using Material = Quorvil.Platform.Rendering.Material;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// The sky backdrop: a full-window vertical gradient from the sky material's lower colour (bottom) to
/// its main colour (top), the blend point set by its balance and everything scaled by its intensity.
/// Drawn first where nothing else is drawn (<see cref="Draw"/>), or after the opaque meshes at the far
/// plane (<see cref="DrawBehind"/>), so it colours only the pixels they left uncovered.
/// </summary>
internal sealed class SkyPipeline : IDisposable
{
    private readonly Program _screen, _behind;

    private readonly struct Program
    {
        public readonly Shader Shader;
        public readonly int Lower, Upper, Balance, Intensity, ScreenHeight;

        public Program(string vertex)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, ShaderSources.SkyFragment);
            Lower = Raylib.GetShaderLocation(Shader, "lowerColor");
            Upper = Raylib.GetShaderLocation(Shader, "upperColor");
            Balance = Raylib.GetShaderLocation(Shader, "balance");
            Intensity = Raylib.GetShaderLocation(Shader, "intensity");
            ScreenHeight = Raylib.GetShaderLocation(Shader, "screenHeight");
        }

        public void Set(Material sky, int height)
        {
            var (lower, upper, balance, intensity) = Read(sky);
            Raylib.SetShaderValue(Shader, Lower, Colors.ToVector(lower), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, Upper, Colors.ToVector(upper), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, Balance, balance, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, Intensity, intensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(Shader, ScreenHeight, (float)height, ShaderUniformDataType.Float);
        }
    }

    // The window's corners at the far plane, whatever the camera: the quad's depth is 1, which only
    // the cleared depth buffer's pixels let through.
    private const string BehindVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    public SkyPipeline()
    {
        _screen = new Program(ShaderSources.SkyVertex);
        _behind = new Program(BehindVertex);
    }

    /// <summary>The sky's values read from a material (missing values: a plain day sky).</summary>
    public static (Rgba Lower, Rgba Upper, float Balance, float Intensity) Read(Material sky)
    {
        Rgba lower = sky.TryGetColor(ShaderProperty.SkyLowerColorId, out var l) ? l : new Rgba(0.85f, 0.9f, 1f);
        Rgba upper = sky.Color;
        float balance = sky.TryGetFloat(ShaderProperty.SkyBalanceId, out var b) ? b : 1f;
        float intensity = sky.TryGetFloat(ShaderProperty.SkyIntensityId, out var i) ? i : 1f;
        return (lower, upper, balance, intensity);
    }

    public void Draw(Material sky, int width, int height)
    {
        // The backdrop replaces the clear, so clear here: a depth buffer kept from the last frame
        // hides whatever moved away from the camera since.
        Raylib.ClearBackground(Color.Black);
        _screen.Set(sky, height);
        Raylib.BeginShaderMode(_screen.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// The same gradient behind what the opaque meshes drew (the frame cleared before them, depth
    /// test on): the sky's fragments are only the uncovered pixels.
    /// </summary>
    public void DrawBehind(Material sky, int height)
    {
        _behind.Set(sky, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_behind.Shader);
        WindowQuad.Add();
        Raylib.EndShaderMode(); // draws the batch with the sky's shader
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_screen.Shader);
        Raylib.UnloadShader(_behind.Shader);
    }
}

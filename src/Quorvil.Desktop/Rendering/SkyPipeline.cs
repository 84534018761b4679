using Quorvil.Desktop.Conversion;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Raylib_cs;
using Material = Quorvil.Platform.Rendering.Material;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// The sky backdrop: a full-window vertical gradient from the sky material's lower colour (bottom) to
/// its main colour (top), the blend point set by its balance and everything scaled by its intensity.
/// </summary>
internal sealed class SkyPipeline : IDisposable
{
    private readonly Shader _shader;
    private readonly int _lower, _upper, _balance, _intensity, _screenHeight;

    public SkyPipeline()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.SkyVertex, ShaderSources.SkyFragment);
        _lower = Raylib.GetShaderLocation(_shader, "lowerColor");
        _upper = Raylib.GetShaderLocation(_shader, "upperColor");
        _balance = Raylib.GetShaderLocation(_shader, "balance");
        _intensity = Raylib.GetShaderLocation(_shader, "intensity");
        _screenHeight = Raylib.GetShaderLocation(_shader, "screenHeight");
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
        var (lower, upper, balance, intensity) = Read(sky);
        Raylib.SetShaderValue(_shader, _lower, Colors.ToVector(lower), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _upper, Colors.ToVector(upper), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _balance, balance, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _intensity, intensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _screenHeight, (float)height, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawRectangle(0, 0, width, height, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}

using System.Numerics;
using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// The lit shader and the one Raylib material every mesh is drawn with: frame-wide light uniforms are
/// set once per frame, the tint and the emission per draw.
/// </summary>
internal sealed unsafe class LitPipeline : IDisposable
{
    private readonly Shader _shader;
    private Material _material;
    private readonly int _lightDirection, _lightColor, _ambientSky, _ambientEquator, _ambientGround, _emissionColor, _unlit, _pointCount, _pointPosition, _pointColor, _pointRange;
    private Vector3 _lastEmission = new(float.NaN);
    private readonly Vector3[] _pointPositions = new Vector3[ShaderSources.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[ShaderSources.MaxPointLights];
    private readonly float[] _pointRanges = new float[ShaderSources.MaxPointLights];

    public LitPipeline()
    {
        _shader = Raylib.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        _lightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _ambientEquator = Raylib.GetShaderLocation(_shader, "ambientEquator");
        _ambientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _unlit = Raylib.GetShaderLocation(_shader, "unlit");
        _emissionColor = Raylib.GetShaderLocation(_shader, "emissionColor");
        _pointCount = Raylib.GetShaderLocation(_shader, "pointCount");
        _pointPosition = Raylib.GetShaderLocation(_shader, "pointPosition");
        _pointColor = Raylib.GetShaderLocation(_shader, "pointColor");
        _pointRange = Raylib.GetShaderLocation(_shader, "pointRange");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Whether the shader compiled (a failed one falls back to raylib's default shader).</summary>
    public bool IsReady => Raylib.IsShaderValid(_shader);

    /// <summary>Frame-wide lighting, in Raylib's space; colours already multiplied by their intensity.</summary>
    public void SetFrameLighting(Vector3 lightDirection, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientEquator, Vector3 ambientGround)
    {
        var dir = lightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        Raylib.SetShaderValue(_shader, _lightDirection, dir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientSky, ambientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientEquator, ambientEquator, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientGround, ambientGround, ShaderUniformDataType.Vec3);
        _lastEmission = new Vector3(float.NaN);
        _lastUnlit = -1;
    }

    private int _lastUnlit = -1;

    /// <summary>Sets the lamps that light this frame (only the first <see cref="ShaderSources.MaxPointLights"/>).</summary>
    public void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> colors, ReadOnlySpan<float> ranges)
    {
        int n = Math.Min(positions.Length, ShaderSources.MaxPointLights);
        for (int i = 0; i < ShaderSources.MaxPointLights; i++)
        {
            _pointPositions[i] = i < n ? positions[i] : default;
            _pointColors[i] = i < n ? colors[i] : default;
            _pointRanges[i] = i < n ? ranges[i] : 1f;
        }
        Raylib.SetShaderValue(_shader, _pointCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _pointPosition, _pointPositions, ShaderUniformDataType.Vec3, ShaderSources.MaxPointLights);
        Raylib.SetShaderValueV(_shader, _pointColor, _pointColors, ShaderUniformDataType.Vec3, ShaderSources.MaxPointLights);
        Raylib.SetShaderValueV(_shader, _pointRange, _pointRanges, ShaderUniformDataType.Float, ShaderSources.MaxPointLights);
    }

    /// <summary>Draws <paramref name="mesh"/> with a Raylib-space model matrix (see <c>Space.ModelMatrix</c>).</summary>
    public void Draw(in Mesh mesh, in Matrix4x4 raylibModel, Color tint, Vector3 emission, bool unlit = false, Texture2D? texture = null)
    {
        int u = unlit ? 1 : 0;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(_shader, _unlit, u, ShaderUniformDataType.Int);
            _lastUnlit = u;
        }
        if (emission != _lastEmission)
        {
            Raylib.SetShaderValue(_shader, _emissionColor, emission, ShaderUniformDataType.Vec3);
            _lastEmission = emission;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? DefaultTexture;
        // Raylib-cs hands the matrix through unchanged, so it must already be in raylib's layout.
        Raylib.DrawMesh(mesh, _material, raylibModel);
    }

    private static Texture2D DefaultTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void Dispose()
    {
        // The material's maps array belongs to raylib; unloading the material would also unload the shader.
        Raylib.UnloadShader(_shader);
        Raylib.MemFree(_material.Maps);
    }
}

using System.Diagnostics;
using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Desktop.Rendering;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Raylib_cs;
using EngineMaterial = Quorvil.Platform.Rendering.Material;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// Pictures of item models: each queued mesh is drawn from the house camera's angle into a
/// transparent square texture stored in the <see cref="PictureLibrary"/> under its key. The host works
/// the queue a few milliseconds per frame, so a loading bar can follow <see cref="Done"/> of <see cref="Total"/>.
/// </summary>
internal sealed class ModelPictures
{
    public const int DefaultSize = 256;

    private readonly Queue<(string Key, EngineMesh Mesh, EngineMaterial? Material, int Size)> _queue = new();
    private readonly PictureLibrary _pictures;
    private readonly LitPipeline _lit;
    private readonly MeshCache _meshes;
    private readonly ILog _log;

    public ModelPictures(PictureLibrary pictures, LitPipeline lit, MeshCache meshes, ILog log)
    {
        _pictures = pictures;
        _lit = lit;
        _meshes = meshes;
        _log = log;
    }

    /// <summary>Pictures asked for so far.</summary>
    public int Total { get; private set; }

    /// <summary>Pictures made so far (failed ones count as done: they are logged).</summary>
    public int Done { get; private set; }

    /// <summary>Done over total, 1 when nothing was asked for.</summary>
    public float Progress => Total == 0 ? 1f : (float)Done / Total;

    /// <summary>Asks for a picture of <paramref name="mesh"/> under <paramref name="key"/>.</summary>
    public void Enqueue(string key, EngineMesh mesh, EngineMaterial? material = null, int size = DefaultSize)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(mesh);
        _queue.Enqueue((key, mesh, material, Math.Clamp(size, 16, 2048)));
        Total++;
    }

    /// <summary>Makes queued pictures for up to <paramref name="budgetMs"/> milliseconds (at least one). Call outside drawing.</summary>
    public void Work(double budgetMs)
    {
        if (_queue.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        do
        {
            var (key, mesh, material, size) = _queue.Dequeue();
            try { _pictures.Set(key, Render(mesh, material, size)); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { _log.Exception(e, $"The picture '{key}' could not be rendered"); }
            Done++;
        }
        while (_queue.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
    }

    private Texture2D Render(EngineMesh mesh, EngineMaterial? material, int size)
    {
        if (!_meshes.TryGet(mesh, out var gpu)) throw new ArgumentException($"The mesh '{mesh.Name}' has nothing to draw", nameof(mesh));
        var b = mesh.Bounds;
        var rotation = Quat.Euler(30f, 45f, 0f);
        float radius = MathF.Max(b.Extents.Length, 0.01f);
        var camera = Space.Camera(b.Center - rotation * Vec3.Forward * (radius * 4f), rotation, orthographic: true, radius * 1.05f, 45f);
        var target = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetClipPlanes(0.01, radius * 10f);
        Raylib.BeginMode3D(camera);
        var lightDir = Space.Direction(Quat.Euler(50f, -30f, 0f) * Vec3.Forward);
        _lit.SetFrameLighting(lightDir, new Vector3(0.85f), new Vector3(0.5f), new Vector3(0.45f), new Vector3(0.3f));
        _lit.SetPointLights(default, default, default);
        var tint = material != null ? Colors.ToColor(material.Color) : Color.White;
        _lit.Draw(gpu, Matrix4x4.Identity, tint, Vector3.Zero);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        // Render textures come out upside down; the picture is stored the right way up.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}

using System.Diagnostics;
using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Desktop.Rendering;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Storage;
using Raylib_cs;
using EngineMaterial = Quorvil.Platform.Rendering.Material;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// Pictures of item models: each queued mesh is drawn from its framing's angle (the house camera's by
/// default), fitted so its larger projected extent fills the framing's share of the square, into a
/// transparent texture stored in the <see cref="PictureLibrary"/> under its key. The host works the
/// queue a few milliseconds per frame, so a loading bar can follow <see cref="Done"/> of <see cref="Total"/>.
/// It is the engine's <see cref="IPictureRenderer"/>: <see cref="Finished"/> reports every picture, made or not.
/// </summary>
internal sealed unsafe class ModelPictures : IPictureRenderer, IDisposable
{
    public const int DefaultSize = 256;

    // Drawn this many times larger and scaled down: the render target has no multisampling, and
    // scaling down is what smooths the edges.
    private const int Supersample = 2;

    // Remake: drawn again because its kept copy could not be read back; not counted again.
    private sealed record Job(string Key, EngineMesh Mesh, EngineMaterial? Material, int Size, PictureFraming Framing, bool Remake = false);

    private readonly Queue<Job> _queue = new();
    private readonly PictureLibrary _pictures;
    private readonly LitPipeline _lit;
    private readonly MeshCache _meshes;
    private readonly ILog _log;

    /// <summary>Version of the cached picture files: raise it whenever a change here alters the pixels a model gives.</summary>
    public const int CacheFormat = 1;

    private readonly ContentCache? _cache;

    // perf: every cached picture is read into this one buffer (they are all one size), not a new array each.
    private byte[]? _readBuffer;
    private byte[]? _pixels;

    /// <param name="cache">Pictures kept from earlier runs, or null to render every one.</param>
    public ModelPictures(PictureLibrary pictures, LitPipeline lit, MeshCache meshes, ILog log, ContentCache? cache = null)
    {
        _pictures = pictures;
        _lit = lit;
        _meshes = meshes;
        _log = log;
        _cache = cache;
    }

    /// <summary>Pictures read back from the cache so far.</summary>
    public int FromCache { get; private set; }

    /// <summary>
    /// The cache key of a picture: a hash of everything its pixels follow from: the mesh's data, the
    /// material's colours, the size and framing, the lit shader and this code's format version.
    /// </summary>
    public static string CacheKey(EngineMesh mesh, EngineMaterial? material, int size, PictureFraming framing)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> numbers = stackalloc byte[32];
        BitConverter.TryWriteBytes(numbers, CacheFormat);
        BitConverter.TryWriteBytes(numbers[4..], size);
        BitConverter.TryWriteBytes(numbers[8..], Supersample);
        BitConverter.TryWriteBytes(numbers[12..], framing.Angles.X);
        BitConverter.TryWriteBytes(numbers[16..], framing.Angles.Y);
        BitConverter.TryWriteBytes(numbers[20..], framing.Angles.Z);
        BitConverter.TryWriteBytes(numbers[24..], framing.Fill);
        BitConverter.TryWriteBytes(numbers[28..], mesh.VertexCount);
        hash.AppendData(numbers);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(ShaderSources.LitVertex + ShaderSources.LitFragment));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Vertices));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Normals));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors));
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Triangles));
        Span<Rgba> colours = stackalloc Rgba[2];
        colours[0] = material?.Color ?? Rgba.White;
        colours[1] = material != null && material.TryGetColor(ShaderProperty.EmissionColorId, out var e) ? e : default;
        hash.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(colours));
        return ContentCache.KeyOf(hash);
    }

    /// <summary>Pictures asked for so far.</summary>
    public int Total { get; private set; }

    /// <summary>Pictures made so far (failed ones count as done: they are logged).</summary>
    public int Done { get; private set; }

    /// <summary>Time spent making pictures so far.</summary>
    public TimeSpan WorkTime { get; private set; }

    /// <summary>Done over total, 1 when nothing was asked for.</summary>
    public float Progress => Total == 0 ? 1f : (float)Done / Total;

    /// <summary>Raised for every queued picture once it is finished: its key and whether a picture was made.</summary>
    public event Action<string, bool>? Finished;

    /// <summary>When set, every picture made is also written there as a PNG named after its key (for tests and checking by eye).</summary>
    public string? DumpFolder { get; set; }

    /// <summary>Asks for a picture of <paramref name="mesh"/> under <paramref name="key"/>.</summary>
    public void Enqueue(string key, EngineMesh mesh, EngineMaterial? material = null, int size = DefaultSize, PictureFraming framing = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(mesh);
        _queue.Enqueue(new Job(key, mesh, material, Math.Clamp(size, 16, 1024), framing.Fill > 0 ? framing : PictureFraming.Item));
        _pictures.MarkComing(key);
        Total++;
    }

    void IPictureRenderer.Render(PictureRequest request) => Enqueue(request.Key, request.Mesh, request.Material, DefaultSize, request.Framing);

    /// <summary>Makes queued pictures for up to <paramref name="budgetMs"/> milliseconds (at least one). Call outside drawing.</summary>
    public void Work(double budgetMs)
    {
        if (_queue.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        var before = WorkTime;
        do
        {
            var job = _queue.Dequeue();
            bool made = false;
            try
            {
                Make(job);
                made = true;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException) { _log.Exception(e, $"The picture '{job.Key}' could not be rendered"); }
            if (!made) _pictures.NotComing(job.Key);
            WorkTime = before + Stopwatch.GetElapsedTime(start);
            if (job.Remake) continue;
            Done++;
            Finished?.Invoke(job.Key, made);
        }
        while (_queue.Count > 0 && Stopwatch.GetElapsedTime(start).TotalMilliseconds < budgetMs);
    }

    // perf: a picture kept in the cache stays there until a screen first draws it: the menu shows none,
    // so a start that only sees the menu holds no item picture in memory (in a software renderer a
    // texture is the process's own memory). A picture is kept, not uploaded, only when the cache has it.
    private void Make(Job job)
    {
        int length = job.Size * job.Size * 4;
        string? cacheKey = _cache != null && !job.Remake ? CacheKey(job.Mesh, job.Material, job.Size, job.Framing) : null;
        bool keep = cacheKey != null && DumpFolder == null;
        if (keep && _cache!.Contains(cacheKey!))
        {
            FromCache++;
            _pictures.Defer(job.Key, () => LoadKept(job, cacheKey!));
            return;
        }
        if (cacheKey != null && _cache!.TryRead(cacheKey, CacheFormat, ref _readBuffer, out var kept) && kept.Count == length)
        {
            FromCache++;
            _pictures.Set(job.Key, Upload(job, kept));
            return;
        }
        // perf: every picture is drawn into this one buffer (they are all one size), not a new array each.
        if (_pixels == null || _pixels.Length < length) _pixels = new byte[length];
        var pixels = _pixels.AsSpan(0, length);
        Render(job, pixels);
        // The next start finds it here instead of drawing it again; written at once (a quarter of a
        // megabyte into the page cache), so the picture can wait there for its first use.
        if (cacheKey != null && _cache!.Write(cacheKey, CacheFormat, pixels) && keep) _pictures.Defer(job.Key, () => LoadKept(job, cacheKey));
        else _pictures.Set(job.Key, Upload(job, pixels));
    }

    /// <summary>
    /// A kept picture's texture, read from the cache when it is first drawn; null when the entry has gone
    /// or is damaged since, and then it is drawn again (uploaded this time, not kept).
    /// </summary>
    private Texture2D? LoadKept(Job job, string cacheKey)
    {
        if (_cache!.TryRead(cacheKey, CacheFormat, ref _readBuffer, out var kept) && kept.Count == job.Size * job.Size * 4)
            return Upload(job, kept);
        _queue.Enqueue(job with { Remake = true });
        _pictures.MarkComing(job.Key);
        return null;
    }

    /// <summary>
    /// The orthographic view of <paramref name="mesh"/> from <paramref name="rotation"/> that fits its
    /// vertices: the centre of their projection, the half height that makes the larger projected
    /// extent fill <paramref name="fill"/> of the square, and the depth they span.
    /// </summary>
    public static (Vec3 Center, float HalfSize, float Depth) Fit(EngineMesh mesh, Quat rotation, float fill)
    {
        Vec3 right = rotation * Vec3.Right, up = rotation * Vec3.Up, forward = rotation * Vec3.Forward;
        var vertices = mesh.Vertices;
        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        foreach (var v in vertices)
        {
            float x = Vec3.Dot(v, right), y = Vec3.Dot(v, up), z = Vec3.Dot(v, forward);
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        var center = right * ((minX + maxX) * 0.5f) + up * ((minY + maxY) * 0.5f) + forward * ((minZ + maxZ) * 0.5f);
        float extent = MathF.Max(MathF.Max(maxX - minX, maxY - minY), 0.01f);
        return (center, extent * 0.5f / fill, MathF.Max(maxZ - minZ, 0.01f));
    }

    /// <summary>The picture's texture from its pixels (also written to the dump folder when there is one).</summary>
    private Texture2D Upload(Job job, ReadOnlySpan<byte> pixels)
    {
        if (DumpFolder != null) Dump(job.Key, job.Size, pixels);
        fixed (byte* data = pixels)
        {
            var small = new Image { Data = data, Width = job.Size, Height = job.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(small);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>Draws the model into <paramref name="pixels"/> (RGBA, top row first).</summary>
    private void Render(Job job, Span<byte> pixels)
    {
        // A mesh uploaded only for its picture is unloaded again at once rather than when it has been idle a while.
        bool onlyForThePicture = !_meshes.Contains(job.Mesh);
        try { DrawPicture(job, pixels); }
        finally { if (onlyForThePicture) _meshes.Release(job.Mesh); }
    }

    private void DrawPicture(Job job, Span<byte> pixels)
    {
        if (!_meshes.TryGet(job.Mesh, out var gpu)) throw new ArgumentException($"The mesh '{job.Mesh.Name}' has nothing to draw", nameof(job));
        var rotation = Quat.Euler(job.Framing.Angles);
        var (center, halfSize, depth) = Fit(job.Mesh, rotation, job.Framing.Fill);
        float distance = depth + 1f;
        var camera = Space.Camera(center - rotation * Vec3.Forward * distance, rotation, orthographic: true, halfSize, 45f);
        int big = job.Size * Supersample;
        var target = Target(big);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.SetClipPlanes(0.01, distance * 2f + 1f);
        Raylib.BeginMode3D(camera);
        // A daylight key light from behind the viewer's left shoulder: the top brightest, the front and
        // the left side in two distinct shades, as the house shows furniture by day.
        var lightDir = Space.Direction(Quat.Euler(50f, 20f, 0f) * Vec3.Forward);
        _lit.SetFrameLighting(lightDir, new Vector3(0.8f), new Vector3(0.55f), new Vector3(0.45f), new Vector3(0.3f));
        _lit.SetPointLights(default, default, default);
        var tint = job.Material != null ? Colors.ToColor(job.Material.Color) : Color.White;
        Vector3 emission = Vector3.Zero;
        if (job.Material != null && job.Material.TryGetColor(ShaderProperty.EmissionColorId, out var e)) emission = new Vector3(e.R, e.G, e.B);
        _lit.Draw(gpu, Matrix4x4.Identity, tint, emission);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        bool empty;
        try { empty = !Downsample(image, job.Size, pixels); }
        finally { Raylib.UnloadImage(image); }
        if (empty) throw new InvalidOperationException($"The picture of the mesh '{job.Mesh.Name}' came out empty (is the model facing away from the camera?)");
    }

    /// <summary>
    /// The supersampled render, each block of pixels averaged into one and turned the right way up
    /// (render textures come out upside down). Colours are weighted by their coverage, so edges over the
    /// transparent background keep their colour instead of darkening toward the clear black.
    /// </summary>
    /// <returns>False when the picture is empty (nothing covered a pixel).</returns>
    // perf: optimised from the first call; at the first tier this loop costs a millisecond a picture.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static bool Downsample(Image image, int size, Span<byte> result)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != size * Supersample || image.Height != size * Supersample)
            throw new InvalidOperationException($"The picture read back as {image.Width} x {image.Height} in {image.Format}, not {size * Supersample} square RGBA");
        // perf: raw pointer reads; this loop runs over a quarter of a million pixels per picture.
        byte* source = (byte*)image.Data;
        int stride = image.Width * 4;
        bool empty = true;
        for (int y = 0; y < size; y++)
        {
            int sourceY = size - 1 - y;
            for (int x = 0; x < size; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < Supersample; dy++)
                {
                    int row = (sourceY * Supersample + dy) * stride + x * Supersample * 4;
                    for (int dx = 0; dx < Supersample; dx++)
                    {
                        byte* p = source + row + dx * 4;
                        int alpha = p[3];
                        r += p[0] * alpha; g += p[1] * alpha; b += p[2] * alpha; a += alpha;
                    }
                }
                int o = (y * size + x) * 4;
                if (a == 0) { result.Slice(o, 4).Clear(); continue; }
                empty = false;
                result[o] = (byte)(r / a);
                result[o + 1] = (byte)(g / a);
                result[o + 2] = (byte)(b / a);
                result[o + 3] = (byte)(a / (Supersample * Supersample));
            }
        }
        return !empty;
    }

    // One render target for every picture of a size: making one per picture cost more than drawing it.
    private RenderTexture2D _target;

    private RenderTexture2D Target(int size)
    {
        if (_target.Id != 0 && _target.Texture.Width == size) return _target;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(size, size);
        return _target;
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
    }

    private void Dump(string key, int size, ReadOnlySpan<byte> pixels)
    {
        Directory.CreateDirectory(DumpFolder!);
        string path = Path.Combine(DumpFolder!, FileNameFor(key));
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, path)) _log.Warning($"The picture '{key}' could not be written to {path}");
        }
    }

    /// <summary>A file name for a picture key: letters, digits, '-' and '_' kept, everything else '_', then ".png".</summary>
    public static string FileNameFor(string key)
    {
        var chars = key.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (!(char.IsAsciiLetterOrDigit(chars[i]) || chars[i] is '-' or '_')) chars[i] = '_';
        return new string(chars) + ".png";
    }
}

/*
 * Collects what the host draws and writes it out as one binary stream. Sky or Clear records the
 * backdrop, BeginCamera opens a pass, and Lighting, Draw and Billboard then add to the pass opened
 * last; before the first BeginCamera they add nothing. Write walks the collected lists at the end,
 * so mesh contents are read at that moment and not when Draw was called. Nothing empties the
 * lists, so frames recorded into one instance pile up. The order of the writes is the file format,
 * and any change to it must be matched by the reader.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using EngineMesh = Quorvil.Platform.Rendering.Mesh;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// One drawn frame written down for the frame benchmark's bare Raylib program: the shaders, the sky,
/// and per camera the camera, the lights, every mesh draw (mesh, Raylib-space model matrix, tint,
/// emission, state) and every particle billboard, in the order the host drew them. Meshes are written
/// once each, already in Raylib's space with the winding the host uploads. Little-endian binary,
/// "QSCN" version 1 (the reader is bench/Quorvil.Bench.Baseline).
/// </summary>
internal sealed class SceneDump
{
    /// <summary>
    /// Bits that combine into the single byte written per draw: an unlit mesh without depth writes
    /// is 1 + 2 = 3.
    /// </summary>
    [Flags]
    public enum DrawFlags : byte { None = 0, Unlit = 1, NoDepthWrite = 2, Additive = 4 }

    private sealed class Pass
    {
        public Camera3D Camera;
        public double Near, Far;
        public bool ClearDepth;
        public Vector3 LightDirection, LightColor, AmbientSky, AmbientEquator, AmbientGround;
        public readonly List<(Vector3 Position, Vector3 Color, float Range)> Points = new();
        /// <summary>
        /// Mesh is an index into _meshes, which is also the mesh's position in the written mesh
        /// table.
        /// </summary>
        public readonly List<(int Mesh, Matrix4x4 Model, Color Tint, Vector3 Emission, DrawFlags Flags)> Draws = new();
        public readonly List<(Vector3 Position, float Size, Color Color)> Billboards = new();
    }

    private readonly List<EngineMesh> _meshes = new();
    /// <summary>
    /// Compares by reference, so two meshes with equal contents still get an index each.
    /// </summary>
    private readonly Dictionary<EngineMesh, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    private readonly List<Pass> _passes = new();
    /// <summary>
    /// Set together by Sky; null means no sky was recorded and Write stores the clear colour
    /// instead.
    /// </summary>
    private Vector4? _skyLower, _skyUpper;
    private float _skyBalance, _skyIntensity;
    private Color _clear = Color.Black;
    private Pass? _current;

    /// <summary>
    /// Counts mesh draws over all the passes; billboards are not included.
    /// </summary>
    public int DrawCount { get; private set; }

    public void Sky(Vector4 lower, Vector4 upper, float balance, float intensity)
    {
        _skyLower = lower;
        _skyUpper = upper;
        _skyBalance = balance;
        _skyIntensity = intensity;
    }

    public void Clear(Color color) => _clear = color;

    public void BeginCamera(Camera3D camera, double near, double far, bool clearDepth)
    {
        _current = new Pass { Camera = camera, Near = near, Far = far, ClearDepth = clearDepth };
        _passes.Add(_current);
    }

    /// <summary>
    /// Replaces the pass's lamps rather than adding to them. Colors and ranges must be at least as
    /// long as positions, whose length sets the count.
    /// </summary>
    public void Lighting(Vector3 direction, Vector3 color, Vector3 sky, Vector3 equator, Vector3 ground, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> colors, ReadOnlySpan<float> ranges)
    {
        if (_current == null) return;
        _current.LightDirection = direction; _current.LightColor = color;
        _current.AmbientSky = sky; _current.AmbientEquator = equator; _current.AmbientGround = ground;
        _current.Points.Clear();
        for (int i = 0; i < positions.Length; i++) _current.Points.Add((positions[i], colors[i], ranges[i]));
    }

    public void Draw(EngineMesh mesh, in Matrix4x4 model, Color tint, Vector3 emission, DrawFlags flags)
    {
        if (_current == null) return;
        // The first draw of a mesh gives it the next free index: drawing A, B, A stores 0, 1, 0
        // and keeps two meshes.
        if (!_meshIndex.TryGetValue(mesh, out int index))
        {
            index = _meshes.Count;
            _meshes.Add(mesh);
            _meshIndex.Add(mesh, index);
        }
        _current.Draws.Add((index, model, tint, emission, flags));
        DrawCount++;
    }

    public void Billboard(Vector3 position, float size, Color color) => _current?.Billboards.Add((position, size, color));

    /// <param name="particle">The billboards' texture, read back and written with the frame.</param>
    public void Write(string path, int width, int height, Texture2D particle)
    {
        // Taking the full path first gives a bare file name a directory too; the result is null
        // only for a root.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        using var w = new BinaryWriter(stream, Encoding.UTF8);
        // A UTF-8 literal goes out as four raw bytes, while the shader strings below carry
        // BinaryWriter's length prefix.
        w.Write("QSCN"u8);
        w.Write(1);
        w.Write(width); w.Write(height);
        w.Write(ShaderSources.LitVertex); w.Write(ShaderSources.LitFragment);
        w.Write(ShaderSources.SkyVertex); w.Write(ShaderSources.SkyFragment);
        // Tells the reader what follows: true means two four-float colours and two floats (40
        // bytes), false a four-byte clear colour.
        w.Write(_skyLower.HasValue);
        if (_skyLower is { } lower)
        {
            Write(w, lower); Write(w, _skyUpper!.Value); w.Write(_skyBalance); w.Write(_skyIntensity);
        }
        else Write(w, _clear);

        WriteTexture(w, particle);

        // The mesh table precedes the passes, so a reader already holds each mesh when a draw
        // refers to it by index.
        w.Write(_meshes.Count);
        foreach (var mesh in _meshes) WriteMesh(w, mesh);

        w.Write(_passes.Count);
        foreach (var p in _passes)
        {
            Write(w, p.Camera.Position); Write(w, p.Camera.Target); Write(w, p.Camera.Up);
            w.Write(p.Camera.FovY); w.Write((int)p.Camera.Projection);
            // Near and far are doubles, eight bytes each, unlike the floats around them.
            w.Write(p.Near); w.Write(p.Far); w.Write(p.ClearDepth);
            Write(w, p.LightDirection); Write(w, p.LightColor); Write(w, p.AmbientSky); Write(w, p.AmbientEquator); Write(w, p.AmbientGround);
            w.Write(p.Points.Count);
            foreach (var (position, color, range) in p.Points) { Write(w, position); Write(w, color); w.Write(range); }
            w.Write(p.Draws.Count);
            foreach (var (mesh, model, tint, emission, flags) in p.Draws)
            {
                w.Write(mesh);
                Write(w, model);
                Write(w, tint);
                Write(w, emission);
                w.Write((byte)flags);
            }
            w.Write(p.Billboards.Count);
            foreach (var (position, size, color) in p.Billboards) { Write(w, position); w.Write(size); Write(w, color); }
        }
    }

    /// <summary>The mesh as <see cref="GpuMesh.Upload"/> sends it: positions and normals mirrored, v flipped, two corners swapped.</summary>
    private static void WriteMesh(BinaryWriter w, EngineMesh mesh)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        int n = positions.Length;
        w.Write(n);
        for (int i = 0; i < n; i++)
        {
            Write(w, Conversion.Space.Point(positions[i]));
            // Short or empty attribute arrays are filled in per vertex: normal up, uv (0, 0),
            // which is written as (0, 1) after the flip, and colour white.
            Write(w, i < normals.Length ? Conversion.Space.Direction(normals[i]) : Vector3.UnitY);
            var uv = i < uvs.Length ? uvs[i] : default;
            w.Write(uv.X); w.Write(1f - uv.Y);
            var (r, g, b, a) = (i < colors.Length ? colors[i] : Platform.Rgba.White).ToBytes();
            w.Write(r); w.Write(g); w.Write(b); w.Write(a);
        }
        var indices = mesh.Triangles;
        // Whole triangles only: 8 indices give 2 triangles, so 6 are written and the last 2
        // dropped.
        int triangles = indices.Length / 3;
        w.Write(triangles * 3);
        for (int t = 0; t < triangles; t++)
        {
            // Corners go out as 0, 2, 1, because mirroring the positions reverses the winding: 5,
            // 6, 7 is written as 5, 7, 6.
            w.Write(Index(indices[t * 3], n));
            w.Write(Index(indices[t * 3 + 2], n));
            w.Write(Index(indices[t * 3 + 1], n));
        }
    }

    private static unsafe void WriteTexture(BinaryWriter w, Texture2D texture)
    {
        // A texture without an id is stored as size 0 × 0 with no pixels after it.
        if (texture.Id == 0) { w.Write(0); w.Write(0); return; }
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            // Converting to four bytes a pixel makes the length below, width × height × 4, match
            // the image's data.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            w.Write(image.Width); w.Write(image.Height);
            w.Write(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// An index outside the vertices becomes 0: with 4 vertices, both 7 and -1 are written as 0.
    /// </summary>
    private static ushort Index(int v, int n) => (ushort)(v >= 0 && v < n ? v : 0);

    private static void Write(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    private static void Write(BinaryWriter w, Vector4 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); w.Write(v.W); }
    private static void Write(BinaryWriter w, Color c) { w.Write(c.R); w.Write(c.G); w.Write(c.B); w.Write(c.A); }

    /// <summary>
    /// Writes the fields in M11 to M44 order without transposing; the caller passes a matrix
    /// already in raylib's layout.
    /// </summary>
    private static void Write(BinaryWriter w, in Matrix4x4 m)
    {
        w.Write(m.M11); w.Write(m.M12); w.Write(m.M13); w.Write(m.M14);
        w.Write(m.M21); w.Write(m.M22); w.Write(m.M23); w.Write(m.M24);
        w.Write(m.M31); w.Write(m.M32); w.Write(m.M33); w.Write(m.M34);
        w.Write(m.M41); w.Write(m.M42); w.Write(m.M43); w.Write(m.M44);
    }
}

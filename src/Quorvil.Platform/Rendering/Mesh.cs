namespace Quorvil.Platform.Rendering;

/// <summary>
/// Triangle geometry as plain arrays: positions, normals, per-vertex colours, texture coordinates and
/// indices, three per triangle. Winding: seen from the side a triangle faces, its corners run
/// clockwise (left-handed world, y up), so Cross(b − a, c − a) points out of the front face. Mirroring
/// z into a right-handed space leaves the picture on screen as it was, so a host whose front faces are
/// counter-clockwise (OpenGL) swaps two corners of every triangle when it uploads.
/// <see cref="Version"/> is bumped on every change so the host knows to upload the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = Array.Empty<Vec3>();
    private Vec3[] _normals = Array.Empty<Vec3>();
    private Rgba[] _colors = Array.Empty<Rgba>();
    private Vec2[] _uvs = Array.Empty<Vec2>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") { Name = name ?? "Mesh"; }

    public string Name { get; set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public ReadOnlySpan<Vec3> Vertices => _vertices;
    /// <summary>Unit normals, one per vertex (empty when none were given).</summary>
    public ReadOnlySpan<Vec3> Normals => _normals;
    /// <summary>Colours, one per vertex (empty means white).</summary>
    public ReadOnlySpan<Rgba> Colors => _colors;
    public ReadOnlySpan<Vec2> Uvs => _uvs;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>
    /// Replaces the whole geometry (arrays are copied). Normals, colours and uvs may be empty or must
    /// have one entry per vertex; every index must name a vertex.
    /// </summary>
    public void SetData(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<Vec3> normals = default,
        ReadOnlySpan<Rgba> colors = default, ReadOnlySpan<Vec2> uvs = default)
    {
        int n = vertices.Length;
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{nameof(SetData)}: {triangles.Length} indices do not make whole triangles; give three per triangle", nameof(triangles));
        CheckLength(normals.Length, n, nameof(normals));
        CheckLength(colors.Length, n, nameof(colors));
        CheckLength(uvs.Length, n, nameof(uvs));
        for (int i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)n)
                throw new ArgumentException($"{nameof(SetData)}: index {triangles[i]} at {i} names no vertex (there are {n})", nameof(triangles));
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        _normals = normals.ToArray();
        _colors = colors.ToArray();
        _uvs = uvs.ToArray();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Paints every vertex one colour.</summary>
    public void SetColor(Rgba color)
    {
        if (_colors.Length != _vertices.Length) _colors = new Rgba[_vertices.Length];
        Array.Fill(_colors, color);
        Version++;
    }

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name);
        m.SetData(_vertices, _triangles, _normals, _colors, _uvs);
        return m;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vec3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { min = Vec3.Min(min, _vertices[i]); max = Vec3.Max(max, _vertices[i]); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private static void CheckLength(int length, int vertexCount, string name)
    {
        if (length != 0 && length != vertexCount)
            throw new ArgumentException($"{nameof(SetData)}: {name} has {length} entries for {vertexCount} vertices; give one per vertex or none", name);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}

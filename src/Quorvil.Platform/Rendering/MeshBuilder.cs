namespace Quorvil.Platform.Rendering;

/// <summary>
/// Builds one mesh out of simple coloured shapes (boxes, cylinders, cones and pyramids, spheres,
/// planes and quads), each with its own offset, rotation and size, as the item models are authored.
/// Unit shapes are centred on the origin and fill a 1 × 1 × 1 box before scaling; normals survive
/// non-uniform sizes. Winding follows <see cref="Mesh"/> (clockwise seen from the front).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vec3> _vertices = new();
    private readonly List<Vec3> _normals = new();
    private readonly List<Rgba> _colors = new();
    private readonly List<Vec2> _uvs = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _triangles.Count / 3;

    /// <summary>A box of <paramref name="size"/>, centred on <paramref name="offset"/>.</summary>
    public MeshBuilder AddBox(Vec3 offset, Vec3 size, Quat rotation, Rgba color)
    {
        var shape = new Placement(offset, rotation, size);
        // Each face: its normal and two in-plane axes chosen so (u, v) run clockwise seen from outside.
        AddBoxFace(shape, color, new Vec3(0, 0, -1), new Vec3(1, 0, 0), new Vec3(0, 1, 0));
        AddBoxFace(shape, color, new Vec3(0, 0, 1), new Vec3(-1, 0, 0), new Vec3(0, 1, 0));
        AddBoxFace(shape, color, new Vec3(1, 0, 0), new Vec3(0, 0, 1), new Vec3(0, 1, 0));
        AddBoxFace(shape, color, new Vec3(-1, 0, 0), new Vec3(0, 0, -1), new Vec3(0, 1, 0));
        AddBoxFace(shape, color, new Vec3(0, 1, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1));
        AddBoxFace(shape, color, new Vec3(0, -1, 0), new Vec3(1, 0, 0), new Vec3(0, 0, -1));
        return this;
    }

    public MeshBuilder AddBox(Vec3 offset, Vec3 size, Rgba color) => AddBox(offset, size, Quat.Identity, color);

    /// <summary>A flat square in the local x–z plane facing +y (a floor tile, a rug).</summary>
    public MeshBuilder AddPlane(Vec3 offset, Vec2 size, Quat rotation, Rgba color)
    {
        var shape = new Placement(offset, rotation, new Vec3(size.X, 1f, size.Y));
        AddBoxFace(shape, color, new Vec3(0, 1, 0), new Vec3(1, 0, 0), new Vec3(0, 0, 1), depth: 0f);
        return this;
    }

    /// <summary>A flat square in the local x–y plane facing −z, toward a camera looking along +z (a picture).</summary>
    public MeshBuilder AddQuad(Vec3 offset, Vec2 size, Quat rotation, Rgba color)
    {
        var shape = new Placement(offset, rotation, new Vec3(size.X, size.Y, 1f));
        AddBoxFace(shape, color, new Vec3(0, 0, -1), new Vec3(1, 0, 0), new Vec3(0, 1, 0), depth: 0f);
        return this;
    }

    /// <summary>An upright cylinder (axis along local y) with <paramref name="segments"/> sides; size.x and size.z are diameters.</summary>
    public MeshBuilder AddCylinder(Vec3 offset, Vec3 size, Quat rotation, Rgba color, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var shape = new Placement(offset, rotation, size);
        // Sides: smooth normals around the axis.
        int start = _vertices.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vec3(MathF.Sin(a) * 0.5f, 0, MathF.Cos(a) * 0.5f);
            var n = new Vec3(MathF.Sin(a), 0, MathF.Cos(a));
            float u = (float)i / segments;
            AddVertex(shape, dir + new Vec3(0, -0.5f, 0), n, color, new Vec2(u, 0));
            AddVertex(shape, dir + new Vec3(0, 0.5f, 0), n, color, new Vec2(u, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = start + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            // The angle turns +z toward +x; b0 → b1 → t1 then runs clockwise seen from outside.
            AddTriangle(b0, b1, t1);
            AddTriangle(b0, t1, t0);
        }
        AddDisc(shape, color, segments, 0.5f, up: true);
        AddDisc(shape, color, segments, -0.5f, up: false);
        return this;
    }

    /// <summary>A cone with its base at local y −0.5 and its tip at +0.5; 4 segments make a square pyramid.</summary>
    public MeshBuilder AddCone(Vec3 offset, Vec3 size, Quat rotation, Rgba color, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var shape = new Placement(offset, rotation, size);
        var apex = new Vec3(0, 0.5f, 0);
        // Pyramids start on a corner so their sides face the axes.
        float phase = segments == 4 ? MathF.PI / 4f : 0f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = phase + i * MathF.Tau / segments, a1 = phase + (i + 1) * MathF.Tau / segments;
            var p0 = new Vec3(MathF.Sin(a0) * 0.5f, -0.5f, MathF.Cos(a0) * 0.5f);
            var p1 = new Vec3(MathF.Sin(a1) * 0.5f, -0.5f, MathF.Cos(a1) * 0.5f);
            // Flat sides: one normal per face, from the unit shape's geometry.
            var n = Vec3.Cross(p1 - p0, apex - p0).Normalized;
            int s = _vertices.Count;
            AddVertex(shape, p0, n, color, new Vec2(0, 0));
            AddVertex(shape, p1, n, color, new Vec2(1, 0));
            AddVertex(shape, apex, n, color, new Vec2(0.5f, 1));
            AddTriangle(s, s + 1, s + 2);
        }
        AddDisc(shape, color, segments, -0.5f, up: false, phase);
        return this;
    }

    /// <summary>A low-poly sphere (an ellipsoid when the size is not uniform); size is the diameters.</summary>
    public MeshBuilder AddSphere(Vec3 offset, Vec3 size, Rgba color, int segments = 12, int rings = 8) =>
        AddSphere(offset, size, Quat.Identity, color, segments, rings);

    /// <summary>A low-poly sphere turned by <paramref name="rotation"/> (which matters for an ellipsoid).</summary>
    public MeshBuilder AddSphere(Vec3 offset, Vec3 size, Quat rotation, Rgba color, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var shape = new Placement(offset, rotation, size);
        int start = _vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings; // 0 at the top
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                var n = new Vec3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring);
                AddVertex(shape, n * 0.5f, n, color, new Vec2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                // a is above c and b follows a round the ring; c → d → b is clockwise from outside.
                if (r != 0) AddTriangle(c, b, a);
                if (r != rings - 1) AddTriangle(c, d, b);
            }
        }
        return this;
    }

    /// <summary>The mesh of every shape added so far.</summary>
    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_triangles),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs));
        return mesh;
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _triangles.Clear();
    }

    private void AddBoxFace(Placement shape, Rgba color, Vec3 normal, Vec3 u, Vec3 v, float depth = 0.5f)
    {
        var c = normal * depth;
        int s = _vertices.Count;
        AddVertex(shape, c - u * 0.5f - v * 0.5f, normal, color, new Vec2(0, 0));
        AddVertex(shape, c - u * 0.5f + v * 0.5f, normal, color, new Vec2(0, 1));
        AddVertex(shape, c + u * 0.5f + v * 0.5f, normal, color, new Vec2(1, 1));
        AddVertex(shape, c + u * 0.5f - v * 0.5f, normal, color, new Vec2(1, 0));
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s, s + 2, s + 3);
    }

    private void AddDisc(Placement shape, Rgba color, int segments, float y, bool up, float phase = 0f)
    {
        var n = up ? Vec3.Up : Vec3.Down;
        int centre = _vertices.Count;
        AddVertex(shape, new Vec3(0, y, 0), n, color, new Vec2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = phase + i * MathF.Tau / segments;
            AddVertex(shape, new Vec3(MathF.Sin(a) * 0.5f, y, MathF.Cos(a) * 0.5f), n, color,
                new Vec2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++)
        {
            // Centre → this rim point → the next one faces up; reversed it faces down.
            if (up) AddTriangle(centre, centre + 1 + i, centre + 2 + i);
            else AddTriangle(centre, centre + 2 + i, centre + 1 + i);
        }
    }

    private void AddVertex(Placement shape, Vec3 unitPosition, Vec3 unitNormal, Rgba color, Vec2 uv)
    {
        _vertices.Add(shape.Point(unitPosition));
        _normals.Add(shape.Normal(unitNormal));
        _colors.Add(color);
        _uvs.Add(uv);
    }

    private void AddTriangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>Scale, then rotate, then move, as a transform does.</summary>
    private readonly struct Placement
    {
        private readonly Vec3 _offset;
        private readonly Quat _rotation;
        private readonly Vec3 _size;
        private readonly Vec3 _inverseSize;

        public Placement(Vec3 offset, Quat rotation, Vec3 size)
        {
            _offset = offset;
            _rotation = rotation.Normalized;
            _size = size;
            _inverseSize = new Vec3(Inv(size.X), Inv(size.Y), Inv(size.Z));
        }

        private static float Inv(float v) => MathF.Abs(v) < 1e-12f ? 0f : 1f / v;

        public Vec3 Point(Vec3 unit) => _offset + _rotation * Vec3.Scale(unit, _size);

        // Normals take the inverse scale so they stay perpendicular to stretched faces.
        public Vec3 Normal(Vec3 unit)
        {
            var n = (_rotation * Vec3.Scale(unit, _inverseSize)).Normalized;
            return n.LengthSquared > 0 ? n : _rotation * unit;
        }
    }
}

/*
 * Checks the meshes that MeshBuilder produces and the rules Mesh applies to its data. The main
 * theory builds each basic shape with an uneven size, a rotation and an offset, then walks its
 * triangles to test winding, normals and counts. The other tests cover facing directions, merging
 * shapes into one mesh, versions, copies and rejected input.
 */
using Quorvil.Platform.Rendering;
using Xunit;

namespace Quorvil.Platform.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// The counts depend on the segment and ring numbers passed in Build, so change the two
    /// together. A box has 6 · 4 = 24 vertices because its faces do not share corners, which lets
    /// each keep a flat normal.
    /// </summary>
    public static TheoryData<string, int, int> Shapes() => new()
    {
        // shape, vertices, triangles
        { "box", 24, 12 },
        { "plane", 4, 2 },
        { "quad", 4, 2 },
        { "cylinder", 9 * 2 + 2 * (1 + 9), 8 * 2 + 8 * 2 },     // seamed side strip, two capped discs
        { "cone", 8 * 3 + 9 + 1, 8 * 2 },
        { "pyramid", 4 * 3 + 5 + 1, 4 * 2 },
        { "sphere", 9 * 7, 8 * (2 * 6 - 2) },                    // the pole bands have one triangle per segment
    };

    /// <summary>
    /// The flat shapes take two of the three sizes: the plane lies in x and z, the quad in x and y.
    /// A pyramid is a cone with four segments. A name without a case leaves the builder empty.
    /// </summary>
    private static Mesh Build(string shape, Vec3 offset, Quat rotation, Vec3 size)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.AddBox(offset, size, rotation, Rgba.Red); break;
            case "plane": b.AddPlane(offset, new Vec2(size.X, size.Z), rotation, Rgba.Red); break;
            case "quad": b.AddQuad(offset, new Vec2(size.X, size.Y), rotation, Rgba.Red); break;
            case "cylinder": b.AddCylinder(offset, size, rotation, Rgba.Red, segments: 8); break;
            case "cone": b.AddCone(offset, size, rotation, Rgba.Red, segments: 8); break;
            case "pyramid": b.AddCone(offset, size, rotation, Rgba.Red, segments: 4); break;
            case "sphere": b.AddSphere(offset, size, rotation, Rgba.Red, segments: 8, rings: 6); break;
        }
        return b.Build(shape);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_have_unit_normals_and_outward_clockwise_faces(string shape, int vertices, int triangles)
    {
        var offset = new Vec3(1, 2, 3);
        var rotation = Quat.Euler(20, 35, 10);
        // Uneven sizes matter for the round shapes: a normal that was stretched with the surface
        // and not normalised again would fail the length check below.
        var size = new Vec3(2, 0.5f, 1.5f);
        var mesh = Build(shape, offset, rotation, size);

        Assert.Equal(vertices, mesh.VertexCount);
        Assert.Equal(triangles, mesh.TriangleCount);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length, 1e-4f);
        foreach (var c in mesh.Colors) Assert.Equal(Rgba.Red, c);

        var tris = mesh.Triangles;
        var v = mesh.Vertices;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vec3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            // The cross product is twice the triangle's area long, so a near-zero length means
            // that corners coincide, as would happen with two triangles per segment at a sphere's
            // poles.
            var face = Vec3.Cross(b - a, c - a);
            Assert.True(face.Length > 1e-6f, $"{shape}: triangle {i / 3} is degenerate");
            // Clockwise seen from the front: the cross product points out, the same way as the vertex normals
            // and away from the shape's centre (every shape here is convex around its offset).
            var centroid = (a + b + c) / 3f;
            Assert.True(Vec3.Dot(face, mesh.Normals[tris[i]]) > 0, $"{shape}: triangle {i / 3} disagrees with its normal");
            // The plane and the quad pass through the offset, so the vector to the centroid lies
            // in the face and its dot product is about zero. Only their normals can tell front
            // from back.
            if (shape is not ("plane" or "quad"))
                Assert.True(Vec3.Dot(face, centroid - offset) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Flat_shapes_face_up_and_toward_the_camera()
    {
        Assert.All(Build("plane", Vec3.Zero, Quat.Identity, Vec3.One).Normals.ToArray(), n => Assert.Equal(Vec3.Up, n));
        // The quad's normal is -z, so it faces a viewer who looks along +z.
        Assert.All(Build("quad", Vec3.Zero, Quat.Identity, Vec3.One).Normals.ToArray(), n => Assert.Equal(Vec3.Back, n));
    }

    [Fact]
    public void Shapes_merge_into_one_mesh_with_bounds_and_a_version()
    {
        var mesh = new MeshBuilder()
            .AddBox(new Vec3(0, 0.05f, 0), new Vec3(1, 0.1f, 1), Rgba.Gray)              // a table top
            .AddCylinder(new Vec3(0, -0.5f, 0), new Vec3(0.1f, 1, 0.1f), Quat.Identity, Rgba.Black)
            .Build("table");
        // The cylinder's default is 12 segments: 13 · 2 = 26 for the side and 2 · 14 = 28 for the
        // caps. With the box's 24 that makes 78.
        Assert.Equal(24 + 13 * 2 + 2 * 14, mesh.VertexCount);
        // The leg spans y from -1 to 0 and the top from 0 to 0.1, so the lower bound comes from
        // one shape and the upper from the other.
        Assert.True(Vec3.Approximately(new Vec3(-0.5f, -1f, -0.5f), mesh.Bounds.Min), mesh.Bounds.ToString());
        Assert.True(Vec3.Approximately(new Vec3(0.5f, 0.1f, 0.5f), mesh.Bounds.Max), mesh.Bounds.ToString());
        int v = mesh.Version;
        mesh.SetColor(Rgba.White);
        Assert.True(mesh.Version > v);
        var copy = mesh.Clone();
        copy.SetColor(Rgba.Red);
        // The clone has its own colours, so painting it red must leave the source white.
        Assert.Equal(Rgba.White, mesh.Colors[0]);
    }

    [Fact]
    public void Bad_geometry_is_refused_with_a_reason()
    {
        var m = new Mesh();
        // Three vertices allow the indices 0 to 2, so 3 is the first invalid one, and the message
        // has to name it.
        var ex = Assert.Throws<ArgumentException>(() => m.SetData(new Vec3[3], new[] { 0, 1, 3 }));
        Assert.Contains("index 3", ex.Message, StringComparison.Ordinal);
        // Indices come in threes, one set per triangle, so a list of two is refused.
        Assert.Throws<ArgumentException>(() => m.SetData(new Vec3[3], new[] { 0, 1 }));
        // Normals are optional, but when given there must be one for each vertex; here there are
        // two for three.
        Assert.Throws<ArgumentException>(() => m.SetData(new Vec3[3], new[] { 0, 1, 2 }, normals: new Vec3[2]));
    }
}

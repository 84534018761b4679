using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Platform;
using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>Uploads vertex data to the GPU as a Raylib mesh (already converted to Raylib's space) and frees it.</summary>
internal static unsafe class GpuMesh
{
    /// <summary>
    /// Builds and uploads a mesh from engine-space data. Positions and normals are mirrored into Raylib's
    /// space. The engine's front faces satisfy Cross(b − a, c − a) = outward normal; after the mirror that
    /// cross product points inward, so each triangle's last two corners are swapped to give OpenGL's
    /// counter-clockwise fronts (seen on screen: without the swap, culling removes the faces we look at).
    /// Missing normals, colours or texture coordinates get neutral values.
    /// </summary>
    public static Mesh Upload(ReadOnlySpan<Vec3> positions, ReadOnlySpan<Vec3> normals, ReadOnlySpan<Rgba> colors,
        ReadOnlySpan<Vec2> uvs, ReadOnlySpan<int> indices)
    {
        int n = positions.Length;
        if (n == 0) throw new ArgumentException("A mesh needs at least one vertex", nameof(positions));
        if (n > ushort.MaxValue + 1)
            throw new ArgumentException($"A mesh may have at most {ushort.MaxValue + 1} vertices (has {n}); split it", nameof(positions));
        int triCount = indices.Length / 3;

        var mesh = new Mesh { VertexCount = n, TriangleCount = triCount > 0 ? triCount : n / 3 };
        // Raylib frees these with its own allocator in UnloadMesh, so they come from MemAlloc.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            Vector3 p = Space.Point(positions[i]);
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            Vector3 nn = i < normals.Length ? Space.Direction(normals[i]) : new Vector3(0, 1, 0);
            mesh.Normals[i * 3] = nn.X; mesh.Normals[i * 3 + 1] = nn.Y; mesh.Normals[i * 3 + 2] = nn.Z;
            Vec2 uv = i < uvs.Length ? uvs[i] : default;
            // Engine texture coordinates start at the bottom-left; OpenGL textures loaded by raylib at the top-left.
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = 1f - uv.Y;
            var (r, g, b, a) = (i < colors.Length ? colors[i] : Rgba.White).ToBytes();
            mesh.Colors[i * 4] = r; mesh.Colors[i * 4 + 1] = g; mesh.Colors[i * 4 + 2] = b; mesh.Colors[i * 4 + 3] = a;
        }
        if (triCount > 0)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triCount * 3 * sizeof(ushort)));
            for (int t = 0; t < triCount; t++)
            {
                mesh.Indices[t * 3] = Index(indices[t * 3], n);
                mesh.Indices[t * 3 + 1] = Index(indices[t * 3 + 2], n);
                mesh.Indices[t * 3 + 2] = Index(indices[t * 3 + 1], n);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        // perf: drawing reads only the GPU buffers; the CPU copies would double every mesh's memory
        // (in a software renderer the GPU buffers are process memory too). UnloadMesh skips null arrays.
        // The indices stay: DrawMesh draws indexed only while they are set.
        FreeCpuCopies(ref mesh);
        return mesh;
    }

    private static void FreeCpuCopies(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        Raylib.MemFree(mesh.Colors); mesh.Colors = null;
    }

    private static ushort Index(int v, int vertexCount) => (ushort)(v >= 0 && v < vertexCount ? v : 0);
}

using Raylib_cs;

namespace Quorvil.Desktop.Rendering;

/// <summary>
/// The window's four corners in clip space as one quad of raylib's batch, for passes whose vertex
/// shader places them as they are (the sky behind the meshes, the still house's copy). Culling must
/// be off; the batch draws at the next flush, under the shader set then.
/// </summary>
internal static class WindowQuad
{
    public static void Add(uint texture = 0)
    {
        Rlgl.Begin(DrawMode.Quads);
        if (texture != 0) Rlgl.SetTexture(texture); // after Begin, which may start a draw call with the default texture
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1, -1, 0);
        Rlgl.Vertex3f(1, -1, 0);
        Rlgl.Vertex3f(1, 1, 0);
        Rlgl.Vertex3f(-1, 1, 0);
        Rlgl.End();
    }
}

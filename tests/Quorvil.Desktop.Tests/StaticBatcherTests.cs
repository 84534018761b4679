using Quorvil.Desktop.Rendering;
using Quorvil.Desktop.TestScenes;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;

namespace Quorvil.Desktop.Tests;

public class StaticBatcherTests
{
    private static void Frames(StaticBatcher b, Engine engine, int n)
    {
        for (int i = 0; i < n; i++) { engine.Tick(1f / 60); b.Update(RenderRegistry.Of(engine).MeshRenderers); }
    }

    [Fact]
    public void MeshesAtRestMergeInWorldSpaceAndAMovedOneLeavesItsGroup()
    {
        var engine = new Engine();
        RenderRegistry.Install(engine);
        var cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Cube");
        var wood = new Material("Wood");
        var glass = new Material("Glass") { Color = new Rgba(1, 1, 1, 0.5f) };
        var a = SceneKit.MeshObject(engine, "A", cube, wood, new Vec3(0, 0, 0));
        var b = SceneKit.MeshObject(engine, "B", cube, wood, new Vec3(3, 0, 0));
        var seeThrough = SceneKit.MeshObject(engine, "Window", cube, glass, new Vec3(6, 0, 0));
        var batcher = new StaticBatcher();

        Frames(batcher, engine, StaticBatcher.SettleFrames - 2);
        Assert.False(batcher.IsMerged(a)); // not settled yet
        Frames(batcher, engine, 3);
        Assert.True(batcher.IsMerged(a) && batcher.IsMerged(b));
        Assert.False(batcher.IsMerged(seeThrough)); // transparent meshes are drawn on their own
        var group = Assert.Single(batcher.Groups);
        var merged = Assert.Single(group.Meshes);
        Assert.Equal(2 * cube.VertexCount, merged.VertexCount);
        // B's corners are where B stands: the merged mesh is in world space.
        float maxX = float.MinValue;
        foreach (var v in merged.Vertices) maxX = MathF.Max(maxX, v.X);
        Assert.Equal(3.5f, maxX, 4);

        // Moving B takes it out at once; the group is rebuilt from A alone, and B rejoins once still.
        b.Transform.LocalPosition = new Vec3(4, 0, 0);
        Frames(batcher, engine, 1);
        Assert.False(batcher.IsMerged(b));
        Assert.Equal(cube.VertexCount, Assert.Single(batcher.Groups[0].Meshes).VertexCount);
        Frames(batcher, engine, StaticBatcher.SettleFrames + 1);
        Assert.True(batcher.IsMerged(b));

        // A destroyed member leaves too.
        a.GameObject.Destroy();
        Frames(batcher, engine, 2);
        Assert.Equal(1, batcher.MergedCount);
    }
}

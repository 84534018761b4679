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

    [Fact]
    public void AManyPieceGroupMergesAChunkAnUpdateAndAMovedPieceRebuildsOnlyItsChunk()
    {
        var engine = new Engine();
        RenderRegistry.Install(engine);
        var cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Cube");
        var wood = new Material("Wood");
        int perChunk = StaticBatcher.MaxVertices / cube.VertexCount;
        var pieces = Enumerable.Range(0, perChunk * 2 + 10).Select(i => SceneKit.MeshObject(engine, "P" + i, cube, wood, new Vec3(i % 50, 0, i / 50))).ToList();
        var batcher = new StaticBatcher();

        // All settle together: a chunk's worth is merged in each update, the rest waits its turn.
        Frames(batcher, engine, StaticBatcher.SettleFrames + 1);
        Assert.Equal(perChunk, batcher.MergedCount);
        Frames(batcher, engine, 2);
        Assert.Equal(pieces.Count, batcher.MergedCount);
        var meshes = batcher.Groups.Single().Meshes.ToList();
        Assert.Equal(new[] { perChunk, perChunk, 10 }, meshes.Select(m => m.VertexCount / cube.VertexCount));

        // A piece of the middle chunk moves: that chunk alone is rebuilt, without it.
        pieces[perChunk + 3].Transform.LocalPosition += new Vec3(0, 1, 0);
        Frames(batcher, engine, 1);
        var after = batcher.Groups.Single().Meshes;
        Assert.Same(meshes[0], after[0]);
        Assert.NotSame(meshes[1], after[1]);
        Assert.Same(meshes[2], after[2]);
        Assert.Equal(perChunk - 1, after[1].VertexCount / cube.VertexCount);
        Assert.False(batcher.IsMerged(pieces[perChunk + 3]));

        // Once still it joins the last chunk, which has room; all gone, nothing stays merged.
        Frames(batcher, engine, StaticBatcher.SettleFrames + 1);
        Assert.True(batcher.IsMerged(pieces[perChunk + 3]));
        Assert.Equal(11, batcher.Groups.Single().Meshes[2].VertexCount / cube.VertexCount);
        foreach (var p in pieces) p.GameObject.Destroy();
        Frames(batcher, engine, 1);
        Assert.Equal(0, batcher.MergedCount);
        Assert.Empty(batcher.Groups.Single().Meshes);
    }
}

/*
 * Exercises ray casts against box colliders held by an engine's physics world. The Box helper
 * makes a game object with a transform, layer and collider, and the tests then cast rays through
 * World and compare the collider, distance, point and normal. No test ticks the engine, so a
 * change to a transform, a layer or an active flag has to show in the very next cast. xUnit builds
 * a new instance of the class for each test, so no colliders carry over from one to another.
 */
using Quorvil.Platform.Physics;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Physics;

public class RaycastTests
{
    private readonly Engine _engine = new();
    /// <summary>
    /// Looks the world up from the engine at each use. The colliders are never handed to it here:
    /// adding the component to an object of the same engine is enough.
    /// </summary>
    private PhysicsWorld World => PhysicsWorld.Of(_engine);

    /// <summary>
    /// With the default centre and size the collider is a unit cube, so the world box has exactly
    /// the given scale as its edge lengths. For example, scale one at z = 4 puts the near face at z
    /// = 3.5.
    /// </summary>
    private BoxCollider Box(string name, Vec3 position, Quat rotation, Vec3 scale, int layer = Layers.Default, Vec3? center = null, Vec3? size = null)
    {
        var go = new GameObject(_engine, name) { Layer = layer };
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation;
        go.Transform.LocalScale = scale;
        var c = go.AddComponent<BoxCollider>();
        c.Center = center ?? Vec3.Zero;
        c.Size = size ?? Vec3.One;
        return c;
    }

    /// <summary>
    /// Compares with a tolerance because rotations and square roots leave rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Approximately(expected, actual, eps), $"expected {expected}, got {actual}");

    [Fact]
    public void Nearest_hit_wins_whatever_the_order_colliders_joined()
    {
        // The far box is created first on purpose: a cast that returned the first registered
        // collider would pass with the other order.
        var far = Box("far", new Vec3(0, 0, 10), Quat.Identity, Vec3.One);
        var near = Box("near", new Vec3(0, 0, 4), Quat.Identity, Vec3.One);
        Assert.True(World.Raycast(new Ray(Vec3.Zero, Vec3.Forward), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.GameObject, hit.GameObject);
        Assert.Equal(3.5f, hit.Distance, 1e-4f);
        Near(new Vec3(0, 0, 3.5f), hit.Point);
        Near(Vec3.Back, hit.Normal);

        var all = new List<RaycastHit>();
        // RaycastAll returns the number of hits and fills the caller's list from nearest to
        // farthest, so index 0 has to agree with the single cast above.
        Assert.Equal(2, World.RaycastAll(new Ray(Vec3.Zero, Vec3.Forward), all));
        Assert.Same(near, all[0].Collider);
        Assert.Same(far, all[1].Collider);
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_turned_face()
    {
        // A unit cube turned 45° about y: its corner points at the ray, 1/√2 nearer than a face would be.
        Box("diamond", new Vec3(0, 0, 5), Quat.Euler(0, 45, 0), Vec3.One);
        // The half diagonal is √0.5 ≈ 0.707, so the corner stands at z ≈ 4.293. At x = 0.2 the 45°
        // face has receded by another 0.2, which puts the hit at z ≈ 4.493.
        Assert.True(World.Raycast(new Ray(new Vec3(0.2f, 0, 0), Vec3.Forward), out var hit));
        float expectedZ = 5f - MathF.Sqrt(0.5f) + 0.2f;   // the face x + z = const through the corner
        Assert.Equal(expectedZ, hit.Point.Z, 1e-3f);
        Near(new Vec3(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)), hit.Normal, 1e-3f);

        // Just past the turned corner's reach there is nothing, though the unturned cube would be hit.
        Assert.False(World.Raycast(new Ray(new Vec3(0.72f, 0, 0), Vec3.Forward), out _));
    }

    [Fact]
    public void Scale_centre_and_parent_are_all_taken_into_account()
    {
        var parent = new GameObject(_engine, "parent");
        parent.Transform.LocalPosition = new Vec3(10, 0, 0);
        parent.Transform.LocalRotation = Quat.Euler(0, 90, 0);     // local +z points to world +x
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject(_engine, "child", parent.Transform);
        // The child's scale stretches its local z, which the parent's turn lays along world x. The
        // parent's factor of 2 multiplies both the collider's size and its centre offset.
        child.Transform.LocalScale = new Vec3(1, 1, 3);
        var c = child.AddComponent<BoxCollider>();
        c.Center = new Vec3(0, 0, 1);     // world: 10 + 2·3·1 = 16 on x
        c.Size = new Vec3(1, 1, 1);       // world extent along x: 2·3 = 6 → from 13 to 19

        Assert.True(World.Raycast(new Ray(new Vec3(0, 0, 0), Vec3.Right), out var hit));
        Assert.Equal(13f, hit.Distance, 1e-3f);
        Near(Vec3.Left, hit.Normal);
        Assert.True(World.Raycast(new Ray(new Vec3(16, 10, 0), Vec3.Down), out hit));
        Assert.Equal(10f - 1f, hit.Distance, 1e-3f);                 // half height 0.5 · 2
        Near(Vec3.Up, hit.Normal);
        // The box begins at x = 13, so a ray dropped at 12.9 just misses it. This pins the near
        // end from a second direction.
        Assert.False(World.Raycast(new Ray(new Vec3(12.9f, 10, 0), Vec3.Down), out _));
    }

    [Fact]
    public void A_non_uniformly_scaled_turned_box_reports_a_true_surface_normal()
    {
        // Squashed along its own x and turned 30° about z: the top face stays perpendicular to its normal.
        Box("slab", Vec3.Zero, Quat.Euler(0, 0, 30), new Vec3(4, 0.5f, 1));
        Assert.True(World.Raycast(new Ray(new Vec3(0.3f, 5, 0), Vec3.Down), out var hit));
        // Scaling along the box's own axes stretches its faces without tilting them, so the
        // expected normal comes from the rotation alone and has unit length.
        var expectedNormal = Quat.Euler(0, 0, 30) * Vec3.Up;
        Near(expectedNormal, hit.Normal, 1e-3f);
        // The hit point lies on the top face: its height above the centre along that normal is 0.25.
        Assert.Equal(0.25f, Vec3.Dot(hit.Point, expectedNormal), 1e-3f);
    }

    [Fact]
    public void Layer_mask_and_max_distance_filter_hits()
    {
        Box("house", new Vec3(0, 0, 3), Quat.Identity, Vec3.One, Layers.House);
        var item = Box("item", new Vec3(0, 0, 6), Quat.Identity, Vec3.One, Layers.Items);
        Box("ignored", new Vec3(0, 0, 1.5f), Quat.Identity, new Vec3(0.1f, 0.1f, 0.1f), Layers.IgnoreRaycast);
        var ray = new Ray(Vec3.Zero, Vec3.Forward);

        // The house is nearer, but the mask leaves it out before distances are compared, so it
        // does not block the item behind it.
        Assert.True(World.Raycast(ray, out var hit, 100f, LayerMask.FromNames("Items")));
        Assert.Same(item, hit.Collider);
        Assert.True(World.Raycast(ray, out hit));
        Assert.Equal("house", hit.GameObject.Name);     // the default mask skips "Ignore Raycast"
        // The house's near face is at 3 - 0.5 = 2.5. A limit of 2.4 stops short of it, while a
        // limit of exactly 2.5 still counts as a hit.
        Assert.False(World.Raycast(ray, out _, 2.4f, Layers.GetMask("House")));
        Assert.True(World.Raycast(ray, out _, 2.5f, Layers.GetMask("House")));
        Assert.False(World.Raycast(ray, out _, 100f, LayerMask.Nothing));

        var mask = LayerMask.FromNames("House", "Items");
        Assert.True(mask.Contains(Layers.House) && mask.Contains(Layers.Items) && !mask.Contains(Layers.Grid));
        Assert.Throws<ArgumentException>(() => LayerMask.FromNames("Hosue"));   // a typo fails at once

        // An int shift in C# uses only the low five bits of its count, so a bare 1 << 40 would
        // equal 1 << 8 and match layer 8. The ray starts at z = 4, beyond the house, which leaves
        // the item as the sole candidate.
        item.GameObject.Layer = 40;           // bad data: no such layer, never hit, never a crash
        Assert.False(World.Raycast(new Ray(new Vec3(0, 0, 4), Vec3.Forward), out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void Only_enabled_colliders_on_active_objects_count()
    {
        var a = Box("a", new Vec3(0, 0, 2), Quat.Identity, Vec3.One);
        var b = Box("b", new Vec3(0, 0, 4), Quat.Identity, Vec3.One);
        var ray = new Ray(Vec3.Zero, Vec3.Forward);

        a.GameObject.SetActive(false);
        Assert.True(World.Raycast(ray, out var hit));
        Assert.Same(b, hit.Collider);
        // With a inactive and b disabled, nothing is left on the ray. b stays disabled for the
        // rest of the test, so later hits can come from a alone.
        b.Enabled = false;
        Assert.False(World.Raycast(ray, out _));

        // Deactivating a parent takes its children's colliders out too; reactivating brings them back.
        var parent = new GameObject(_engine, "parent");
        a.GameObject.SetActive(true);
        // The object keeps its own active flag while the parent is switched off. What counts for a
        // cast is whether the whole chain above it is active.
        a.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        Assert.False(World.Raycast(ray, out _));
        parent.SetActive(true);
        Assert.True(World.Raycast(ray, out hit));
        Assert.Same(a, hit.Collider);

        _engine.DestroyImmediate(parent);
        // Destroying the parent takes a with it. The count reaches 0 although b still exists,
        // because a disabled collider is not counted either.
        Assert.Equal(0, World.ColliderCount);
    }

    [Fact]
    public void A_moved_collider_is_hit_where_it_is_now()
    {
        var a = Box("a", new Vec3(0, 0, 2), Quat.Identity, Vec3.One);
        var ray = new Ray(Vec3.Zero, Vec3.Forward);
        Assert.True(World.Raycast(ray, out _));
        // Nothing runs between the move and the cast, so a world box cached by the earlier cast
        // must be noticed as stale.
        a.Transform.Position = new Vec3(5, 0, 2);
        Assert.False(World.Raycast(ray, out _));
        // A width of 11 around x = 5 spans -0.5 to 10.5, which reaches back over the ray at x = 0.
        // A new size must therefore refresh the box just as a move does.
        a.Size = new Vec3(11, 1, 1);
        Assert.True(World.Raycast(ray, out _));

        // Moving a parent moves the boxes under it.
        var parent = new GameObject(_engine, "house");
        a.Transform.SetParent(parent.Transform);
        Assert.True(World.Raycast(ray, out _));
        // The child's own local position does not change here. Its box rises to y 2.5 to 3.5
        // through the parent alone, out of reach of the ray at y = 0.
        parent.Transform.Position = new Vec3(0, 3, 0);
        Assert.False(World.Raycast(ray, out _));
        Assert.True(World.Raycast(new Ray(new Vec3(0, 3, 0), Vec3.Forward), out var hit));
        Assert.Equal(1.5f, hit.Distance, 1e-4f);
    }

    [Fact]
    public void Rays_from_inside_a_box_and_degenerate_boxes_do_not_hit()
    {
        // The ray starts at the centre of the room, and the exit face is not reported. This
        // differs from Bounds.IntersectRay, which reports distance 0 from inside.
        Box("room", Vec3.Zero, Quat.Identity, new Vec3(10, 10, 10));
        Box("flat", new Vec3(0, 0, 20), Quat.Identity, new Vec3(1, 0, 1));   // zero scale cannot be inverted
        Assert.False(World.Raycast(new Ray(Vec3.Zero, Vec3.Forward), out _));
        // A zero vector has no direction to normalise, and such a ray must miss instead of giving
        // a false hit.
        Assert.False(World.Raycast(new Ray(Vec3.Zero, Vec3.Zero), out _));
    }

    [Fact]
    public void A_cast_allocates_nothing()
    {
        // Makes a grid of 20 columns and 10 rows, from z = 5 to 14. The ray at x = 3.2 crosses the
        // ten boxes of column 3; a turned box reaches at most 0.707 from its centre, so the
        // neighbouring columns stay clear.
        for (int i = 0; i < 200; i++) Box("b" + i, new Vec3(i % 20, 0, 5 + i / 20), Quat.Euler(0, i, 0), Vec3.One);
        var ray = new Ray(new Vec3(3.2f, 0, 0), Vec3.Forward);
        // Room for 256 hits is reserved up front, so growth of the caller's own list cannot be
        // mistaken for an allocation by the cast.
        var results = new List<RaycastHit>(256);
        // One call of each kind runs before measuring, so that work done only on first use stays
        // out of the totals.
        World.Raycast(ray, out _);
        World.RaycastAll(ray, results);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) World.Raycast(ray, out _);
        long single = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            results.Clear();
            World.RaycastAll(ray, results);
        }
        long all = GC.GetAllocatedBytesForCurrentThread() - before;
        // Comparing both totals as a pair shows in a failure message which of the two casts
        // allocated.
        Assert.Equal((0L, 0L), (single, all));
    }
}

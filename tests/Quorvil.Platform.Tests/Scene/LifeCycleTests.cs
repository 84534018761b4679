/*
 * Checks the order of component callbacks and how activity, deferral, destruction and parenting
 * affect game objects. A Recorder component writes each callback into one list, and the tests
 * compare that whole list, so a missing, extra or misplaced call fails. Frames pass only when a
 * test calls Tick. The last test uses no callbacks and checks poses and sibling order instead.
 */
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Xunit;

namespace Quorvil.Platform.Tests.Scene;

public class LifeCycleTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Steps_run_in_order_and_follow_activity()
    {
        var engine = new Engine();
        var go = new GameObject(engine, "A");
        var r = go.AddComponent<Recorder>();
        engine.Tick(0.016f);
        engine.Tick(0.016f);
        go.SetActive(false);
        engine.Tick(0.016f);
        go.SetActive(true);
        engine.Tick(0.016f);
        // The tick while inactive adds nothing. Switching back on gives a second OnEnable but no
        // second Awake or Start, since those two run once in a component's life.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnEnable", "Update" }, r.Calls);
    }

    [Fact]
    public void Deferred_components_are_created_when_the_scope_closes()
    {
        var engine = new Engine();
        Recorder r;
        using (engine.DeferAwake())
        {
            var go = new GameObject(engine, "A");
            r = go.AddComponent<Recorder>();
            // Written by hand inside the scope. Its place at the head of the list proves that
            // Awake waited until the scope closed.
            r.Calls.Add("Setup");
        }
        Assert.Equal(new[] { "Setup", "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Inactive_parent_delays_creation_until_activated()
    {
        var engine = new Engine();
        var parent = new GameObject(engine, "P");
        parent.SetActive(false);
        var child = new GameObject(engine, "C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        // The child itself was never switched off; its inactive parent alone holds back Awake.
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Destroyed_object_stays_readable_until_the_frame_ends()
    {
        var engine = new Engine();
        var parent = new GameObject(engine, "P");
        var child = new GameObject(engine, "C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        engine.Tick(0.016f);
        parent.Destroy();
        // Destroying the parent only marks it and its child. The next tick still gives the child
        // its second Update, and OnDisable and OnDestroy follow when that frame ends.
        Assert.True(child.IsAlive);
        Assert.Same(r, child.GetComponent<Recorder>());
        engine.Tick(0.016f);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy" }, r.Calls);
        Assert.DoesNotContain(parent, engine.ActiveScene.Roots);
    }

    [Fact]
    public void Set_parent_keeps_world_pose_unless_asked_not_to()
    {
        var engine = new Engine();
        var a = new GameObject(engine, "A");
        a.Transform.Position = new Vec3(1, 2, 3);
        a.Transform.Rotation = Quat.Euler(0, 90, 0);
        a.Transform.LocalScale = new Vec3(2, 2, 2);
        var b = new GameObject(engine, "B");
        b.Transform.Position = new Vec3(5, 0, 0);

        b.Transform.SetParent(a.Transform);
        Assert.True(Vec3.Approximately(new Vec3(5, 0, 0), b.Transform.Position));
        // The parent's scale is 2, so B's local scale has to become 0.5 for its world scale to
        // stay 1.
        Assert.True(Vec3.Approximately(Vec3.One, b.Transform.LossyScale));

        var c = new GameObject(engine, "C");
        c.Transform.LocalPosition = new Vec3(1, 0, 0);
        // The local position is kept here, so (1, 0, 0) becomes (2, 0, 0) by scale, (0, 0, −2) by
        // the turn and (1, 2, 1) after the move.
        c.Transform.SetParent(a.Transform, worldPositionStays: false);
        // A yaw of 90 turns +x toward −z; scaled by 2 and moved by A's position.
        Assert.True(Vec3.Approximately(new Vec3(1, 2, 1), c.Transform.Position), c.Transform.Position.ToString());
        // B was attached first, so C starts at index 1. Moving C to 0 shifts B back, and B must
        // still be found by name.
        Assert.Equal(1, c.Transform.GetSiblingIndex());
        c.Transform.SetSiblingIndex(0);
        Assert.Same(c.Transform, a.Transform.GetChild(0));
        Assert.Same(b.Transform, a.Transform.Find("B"));
    }
}

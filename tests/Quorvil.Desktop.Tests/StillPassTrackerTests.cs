/*
 * Drives StillPassTracker frame by frame, without a window, and checks its answer to each list of
 * draws and pass state: draw in full, keep the picture, or reuse it. Settled brings a new tracker
 * to the point of reuse, and the tests then change one input, switch the tracker off or make it
 * forget. Draws and State build equal values anew on each call, so a test can alter one copy and
 * still hold the settled one.
 */
using System.Numerics;
using Quorvil.Desktop.Rendering;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Color = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Use = Quorvil.Desktop.Rendering.StillPassTracker.Use;

namespace Quorvil.Desktop.Tests;

public class StillPassTrackerTests
{
    /// <summary>
    /// The two boxes have the same geometry, so putting one in place of the other shows that the
    /// tracker tells meshes apart by more than their shape.
    /// </summary>
    private static readonly Mesh Cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Cube");
    private static readonly Mesh Other = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("Other");

    private static OpaqueDraw[] Draws() =>
    [
        new() { Mesh = Cube, Version = Cube.Version, Model = Matrix4x4.Identity, Tint = Color.White },
        new() { Mesh = Cube, Version = Cube.Version, Model = Matrix4x4.CreateTranslation(2, 0, 0), Tint = Color.Beige, Emission = new Vector3(0.2f, 0.1f, 0) },
    ];

    private static PassState State()
    {
        // Only the first two lamp slots are filled, matching PointCount; the tests use the slots
        // past it to show what the count does.
        var s = new PassState
        {
            Width = 540, Height = 960, Near = 0.1, Far = 100, Clear = Color.Black,
            Camera = new Camera3D(new Vector3(10, 10, 10), Vector3.Zero, Vector3.UnitY, 20, CameraProjection.Orthographic),
            LightDirection = new Vector3(0.3f, -1, 0.4f), LightColor = Vector3.One, AmbientSky = new Vector3(0.4f),
            PointCount = 2,
        };
        s.Points.Position[0] = new Vector3(1, 2, 3);
        s.Points.Color[0] = Vector3.One;
        s.Points.Range[0] = 4;
        s.Points.Position[1] = new Vector3(-1, 2, 0);
        s.Points.Range[1] = 3;
        return s;
    }

    /// <summary>Runs the tracker until it reuses a kept picture, checking each step on the way.</summary>
    private static StillPassTracker Settled(OpaqueDraw[] draws, PassState state)
    {
        var t = new StillPassTracker();
        // The first frame and the next unsteady ones draw in full; then the pass is kept once and reused.
        for (int i = 0; i < StillPassTracker.SteadyFramesBeforeKeeping; i++) Assert.Equal(Use.DrawInFull, t.Next(draws, state));
        Assert.Equal(Use.Keep, t.Next(draws, state));
        // The test stands in for the renderer here: after the answer Keep it reports that the
        // picture was made, and only then expects Reuse.
        t.MarkKept();
        Assert.Equal(Use.Reuse, t.Next(draws, state));
        Assert.Equal(Use.Reuse, t.Next(draws, state));
        return t;
    }

    /// <summary>
    /// Each label needs a case in the switch of the test below; one without it ends in the default
    /// branch and throws.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "another mesh", "the mesh's contents", "a moved piece", "a tint", "an emission", "unlit", "a texture",
        "a draw more", "a draw less", "the window's size", "the camera", "the clip planes", "the clear colour",
        "the sun", "the ambient", "a lamp's place", "a lamp's range", "a lamp more",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeDrawsInFullUntilThePassHoldsStillAgain(string change)
    {
        var draws = Draws();
        var state = State();
        var t = Settled(draws, state);

        // The changes go into fresh copies, so draws and state still describe the settled pass
        // when the test goes back to them.
        var changed = Draws();
        var s = State();
        switch (change)
        {
            case "another mesh": changed[1].Mesh = Other; break;
            // Only the version number recorded in the draw goes up, while the mesh object stays
            // the same: the number alone must count as a change.
            case "the mesh's contents": changed[0].Version++; break;
            // A shift of a thousandth must count as well, so a tolerance that swallowed such small
            // steps would fail here.
            case "a moved piece": changed[1].Model = Matrix4x4.CreateTranslation(2, 0, 0.001f); break;
            case "a tint": changed[0].Tint = new Color(255, 255, 254, 255); break;
            case "an emission": changed[1].Emission = Vector3.Zero; break;
            case "unlit": changed[0].Unlit = true; break;
            case "a texture": changed[0].Texture = new Texture2D { Id = 7, Width = 1, Height = 1 }; break;
            case "a draw more": changed = [.. changed, changed[0]]; break;
            case "a draw less": changed = changed[..1]; break;
            case "the window's size": s.Width = 541; break;
            case "the camera": s.Camera.Position = new Vector3(10, 10, 10.0001f); break;
            case "the clip planes": s.Far = 101; break;
            case "the clear colour": s.Clear = Color.DarkBlue; break;
            case "the sun": s.LightColor = new Vector3(1, 1, 0.99f); break;
            case "the ambient": s.AmbientGround = new Vector3(0.01f); break;
            case "a lamp's place": s.Points.Position[1] = new Vector3(-1, 2, 0.5f); break;
            case "a lamp's range": s.Points.Range[0] = 4.5f; break;
            // The third lamp's slot is left as State made it, so the count is the only difference.
            case "a lamp more": s.PointCount = 3; break;
            default: throw new ArgumentException(change);
        }
        Assert.Equal(Use.DrawInFull, t.Next(changed, s));
        // The old picture is gone: changing back draws in full too, and keeping starts over.
        Assert.Equal(Use.DrawInFull, t.Next(draws, state));
        // Starts at 1 because the call above was already the first full draw of the new steady
        // run. With a limit of 3, for example, that call and two more draw in full, and the fourth
        // answers Keep.
        for (int i = 1; i < StillPassTracker.SteadyFramesBeforeKeeping; i++) Assert.Equal(Use.DrawInFull, t.Next(draws, state));
        Assert.Equal(Use.Keep, t.Next(draws, state));
    }

    [Fact]
    public void LampsPastTheCountAndEqualCopiesDoNotCountAsChanges()
    {
        var t = Settled(Draws(), State());
        var s = State();
        s.Points.Position[5] = new Vector3(9, 9, 9); // not lit this frame: the shader never reads it
        // Draws() hands over a new array with equal values, so Reuse here requires a comparison by
        // value and not by reference.
        Assert.Equal(Use.Reuse, t.Next(Draws(), s));
        Assert.Equal(3, t.Reused); // two while settling, and this one
    }

    [Fact]
    public void OffOrForgottenItDrawsInFull()
    {
        var t = Settled(Draws(), State());
        t.Enabled = false;
        Assert.Equal(Use.DrawInFull, t.Next(Draws(), State()));
        t.Enabled = true;
        // Only Reuse is ruled out, which leaves open whether the frame seen while off counts
        // towards the steady ones.
        Assert.NotEqual(Use.Reuse, t.Next(Draws(), State())); // the picture was dropped while off

        t = Settled(Draws(), State());
        t.Forget();
        Assert.Equal(Use.DrawInFull, t.Next(Draws(), State()));
        // KeptCount tells how many pictures were kept over the tracker's life, so forgetting the
        // picture does not lower it.
        Assert.Equal(1, t.KeptCount);
    }
}

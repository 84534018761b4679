/*
 * Tests the two places where desktop mouse input is turned into touch-like snapshots.
 * PinchingSource wraps another source and plays wheel steps as a two-finger gesture over several
 * frames, so the tests poll one instance with rising frame numbers. PointerQueue takes events as
 * they arrive and gives them out one Drain per frame, keeping what doesn't fit, and whether the
 * button is down, for later frames.
 */
using Quorvil.Desktop.InputHost;
using Quorvil.Platform;
using Quorvil.Platform.Input;

namespace Quorvil.Desktop.Tests;

public class InputTests
{
    /// <summary>A source that reports only the wheel (and, when asked, a held mouse).</summary>
    private sealed class WheelOnly : IInputSource
    {
        public float[] Wheel = [];
        public bool Held;
        public void Poll(ref InputSnapshot s, int frame)
        {
            s.PointerPosition = new Vec2(300, 400);
            // Frames count from 1, so frame n reads Wheel[n - 1]; frames past the end of the array
            // report no movement.
            s.WheelDelta = frame - 1 < Wheel.Length ? Wheel[frame - 1] : 0;
            if (Held) { s.PointerHeld = true; s.AddContact(0, s.PointerPosition); }
        }
    }

    /// <summary>
    /// Needs two contacts in the snapshot, with contact 0 on the left for a positive result.
    /// </summary>
    private static float Spread(in InputSnapshot s) => s.GetContact(1).Position.X - s.GetContact(0).Position.X;

    [Fact]
    public void WheelStepsBecomeAPinchAboutThePointer()
    {
        // One step in frame 1 and two the other way in frame 4; the zeros give each three-frame
        // gesture time to finish.
        var inner = new WheelOnly { Wheel = [1, 0, 0, -2, 0, 0] };
        var source = new PinchingSource(inner);
        var frames = new InputSnapshot[7];
        for (int f = 0; f < frames.Length; f++) { frames[f].Clear(); source.Poll(ref frames[f], f + 1); }

        // Frame 1: two fingers go down about the pointer; frame 2 spreads them (zoom in); frame 3 lifts them.
        Assert.Equal(2, frames[0].ContactCount);
        Assert.Equal(WheelPinch.StartDistance, Spread(frames[0]), 3);
        // The midpoint of the fingers must be the pointer, so that the zoom centres on it.
        Assert.Equal(new Vec2(300, 400), (frames[0].GetContact(0).Position + frames[0].GetContact(1).Position) / 2);
        Assert.Equal(WheelPinch.StartDistance * WheelPinch.StepFactor, Spread(frames[1]), 3);
        Assert.True(frames[2].GetContact(0).Released && frames[2].GetContact(1).Released);
        // Wheel toward the user brings the fingers together (zoom out).
        Assert.Equal(WheelPinch.StartDistance, Spread(frames[3]), 3);
        Assert.True(Spread(frames[4]) < WheelPinch.StartDistance);
        // Index 6 is frame 7: the second gesture went down in frame 4, moved in 5 and lifted in 6.
        Assert.Equal(0, frames[6].ContactCount);
    }

    [Fact]
    public void AHeldMouseKeepsItsFingerAndTheWheelWaits()
    {
        // The wheel turns while the button is held; two further contacts here would turn a drag
        // into a pinch.
        var source = new PinchingSource(new WheelOnly { Wheel = [3], Held = true });
        var s = new InputSnapshot();
        source.Poll(ref s, 1);
        Assert.Equal(1, s.ContactCount);
        Assert.Equal(0, s.GetContact(0).Id);
    }
}

public class PointerQueueTests
{
    private static InputSnapshot Frame(PointerQueue q)
    {
        var s = new InputSnapshot();
        // The (5, 5) stands for the mouse's present position and shows up in a snapshot when no
        // queued event supplies one.
        q.Drain(ref s, new Vec2(5, 5));
        return s;
    }

    private static PointerEvent Press(float x) => new(PointerEventKind.Press, new Vec2(x, 0));
    private static PointerEvent Release(float x) => new(PointerEventKind.Release, new Vec2(x, 0));

    [Fact]
    public void AClickInsideOneFrameIsATapAndASecondClickWaitsForTheNextFrame()
    {
        var q = new PointerQueue();
        // Both clicks arrive before the first Drain. That Drain must stop after the first release,
        // or the second click would be lost in the same snapshot.
        q.Push(Press(1)); q.Push(Release(1)); q.Push(Press(2)); q.Push(Release(2));
        q.Push(new PointerEvent(PointerEventKind.Wheel, default, -1));
        q.Push(new PointerEvent(PointerEventKind.Wheel, default, -1));

        var first = Frame(q);
        // Pressed and released are both set, but held is not, because the button is up again by
        // the end of the frame.
        Assert.True(first.PointerPressed && first.PointerReleased && !first.PointerHeld);
        Assert.Equal(1, first.PointerPosition.X);
        Assert.True(first.ContactCount == 1 && first.GetContact(0).Released);
        var second = Frame(q);
        Assert.True(second.PointerPressed && second.PointerReleased);
        Assert.Equal(2, second.PointerPosition.X);
        // Every notch counts, however close together.
        Assert.Equal(-2, second.WheelDelta);
        var idle = Frame(q);
        Assert.False(idle.PointerPressed || idle.PointerReleased || idle.PointerHeld);
        Assert.Equal(new Vec2(5, 5), idle.PointerPosition);
    }

    [Fact]
    public void AReleaseThenAPressInOneFrameAreTwoFramesSoTheHoldIsNotMistakenForAClick()
    {
        var q = new PointerQueue();
        q.Push(Press(1));
        // This Drain leaves the button down, and the queue must remember that for the release that
        // follows.
        Assert.True(Frame(q).PointerHeld);
        q.Push(Release(2)); q.Push(Press(3));
        var up = Frame(q);
        // The waiting press is held back: in one snapshot, press and release together would read
        // as a tap, as in the test above.
        Assert.True(up.PointerReleased && !up.PointerPressed && !up.PointerHeld);
        var down = Frame(q);
        Assert.True(down.PointerPressed && !down.PointerReleased && down.PointerHeld);
        // The position is that of the press event, 3, not the 5 passed to Drain.
        Assert.Equal(3, down.PointerPosition.X);
        // Held with nothing new: the finger stays down where the mouse is.
        var held = Frame(q);
        Assert.True(held.PointerHeld && !held.PointerPressed && held.ContactCount == 1 && !held.GetContact(0).Released);
    }
}

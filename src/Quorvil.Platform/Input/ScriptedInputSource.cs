namespace Quorvil.Platform.Input;

/// <summary>What a scripted event does.</summary>
public enum ScriptedInputKind
{
    Down,
    Move,
    Up,
    Wheel,
    /// <summary>A key goes down this frame and up the next.</summary>
    KeyPress,
    KeyDown,
    KeyUp,
    Back,
    /// <summary>Characters typed this frame (<see cref="ScriptedInputEvent.Text"/>).</summary>
    Text,
    /// <summary>The window gains the keyboard focus (the host stands in the script for the window manager).</summary>
    Focus,
    /// <summary>The window loses the focus.</summary>
    Unfocus,
}

/// <summary>One scripted event: at <see cref="Frame"/>, finger <see cref="Finger"/> (0 = the primary pointer) acts at <see cref="Position"/>.</summary>
public readonly record struct ScriptedInputEvent(int Frame, ScriptedInputKind Kind, int Finger = 0, Vec2 Position = default, float Wheel = 0, Key Key = Key.None, string? Text = null);

/// <summary>
/// Input from a list of events by frame number, for tests and for replaying a recorded session
/// (<see cref="InputScriptParser"/> reads the text form). Finger 0 is the primary pointer and the
/// first touch; finger 1 is a second touch for pinches. Events of frames the engine skipped are
/// applied on the next frame polled, in order.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    /// <summary>Fingers a script can move.</summary>
    public const int MaxFingers = 2;

    private readonly List<ScriptedInputEvent> _events = new();
    private bool _sorted = true;
    private int _next;
    private readonly bool[] _held = new bool[MaxFingers];
    private readonly Vec2[] _position = new Vec2[MaxFingers];
    private ulong _keysHeld;
    private ulong _releaseNextFrame;

    public IReadOnlyList<ScriptedInputEvent> Events => _events;

    /// <summary>The focus the script last gave the window, or null while it has said nothing (the real window's focus counts).</summary>
    public bool? Focused { get; private set; }

    /// <summary>The last frame that carries an event (0 when empty).</summary>
    public int LastFrame { get; private set; }

    /// <summary>Every event has been played.</summary>
    public bool IsFinished => _next >= _events.Count;

    public ScriptedInputSource Add(ScriptedInputEvent e)
    {
        if (e.Frame < 0) throw new ArgumentOutOfRangeException(nameof(e), e.Frame, "Frames start at 1; give a frame number ≥ 0");
        if ((uint)e.Finger >= MaxFingers) throw new ArgumentOutOfRangeException(nameof(e), e.Finger, $"A script moves fingers 0 to {MaxFingers - 1}");
        if (_events.Count > _next && e.Frame < _events[^1].Frame) _sorted = false;
        _events.Add(e);
        LastFrame = Math.Max(LastFrame, e.Frame);
        return this;
    }

    public ScriptedInputSource Down(int frame, Vec2 at, int finger = 0) => Add(new(frame, ScriptedInputKind.Down, finger, at));
    public ScriptedInputSource Move(int frame, Vec2 to, int finger = 0) => Add(new(frame, ScriptedInputKind.Move, finger, to));
    public ScriptedInputSource Up(int frame, Vec2 at, int finger = 0) => Add(new(frame, ScriptedInputKind.Up, finger, at));
    public ScriptedInputSource Wheel(int frame, float delta) => Add(new(frame, ScriptedInputKind.Wheel, Wheel: delta));
    public ScriptedInputSource KeyPress(int frame, Key key) => Add(new(frame, ScriptedInputKind.KeyPress, Key: key));
    public ScriptedInputSource KeyDown(int frame, Key key) => Add(new(frame, ScriptedInputKind.KeyDown, Key: key));
    public ScriptedInputSource KeyUp(int frame, Key key) => Add(new(frame, ScriptedInputKind.KeyUp, Key: key));
    public ScriptedInputSource Back(int frame) => Add(new(frame, ScriptedInputKind.Back));
    public ScriptedInputSource Type(int frame, string text) => Add(new(frame, ScriptedInputKind.Text, Text: text));

    /// <summary>Pointer down at <paramref name="frame"/>, up the frame after, in place. Returns the frame of the release.</summary>
    public int Tap(int frame, Vec2 at)
    {
        Down(frame, at);
        Up(frame + 1, at);
        return frame + 1;
    }

    /// <summary>
    /// Pointer down at <paramref name="frame"/>, then <paramref name="frames"/> moves along a straight
    /// line ending on <paramref name="to"/>, then up one frame later. Returns the frame of the release.
    /// </summary>
    public int Drag(int frame, Vec2 from, Vec2 to, int frames, int finger = 0)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag moves over at least one frame");
        Down(frame, from, finger);
        for (int i = 1; i <= frames; i++) Move(frame + i, Vec2.LerpUnclamped(from, to, (float)i / frames), finger);
        Up(frame + frames + 1, to, finger);
        return frame + frames + 1;
    }

    /// <summary>
    /// Two fingers on a horizontal line through <paramref name="centre"/>, <paramref name="startDistance"/>
    /// apart, spread (or pinched) to <paramref name="endDistance"/> over <paramref name="frames"/> frames,
    /// then lifted. Returns the frame of the release.
    /// </summary>
    public int Pinch(int frame, Vec2 centre, float startDistance, float endDistance, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A pinch moves over at least one frame");
        var half = new Vec2(startDistance / 2, 0);
        Down(frame, centre - half, 0);
        Down(frame, centre + half, 1);
        for (int i = 1; i <= frames; i++)
        {
            float d = startDistance + (endDistance - startDistance) * i / frames;
            var h = new Vec2(d / 2, 0);
            Move(frame + i, centre - h, 0);
            Move(frame + i, centre + h, 1);
        }
        var end = new Vec2(endDistance / 2, 0);
        Up(frame + frames + 1, centre - end, 0);
        Up(frame + frames + 1, centre + end, 1);
        return frame + frames + 1;
    }

    /// <summary>Plays from the start again.</summary>
    public void Rewind()
    {
        _next = 0;
        Array.Clear(_held);
        Array.Clear(_position);
        _keysHeld = _releaseNextFrame = 0;
        Focused = null;
    }

    public void Poll(ref InputSnapshot snapshot, int frame)
    {
        if (!_sorted)
        {
            // Only the events still to play are put in frame order (stable: one frame's events keep
            // the order they were added in); an event added for a frame already past plays next.
            var pending = _events.GetRange(_next, _events.Count - _next).Select((e, i) => (e, i)).OrderBy(x => x.e.Frame).ThenBy(x => x.i).Select(x => x.e).ToList();
            _events.RemoveRange(_next, _events.Count - _next);
            _events.AddRange(pending);
            _sorted = true;
        }
        _keysHeld &= ~_releaseNextFrame;
        _releaseNextFrame = 0;

        Span<bool> pressed = stackalloc bool[MaxFingers];
        Span<bool> released = stackalloc bool[MaxFingers];
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            switch (e.Kind)
            {
                case ScriptedInputKind.Down:
                    pressed[e.Finger] = true; _held[e.Finger] = true; _position[e.Finger] = e.Position; break;
                case ScriptedInputKind.Move:
                    _position[e.Finger] = e.Position; break;
                case ScriptedInputKind.Up:
                    if (_held[e.Finger] || pressed[e.Finger]) released[e.Finger] = true;
                    _held[e.Finger] = false; _position[e.Finger] = e.Position; break;
                case ScriptedInputKind.Wheel:
                    snapshot.WheelDelta += e.Wheel; break;
                case ScriptedInputKind.KeyPress:
                    snapshot.SetKey(e.Key, true, true); _keysHeld |= InputSnapshot.KeyBit(e.Key); _releaseNextFrame |= InputSnapshot.KeyBit(e.Key); break;
                case ScriptedInputKind.KeyDown:
                    snapshot.SetKey(e.Key, true, true); _keysHeld |= InputSnapshot.KeyBit(e.Key); break;
                case ScriptedInputKind.KeyUp:
                    _keysHeld &= ~InputSnapshot.KeyBit(e.Key); break;
                case ScriptedInputKind.Back:
                    snapshot.BackPressed = true; break;
                case ScriptedInputKind.Text:
                    foreach (char c in e.Text ?? "") snapshot.AddTyped(c);
                    break;
                case ScriptedInputKind.Focus:
                    Focused = true; break;
                case ScriptedInputKind.Unfocus:
                    Focused = false; break;
            }
        }

        snapshot.KeysHeld = _keysHeld;
        snapshot.PointerPosition = _position[0];
        snapshot.PointerHeld = _held[0];
        snapshot.PointerPressed = pressed[0];
        snapshot.PointerReleased = released[0];
        for (int f = 0; f < MaxFingers; f++)
        {
            if (_held[f]) snapshot.AddContact(f, _position[f]);
            else if (released[f]) snapshot.AddContact(f, _position[f], released: true);
        }
    }
}

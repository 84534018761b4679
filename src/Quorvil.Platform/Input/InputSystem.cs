using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Input;

/// <summary>
/// The frame's input: the primary pointer, the fingers with their phases, the back key, the wheel and
/// the keys. Runs first in the input phase; everything read during a frame is what the source
/// reported for that frame. Screen coordinates are pixels, origin bottom-left, y up.
/// </summary>
public sealed class InputSystem : IFrameStep
{
    /// <summary>Order of the input step inside <see cref="FramePhase.Input"/>; the UI event system runs after it.</summary>
    public const int StepOrder = -100;

    private InputSnapshot _snapshot;
    private readonly Touch[] _touches = new Touch[InputSnapshot.MaxTouches];
    private readonly TouchContact[] _previous = new TouchContact[InputSnapshot.MaxTouches];
    private int _previousCount;
    private int _touchCount;
    private bool _wasHeld;
    private ulong _keysHeldBefore;

    public InputSystem(IInputSource source)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>Makes an input system reading <paramref name="source"/> and plugs it into the engine's input phase.</summary>
    public static InputSystem Install(Engine engine, IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var system = new InputSystem(source);
        engine.SetSystem(system);
        engine.AddStep(FramePhase.Input, system, StepOrder);
        return system;
    }

    /// <summary>The source read each frame; the host may swap it (a replay taking over from the window).</summary>
    public IInputSource Source { get; set; }

    public Vec2 PointerPosition { get; private set; }
    /// <summary>Pointer movement since the previous frame.</summary>
    public Vec2 PointerDelta { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public bool PointerHeld { get; private set; }
    /// <summary>The right or middle mouse button is held (a pan drag on the desktop).</summary>
    public bool SecondaryHeld { get; private set; }
    public bool BackPressed { get; private set; }
    public float WheelDelta { get; private set; }

    /// <summary>Fingers this frame, including those that lifted during it (phase Ended or Canceled).</summary>
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"{nameof(GetTouch)}: there are {_touchCount} touches this frame; there is no touch {index}");

    /// <summary>Characters typed this frame (the text a text box takes), in order.</summary>
    public int TypedCount => _snapshot.TypedCount;

    public char GetTyped(int index) => _snapshot.GetTyped(index);

    /// <summary>The key went down this frame.</summary>
    public bool GetKeyDown(Key key) => (_snapshot.KeysPressed & InputSnapshot.KeyBit(key)) != 0;

    /// <summary>The key is held.</summary>
    public bool GetKey(Key key) => (_snapshot.KeysHeld & InputSnapshot.KeyBit(key)) != 0;

    /// <summary>The key went up this frame.</summary>
    public bool GetKeyUp(Key key)
    {
        ulong bit = InputSnapshot.KeyBit(key);
        return (_keysHeldBefore & bit) != 0 && (_snapshot.KeysHeld & bit) == 0;
    }

    void IFrameStep.Step(Engine engine) => Update(engine.Time.FrameCount);

    /// <summary>Reads the source for <paramref name="frame"/> (the engine's step calls this).</summary>
    public void Update(int frame)
    {
        _keysHeldBefore = _snapshot.KeysHeld;
        var oldPosition = PointerPosition;
        _snapshot.Clear();
        Source.Poll(ref _snapshot, frame);

        var s = _snapshot;
        PointerPosition = Sanitize(s.PointerPosition, oldPosition);
        PointerDelta = PointerPosition - oldPosition;
        // A source that only reports the held state still yields the edges.
        PointerPressedThisFrame = s.PointerPressed || (!_wasHeld && s.PointerHeld);
        PointerReleasedThisFrame = s.PointerReleased || (_wasHeld && !s.PointerHeld && !s.PointerPressed);
        PointerHeld = s.PointerHeld;
        SecondaryHeld = s.SecondaryHeld;
        _wasHeld = s.PointerHeld;
        BackPressed = s.BackPressed;
        WheelDelta = float.IsFinite(s.WheelDelta) ? s.WheelDelta : 0;
        // Keys that went down count as pressed even if the source forgot the edge.
        _snapshot.KeysPressed |= s.KeysHeld & ~_keysHeldBefore;
        UpdateTouches(ref _snapshot);
    }

    private static Vec2 Sanitize(Vec2 p, Vec2 fallback) => float.IsFinite(p.X) && float.IsFinite(p.Y) ? p : fallback;

    private void UpdateTouches(ref InputSnapshot s)
    {
        _touchCount = 0;
        int count = s.ContactCount;
        for (int i = 0; i < count; i++)
        {
            var c = s.GetContact(i);
            int prev = FindPrevious(c.Id);
            var position = prev >= 0 ? Sanitize(c.Position, _previous[prev].Position) : Sanitize(c.Position, Vec2.Zero);
            var delta = prev >= 0 ? position - _previous[prev].Position : Vec2.Zero;
            TouchPhase phase = c.Canceled ? TouchPhase.Canceled
                : c.Released ? TouchPhase.Ended
                : prev < 0 ? TouchPhase.Began
                : delta == Vec2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches[_touchCount++] = new Touch(c.Id, position, delta, phase);
        }
        // A finger the source stopped reporting without a release ends here, at its last position.
        for (int p = 0; p < _previousCount && _touchCount < _touches.Length; p++)
        {
            if (ContainsId(ref s, _previous[p].Id)) continue;
            _touches[_touchCount++] = new Touch(_previous[p].Id, _previous[p].Position, Vec2.Zero, TouchPhase.Ended);
        }
        _previousCount = 0;
        for (int i = 0; i < count; i++)
        {
            var c = s.GetContact(i);
            if (c.Released || c.Canceled) continue;
            c.Position = Sanitize(c.Position, Vec2.Zero);
            for (int t = 0; t < _touchCount; t++) if (_touches[t].FingerId == c.Id) { c.Position = _touches[t].Position; break; }
            _previous[_previousCount++] = c;
        }
    }

    private int FindPrevious(int id)
    {
        for (int i = 0; i < _previousCount; i++) if (_previous[i].Id == id) return i;
        return -1;
    }

    private static bool ContainsId(ref InputSnapshot s, int id)
    {
        for (int i = 0; i < s.ContactCount; i++) if (s.GetContact(i).Id == id) return true;
        return false;
    }
}

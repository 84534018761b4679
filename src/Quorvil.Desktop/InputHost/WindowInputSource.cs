using System.Diagnostics;
using Quorvil.Desktop.Conversion;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Raylib_cs;

namespace Quorvil.Desktop.InputHost;

/// <summary>
/// The window as the game's input: the left mouse button is the primary pointer and the first
/// finger, Escape the back key; other keys pass through. (The wheel becomes a pinch in <see cref="PinchingSource"/>.)
/// The host samples the window many times a frame (<see cref="Sample"/>, after each event poll) into
/// a queue of its own, so a click inside one frame is a tap and every wheel notch counts; the raw
/// X counts (<see cref="RawButtons"/>) add the clicks and notches that arrived together in one poll.
/// </summary>
internal sealed class WindowInputSource : IInputSource, IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    /// <summary>Raw counts that the window never matched within this long are forgotten.</summary>
    private static readonly long StaleTicks = Stopwatch.Frequency / 4;

    private readonly PointerQueue _queue = new();
    private readonly RawButtons? _raw;
    private bool _down;
    private ulong _keysPressed;
    private bool _backPressed;
    // Typed text is a queue in raylib; each sample drains it into the frame's characters.
    private readonly char[] _typed = new char[InputSnapshot.MaxTypedChars];
    private int _typedCount;
    // Raw events the window has not shown (positive) or the window ahead of the raw ones (negative).
    private int _pressDebt, _releaseDebt, _upDebt, _downDebt;
    private long _debtSince;

    public WindowInputSource(RawButtons? raw = null) { _raw = raw; }

    /// <summary>Raw X events complete the window's own (quick clicks, notches in one poll).</summary>
    public bool HasRawEvents => _raw != null;

    /// <summary>Reads the window's state after an event poll and queues what changed since the last sample.</summary>
    public void Sample()
    {
        var map = new ScreenMap(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vec2 at = map.ToEngine(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressEdge = down && !_down, releaseEdge = !down && _down;
        if (pressEdge) _queue.Push(new PointerEvent(PointerEventKind.Press, at));
        if (releaseEdge) _queue.Push(new PointerEvent(PointerEventKind.Release, at));
        _down = down;
        float wheel = Raylib.GetMouseWheelMoveV().Y;
        if (wheel != 0 && float.IsFinite(wheel)) _queue.Push(new PointerEvent(PointerEventKind.Wheel, at, wheel));
        if (_raw != null) Reconcile(at, down, pressEdge, releaseEdge, wheel);

        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) _backPressed = true;
        // Characters outside the basic plane are left out: no font here draws them.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue && _typedCount < _typed.Length) _typed[_typedCount++] = (char)c;
        foreach (var (key, rl) in KeyMap)
            if (Raylib.IsKeyPressed(rl)) _keysPressed |= 1UL << (int)key;
    }

    private void Reconcile(Vec2 at, bool down, bool pressEdge, bool releaseEdge, float wheel)
    {
        _raw!.Read();
        if (!Raylib.IsCursorOnScreen())
        {
            // Clicks on other windows are theirs.
            _pressDebt = _releaseDebt = _upDebt = _downDebt = 0;
            return;
        }
        bool hadDebt = _pressDebt != 0 || _releaseDebt != 0 || _upDebt != 0 || _downDebt != 0;
        // The raw connection is read after the window's, so it may be one poll ahead: only what was
        // still missing at the last poll and still is now was merged away by the window.
        int up = wheel > 0 ? (int)MathF.Round(wheel) : 0, dn = wheel < 0 ? (int)MathF.Round(-wheel) : 0;
        int clicks = Math.Min(Settle(ref _pressDebt, _raw.LeftPresses - (pressEdge ? 1 : 0)),
                              Settle(ref _releaseDebt, _raw.LeftReleases - (releaseEdge ? 1 : 0)));
        // A press and release both missing, with the button up now: a click the window merged away.
        if (!down)
            for (int i = 0; i < clicks; i++)
            {
                _queue.Push(new PointerEvent(PointerEventKind.Press, at));
                _queue.Push(new PointerEvent(PointerEventKind.Release, at));
                _pressDebt--; _releaseDebt--;
            }
        int lostUp = Settle(ref _upDebt, _raw.WheelUp - up), lostDown = Settle(ref _downDebt, _raw.WheelDown - dn);
        if (lostUp > 0) { _queue.Push(new PointerEvent(PointerEventKind.Wheel, at, lostUp)); _upDebt -= lostUp; }
        if (lostDown > 0) { _queue.Push(new PointerEvent(PointerEventKind.Wheel, at, -lostDown)); _downDebt -= lostDown; }

        long now = Stopwatch.GetTimestamp();
        bool hasDebt = _pressDebt != 0 || _releaseDebt != 0 || _upDebt != 0 || _downDebt != 0;
        if (hasDebt && !hadDebt) _debtSince = now;
        else if (hasDebt && now - _debtSince > StaleTicks) _pressDebt = _releaseDebt = _upDebt = _downDebt = 0;
    }

    /// <summary>Adds this poll's difference to a debt; returns how much of it is old enough to be a real loss.</summary>
    private static int Settle(ref int debt, int change)
    {
        int before = debt;
        debt += change;
        return Math.Max(0, Math.Min(before, debt));
    }

    /// <summary>Hands the engine one frame of what the samples queued (the host samples after every event poll).</summary>
    public void Poll(ref InputSnapshot snapshot, int frame)
    {
        var map = new ScreenMap(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _queue.Drain(ref snapshot, map.ToEngine(Raylib.GetMousePosition()));
        snapshot.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);

        snapshot.BackPressed = _backPressed;
        for (int i = 0; i < _typedCount; i++) snapshot.AddTyped(_typed[i]);
        _typedCount = 0;
        foreach (var (key, rl) in KeyMap)
        {
            bool held = Raylib.IsKeyDown(rl);
            bool pressed = (_keysPressed & (1UL << (int)key)) != 0;
            if (held || pressed) snapshot.SetKey(key, held, pressed);
        }
        _keysPressed = 0;
        _backPressed = false;
    }

    public void Dispose() => _raw?.Dispose();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Shift, KeyboardKey.LeftShift), (Key.Control, KeyboardKey.LeftControl), (Key.Alt, KeyboardKey.LeftAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}

/// <summary>
/// Wraps a source (the window or a replayed script) so that wheel steps made while no finger is down
/// become a pinch about the pointer.
/// </summary>
internal sealed class PinchingSource(IInputSource inner) : IInputSource
{
    private readonly WheelPinch _pinch = new();

    public IInputSource Inner { get; } = inner;

    public void Poll(ref InputSnapshot snapshot, int frame)
    {
        Inner.Poll(ref snapshot, frame);
        // Real fingers take precedence; a pinch under way waits for them to lift.
        if (snapshot.ContactCount == 0) _pinch.Step(ref snapshot, snapshot.WheelDelta, snapshot.PointerPosition);
    }
}

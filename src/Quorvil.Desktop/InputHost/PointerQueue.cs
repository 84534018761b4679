using Quorvil.Platform;
using Quorvil.Platform.Input;

namespace Quorvil.Desktop.InputHost;

/// <summary>What happened to the mouse between two samples of the window.</summary>
internal enum PointerEventKind : byte { Press, Release, Wheel }

internal readonly record struct PointerEvent(PointerEventKind Kind, Vec2 Position, float Wheel = 0);

/// <summary>
/// The mouse's presses, releases and wheel notches in the order they happened, collected many times a
/// frame and handed to the engine one frame at a time. A frame takes at most one press and one
/// release, press first (a tap); a second click, or a press after a release, waits for the next
/// frame, so no click is merged away. Fixed capacity: nothing is allocated per event.
/// </summary>
internal sealed class PointerQueue
{
    public const int Capacity = 256;

    private readonly PointerEvent[] _ring = new PointerEvent[Capacity];
    private int _head;
    private int _count;
    private bool _held;
    private Vec2 _lastPosition;

    public int Count => _count;

    /// <summary>Adds an event; when the queue is full the oldest wheel notches or clicks are dropped (a stuck frame, not play).</summary>
    public void Push(PointerEvent e)
    {
        if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
        _ring[(_head + _count) % Capacity] = e;
        _count++;
    }

    /// <summary>
    /// Fills the pointer part of <paramref name="s"/> for one frame: the events it takes, the held
    /// state after them, and the position (the last event's, else <paramref name="live"/>).
    /// </summary>
    public void Drain(ref InputSnapshot s, Vec2 live)
    {
        bool pressed = false, released = false, any = false;
        float wheel = 0;
        Vec2 position = live;
        while (_count > 0)
        {
            var e = _ring[_head];
            if (e.Kind == PointerEventKind.Press && (pressed || released)) break;
            if (e.Kind == PointerEventKind.Release && released) break;
            _head = (_head + 1) % Capacity;
            _count--;
            switch (e.Kind)
            {
                case PointerEventKind.Press: pressed = true; _held = true; break;
                case PointerEventKind.Release: released = true; _held = false; break;
                default: wheel += e.Wheel; break;
            }
            if (e.Kind != PointerEventKind.Wheel) { position = e.Position; any = true; }
        }
        // Events left over belong to later frames: the pointer stays where this frame's last one was.
        if (!any && _count > 0) position = _lastPosition;
        _lastPosition = position;
        s.PointerPosition = position;
        s.PointerHeld = _held;
        s.PointerPressed = pressed;
        s.PointerReleased = released;
        s.WheelDelta = wheel;
        if (_held || released) s.AddContact(0, position, released: !_held);
    }
}

using System.Runtime.CompilerServices;

namespace Quorvil.Platform.Input;

/// <summary>
/// A finger the source reports this frame: down, or lifted during the frame (<see cref="Released"/>).
/// The input system gives it its phase: Began when the id is new, Moved or Stationary after, Ended
/// when released (also for a finger that went down and up within one frame) or when the source stops
/// reporting it.
/// </summary>
public struct TouchContact
{
    public int Id;
    public Vec2 Position;
    /// <summary>The finger went up during this frame; <see cref="Position"/> is where it left.</summary>
    public bool Released;
    /// <summary>The system took the finger away (a call came in); reported as <see cref="TouchPhase.Canceled"/>.</summary>
    public bool Canceled;
}

[InlineArray(InputSnapshot.MaxTouches)]
internal struct TouchContactBuffer
{
    private TouchContact _element0;
}

[InlineArray(InputSnapshot.MaxTypedChars)]
internal struct TypedCharBuffer
{
    private char _element0;
}

/// <summary>
/// What the host saw during one frame, filled by an <see cref="IInputSource"/>. The source reports
/// states (the pointer held, the fingers down) and the edges it saw (pressed, released, keys gone
/// down); <see cref="InputSystem"/> fills in edges a source left out from the change of state.
/// </summary>
public struct InputSnapshot
{
    /// <summary>More fingers than this are dropped.</summary>
    public const int MaxTouches = 10;

    /// <summary>More characters typed in one frame than this are dropped.</summary>
    public const int MaxTypedChars = 32;

    private TouchContactBuffer _contacts;
    private int _contactCount;
    private TypedCharBuffer _typed;
    private int _typedCount;

    /// <summary>Primary pointer in screen pixels, origin bottom-left, y up.</summary>
    public Vec2 PointerPosition;
    /// <summary>The primary button (or first finger) is down at the end of the frame.</summary>
    public bool PointerHeld;
    /// <summary>It went down during the frame (may be set together with <see cref="PointerReleased"/> for a quick tap).</summary>
    public bool PointerPressed;
    /// <summary>It went up during the frame.</summary>
    public bool PointerReleased;
    /// <summary>A second button (the desktop's right or middle mouse button) is held: a pan drag.</summary>
    public bool SecondaryHeld;
    /// <summary>Wheel steps this frame, positive away from the user.</summary>
    public float WheelDelta;
    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackPressed;
    /// <summary>Keys held at the end of the frame, one bit per <see cref="Key"/>.</summary>
    public ulong KeysHeld;
    /// <summary>Keys that went down during the frame.</summary>
    public ulong KeysPressed;

    public readonly int ContactCount => _contactCount;

    public readonly TouchContact GetContact(int index) =>
        (uint)index < (uint)_contactCount ? _contacts[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_contactCount} contacts; there is no contact {index}");

    /// <summary>Reports a finger; returns false (and drops it) beyond <see cref="MaxTouches"/>.</summary>
    public bool AddContact(int id, Vec2 position, bool released = false, bool canceled = false)
    {
        if (_contactCount >= MaxTouches) return false;
        _contacts[_contactCount++] = new TouchContact { Id = id, Position = position, Released = released, Canceled = canceled };
        return true;
    }

    /// <summary>Characters typed this frame, in order (text, not keys: shift and layout already applied).</summary>
    public readonly int TypedCount => _typedCount;

    public readonly char GetTyped(int index) =>
        (uint)index < (uint)_typedCount ? _typed[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"{_typedCount} characters were typed; there is no character {index}");

    /// <summary>Reports a typed character; control characters and any beyond <see cref="MaxTypedChars"/> are dropped.</summary>
    public bool AddTyped(char c)
    {
        if (char.IsControl(c) || _typedCount >= MaxTypedChars) return false;
        _typed[_typedCount++] = c;
        return true;
    }

    /// <summary>Forgets the fingers reported so far this frame (a decorating source replacing them).</summary>
    public void ClearContacts() => _contactCount = 0;

    public void SetKey(Key key, bool held, bool pressed)
    {
        ulong bit = KeyBit(key);
        KeysHeld = held ? KeysHeld | bit : KeysHeld & ~bit;
        if (pressed) KeysPressed |= bit;
    }

    /// <summary>Forgets everything; the input system calls this before asking the source.</summary>
    public void Clear() => this = default;

    internal static ulong KeyBit(Key key) => (uint)key < 64 ? 1UL << (int)key : 0;
}

using Quorvil.Desktop.Conversion;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Raylib_cs;

namespace Quorvil.Desktop.InputHost;

/// <summary>
/// The window as the game's input: the left mouse button is the primary pointer and the first
/// finger, Escape the back key; other keys pass through. (The wheel becomes a pinch in <see cref="PinchingSource"/>.)
/// </summary>
internal sealed class WindowInputSource : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    public void Poll(ref InputSnapshot snapshot, int frame)
    {
        var map = new ScreenMap(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vec2 pointer = map.ToEngine(Raylib.GetMousePosition());
        snapshot.PointerPosition = pointer;
        snapshot.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        snapshot.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        snapshot.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMoveV().Y;
        snapshot.WheelDelta = wheel;

        if (snapshot.PointerHeld || snapshot.PointerReleased)
            snapshot.AddContact(0, pointer, released: !snapshot.PointerHeld);

        snapshot.BackPressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
        // Typed text is a queue in raylib; characters outside the basic plane are left out (no font here draws them).
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c <= char.MaxValue) snapshot.AddTyped((char)c);
        foreach (var (key, rl) in KeyMap)
        {
            bool held = Raylib.IsKeyDown(rl);
            bool pressed = Raylib.IsKeyPressed(rl);
            if (held || pressed) snapshot.SetKey(key, held, pressed);
        }
    }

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

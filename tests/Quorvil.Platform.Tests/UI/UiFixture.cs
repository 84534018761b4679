using Quorvil.Platform.Input;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Tests.UI;

/// <summary>An engine with scripted input, the event system and one canvas at the reference size (1 pixel per unit).</summary>
internal sealed class UiFixture
{
    public readonly Engine Engine = new(new Quorvil.Platform.Logging.CaptureLog());
    public readonly ScriptedInputSource Script = new();
    public readonly InputSystem Input;
    public readonly EventSystem Events;
    public readonly Canvas Canvas;

    public UiFixture(float screenW = 1080, float screenH = 1920)
    {
        Input = InputSystem.Install(Engine, Script);
        Events = EventSystem.Install(Engine);
        UiRegistry.For(Engine).ScreenSize = new Vec2(screenW, screenH);
        Canvas = UiFactory.CreateCanvas(Engine);
    }

    public GameObject Root => Canvas.GameObject;

    /// <summary>A box with its lower-left corner at (x, y) in canvas units, anchored to the canvas's lower-left.</summary>
    public GameObject Box(string name, float x, float y, float w, float h, GameObject? parent = null, bool image = true)
    {
        var go = (parent ?? Root).CreateUiChild(name, Vec2.Zero, Vec2.Zero, new Vec2(x, y), new Vec2(w, h), Vec2.Zero);
        if (image) go.AddComponent<Image>();
        return go;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    public int Frame => Engine.Time.FrameCount;
}

using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Bench;

/// <summary>
/// The UI event system's per-frame work over a screen of 300 elements: input read, hit test from the
/// top canvas down, hover changes and press/drag dispatch, with the pointer sweeping the screen.
/// </summary>
internal sealed class UiHitTestBench : IBenchmark
{
    public string Name => "ui-hittest";
    public string Description => "event-system hit test and dispatch over 300 UI elements: time and bytes per frame";

    /// <summary>Sweeps the pointer over the screen, pressing for 30 frames out of every 90.</summary>
    private sealed class SweepSource : IInputSource
    {
        public void Poll(ref InputSnapshot s, int frame)
        {
            float t = frame * 0.037f;
            s.PointerPosition = new Vec2(540 + 520 * MathF.Sin(t), 960 + 940 * MathF.Sin(t * 0.61f));
            s.PointerHeld = frame % 90 < 30;
            if (s.PointerHeld) s.AddContact(0, s.PointerPosition);
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20000;
        var engine = new Engine();
        var input = InputSystem.Install(engine, new SweepSource());
        var events = EventSystem.Install(engine);
        int elements = Build(engine);

        // 1. The event system's frame step on its own: input read, hit test, hover and press/drag dispatch.
        int frame = 0;
        void EventStep()
        {
            frame++;
            input.Update(frame);
            events.Step(engine);
        }
        TweenBench.WarmUp(EventStep); // JIT tiering settles by time, not by count
        var step = Measure.Run(EventStep, frames, warmup: 0);
        int hits = 0;
        for (int i = 0; i < 1000; i++) { EventStep(); if (events.IsPointerOverControl()) hits++; }

        // 2. The hit test alone, over a grid of points that covers the screen (misses included).
        var points = new Vec2[32 * 32];
        for (int i = 0; i < points.Length; i++) points[i] = new Vec2((i % 32 + 0.5f) * 1080 / 32, (i / 32 + 0.5f) * 1920 / 32);
        int k = 0;
        Action cast = () => events.Raycast(points[k++ % points.Length]);
        TweenBench.WarmUp(cast);
        var raycast = Measure.Run(cast, frames, warmup: 0);

        // 3. A whole engine frame of this UI: the above plus the controls' updates and the layout step.
        Action tickOnce = () => engine.Tick(1 / 60f);
        TweenBench.WarmUp(tickOnce);
        var tick = Measure.Run(tickOnce, frames, warmup: 0);

        // 4. What the host does before drawing: the draw list of every visible graphic.
        var drawList = new UiDrawList();
        Action build = () => drawList.Build(engine);
        TweenBench.WarmUp(build);
        var draw = Measure.Run(build, frames, warmup: 0);

        Console.Out.WriteLine($"ui-hittest: {elements} UI elements, {frames} frames; pointer over a control in {hits / 10.0:0.#}% of frames");
        Console.Out.WriteLine($"ui-hittest: hit test alone             {raycast}");
        Console.Out.WriteLine($"ui-hittest: event-system frame step    {step}");
        Console.Out.WriteLine($"ui-hittest: whole engine frame (UI)    {tick}");
        Console.Out.WriteLine($"ui-hittest: draw list ({drawList.Items.Count} items)  {draw}");
        return step.BytesPerRun == 0 && raycast.BytesPerRun == 0 && tick.BytesPerRun == 0 && draw.BytesPerRun == 0 ? 0 : 1;
    }

    /// <summary>A menu canvas with a header, a card grid and a scroll strip, plus a popup canvas above. Returns the element count.</summary>
    private static int Build(Engine engine)
    {
        int count = 0;
        var menu = UiFactory.CreateCanvas(engine, "Menu");
        count++;
        var header = Box(menu.GameObject, "Header", 0, 1720, 1080, 200, ref count);
        for (int i = 0; i < 4; i++)
        {
            var b = Box(header, $"HeaderButton{i}", 20 + i * 260, 20, 240, 160, ref count);
            b.AddComponent<Button>();
            Label(b, "caption", ref count);
        }
        var grid = Box(menu.GameObject, "Grid", 0, 500, 1080, 1200, ref count);
        grid.AddComponent<CanvasGroup>();
        for (int i = 0; i < 30; i++)
        {
            int col = i % 5, row = i / 5;
            var card = Box(grid, $"Card{i}", 10 + col * 214, 10 + row * 198, 200, 180, ref count);
            card.AddComponent<Button>().Interactable = i % 7 != 0;
            Box(card, "Icon", 20, 50, 160, 110, ref count).GetComponent<Image>()!.RaycastTarget = i % 2 == 0;
            Box(card, "Badge", 150, 140, 40, 40, ref count);
            Label(card, "Name", ref count);
            Label(card, "Price", ref count);
            Box(card, "Shine", 0, 0, 200, 180, ref count).GetComponent<Image>()!.RaycastTarget = false;
            if (i % 3 == 0) Box(card, "Lock", 60, 60, 80, 80, ref count).SetActive(false);
        }
        var strip = Box(menu.GameObject, "Strip", 0, 100, 1080, 360, ref count);
        strip.AddComponent<RectMask>();
        var scroll = strip.AddComponent<ScrollRect>();
        var content = Box(strip, "Content", 0, 0, 4045, 360, ref count);
        scroll.Content = content.RectTransform();
        scroll.Vertical = false;
        for (int i = 0; i < 20; i++)
        {
            var entry = Box(content, $"Entry{i}", 45 + i * 200, 20, 180, 320, ref count);
            entry.AddComponent<Button>();
            Box(entry, "Icon", 10, 100, 160, 160, ref count);
            Label(entry, "Name", ref count);
        }
        var popup = UiFactory.CreateCanvas(engine, "Popup", sortOrder: 10);
        count++;
        var dialog = Box(popup.GameObject, "Dialog", 140, 660, 800, 600, ref count);
        var group = dialog.AddComponent<CanvasGroup>();
        group.Alpha = 0; // closed: a faded popup the hit test must look past
        for (int i = 0; i < 8; i++) Box(dialog, $"Row{i}", 20, 20 + i * 70, 760, 60, ref count);
        // Spare hidden decorations up to 300 elements.
        var spare = Box(menu.GameObject, "Effects", 0, 0, 1080, 1920, ref count);
        spare.GetComponent<Image>()!.RaycastTarget = false;
        while (count < 300) Box(spare, "Coin", 0, 0, 40, 40, ref count).GetComponent<Image>()!.RaycastTarget = false;
        return count;
    }

    private static GameObject Box(GameObject parent, string name, float x, float y, float w, float h, ref int count)
    {
        count++;
        var go = parent.CreateUiChild(name, Vec2.Zero, Vec2.Zero, new Vec2(x, y), new Vec2(w, h), Vec2.Zero);
        go.AddComponent<Image>();
        return go;
    }

    private static void Label(GameObject parent, string name, ref int count)
    {
        count++;
        var go = parent.CreateUiChild(name);
        go.RectTransform().Stretch();
        go.AddComponent<Label>().Text = name;
    }
}

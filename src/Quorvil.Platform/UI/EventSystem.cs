using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>
/// Finds the topmost UI element under the primary pointer every frame and sends it pointer events.
/// Canvases are searched from the highest sort order down, each in reverse draw order (a child above
/// its parent, a later sibling above an earlier one). An element takes the hit when its graphic is a
/// raycast target and the point is inside its rectangle; inactive branches, branches under a canvas
/// group with effective alpha 0 or that does not block raycasts, and points outside a
/// <see cref="RectMask"/> of an ancestor are skipped. Events go to the nearest object up the
/// hierarchy that handles them, to every enabled handler component on that object. A press that
/// moves <see cref="DragThreshold"/> pixels on something draggable becomes a drag and no longer clicks.
/// Runs in the input phase right after <see cref="InputSystem"/>.
/// </summary>
public sealed class EventSystem : IFrameStep
{
    /// <summary>After the input step.</summary>
    public const int StepOrder = 0;

    private readonly PointerEventData _data = new();
    private Engine? _engine;
    private UiRegistry? _registry;
    private Graphic? _hit;
    private GameObject? _hover;
    private GameObject? _pressClick;
    private bool _pressActive;
    private bool _hasPosition;

    /// <summary>Installs the event system (and the layout step) into <paramref name="engine"/>.</summary>
    public static EventSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = new EventSystem { _engine = engine };
        engine.SetSystem(s);
        engine.AddStep(FramePhase.Input, s, StepOrder);
        if (engine.TryGetSystem<LayoutSystem>() == null) LayoutSystem.Install(engine);
        UiRegistry.For(engine);
        return s;
    }

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Switched off, nothing is hit and no events are sent.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The topmost element under the pointer this frame, or null.</summary>
    public Graphic? CurrentHit => _hit;

    /// <summary>The pointer's state as handlers see it.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>Whether the primary pointer is over a UI element that takes hits (as of this frame's input step).</summary>
    public bool IsPointerOverControl() => _hit != null && _hit.IsAlive;

    /// <summary>Whether <paramref name="screenPoint"/> is over a UI element that takes hits, tested now.</summary>
    public bool IsPointerOverControl(Vec2 screenPoint) => Raycast(screenPoint) != null;

    public void Step(Engine engine)
    {
        _engine = engine;
        if (!Enabled) { _hit = null; return; }
        var input = engine.TryGetSystem<InputSystem>();
        if (input == null) { _hit = null; return; }

        var pos = input.PointerPosition;
        _data.Delta = _hasPosition ? pos - _data.Position : Vec2.Zero;
        _data.Position = pos;
        _hasPosition = true;
        _hit = Raycast(pos);
        _data.Hit = _hit;
        _data.ScaleFactor = _hit?.Canvas?.ScaleFactor ?? 1;

        UpdateHover();
        if (input.PointerPressedThisFrame) Press();
        if (_pressActive) UpdateDrag(input.PointerHeld || input.PointerReleasedThisFrame);
        if (input.PointerReleasedThisFrame && _pressActive) Release();
        else if (_pressActive && !input.PointerHeld) Release(); // the source lost the release
        if (input.WheelDelta != 0)
        {
            var target = FindHandler<IScrollHandler>(_hit?.Transform);
            _data.ScrollDelta = input.WheelDelta;
            if (target != null) Execute<IScrollHandler>(target, static (h, e) => h.OnScroll(e));
            _data.ScrollDelta = 0;
        }
    }

    // ---------------------------------------------------------------- hit test

    /// <summary>The topmost element at <paramref name="screenPoint"/> that takes hits, or null. Allocates nothing.</summary>
    public Graphic? Raycast(Vec2 screenPoint)
    {
        if (_engine == null) return null;
        _registry ??= UiRegistry.For(_engine);
        var canvases = _registry.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root || IsNested(root)) continue;
            var hit = HitNode(root, screenPoint, 1f);
            if (hit != null) return hit;
        }
        return null;
    }

    // A canvas inside another canvas is searched as part of its outer canvas.
    private static bool IsNested(RectTransform root)
    {
        for (var t = root.Parent; t != null; t = t.Parent)
            if (t is RectTransform rt && rt.Canvas != null && rt.Canvas.IsActiveAndEnabled) return true;
        return false;
    }

    // Plain transforms under a canvas pass the search through to their children.
    private static Graphic? HitNode(Transform node, Vec2 p, float parentAlpha)
    {
        if (!node.GameObject.ActiveSelf) return null;
        float alpha = parentAlpha;
        var rt = node as RectTransform;
        if (rt?.Group is { } g && g.Counts)
        {
            if (!g.BlocksRaycasts) return null;
            alpha = (g.IgnoreParentGroups ? 1 : parentAlpha) * g.Alpha;
            if (alpha <= 0) return null;
        }
        if (rt?.Mask is { } m && m.IsActiveAndEnabled && !rt.ContainsWorldPoint(p)) return null;

        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i], p, alpha);
            if (hit != null) return hit;
        }
        var graphic = rt?.Graphic;
        if (graphic != null && graphic.RaycastTarget && graphic.IsActiveAndEnabled && rt!.ContainsWorldPoint(p)) return graphic;
        return null;
    }

    // ---------------------------------------------------------------- dispatch

    private void UpdateHover()
    {
        var now = FindHandler<IPointerEnterHandler>(_hit?.Transform) ?? FindHandler<IPointerExitHandler>(_hit?.Transform);
        if (ReferenceEquals(now, _hover)) return;
        if (_hover != null && _hover.IsAlive) Execute<IPointerExitHandler>(_hover, static (h, e) => h.OnPointerExit(e));
        _hover = now;
        if (_hover != null) Execute<IPointerEnterHandler>(_hover, static (h, e) => h.OnPointerEnter(e));
    }

    private void Press()
    {
        if (_pressActive) Release();
        var from = _hit?.Transform;
        _data.PressPosition = _data.Position;
        _data.EligibleForClick = true;
        _data.Dragging = false;
        var down = FindHandler<IPointerDownHandler>(from);
        _pressClick = FindHandler<IPointerClickHandler>(from);
        _data.PointerPress = down ?? _pressClick;
        _data.PointerDrag = FindDragHandler(from);
        _pressActive = true;
        if (down != null) Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
    }

    private void UpdateDrag(bool held)
    {
        var drag = _data.PointerDrag;
        if (drag == null || !held) return;
        if (!_data.Dragging && Vec2.Distance(_data.Position, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            _data.EligibleForClick = false;
            // What was pressed is let go when something else takes the drag (a button in a scroll view).
            if (_data.PointerPress != null && !ReferenceEquals(_data.PointerPress, drag))
            {
                Execute<IPointerUpHandler>(_data.PointerPress, static (h, e) => h.OnPointerUp(e));
                _data.PointerPress = null;
            }
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
        }
        if (_data.Dragging && _data.Delta != Vec2.Zero) Execute<IDragHandler>(drag, static (h, e) => h.OnDrag(e));
    }

    private void Release()
    {
        if (_data.PointerPress != null) Execute<IPointerUpHandler>(_data.PointerPress, static (h, e) => h.OnPointerUp(e));
        if (_data.EligibleForClick && _pressClick != null && ReferenceEquals(FindHandler<IPointerClickHandler>(_hit?.Transform), _pressClick))
            Execute<IPointerClickHandler>(_pressClick, static (h, e) => h.OnPointerClick(e));
        if (_data.Dragging && _data.PointerDrag != null) Execute<IEndDragHandler>(_data.PointerDrag, static (h, e) => h.OnEndDrag(e));
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
        _data.EligibleForClick = false;
        _pressClick = null;
        _pressActive = false;
    }

    /// <summary>The nearest object from <paramref name="from"/> up with an enabled component implementing <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(Transform? from) where T : class
    {
        for (var t = from; t != null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static GameObject? FindDragHandler(Transform? from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (HasHandler<IDragHandler>(go) || HasHandler<IBeginDragHandler>(go) || HasHandler<IEndDragHandler>(go)) return go;
        }
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    private void Execute<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (!target.IsAlive) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            try { call(handler, _data); }
            catch (Exception e) { (_engine?.Log ?? NullLog.Instance).Exception(e, $"{comps[i]} failed handling {typeof(T).Name}"); }
        }
    }
}

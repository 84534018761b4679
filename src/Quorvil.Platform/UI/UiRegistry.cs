using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.UI;

/// <summary>
/// The UI of one engine: its canvases in draw order, the screen size the host reports, and the
/// layout components. Created on first use, so canvases made before the event system is installed
/// are still known.
/// </summary>
public sealed class UiRegistry
{
    private readonly List<Canvas> _canvases = new();
    private bool _canvasOrderDirty;
    private Vec2 _screenSize = Canvas.DefaultReferenceResolution;
    internal readonly List<ILayoutController> LayoutControllers = new();
    internal bool LayoutOrderDirty;

    /// <summary>The registry of <paramref name="engine"/>, made and registered with it on first use.</summary>
    public static UiRegistry For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var r = engine.TryGetSystem<UiRegistry>();
        if (r == null) { r = new UiRegistry(); engine.SetSystem(r); }
        return r;
    }

    /// <summary>The screen (window) size in pixels that every canvas scales to; the host sets it when the window opens or resizes.</summary>
    public Vec2 ScreenSize
    {
        get => _screenSize;
        set
        {
            if (!(value.X > 0 && value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(ScreenSize), value, "The screen size must be positive pixels");
            if (_screenSize == value) return;
            _screenSize = value;
            for (int i = 0; i < _canvases.Count; i++) _canvases[i].Refresh();
        }
    }

    /// <summary>Enabled canvases in draw order: lowest sort order first; equal orders in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (_canvasOrderDirty) SortCanvases();
            return _canvases;
        }
    }

    internal void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) { c.RegistrationIndex = _nextIndex++; _canvases.Add(c); _canvasOrderDirty = true; }
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);

    internal void MarkCanvasOrderDirty() => _canvasOrderDirty = true;

    private int _nextIndex;

    private void SortCanvases()
    {
        // perf: insertion sort in place; a handful of canvases, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Compare(_canvases[j], c) > 0) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _canvasOrderDirty = false;
    }

    private static int Compare(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.RegistrationIndex.CompareTo(b.RegistrationIndex);

    internal void AddLayout(ILayoutController c)
    {
        if (!LayoutControllers.Contains(c)) { LayoutControllers.Add(c); LayoutOrderDirty = true; }
    }

    internal void RemoveLayout(ILayoutController c) => LayoutControllers.Remove(c);
}

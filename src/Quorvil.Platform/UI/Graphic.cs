using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>
/// Something a UI element draws (an <see cref="Image"/> or a <see cref="Label"/>): a colour and
/// whether it takes pointer hits. The host draws it with <see cref="DrawColor"/>; buttons tint it
/// through <see cref="TintColor"/> so the game's own colour is never overwritten by a press.
/// </summary>
public abstract class Graphic : Component
{
    private Rgba _color = Rgba.White;

    /// <summary>The colour set by the game (tween it through the setter).</summary>
    public Rgba Color { get => _color; set => _color = value; }

    /// <summary>Multiplied over <see cref="Color"/> by a button's state; white when nothing tints.</summary>
    public Rgba TintColor { get; set; } = Rgba.White;

    /// <summary>Whether the pointer can hit this element. Hits on a transparent colour still count (touch blockers rely on that).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour to draw before canvas-group opacity: <see cref="Color"/> × <see cref="TintColor"/>.</summary>
    public Rgba DrawColor => _color * TintColor;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform: make its object with new GameObject(engine, name, parent, new RectTransform())");

    /// <summary>Sets only the alpha channel of <see cref="Color"/>.</summary>
    public void SetAlpha(float alpha) => _color = _color.WithAlpha(alpha);

    /// <summary>The canvas this element is drawn on (the nearest one above it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (t is RectTransform rt && rt.Canvas != null && rt.Canvas.IsAlive) return rt.Canvas;
            return GameObject.GetComponentInParent<Canvas>(includeInactive: true);
        }
    }

    protected internal override void Awake()
    {
        if (Transform is RectTransform rt && rt.Graphic == null) rt.Graphic = this;
    }

    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Graphic == this) rt.Graphic = null;
    }
}

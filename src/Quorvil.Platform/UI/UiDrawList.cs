using Quorvil.Platform.Scene;
using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.UI;

/// <summary>One graphic to draw, in screen pixels (origin bottom-left, y up).</summary>
public struct UiDrawItem
{
    public Graphic Graphic;
    public Canvas Canvas;
    /// <summary>Corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vec2 Corner0, Corner1, Corner2, Corner3;
    /// <summary>The graphic's draw colour with the canvas groups' opacity applied.</summary>
    public Rgba Color;
    /// <summary>The opacity of the canvas groups above (labels multiply their run colours by it).</summary>
    public float GroupAlpha;
    /// <summary>Draw only inside <see cref="Clip"/> when set (masks above the graphic).</summary>
    public bool HasClip;
    public Rect Clip;
}

/// <summary>
/// The host's view of the UI: every visible graphic in draw order (canvases by sort order, then
/// hierarchy order), with screen corners, final colour and clip rectangle. Reuse one list; after
/// the first frames filling it allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = new();

    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>Collects what <paramref name="engine"/>'s canvases show now.</summary>
    public void Build(Engine engine)
    {
        _items.Clear();
        var canvases = UiRegistry.For(engine).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.Transform is not RectTransform root || IsNested(root)) continue;
            Walk(canvas, root, 1f, false, default);
        }
    }

    private static bool IsNested(RectTransform root)
    {
        for (var t = root.Parent; t != null; t = t.Parent)
            if (t is RectTransform rt && rt.Canvas != null && rt.Canvas.IsActiveAndEnabled) return true;
        return false;
    }

    // Plain transforms under a canvas pass the walk through to their children.
    private void Walk(Canvas canvas, Transform node, float alpha, bool hasClip, Rect clip)
    {
        if (!node.GameObject.ActiveSelf) return;
        var rt = node as RectTransform;
        if (rt?.Group is { } g && g.Counts)
        {
            alpha = (g.IgnoreParentGroups ? 1 : alpha) * g.Alpha;
            if (alpha <= 0) return;
        }
        var graphic = rt?.Graphic;
        if (graphic != null && graphic.IsActiveAndEnabled)
        {
            Span<Vec3> c = stackalloc Vec3[4];
            rt!.GetWorldCorners(c);
            var colour = graphic.DrawColor;
            _items.Add(new UiDrawItem
            {
                Graphic = graphic, Canvas = canvas,
                Corner0 = c[0], Corner1 = c[1], Corner2 = c[2], Corner3 = c[3],
                Color = colour.WithAlpha(colour.A * alpha), GroupAlpha = alpha,
                HasClip = hasClip, Clip = clip,
            });
        }
        if (rt?.Mask is { } m && m.IsActiveAndEnabled)
        {
            var r = rt.GetWorldRect();
            clip = hasClip ? Rect.Intersect(clip, r) : r;
            hasClip = true;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Walk(canvas, children[i], alpha, hasClip, clip);
    }
}

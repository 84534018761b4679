using Quorvil.Platform.Rendering;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Tweening;

/// <summary>Tweens of UI rectangles, pictures, texts, canvas groups, sprites and material colours.</summary>
public static class TargetTweens
{
    /// <summary>Moves a UI rectangle's anchored position.</summary>
    public static Tween AnchorMoveTo(this RectTransform rect, Vec2 anchoredPosition, float duration) =>
        Tweens.To(rect, static r => r.AnchoredPosition, static (r, v) => r.AnchoredPosition = v, anchoredPosition, duration);

    /// <summary>Changes a UI rectangle's size (its size delta).</summary>
    public static Tween SizeTo(this RectTransform rect, Vec2 sizeDelta, float duration) =>
        Tweens.To(rect, static r => r.SizeDelta, static (r, v) => r.SizeDelta = v, sizeDelta, duration);

    /// <summary>Changes a UI rectangle's drawn width with its current anchors (stretched ones too), keeping its height.</summary>
    public static Tween WidthTo(this RectTransform rect, float width, float duration) =>
        Tweens.To(rect, static r => r.Rect.Width, static (r, v) => r.SetSizeWithCurrentAnchors(RectAxis.Horizontal, v), width, duration);

    /// <summary>Blends a picture's or a text's colour.</summary>
    public static Tween ColorTo(this Graphic graphic, Rgba colour, float duration) =>
        Tweens.To(graphic, static g => g.Color, static (g, v) => g.Color = v, colour, duration);

    /// <summary>Fades a picture or a text to an opacity.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Tweens.To(graphic, static g => g.Color.A, static (g, v) => g.SetAlpha(v), alpha, duration);

    /// <summary>Fills a filled picture to an amount (0 to 1).</summary>
    public static Tween FillTo(this Image image, float amount, float duration) =>
        Tweens.To(image, static i => i.FillAmount, static (i, v) => i.FillAmount = v, amount, duration);

    /// <summary>Fades a whole group.</summary>
    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Tweens.To(group, static g => g.Alpha, static (g, v) => g.Alpha = v, alpha, duration);

    /// <summary>Blends a sprite's colour (the placement grid).</summary>
    public static Tween ColorTo(this SpriteRenderer sprite, Rgba colour, float duration) =>
        Tweens.To(sprite, static s => s.Color, static (s, v) => s.Color = v, colour, duration);

    /// <summary>Blends a material's main colour.</summary>
    public static Tween ColorTo(this Material material, Rgba colour, float duration) =>
        Tweens.To(material, static m => m.Color, static (m, v) => m.Color = v, colour, duration);

    /// <summary>Blends a material's named colour property; the tween is found by the material.</summary>
    public static Tween ColorTo(this Material material, string property, Rgba colour, float duration)
    {
        // perf: one small holder per call keeps the property id without a closure; these tweens are rare.
        var holder = new MaterialColor(material, ShaderProperty.ToId(property));
        return Tweens.To(holder, static h => h.Material.GetColor(h.Id), static (h, v) => h.Material.SetColor(h.Id, v), colour, duration)
            .SetTarget(material);
    }

    private sealed record MaterialColor(Material Material, int Id);
}

namespace Quorvil.Platform.UI;

/// <summary>
/// Places its active children in a row, left to right, with padding and spacing, aligned by
/// <see cref="ChildAlignment"/>. With "control child size" it also sets their sizes from their
/// preferred sizes (spreading spare room over flexible children, or over all with "force expand");
/// without it children keep their sizes. Children are anchored to the top-left while laid out.
/// Children marked to ignore layout are left alone.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutController
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    private int _childCount;

    /// <summary>The sum of the children's widths (or tallest height) plus padding and spacing.</summary>
    public float GetPreferredSize(RectAxis axis) => Measure(axis, preferred: true);

    public float GetMinSize(RectAxis axis) => Measure(axis, preferred: false);

    private float Measure(RectAxis axis, bool preferred)
    {
        var children = LayoutTarget.Children;
        float total = 0;
        int n = 0;
        bool control = axis == RectAxis.Horizontal ? ChildControlWidth : ChildControlHeight;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i], out var c)) continue;
            float s = !control ? c.Rect.Size[(int)axis]
                : preferred ? LayoutUtility.GetPreferredSize(c, axis, controlled: true) : LayoutUtility.GetMinSize(c, axis);
            if (axis == RectAxis.Horizontal) total += s;
            else total = MathF.Max(total, s);
            n++;
        }
        if (axis == RectAxis.Horizontal) return Padding.Horizontal + total + Spacing * Math.Max(0, n - 1);
        return Padding.Vertical + total;
    }

    private static bool IsLaidOut(Scene.Transform t, out RectTransform rt)
    {
        rt = (t as RectTransform)!;
        return rt != null && t.GameObject.ActiveSelf && !LayoutUtility.IgnoresLayout(rt);
    }

    public override void Rebuild()
    {
        var rt = LayoutTarget;
        var children = rt.Children;
        var rect = rt.Rect;
        float availableW = rect.Width - Padding.Horizontal;
        float availableH = rect.Height - Padding.Vertical;
        float alignX = (int)ChildAlignment % 3 * 0.5f;
        float alignFromTop = (int)ChildAlignment / 3 * 0.5f;

        // Pass 1: widths and the spare room.
        float sumSize = 0, sumMin = 0, sumFlex = 0;
        _childCount = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i], out var c)) continue;
            _childCount++;
            sumSize += ChildControlWidth ? LayoutUtility.GetPreferredSize(c, RectAxis.Horizontal, controlled: true) : c.Rect.Width;
            sumMin += ChildControlWidth ? LayoutUtility.GetMinSize(c, RectAxis.Horizontal) : c.Rect.Width;
            sumFlex += Flex(c);
        }
        if (_childCount == 0) return;
        float spacing = Spacing * (_childCount - 1);
        float spare = availableW - sumSize - spacing;
        // Too narrow: controlled children shrink from preferred towards minimum together.
        float shrink = spare < 0 && ChildControlWidth && sumSize > sumMin ? Mathf.Clamp01((availableW - spacing - sumMin) / (sumSize - sumMin)) : 1;
        float extra = spare > 0 && sumFlex > 0 ? spare : 0;
        float x = Padding.Left + (spare > 0 && extra == 0 ? spare * alignX : 0);

        // Pass 2: place.
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsLaidOut(children[i], out var c)) continue;
            float pref = ChildControlWidth ? LayoutUtility.GetPreferredSize(c, RectAxis.Horizontal, controlled: true) : c.Rect.Width;
            float min = ChildControlWidth ? LayoutUtility.GetMinSize(c, RectAxis.Horizontal) : c.Rect.Width;
            float size = shrink < 1 ? min + (pref - min) * shrink : pref;
            float slot = size + (extra > 0 ? extra * Flex(c) / sumFlex : 0);
            if (ChildControlWidth) size = slot;
            float inset = x + (slot - size) * alignX;
            c.SetInsetAndSizeFromParentEdge(RectEdge.Left, inset, size);

            float h = c.Rect.Height;
            if (ChildControlHeight)
            {
                float minH = LayoutUtility.GetMinSize(c, RectAxis.Vertical);
                float prefH = LayoutUtility.GetPreferredSize(c, RectAxis.Vertical, controlled: true);
                bool flexH = ChildForceExpandHeight || LayoutUtility.GetFlexibleSize(c, RectAxis.Vertical) > 0;
                h = Math.Clamp(availableH, minH, MathF.Max(minH, flexH ? availableH : prefH));
            }
            float top = Padding.Top + (availableH - h) * alignFromTop;
            c.SetInsetAndSizeFromParentEdge(RectEdge.Top, top, h);
            x += slot + Spacing;
        }
    }

    private float Flex(RectTransform c)
    {
        float f = LayoutUtility.GetFlexibleSize(c, RectAxis.Horizontal);
        return ChildForceExpandWidth ? MathF.Max(f, 1) : f;
    }
}

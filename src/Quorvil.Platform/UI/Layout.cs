using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>A component that sizes or places rectangles (layout groups, size fitters); rebuilt deepest first.</summary>
public interface ILayoutController
{
    /// <summary>Applies the layout now.</summary>
    void Rebuild();

    /// <summary>The transform it works on.</summary>
    RectTransform LayoutTarget { get; }

    /// <summary>Whether it should run (active and enabled).</summary>
    bool LayoutActive { get; }
}

/// <summary>
/// Overrides what layout groups and size fitters read for this element: ignore it entirely, or give
/// it minimum, preferred and flexible sizes (negative means "not set").
/// </summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct Padding
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// The sizes layout reads from an element. Preferred size comes from a <see cref="LayoutElement"/>
/// when set, else from a layout group on the element, else from a label's text, else the element's
/// current size (pictures have no native size in the engine layer) — or, for a group that controls
/// the size, the minimum size.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, RectAxis axis)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == RectAxis.Horizontal ? le.MinWidth : le.MinHeight;
        if (v >= 0) return v;
        return rt.GameObject.GetComponent<HorizontalLayoutGroup>() is { IsActiveAndEnabled: true } g ? g.GetMinSize(axis) : 0;
    }

    public static float GetPreferredSize(RectTransform rt, RectAxis axis) => GetPreferredSize(rt, axis, controlled: false);

    /// <param name="controlled">
    /// Asked by a group that sets this size: an element with nothing to say then prefers its minimum,
    /// so a size the group set never feeds back into the next pass.
    /// </param>
    public static float GetPreferredSize(RectTransform rt, RectAxis axis, bool controlled)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == RectAxis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
        if (v >= 0) return MathF.Max(v, GetMinSize(rt, axis));
        var go = rt.GameObject;
        if (go.GetComponent<HorizontalLayoutGroup>() is { IsActiveAndEnabled: true } g) return g.GetPreferredSize(axis);
        if (go.GetComponent<Label>() is { Enabled: true } label) return axis == RectAxis.Horizontal ? label.PreferredWidth : label.PreferredHeight;
        return controlled ? GetMinSize(rt, axis) : rt.Rect.Size[(int)axis];
    }

    public static float GetFlexibleSize(RectTransform rt, RectAxis axis)
    {
        var le = Element(rt);
        float v = le == null ? -1 : axis == RectAxis.Horizontal ? le.FlexibleWidth : le.FlexibleHeight;
        return v >= 0 ? v : 0;
    }

    public static bool IgnoresLayout(RectTransform rt) => Element(rt) is { IgnoreLayout: true };

    private static LayoutElement? Element(RectTransform rt) =>
        rt.GameObject.GetComponent<LayoutElement>() is { IsActiveAndEnabled: true } le ? le : null;

    /// <summary>
    /// Rebuilds every active layout group and size fitter of the engine at once, deepest first
    /// (children are sized before their parents lay them out). The layout step does this every
    /// frame before drawing; call it when code must read laid-out sizes in the same frame.
    /// </summary>
    public static void ForceRebuildAll(Engine engine)
    {
        var registry = UiRegistry.For(engine);
        var list = registry.LayoutControllers;
        SortDeepestFirst(list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.LayoutActive) continue;
            try { c.Rebuild(); }
            catch (Exception e) { engine.Log.Exception(e, $"Layout of '{c.LayoutTarget.GameObject.Name}' failed"); }
        }
    }

    /// <summary>
    /// Rebuilds the layout components on <paramref name="root"/> and below, deepest first — what a
    /// group needs after its children's contents changed (a new price text) to be laid out this frame.
    /// </summary>
    public static void ForceRebuild(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var engine = root.GameObject.Engine;
        var list = UiRegistry.For(engine).LayoutControllers;
        SortDeepestFirst(list);
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.LayoutActive || !c.LayoutTarget.IsChildOf(root)) continue;
            try { c.Rebuild(); }
            catch (Exception e) { engine.Log.Exception(e, $"Layout of '{c.LayoutTarget.GameObject.Name}' failed"); }
        }
    }

    private static void SortDeepestFirst(List<ILayoutController> list)
    {
        // perf: insertion sort in place (no allocation); the order rarely changes between frames.
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            int d = Depth(c);
            int j = i - 1;
            while (j >= 0 && Before(c, d, list[j])) { list[j + 1] = list[j]; j--; }
            list[j + 1] = c;
        }
    }

    // Deeper first; on one object a size fitter runs before the group so the group lays out in the fitted size.
    private static bool Before(ILayoutController a, int depthA, ILayoutController b)
    {
        int depthB = Depth(b);
        if (depthA != depthB) return depthA > depthB;
        return ReferenceEquals(a.LayoutTarget, b.LayoutTarget) && a is ContentSizeFitter && b is not ContentSizeFitter;
    }

    private static int Depth(ILayoutController c)
    {
        int d = 0;
        for (var t = c.LayoutTarget.Parent; t != null; t = t.Parent) d++;
        return d;
    }
}

/// <summary>Runs <see cref="LayoutUtility.ForceRebuildAll"/> at the end of every frame, before the host draws.</summary>
public sealed class LayoutSystem : IFrameStep
{
    /// <summary>Late in the end-of-frame phase, after destruction and waiting routines.</summary>
    public const int StepOrder = 1000;

    public static LayoutSystem Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var s = new LayoutSystem();
        engine.SetSystem(s);
        engine.AddStep(FramePhase.EndOfFrame, s, StepOrder);
        UiRegistry.For(engine);
        return s;
    }

    public void Step(Engine engine) => LayoutUtility.ForceRebuildAll(engine);
}

/// <summary>Base of the layout components: registers with the engine's UI while enabled.</summary>
public abstract class LayoutController : Component, ILayoutController
{
    public RectTransform LayoutTarget => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs a RectTransform");

    public bool LayoutActive => IsActiveAndEnabled;

    public abstract void Rebuild();

    /// <summary>Rebuilds the layouts on this object and below now, deepest first (see <see cref="LayoutUtility.ForceRebuild"/>).</summary>
    public void ForceRebuild() => LayoutUtility.ForceRebuild(LayoutTarget);

    protected internal override void OnEnable() => UiRegistry.For(Engine).AddLayout(this);
    protected internal override void OnDisable() => UiRegistry.For(Engine).RemoveLayout(this);
}

/// <summary>What a size fitter makes the size along an axis.</summary>
public enum FitMode
{
    Unconstrained = 0,
    MinSize = 1,
    PreferredSize = 2,
}

/// <summary>Sizes its own rectangle to its preferred (or minimum) size per axis — a label that grows with its text.</summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    public override void Rebuild()
    {
        var rt = LayoutTarget;
        // Width first: a wrapped label's height depends on it.
        Fit(rt, RectAxis.Horizontal, HorizontalFit);
        Fit(rt, RectAxis.Vertical, VerticalFit);
    }

    private static void Fit(RectTransform rt, RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.Rect.Size[(int)axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

namespace Quorvil.Platform.UI;

/// <summary>
/// Clips its children, in drawing and in pointer hits, to its own rectangle (the viewport of a
/// scroll view). The clip is the axis-aligned screen bounds of the rectangle; masks nest by
/// intersection.
/// </summary>
public sealed class RectMask : Scene.Component
{
    protected internal override void Awake()
    {
        if (Transform is RectTransform rt && rt.Mask == null) rt.Mask = this;
    }

    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Mask == this) rt.Mask = null;
    }
}

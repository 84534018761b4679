using Quorvil.Platform.Scene;

namespace Quorvil.Platform.UI;

/// <summary>
/// Opacity and interactivity for a whole branch of the UI. Alphas multiply down the hierarchy
/// (up to a group that ignores its parents). A branch whose effective alpha is 0, or under a group
/// that does not block raycasts, takes no pointer hits; controls under a non-interactable group
/// cannot be pressed.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>Opacity of the branch in [0, 1].</summary>
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Start afresh here instead of multiplying the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }

    protected internal override void Awake()
    {
        if (Transform is RectTransform rt && rt.Group == null) rt.Group = this;
    }

    protected internal override void OnDestroy()
    {
        if (Transform is RectTransform rt && rt.Group == this) rt.Group = null;
    }

    internal bool Counts => IsActiveAndEnabled;

    /// <summary>The product of the enabled groups' alphas from <paramref name="t"/> up.</summary>
    public static float GetEffectiveAlpha(Transform t)
    {
        float a = 1;
        for (var p = t; p != null; p = p.Parent)
        {
            if (p is not RectTransform rt || rt.Group is not { } g || !g.Counts) continue;
            a *= g._alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when an enabled group from <paramref name="t"/> up is not interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p is not RectTransform rt || rt.Group is not { } g || !g.Counts) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }
}

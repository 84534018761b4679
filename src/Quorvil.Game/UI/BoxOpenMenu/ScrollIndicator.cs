using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>The page dots under the box cards, with a highlight that slides from dot to dot.</summary>
public sealed class ScrollIndicator : Component
{
    // Set by the layout.
    public Transform _activeIndicator = null!;

    private readonly List<Transform> _staticIndicators = new();
    private int _currentIndex;

    public int CurrentIndex => _currentIndex;
    public IReadOnlyList<Transform> Dots => _staticIndicators;

    protected override void Awake() => Collect();

    private void Collect()
    {
        if (_staticIndicators.Count > 0) return;
        // Every image without a layout element is a dot; the highlight carries one.
        foreach (var image in GetComponentsInChildren<Image>(includeInactive: true))
            if (image.GetComponent<LayoutElement>() == null) _staticIndicators.Add(image.Transform);
    }

    public void Scroll(bool toTheRight)
    {
        Collect();
        _currentIndex += toTheRight ? 1 : -1;
        Tweens.Kill(_activeIndicator);
        if (_staticIndicators.Count == 0) return;
        var target = _staticIndicators[Math.Clamp(_currentIndex, 0, _staticIndicators.Count - 1)];
        _activeIndicator.MoveTo(target.Position, 0.5f).SetEase(Ease.InOutCubic);
    }

    public void ScrollToStart()
    {
        Collect();
        _currentIndex = 0;
        Tweens.Kill(_activeIndicator);
        if (_staticIndicators.Count > 0) _activeIndicator.Position = _staticIndicators[0].Position;
    }
}

/*
 * Steps the interface size through a UiScaleSetting: a press changes only Percent, and the row
 * redraws when the setting raises Changed. Setup must run before Awake, which otherwise attaches
 * no handlers.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.Settings;

/// <summary>The interface size row: a minus and a plus button around the size in percent.</summary>
public sealed class UiScaleStepper : Component
{
    // Layout data.
    public Button Minus = null!;
    public Button Plus = null!;
    public Label Value = null!;

    private UiScaleSetting? _setting;

    public void Setup(UiScaleSetting setting) => _setting = setting;

    protected override void Awake()
    {
        if (_setting == null) return;
        Minus.OnClick.AddListener(Smaller);
        Plus.OnClick.AddListener(Larger);
        _setting.Changed += Show;
        Show();
    }

    protected override void OnDestroy()
    {
        // Without this the setting would keep the destroyed row referenced and go on calling its
        // Show.
        if (_setting != null) _setting.Changed -= Show;
    }

    public void Smaller() { if (_setting != null) _setting.Percent -= UiScaleSetting.Step; }

    public void Larger() { if (_setting != null) _setting.Percent += UiScaleSetting.Step; }

    private void Show()
    {
        if (_setting == null) return;
        Value.Text = _setting.Percent + " %";
        // At Min only plus can be pressed, at Max only minus.
        Minus.Interactable = _setting.Percent > UiScaleSetting.Min;
        Plus.Interactable = _setting.Percent < UiScaleSetting.Max;
    }
}

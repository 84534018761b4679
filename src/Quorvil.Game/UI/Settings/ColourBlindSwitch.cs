using Quorvil.Platform.Scene;

namespace Quorvil.UI.Settings;

/// <summary>On the colour-blind palette's switch: shows the stored choice and changes it.</summary>
public sealed class ColourBlindSwitch : Component
{
    private ColourBlindSetting? _setting;

    public void Setup(ColourBlindSetting setting) => _setting = setting;

    protected override void Awake()
    {
        var toggle = GetComponent<CustomToggle>();
        if (toggle == null || _setting == null) return;
        if (_setting.Enabled) toggle.Switch(); // before listening, so this changes nothing
        var setting = _setting;
        toggle.OnToggle += on => setting.Enabled = on;
    }
}

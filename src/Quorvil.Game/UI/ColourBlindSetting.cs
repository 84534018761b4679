using Quorvil.Platform.Storage;

namespace Quorvil.UI;

/// <summary>Whether the colour-blind-safe palette is on (rarities and the placement footprint), kept in the preferences store.</summary>
public sealed class ColourBlindSetting
{
    public const string Key = "ColourBlindPalette";

    private readonly IPreferences _preferences;
    private bool _enabled;

    public ColourBlindSetting(IPreferences preferences)
    {
        _preferences = preferences;
        _enabled = preferences.GetInt(Key, 0) != 0;
    }

    /// <summary>Raised after the choice changed.</summary>
    public event Action? Changed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (value == _enabled) return;
            _enabled = value;
            _preferences.SetInt(Key, value ? 1 : 0);
            Changed?.Invoke();
        }
    }
}

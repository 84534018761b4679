using Quorvil.Platform.Storage;

namespace Quorvil.UI;

/// <summary>
/// The player's interface size, 80–150 % in steps of 10, kept in the preferences store. Canvases and
/// windows grow or shrink by it as far as they still fit the window whole.
/// </summary>
public sealed class UiScaleSetting
{
    public const string Key = "UiScale";
    public const int Min = 80, Max = 150, Step = 10, Default = 100;

    private readonly IPreferences _preferences;
    private int _percent;

    public UiScaleSetting(IPreferences preferences)
    {
        _preferences = preferences;
        _percent = Clamp(preferences.GetInt(Key, Default));
    }

    /// <summary>Raised after the size changed.</summary>
    public event Action? Changed;

    /// <summary>The size in percent, kept on the steps between <see cref="Min"/> and <see cref="Max"/>.</summary>
    public int Percent
    {
        get => _percent;
        set
        {
            int v = Clamp(value);
            if (v == _percent) return;
            _percent = v;
            _preferences.SetInt(Key, v);
            Changed?.Invoke();
        }
    }

    /// <summary>The size as a factor (1 for 100 %).</summary>
    public float Factor => _percent / 100f;

    public static int Clamp(int percent) => Math.Clamp((int)MathF.Round(percent / (float)Step) * Step, Min, Max);
}

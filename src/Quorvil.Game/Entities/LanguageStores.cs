using Quorvil.Platform.Storage;

namespace Quorvil.Entities;

/// <summary>
/// The language choice in the preferences store under "Localization.Language", the device language
/// given at start, and a switch of the localization lookup.
/// </summary>
public sealed class PreferencesLanguageStore : ILanguageStore
{
    private readonly IPreferences _preferences;
    private readonly Action<string> _switchLocalization;

    public PreferencesLanguageStore(IPreferences preferences, string systemLanguage, Action<string> switchLocalization)
    {
        _preferences = preferences;
        SystemLanguage = systemLanguage;
        _switchLocalization = switchLocalization;
    }

    public string? StoredLanguage => _preferences.HasKey(Settings.LanguageKey) ? _preferences.GetString(Settings.LanguageKey) : null;

    public string SystemLanguage { get; }

    public void StoreLanguage(string language)
    {
        _preferences.SetString(Settings.LanguageKey, language);
        _switchLocalization(language);
    }

    public void ApplyLanguage(string language) => _switchLocalization(language);
}

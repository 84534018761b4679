using System.Text.Json.Serialization;

namespace Quorvil.Entities;

/// <summary>
/// Where the interface language lives: the preferences value "Localization.Language", the device's
/// language, and the switch of the localization lookup. The composition root installs the real one;
/// until then a detached one keeps the choice in memory.
/// </summary>
public interface ILanguageStore
{
    /// <summary>The stored choice, or null when none was stored.</summary>
    string? StoredLanguage { get; }

    /// <summary>Stores the choice and switches the localization lookup to it at once.</summary>
    void StoreLanguage(string language);

    /// <summary>The device's system language by its English name ("English", "Korean", "German", …).</summary>
    string SystemLanguage { get; }

    /// <summary>Switches the localization lookup to the language without storing a choice.</summary>
    void ApplyLanguage(string language);
}

/// <summary>An <see cref="ILanguageStore"/> that keeps the choice in memory (tests, tools).</summary>
public sealed class DetachedLanguageStore : ILanguageStore
{
    public DetachedLanguageStore(string systemLanguage = "English") => SystemLanguage = systemLanguage;

    public string? StoredLanguage { get; private set; }
    public string SystemLanguage { get; set; }
    public void StoreLanguage(string language) => AppliedLanguage = StoredLanguage = language;

    /// <summary>The language last switched to.</summary>
    public string? AppliedLanguage { get; private set; }

    public void ApplyLanguage(string language) => AppliedLanguage = language;
}

/// <summary>The player's settings.</summary>
public sealed class Settings
{
    /// <summary>The preferences key of the interface language.</summary>
    public const string LanguageKey = "Localization.Language";

    /// <summary>Languages the interface can follow from the device, in detection order.</summary>
    public static readonly IReadOnlyList<string> SupportedSystemLanguages = new[] { "Ukrainian", "Russian", "English", "Korean", "Japanese" };

    // Until the save service attaches the preferences, a record (a new one, one being read) keeps
    // its language in memory.
    private ILanguageStore _languageStore = new DetachedLanguageStore();

    public bool Sound = true;
    public bool Music = true;
    public bool Notification;

    /// <summary>The player chose a language (the save service writes the save at once).</summary>
    public event Action? LanguageChanged;

    /// <summary>
    /// The interface language: the stored choice, else the detected one. Setting it stores it and
    /// switches the localization at once. An empty value (from a damaged file) is ignored.
    /// </summary>
    [JsonPropertyOrder(1)]
    public string Language
    {
        get => _languageStore.StoredLanguage ?? DetectLanguage(_languageStore.SystemLanguage);
        set
        {
            if (string.IsNullOrWhiteSpace(value)) return;
            _languageStore.StoreLanguage(value);
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>Where <see cref="Language"/> lives.</summary>
    [JsonIgnore]
    public ILanguageStore LanguageStore => _languageStore;

    /// <summary>
    /// Puts the record's language in <paramref name="store"/>. A language this record carries (read
    /// from a save) is stored only when the store holds no choice yet: a newer choice in the store
    /// is never overwritten by an older save.
    /// </summary>
    public void AttachLanguageStore(ILanguageStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (ReferenceEquals(store, _languageStore)) return;
        string? carried = _languageStore.StoredLanguage;
        _languageStore = store;
        if (carried != null && store.StoredLanguage == null) store.StoreLanguage(carried);
    }

    /// <summary>Switches the localization lookup to <see cref="Language"/> without storing a choice.</summary>
    public void ApplyLanguage() => _languageStore.ApplyLanguage(Language);

    /// <summary>The device language when it is supported, else "English".</summary>
    public static string DetectLanguage(string systemLanguage)
    {
        foreach (var language in SupportedSystemLanguages)
            if (language == systemLanguage) return language;
        return "English";
    }
}

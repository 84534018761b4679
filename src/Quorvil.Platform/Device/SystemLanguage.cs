using System.Globalization;

namespace Quorvil.Platform.Device;

/// <summary>
/// The device's language as an English name ("English", "Russian", "Ukrainian", "Korean", "Japanese",
/// or any other language by its English name), read from the locale environment variables.
/// </summary>
public static class SystemLanguage
{
    /// <summary>The name used when the environment names no language (unset, "C", "POSIX") or an unknown one.</summary>
    public const string Fallback = "English";

    private static readonly string[] Variables = { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The language of the current process's environment.</summary>
    public static string Detect() => Detect(Environment.GetEnvironmentVariable);

    /// <summary>The first locale variable that is set decides: LANGUAGE (its first entry), LC_ALL, LC_MESSAGES, LANG.</summary>
    public static string Detect(Func<string, string?> getVariable)
    {
        ArgumentNullException.ThrowIfNull(getVariable);
        foreach (var name in Variables)
        {
            var value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (name == "LANGUAGE")
            {
                // A priority list such as "uk:ru:en"; the first entry is the wanted language.
                value = value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
                if (string.IsNullOrEmpty(value)) continue;
            }
            return FromLocale(value);
        }
        return Fallback;
    }

    /// <summary>"ru_RU.UTF-8" → "Russian", "ko" → "Korean", "pt_BR" → "Portuguese"; "C", "POSIX" and unknown codes → "English".</summary>
    public static string FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return Fallback;
        var code = locale.Trim();
        int cut = code.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) code = code[..cut];
        cut = code.IndexOfAny(new[] { '_', '-' });
        if (cut >= 0) code = code[..cut];
        code = code.ToLowerInvariant();
        switch (code)
        {
            case "": case "c": case "posix": return Fallback;
            case "en": return "English";
            case "ru": return "Russian";
            case "uk": return "Ukrainian";
            case "ko": return "Korean";
            case "ja": return "Japanese";
        }
        if (code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return Fallback;
        try
        {
            var culture = CultureInfo.GetCultureInfo(code, predefinedOnly: true);
            var name = culture.EnglishName;
            // A specific culture reads "German (Germany)"; only the language part is wanted.
            int paren = name.IndexOf(" (", StringComparison.Ordinal);
            if (paren > 0) name = name[..paren];
            return string.IsNullOrWhiteSpace(name) || culture.Equals(CultureInfo.InvariantCulture) ? Fallback : name;
        }
        catch (CultureNotFoundException)
        {
            return Fallback;
        }
    }
}

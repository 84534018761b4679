using System.ComponentModel;
using System.Diagnostics;

namespace Quorvil.Desktop.Fonts;

/// <summary>
/// Finds a font file for a language through fontconfig. <c>fc-match</c> always answers something, even a
/// font without the language's letters, so every answer is checked against the font's language list;
/// <c>fc-list ':lang=xx'</c> is the last resort. Font collections (.ttc) are skipped: raylib cannot load them.
/// </summary>
internal static class FontLocator
{
    /// <summary>Language names (as the game's tables call them) to fontconfig language codes.</summary>
    private static readonly Dictionary<string, string> Codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "en", ["Russian"] = "ru", ["Ukrainian"] = "uk", ["Korean"] = "ko", ["Japanese"] = "ja",
        ["Chinese"] = "zh-cn", ["ChineseSimplified"] = "zh-cn", ["ChineseTraditional"] = "zh-tw",
        ["German"] = "de", ["French"] = "fr", ["Spanish"] = "es", ["Portuguese"] = "pt", ["Italian"] = "it",
        ["Turkish"] = "tr", ["Polish"] = "pl", ["Dutch"] = "nl",
    };

    /// <summary>Families tried first for a language (the default Japanese match is fixed-width).</summary>
    private static readonly Dictionary<string, string[]> Preferred = new(StringComparer.Ordinal)
    {
        ["en"] = ["DejaVu Sans", "Inter"],
        ["ru"] = ["DejaVu Sans", "NanumGothic"],
        ["uk"] = ["DejaVu Sans"],
        ["ko"] = ["NanumGothic"],
        ["ja"] = ["IPAPGothic", "IPAGothic"],
    };

    /// <summary>The fontconfig code of a language name ("Korean" → "ko"); a two-letter code passes through.</summary>
    public static string CodeOf(string language)
    {
        if (Codes.TryGetValue(language, out var code)) return code;
        return language.Length is 2 or 5 ? language.ToLowerInvariant() : "en";
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, string?), Lazy<string?>> Found = new();

    /// <summary>Starts looking up a language's font in the background (fontconfig's tools take tens of milliseconds).</summary>
    public static void Prefetch(string language, string? family = null) =>
        _ = Task.Run(() => Find(language, family));

    /// <summary>A loadable font file that covers <paramref name="language"/>, or null. Answers are remembered.</summary>
    public static string? Find(string language, string? family = null) =>
        Found.GetOrAdd((language, family), key => new Lazy<string?>(() => Search(key.Item1, key.Item2))).Value;

    private static string? Search(string language, string? family)
    {
        string code = CodeOf(language);
        var candidates = new List<string>();
        if (!string.IsNullOrWhiteSpace(family)) candidates.Add(family);
        if (Preferred.TryGetValue(code, out var pref)) candidates.AddRange(pref);
        candidates.Add("sans-serif");
        foreach (var name in candidates)
        {
            string? answer = Run("fc-match", "-f", "%{file}\t%{lang}", $"{name}:lang={code}");
            if (answer == null) break;
            string[] parts = answer.Split('\t');
            if (parts.Length == 2 && Usable(parts[0]) && Covers(parts[1], code)) return parts[0];
        }
        string? list = Run("fc-list", $":lang={code}", "file");
        if (list == null) return null;
        var files = new List<string>();
        foreach (var raw in list.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string file = raw.TrimEnd(':');
            if (Usable(file)) files.Add(file);
        }
        files.Sort(StringComparer.Ordinal);
        // Regular sans faces read best at small sizes.
        static bool Regular(string f) => !f.Contains("Bold", StringComparison.OrdinalIgnoreCase) && !f.Contains("Italic", StringComparison.OrdinalIgnoreCase);
        foreach (var f in files) if (Regular(f) && (f.Contains("Sans", StringComparison.Ordinal) || f.Contains("Gothic", StringComparison.Ordinal))) return f;
        foreach (var f in files) if (Regular(f)) return f;
        return files.Count > 0 ? files[0] : null;
    }

    private static bool Usable(string file) =>
        file.Length > 0 && File.Exists(file) &&
        (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static bool Covers(string langs, string code)
    {
        foreach (var l in langs.Split('|'))
            if (string.Equals(l, code, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string? Run(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? output : null;
        }
        catch (Win32Exception)
        {
            return null; // fontconfig's tools are not installed
        }
    }
}

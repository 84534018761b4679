using System.Text;
using Quorvil.Platform.Logging;
using Raylib_cs;

namespace Quorvil.Desktop.Fonts;

/// <summary>
/// One Raylib font per language, loaded with exactly the codepoints that language's texts use (plus
/// printable ASCII), found through fontconfig. A language without a font logs one warning and draws
/// with raylib's built-in font.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    /// <summary>Pixel size glyphs are rasterised at; smaller text is drawn from mipmaps.</summary>
    public const int AtlasSize = 48;

    private readonly ILog _log;
    private readonly Dictionary<string, Font> _fonts = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, SortedSet<int>> _loadedCodepoints = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);
    private readonly Func<string, string?, string?> _find;

    public FontLibrary(ILog log, Func<string, string?, string?>? find = null)
    {
        _log = log;
        _find = find ?? FontLocator.Find;
    }

    /// <summary>The font last loaded for <paramref name="language"/>, or raylib's default.</summary>
    public Font Get(string language) => _fonts.TryGetValue(language, out var f) ? f : Raylib.GetFontDefault();

    /// <summary>The language whose font draws labels that name no loaded font.</summary>
    public string CurrentLanguage { get; set; } = "English";

    /// <summary>The font for a label's font name: a font loaded under that name, else the current language's.</summary>
    public Font Resolve(string? fontName)
    {
        if (!string.IsNullOrEmpty(fontName) && _fonts.TryGetValue(fontName, out var f)) return f;
        return Get(CurrentLanguage);
    }

    /// <summary>Whether a real font (not the built-in fallback) is loaded for the language.</summary>
    public bool HasFont(string language) => _fonts.ContainsKey(language);

    /// <summary>
    /// Loads (or reloads, when new letters appear) the font of <paramref name="language"/> for the
    /// given texts. <paramref name="family"/> is the font the language's table names, tried first.
    /// </summary>
    public Font Load(string language, IEnumerable<string> texts, string? family = null)
    {
        var codepoints = Codepoints(texts);
        if (_fonts.TryGetValue(language, out var loaded) && _loadedCodepoints[language].IsSupersetOf(codepoints)) return loaded;

        string? file = _find(language, family);
        if (file == null)
        {
            if (_warned.Add(language))
                _log.Warning($"No font for {language} was found through fontconfig; its text is drawn with the built-in font and may show boxes. Install a font for the language (fonts-nanum for Korean, fonts-ipafont-gothic for Japanese).");
            return Raylib.GetFontDefault();
        }
        int[] cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        var font = Raylib.LoadFontEx(file, AtlasSize, cps, cps.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == Rlgl.GetTextureIdDefault() || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (_warned.Add(language)) _log.Warning($"The font file '{file}' for {language} could not be loaded; its text is drawn with the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        if (_fonts.Remove(language, out var old) && !SharesTexture(old)) Raylib.UnloadFont(old);
        _fonts[language] = font;
        _loadedCodepoints[language] = codepoints;
        _log.Info($"Font for {language}: {file} ({cps.Length} glyphs)");
        return font;
    }

    private bool SharesTexture(Font f)
    {
        foreach (var other in _fonts.Values) if (other.Texture.Id == f.Texture.Id) return true;
        return false;
    }

    /// <summary>Printable ASCII plus every letter of <paramref name="texts"/>, sorted.</summary>
    public static SortedSet<int> Codepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var t in texts)
        {
            if (t == null) continue;
            foreach (Rune r in t.EnumerateRunes())
                if (r.Value >= 0x20 && !Rune.IsControl(r)) set.Add(r.Value);
        }
        return set;
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}

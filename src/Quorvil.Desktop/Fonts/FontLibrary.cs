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
        if (!TryLoadAtlas(file, cps, out var font))
        {
            if (_warned.Add(language)) _log.Warning($"The font file '{file}' for {language} could not be loaded; its text is drawn with the built-in font.");
            return Raylib.GetFontDefault();
        }
        if (_fonts.Remove(language, out var old) && !SharesTexture(old)) Raylib.UnloadFont(old);
        _fonts[language] = font;
        _loadedCodepoints[language] = codepoints;
        _log.Info($"Font for {language}: {file} ({cps.Length} glyphs)");
        return font;
    }

    /// <summary>Padding around each glyph in the atlas, so the smaller mipmap levels do not bleed.</summary>
    private const int Padding = 4;

    /// <summary>
    /// Builds the font as raylib's LoadFontEx does, but with the mipmaps made on the CPU: generating
    /// them on the GPU costs about 100 ms under llvmpipe, a box filter of the atlas a few.
    /// </summary>
    private static unsafe bool TryLoadAtlas(string file, int[] codepoints, out Font font)
    {
        font = default;
        byte[] data;
        try { data = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return false;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font = new Font { BaseSize = AtlasSize, GlyphCount = codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return texture.Id != 0;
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

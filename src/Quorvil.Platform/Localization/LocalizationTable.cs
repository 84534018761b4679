using Quorvil.Platform.Json;
using System.Text.Json;
using Quorvil.Platform.Logging;

namespace Quorvil.Platform.Localization;

/// <summary>Texts by key in the current language, the switch of language and the font of each language.</summary>
public interface ILocalization
{
    /// <summary>The language texts are shown in ("English", "Russian", ...).</summary>
    string CurrentLanguage { get; }

    /// <summary>The languages that have a table, in name order.</summary>
    IReadOnlyList<string> AvailableLanguages { get; }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself (and one warning) when the table lacks it.</summary>
    string Get(string key);

    /// <summary>Whether the current language's table has <paramref name="key"/>.</summary>
    bool Has(string key);

    /// <summary>Switches to <paramref name="language"/> at once and raises <see cref="LanguageChanged"/> when the language changes.</summary>
    void SetLanguage(string language);

    /// <summary>Raised with the new language after a switch.</summary>
    event Action<string>? LanguageChanged;

    /// <summary>The font family that has the glyphs of <paramref name="language"/>.</summary>
    string FontFor(string language);
}

/// <summary>
/// The localization lookup over <c>content/localization/&lt;Language&gt;.json</c> (a flat JSON object
/// of key → text), joined by the tables of the same name in its subfolders (one per screen). Every table is read when the lookup is made, so a malformed file stops the game
/// at start with an error naming the file and the place. A language without a table falls back to
/// English, with a warning. Runs on the main thread.
/// </summary>
public sealed class LocalizationTable : ILocalization
{
    /// <summary>The language used when the wanted one has no table.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>The font used for languages with no font of their own.</summary>
    public const string DefaultFont = "DejaVu Sans";

    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _fonts = new(StringComparer.Ordinal)
    {
        ["English"] = DefaultFont,
        ["Russian"] = DefaultFont,
        ["Ukrainian"] = DefaultFont,
        ["Korean"] = "NanumGothic",
        ["Japanese"] = "IPAPGothic",
    };
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly ILog _log;
    private readonly string[] _languages;
    private Dictionary<string, string> _current;

    /// <summary>Reads every table in <paramref name="folder"/> and starts in <paramref name="language"/>.</summary>
    /// <exception cref="ContentException">A table is malformed, or the folder cannot be read.</exception>
    public LocalizationTable(string folder, ILog log, string language = DefaultLanguage)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _log = log ?? throw new ArgumentNullException(nameof(log));
        Folder = Path.GetFullPath(folder);
        if (!Directory.Exists(Folder)) throw new ContentException($"The localization folder {Folder} does not exist; it should hold one <Language>.json per language");
        var files = Directory.GetFiles(Folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files) _tables[Path.GetFileNameWithoutExtension(file)] = ReadTable(file);
        // Each screen may keep its texts in a folder of its own (<Area>/<Language>.json), merged into
        // the language's table, so a key defined in two places is a content error like a duplicate.
        var areas = Directory.GetDirectories(Folder);
        Array.Sort(areas, StringComparer.Ordinal);
        foreach (var area in areas)
        {
            var areaFiles = Directory.GetFiles(area, "*.json");
            Array.Sort(areaFiles, StringComparer.Ordinal);
            foreach (var file in areaFiles)
            {
                var tableLanguage = Path.GetFileNameWithoutExtension(file);
                if (!_tables.TryGetValue(tableLanguage, out var table))
                    throw new ContentException($"{file}: there is no {tableLanguage}.json in {Folder} for this table to join");
                foreach (var (key, text) in ReadTable(file))
                    if (!table.TryAdd(key, text))
                        throw new ContentException($"{file}: the key '{key}' is already defined in another {tableLanguage} table");
            }
        }
        _languages = new string[_tables.Count];
        _tables.Keys.CopyTo(_languages, 0);
        Array.Sort(_languages, StringComparer.Ordinal);
        _current = new Dictionary<string, string>();
        CurrentLanguage = "";
        Switch(language, raise: false);
    }

    public string Folder { get; }
    public string CurrentLanguage { get; private set; }
    public IReadOnlyList<string> AvailableLanguages => _languages;
    public event Action<string>? LanguageChanged;

    /// <summary>The font of the current language.</summary>
    public string CurrentFont => FontFor(CurrentLanguage);

    public string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_current.TryGetValue(key, out var text)) return text;
        if (_warned.Add(CurrentLanguage + "\n" + key))
            _log.Warning($"Localization key '{key}' is missing from the {CurrentLanguage} table; showing the key");
        return key;
    }

    public bool Has(string key) => _current.ContainsKey(key);

    public void SetLanguage(string language) => Switch(language, raise: true);

    public string FontFor(string language) =>
        language != null && _fonts.TryGetValue(language, out var font) ? font : DefaultFont;

    /// <summary>Sets the font family used for <paramref name="language"/>.</summary>
    public void SetFont(string language, string fontFamily)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentException.ThrowIfNullOrEmpty(fontFamily);
        _fonts[language] = fontFamily;
    }

    private void Switch(string language, bool raise)
    {
        if (string.IsNullOrEmpty(language) || !_tables.TryGetValue(language, out var table))
        {
            _log.Warning($"There is no localization table for '{language}' in {Folder}; showing {DefaultLanguage}");
            language = DefaultLanguage;
            if (!_tables.TryGetValue(language, out table)) table = new Dictionary<string, string>();
        }
        if (language == CurrentLanguage) return;
        CurrentLanguage = language;
        _current = table;
        if (raise) LanguageChanged?.Invoke(language);
    }

    private static Dictionary<string, string> ReadTable(string file)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{file}: cannot be read ({e.Message})", e);
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            // Editors may save a byte-order mark; the reader does not skip it by itself.
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new ContentException($"{file}: line {LineOf(bytes, reader.TokenStartIndex)}: the table must be one JSON object of key → text");
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                long line = LineOf(bytes, reader.TokenStartIndex);
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                    throw new ContentException($"{file}: line {line}: the value of '{key}' is {reader.TokenType}, not text");
                if (!table.TryAdd(key, reader.GetString()!))
                    throw new ContentException($"{file}: line {line}: the key '{key}' appears twice");
            }
            if (reader.Read()) throw new ContentException($"{file}: line {LineOf(bytes, reader.TokenStartIndex)}: something follows the table's closing brace");
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: malformed JSON ({e.Message})", e);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentException($"{file}: invalid text ({e.Message})", e);
        }
        return table;
    }

    private static long LineOf(byte[] bytes, long index)
    {
        long line = 1;
        for (long i = 0; i < index && i < bytes.Length; i++) if (bytes[i] == (byte)'\n') line++;
        return line;
    }
}

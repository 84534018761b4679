/*
 * Checks how LocalizationTable loads one JSON file per language from a folder, looks up texts and
 * reports bad content. Each test writes its own tables into a temporary folder and builds the
 * table from that path. Loading happens in the constructor, so malformed files fail there, while
 * an unknown language or key at run time only logs a warning and falls back.
 */
using Quorvil.Platform.Json;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Platform.Tests.Localization;

public class LocalizationTableTests
{
    /// <summary>
    /// The caller owns the folder and disposes it. The Russian file starts with a byte order mark,
    /// which the loader has to accept, and the loading texts end in a space that must not be
    /// trimmed.
    /// </summary>
    private static TempFolder Tables()
    {
        var dir = new TempFolder();
        File.WriteAllText(dir.File("English.json"), "{\n  \"Login.Loading\": \"Loading \",\n  \"Menu.Russian\": \"Russian\"\n}");
        File.WriteAllText(dir.File("Russian.json"), "\uFEFF{ \"Login.Loading\": \"Загрузка \", \"Menu.Russian\": \"Русский\" }");
        return dir;
    }

    [Fact]
    public void Switching_language_changes_texts_at_once_with_a_notice()
    {
        using var dir = Tables();
        var log = new CaptureLog();
        var loc = new LocalizationTable(dir.Path, log);
        var changes = new List<string>();
        loc.LanguageChanged += changes.Add;

        Assert.Equal(new[] { "English", "Russian" }, loc.AvailableLanguages);
        Assert.Equal("Loading ", loc.Get("Login.Loading"));
        loc.SetLanguage("Russian");
        Assert.Equal("Загрузка ", loc.Get("Login.Loading"));
        Assert.Equal("Russian", loc.CurrentLanguage);
        // Choosing the current language again raises no event, so the list still holds one entry.
        loc.SetLanguage("Russian");
        Assert.Equal(new[] { "Russian" }, changes);

        // There is no German table, so the language falls back to English. That is a real change
        // from Russian and is announced with the name now in use, not the one asked for.
        loc.SetLanguage("German");
        Assert.Equal("English", loc.CurrentLanguage);
        Assert.Equal(new[] { "Russian", "English" }, changes);
        Assert.True(log.Contains(LogLevel.Warning, "'German'"));
    }

    /// <summary>
    /// The warning is given once per key: three lookups of two missing keys leave two warnings.
    /// </summary>
    [Fact]
    public void A_missing_key_shows_the_key_and_warns_once()
    {
        using var dir = Tables();
        var log = new CaptureLog();
        var loc = new LocalizationTable(dir.Path, log);
        Assert.Equal("Menu.Nowhere", loc.Get("Menu.Nowhere"));
        Assert.Equal("Menu.Nowhere", loc.Get("Menu.Nowhere"));
        Assert.Equal("Other.Key", loc.Get("Other.Key"));
        Assert.Equal(2, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "'Menu.Nowhere'"));
    }

    /// <summary>
    /// Tables in a subfolder are merged into the language of the same file name, so Shop adds keys
    /// but no new language. Only languages that have a table in the top folder are accepted there.
    /// </summary>
    [Fact]
    public void A_screen_folder_joins_its_tables_and_refuses_a_key_defined_twice_or_an_unknown_language()
    {
        using var dir = Tables();
        Directory.CreateDirectory(dir.File("Shop"));
        File.WriteAllText(dir.File("Shop/English.json"), "{ \"Shop.Title\": \"Shop\" }");
        File.WriteAllText(dir.File("Shop/Russian.json"), "{ \"Shop.Title\": \"Магазин\" }");
        var loc = new LocalizationTable(dir.Path, NullLog.Instance, "Russian");
        Assert.Equal("Магазин", loc.Get("Shop.Title"));
        Assert.Equal("Загрузка ", loc.Get("Login.Loading"));
        Assert.Equal(new[] { "English", "Russian" }, loc.AvailableLanguages);

        File.WriteAllText(dir.File("Shop/English.json"), "{ \"Menu.Russian\": \"Again\" }");
        var twice = Assert.Throws<ContentException>(() => new LocalizationTable(dir.Path, NullLog.Instance));
        Assert.Contains("'Menu.Russian' is already defined", twice.Message, StringComparison.Ordinal);

        // Clears the duplicate key first, so that German.json is the only cause of the next
        // failure.
        File.WriteAllText(dir.File("Shop/English.json"), "{}");
        File.WriteAllText(dir.File("Shop/German.json"), "{}");
        var unknown = Assert.Throws<ContentException>(() => new LocalizationTable(dir.Path, NullLog.Instance));
        Assert.Contains("German.json", unknown.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\n \"a\": \"x\",\n \"b\": \n}", "line 4, column 1: malformed JSON")]
    [InlineData("{\n \"a\": \"x\",\n \"b\": 5\n}", "line 3: the value of 'b' is Number")]
    [InlineData("{\n \"a\": \"x\",\n \"a\": \"y\"\n}", "the key 'a' appears twice")]
    [InlineData("[\"a\"]", "one JSON object")]
    [InlineData("{ \"a\": \"x\"", "malformed JSON")]
    [InlineData("", "malformed JSON")]
    public void A_malformed_table_names_the_file_and_the_place(string content, string expected)
    {
        using var dir = Tables();
        var file = dir.File("Korean.json");
        File.WriteAllText(file, content);
        // Korean is not the language in use, yet its file still fails the constructor: every table
        // is checked on loading.
        var e = Assert.Throws<ContentException>(() => new LocalizationTable(dir.Path, NullLog.Instance));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The font depends on the name alone. Only English and Russian have tables here, and an
    /// unknown name gets the same font as English.
    /// </summary>
    [Theory]
    [InlineData("English", "DejaVu Sans")]
    [InlineData("Russian", "DejaVu Sans")]
    [InlineData("Ukrainian", "DejaVu Sans")]
    [InlineData("Korean", "NanumGothic")]
    [InlineData("Japanese", "IPAPGothic")]
    [InlineData("Klingon", "DejaVu Sans")]
    public void Each_language_names_a_font_with_its_glyphs(string language, string font)
    {
        using var dir = Tables();
        Assert.Equal(font, new LocalizationTable(dir.Path, NullLog.Instance).FontFor(language));
    }
}

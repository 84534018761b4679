using System.Text.Json;
using Quorvil.UI;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class MenuTextTests : IDisposable
{
    private static readonly string[] Languages = { "English", "Russian", "Ukrainian", "Korean", "Japanese" };
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    // A language's table: its top-level file joined with each screen's own file.
    private static Dictionary<string, string> Table(string language)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetDirectories(folder).Select(d => Path.Combine(d, language + ".json")).Where(File.Exists).Prepend(Path.Combine(folder, language + ".json")))
            foreach (var (key, text) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!) table.Add(key, text);
        return table;
    }

    [Fact]
    public void Every_table_has_every_key_the_menu_shows_and_the_windows_ask_for()
    {
        var keys = new HashSet<string>(StringComparer.Ordinal)
        {
            "Login.Loading", "Menu.Ok", "Menu.InfoTitle", "Menu.CurrentHouse", "Menu.QuitApplicationTitle", "Menu.QuitApplication",
            "Menu.QuitEditMode", "Menu.DoYouReallyWant", "EditMode.RemoveAll", "EditMode.DoYouReallyWantToPut", "Menu.FreeBox",
            "Menu.YouDontHaveEnoughCoins", "Menu.Easy", "Menu.AlreadyPurchased", "Menu.TimeToNextItems", "Ad.Free",
            "Menu.ResetTitle", "Menu.ResetQuestion", "Menu.Reset",
        };
        foreach (var language in MenuLayout.PanelLanguages) keys.Add("Menu." + language);
        foreach (var text in _game.Engine.FindObjectsOfTypeList<LocalizedText>()) keys.Add(text.Key);

        var english = Table("English");
        foreach (var language in Languages)
        {
            var table = Table(language);
            Assert.Empty(keys.Where(k => !table.ContainsKey(k) || string.IsNullOrWhiteSpace(table[k])).Select(k => language + ": " + k));
            Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        }
    }
}

internal static class EngineQueries
{
    public static List<T> FindObjectsOfTypeList<T>(this Platform.Runtime.Engine engine) where T : class
    {
        var list = new List<T>();
        engine.FindObjectsOfType(list, includeInactive: true);
        return list;
    }
}

/*
 * Checks the shipped translations in two ways: by reading the JSON tables directly and by changing
 * the language in the running menu. The first gathers the keys the game needs from a fixed list,
 * the content and the scene, and looks each one up in every listed language. The second watches
 * labels change their text and font. Both rely on an object search that includes inactive objects.
 */
using System.Text.Json;
using Quorvil.UI;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class MenuTextTests : IDisposable
{
    private static readonly string[] Languages = { "English", "Russian", "Ukrainian", "Korean", "Japanese" };
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    // A language's whole table: the top-level file joined by the one of each screen's folder.
    private static Dictionary<string, string> Table(string language)
    {
        // If two files of a language share a key, the one read last wins. A language without files
        // gives an empty table, so the test below reports all its keys as missing.
        string folder = Path.Combine(AppContext.BaseDirectory, "content", "localization");
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, language + ".json", SearchOption.AllDirectories))
            foreach (var (key, text) in JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file))!)
                table[key] = text;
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
            "Menu.ResetTitle", "Menu.ResetQuestion", "Menu.Reset", "Ad.Banner", "Ad.Badge", "Ad.TestBadge",
        };
        foreach (var language in MenuLayout.PanelLanguages) keys.Add("Menu." + language);
        foreach (var template in _game.Boot.Content.HouseTemplates.Templates) keys.Add(MyHouseItem.NameKey(template.Name));
        // Inactive objects are searched too, so the texts of windows that are still closed are
        // checked as well.
        foreach (var text in _game.Engine.FindObjectsOfTypeList<LocalizedText>()) keys.Add(text.Key);

        var english = Table("English");
        foreach (var language in Languages)
        {
            var table = Table(language);
            // The failing entries are collected as text such as "Korean: Menu.Ok", so one run
            // lists every gap of a language. Blank text counts as missing.
            Assert.Empty(keys.Where(k => !table.ContainsKey(k) || string.IsNullOrWhiteSpace(table[k])).Select(k => language + ": " + k));
            // Comparing sorted keys works in both directions: a key that only a translation has
            // fails just like one it lacks.
            Assert.Equal(english.Keys.OrderBy(k => k, StringComparer.Ordinal), table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        }
    }
}

public sealed class TranslatedNamesTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void House_names_and_the_banner_follow_the_language()
    {
        _game.RunUntil(() => Banner() != null);
        Assert.Equal("Sample banner advertisement", Banner()!.Text);
        _game.Player.Settings.Language = "Japanese";
        // The labels get two frames to follow the new setting before they are read.
        _game.Frames(2);
        Assert.Equal("サンプルバナー広告", Banner()!.Text);
        Assert.Equal(_game.Boot.Project.Resolve<Platform.Localization.ILocalization>().FontFor("Japanese"), Banner()!.FontName);

        _game.Press("House Button");
        _game.Seconds(0.6f);
        // The row is found by HouseName, which stays "Cottage" in any language; only its label is
        // translated.
        var cottage = _game.Find<MyHousesPopup>().Rows.Single(r => r.HouseName == "Cottage");
        Assert.Equal("コテージ", cottage._name.Text);
        Assert.Equal(cottage._showText.FontName, cottage._name.FontName);
    }

    private Platform.UI.Label? Banner()
    {
        // The search also returns hidden labels, so the active check is what makes this null until
        // the banner is really showing.
        foreach (var label in _game.Engine.FindObjectsOfTypeList<Platform.UI.Label>())
            if (label.Name == "Label" && label.GetComponentInParent<Platform.UI.Canvas>()?.Name == "Banner" && label.GameObject.ActiveInHierarchy) return label;
        return null;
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

using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Game.Tests.Ui;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.UI;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.Integration;

/// <summary>The shop's cards and a box's item cards named the rarity in English whatever the language; the edit screen's list did not.</summary>
public sealed class RarityNameTests : IDisposable
{
    private readonly MenuFixture _game = new("Russian");
    public void Dispose() => _game.Dispose();

    private static readonly string[] Russian = ["Обычный", "Необычный", "Редкий", "Эпический", "Легендарный"];

    [Fact]
    public void Shop_and_box_cards_name_the_rarity_in_the_players_language()
    {
        Assert.True(_game.Press(MainMenuButtons.ShopName));
        _game.Seconds(1f);
        var shown = new List<string>();
        foreach (var label in _game.Engine.FindObjectsOfTypeList<Label>())
            if (label.GameObject.ActiveInHierarchy && label.Transform.Parent?.GameObject.Name == "Rarity") shown.Add(label.Text);
        Assert.NotEmpty(shown);
        Assert.All(shown, text => Assert.Contains(text, Russian));

        var card = _game.Engine.FindObjectOfType<UiDroppedItem>(includeInactive: true)!;
        var legendary = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.Id.Rarity == ItemRarity.Legendary);
        card.Init(legendary, _game.Boot.Project.Resolve<UIConfig>(), Vec3.Zero, fromShop: false);
        Assert.Equal("Легендарный", card._rarityText.Text);
        Assert.DoesNotContain(_game.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Localization key", StringComparison.Ordinal));
    }
}

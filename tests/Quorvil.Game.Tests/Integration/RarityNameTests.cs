/*
 * Runs the menu in Russian and checks the texts players see on shop cards, a dropped-item card and
 * the shop countdown. Labels are read from the live scene after the shop opens, while the
 * dropped-item card is filled directly through Init. The log is checked last, so that it covers
 * every text requested before.
 */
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

/// <summary>The shop's cards and a box's item cards named the rarity, and every list the item, in English whatever the language.</summary>
public sealed class RarityNameTests : IDisposable
{
    private readonly MenuFixture _game = new("Russian");
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Used only for membership, so the order does not matter.
    /// </summary>
    private static readonly string[] Russian = ["Обычный", "Необычный", "Редкий", "Эпический", "Легендарный"];

    [Fact]
    public void Shop_and_box_cards_name_the_rarity_and_the_item_in_the_players_language()
    {
        Assert.True(_game.Press(MainMenuButtons.ShopName));
        _game.Seconds(1f);
        var shown = new List<string>();
        // Rarity labels are recognised by their parent object's name, "Rarity"; renaming that
        // object leaves the list empty.
        foreach (var label in _game.Engine.FindObjectsOfTypeList<Label>())
            if (label.GameObject.ActiveInHierarchy && label.Transform.Parent?.GameObject.Name == "Rarity") shown.Add(label.Text);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(shown);
        Assert.All(shown, text => Assert.Contains(text, Russian));

        // The card is inactive until a box is opened, hence includeInactive. The same card is
        // filled twice, first for rarity and then for name.
        var card = _game.Engine.FindObjectOfType<UiDroppedItem>(includeInactive: true)!;
        var legendary = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.Id.Rarity == ItemRarity.Legendary);
        card.Init(legendary, _game.Boot.Project.Resolve<UIConfig>(), Vec3.Zero, fromShop: false);
        Assert.Equal("Легендарный", card._rarityText.Text);
        // Configs keep their English names, which serve here to find the item; only the label is
        // translated.
        var sofa = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.First(c => c.Name == "Sofa");
        card.Init(sofa, _game.Boot.Project.Resolve<UIConfig>(), Vec3.Zero, fromShop: false);
        Assert.Equal("Диван", card._name.Text);
        // The shop's item cards too: no catalogue name in English is left among them.
        var english = _game.Boot.Project.Resolve<InventoryConfig>().ItemConfigs.Select(c => c.Name).ToHashSet();
        var names = _game.Engine.FindObjectsOfTypeList<Label>().Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0).Select(l => l.Text).ToList();
        Assert.DoesNotContain(names, english.Contains);
        // And the countdown's units.
        Assert.Matches(@"^Новые товары через <color=red>\d+ ч \d+ мин \d+ с</color>$", _game.Engine.FindObjectOfType<Quorvil.UI.Shop.SpecialShopTab>()!._hint.Text);
        Assert.DoesNotContain(_game.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Localization key", StringComparison.Ordinal));
    }
}

/*
 * Covers the player record in memory: balances, settings, owned houses, merging a loaded player
 * and choosing the language. The record raises events for currency changes, settings changes and
 * save requests, and the tests count them to show which calls notify listeners. No file is written
 * here. Merging matters most, because it decides what the shared record has in common with the
 * loaded one afterwards.
 */
using Quorvil.Entities;
using Quorvil.Missions;
using Xunit;
using static Quorvil.Game.Tests.Core.TestCatalogue;

namespace Quorvil.Game.Tests.Core;

public sealed class PlayerDataTests
{
    /// <summary>
    /// The first name becomes the current house. Names may repeat, which the replacement test
    /// relies on.
    /// </summary>
    private static PlayerData WithHouses(params string[] names)
    {
        var p = new PlayerData();
        foreach (var n in names) p.AddHouse(new HouseData { Name = n });
        p.CurrentHouseName = names.Length > 0 ? names[0] : "none";
        return p;
    }

    [Fact]
    public void A_new_record_is_empty_with_default_settings()
    {
        var p = new PlayerData();
        Assert.Equal(0, p.FileVersion);
        Assert.Equal(new Currency(0, Currency.Hardness.Soft), p.SoftCurrency);
        // The hard balance of an unfilled record still has the Soft type; it becomes Hard only
        // when a player is loaded or assigned.
        Assert.Equal(new Currency(0, Currency.Hardness.Soft), p.HardCurrency);
        Assert.Null(p.Inventory);
        Assert.Null(p.Houses);
        Assert.Empty(p.MissionsProgress);
        Assert.True(p.Settings.Sound && p.Settings.Music && !p.Settings.Notification);
    }

    /// <summary>
    /// Starting from 30 soft and 5 hard, a change touches only its own balance: 30 - 10 = 20, or 5
    /// + 7 = 12. The last row gives 30 - 100 = -70, so this method does not stop at zero and a
    /// caller must check affordability first.
    /// </summary>
    [Theory]
    [InlineData(Currency.Hardness.Soft, -10, 20, 5)]
    [InlineData(Currency.Hardness.Hard, 7, 30, 12)]
    [InlineData(Currency.Hardness.Soft, -100, -70, 5)]
    public void ChangeCurrency_adds_to_the_balance_of_its_type(Currency.Hardness type, long delta, long coins, long gems)
    {
        var p = new PlayerData { SoftCurrency = new(30, Currency.Hardness.Soft), HardCurrency = new(5, Currency.Hardness.Hard) };
        var raised = new List<Currency>();
        p.CurrencyChanged += raised.Add;
        p.ChangeCurrency(new Currency(delta, type));
        Assert.Equal(coins, p.SoftCurrency.Value);
        Assert.Equal(gems, p.HardCurrency.Value);
        // The event carries the change, not the new balance.
        Assert.Equal(new[] { new Currency(delta, type) }, raised);
    }

    [Fact]
    public void Settings_switches_raise_and_save_requests()
    {
        var p = new PlayerData();
        int settings = 0, saves = 0;
        p.SettingsUpdated += () => settings++;
        p.SaveRequested += () => saves++;
        p.SetMusicSetting(false);
        p.SetSfxSetting(false);
        p.Save();
        Assert.False(p.Settings.Music);
        Assert.False(p.Settings.Sound);
        // The two setters raise one settings event each and no save request. Only the explicit
        // Save asks for a write, so a caller that wants a switch kept must save as well.
        Assert.Equal((2, 1), (settings, saves));
    }

    [Fact]
    public void Houses_are_found_by_exact_name_and_added_in_order()
    {
        var p = WithHouses("Cottage", "Loft");
        var current = p.GetCurrentHouse();
        p.AddHouse(new HouseData { Name = "Tower" });
        Assert.Equal(new[] { "Cottage", "Loft", "Tower" }, Array.ConvertAll(p.Houses, h => h.Name));
        Assert.Equal("Cottage", p.CurrentHouseName);
        Assert.Same(current, p.GetCurrentHouse());
        Assert.True(p.DoesOwnThisHouse("Loft"));
        // Names are matched with case, so "loft" does not find "Loft".
        Assert.False(p.DoesOwnThisHouse("loft"));
        p.CurrentHouseName = "Castle";
        Assert.Equal("Player does not own Castle", Assert.Throws<InvalidOperationException>(p.GetCurrentHouse).Message);
        // A record that never had a house has a null Houses array, and the lookup must report that
        // with the same exception type as an unowned name.
        Assert.Throws<InvalidOperationException>(new PlayerData { CurrentHouseName = "x" }.GetCurrentHouse);
    }

    [Fact]
    public void SetCurrentHouse_replaces_every_house_of_the_current_name()
    {
        var p = WithHouses("A", "B", "A");
        var replacement = new HouseData { Name = "A" };
        // Replacement goes by the current name, "A", not by position. Both matching slots end up
        // holding the same object, and "B" is left as it was.
        p.SetCurrentHouse(replacement);
        Assert.Same(replacement, p.Houses[0]);
        Assert.Same(replacement, p.Houses[2]);
        Assert.Equal("B", p.Houses[1].Name);
    }

    [Fact]
    public void Merge_shares_references_and_keeps_version_and_listeners()
    {
        var shared = new PlayerData { FileVersion = 0 };
        int changes = 0;
        shared.CurrencyChanged += _ => changes++;
        var loaded = WithHouses("Cottage");
        loaded.FileVersion = 4;
        loaded.SoftCurrency = new(30, Currency.Hardness.Soft);
        loaded.HardCurrency = new(2, Currency.Hardness.Hard);
        loaded.Inventory = new Inventory(Create());
        loaded.MissionsProgress[3] = new MissionInfo { ConfigId = 3 };

        Assert.Same(shared, shared.Merge(loaded));
        // The version stays that of the target record, so the loaded 4 is not carried over. The
        // merge also raises no currency event, although both balances change.
        Assert.Equal(0, shared.FileVersion);
        Assert.Equal(0, changes);
        Assert.Same(loaded.Houses, shared.Houses);
        Assert.Same(loaded.Settings, shared.Settings);
        Assert.Same(loaded.MissionsProgress, shared.MissionsProgress);
        Assert.Equal("Cottage", shared.CurrentHouseName);

        // Both records point at one inventory, so one chair added through each gives a count of 2.
        loaded.Inventory.AddItem(Chair);
        shared.Inventory.AddItem(Chair);
        Assert.Equal(2, loaded.Inventory.GetItemCount(Chair));

        // Balances are copied by value: a later change to one record stays in it.
        shared.ChangeCurrency(5);
        // The plain number counts as soft currency: 30 + 5 = 35 in the shared record, while the
        // loaded one stays at 30. The single event shows that the listener attached before the
        // merge is still there.
        Assert.Equal((35L, 30L), (shared.SoftCurrency.Value, loaded.SoftCurrency.Value));
        Assert.Equal(1, changes);
    }

    /// <summary>
    /// A stored choice wins over the device language. Without one, the device language is used if
    /// the game accepts it, as with Korean; German is not accepted and falls back to English.
    /// </summary>
    [Theory]
    [InlineData(null, "Korean", "Korean")]
    [InlineData(null, "German", "English")]
    [InlineData(null, "Ukrainian", "Ukrainian")]
    [InlineData("Russian", "Japanese", "Russian")]
    [InlineData("Russian", "German", "Russian")]
    public void Language_reads_the_stored_choice_else_the_detected_one(string? stored, string device, string expected)
    {
        var settings = new Settings();
        settings.AttachLanguageStore(new DetachedLanguageStore(device));
        // Assigned only when the row has a choice, so the null rows read a store in which nothing
        // was chosen.
        if (stored != null) settings.Language = stored;
        Assert.Equal(expected, settings.Language);
        settings.Language = "";
        Assert.Equal(expected, settings.Language);
    }
}

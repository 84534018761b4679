/*
 * Tests how a box rolls its items and how the chest reports them. LootRollTests checks the rarity
 * thresholds, the fallback to one rarity lower, the candidate lists and the computed odds, and
 * ends by comparing a million rolls of each shipped box with those odds. ChestTests drives a chest
 * through Init, Open and its animation and checks that the callback comes once. RollScript
 * supplies chosen numbers in place of chance, two for each item: the rarity roll from 1 to 100,
 * then an index into the candidates.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Xunit;
using static Quorvil.Configs.LootboxSettings;
using static Quorvil.Game.Tests.LootBoxes.RollCatalogue;

namespace Quorvil.Game.Tests.LootBoxes;

public sealed class LootRollTests
{
    /// <summary>
    /// Gives the same five thresholds as they come, reversed or mixed, so a roll that relied on the
    /// order of the table would fail in at least one of them.
    /// </summary>
    private static ItemDropChance[] Ordered(int order)
    {
        var t = Thresholds();
        return order switch
        {
            0 => t,
            1 => t.Reverse().ToArray(),
            _ => new[] { t[2], t[0], t[4], t[1], t[3] },
        };
    }

    /// <summary>
    /// The rows test the first and last roll of each rarity: 1 to 55 common, 56 to 80 uncommon, 81
    /// to 92 rare, 93 to 98 epic, 99 and 100 legendary. A comparison that is off by one fails at
    /// one of these edges.
    /// </summary>
    [Theory]
    [InlineData(1, ItemRarity.Common)]
    [InlineData(55, ItemRarity.Common)]
    [InlineData(56, ItemRarity.Uncommon)]
    [InlineData(80, ItemRarity.Uncommon)]
    [InlineData(81, ItemRarity.Rare)]
    [InlineData(92, ItemRarity.Rare)]
    [InlineData(93, ItemRarity.Epic)]
    [InlineData(98, ItemRarity.Epic)]
    [InlineData(99, ItemRarity.Legendary)]
    [InlineData(100, ItemRarity.Legendary)]
    public void A_roll_takes_the_highest_threshold_not_above_it_whatever_order_the_table_is_in(int roll, ItemRarity expected)
    {
        for (int order = 0; order < 3; order++)
        {
            var table = new LootboxRoll(Box(ItemType.Lighting), Ordered(order), Create());
            Assert.Equal(expected, table.GetItemRarityForRoll(roll));
        }
    }

    [Fact]
    public void Thresholds_are_kept_highest_first_and_a_roll_below_all_of_them_fails_naming_the_roll()
    {
        var table = new LootboxRoll(Box(ItemType.Lighting), new[]
        {
            new ItemDropChance { Rarity = ItemRarity.Rare, Chance = 50 },
            new ItemDropChance { Rarity = ItemRarity.Common, Chance = 5.5f },
        }, Create());
        Assert.Equal(new[] { 50f, 5.5f }, table.Thresholds.Select(t => t.Chance));
        // Thresholds are not rounded: 6 is above 5.5 and counts as common, while 5 is below it and
        // finds no rarity.
        Assert.Equal(ItemRarity.Common, table.GetItemRarityForRoll(6));
        var e = Assert.Throws<InvalidOperationException>(() => table.GetItemRarityForRoll(5));
        Assert.Equal("Not found rarity for roll 5", e.Message);
    }

    // Lighting: commons A, B; uncommon U; epic E. Rare falls back to uncommon, legendary to epic.
    [Theory]
    [InlineData(1, 0, "Lamp A")]
    [InlineData(55, 1, "Lamp B")]
    [InlineData(56, 0, "Lamp U")]
    [InlineData(81, 0, "Lamp U")] // no rare lamp: one rarity lower
    [InlineData(93, 0, "Lamp E")]
    [InlineData(100, 0, "Lamp E")] // no legendary lamp: the epic one
    public void The_item_is_picked_uniformly_from_the_rolled_rarity_or_the_one_below(int roll, int index, string expected)
    {
        var table = new LootboxRoll(Box(ItemType.Lighting), Thresholds(), Create());
        // For 55 and 1, the first number rolls common and the second picks index 1 of the commons
        // A and B, which is Lamp B.
        var random = new RollScript(roll, index);
        Assert.Equal(expected, table.RollAnItem(random).Name);
        // The upper bounds are exclusive, so (1, 101) yields 1 to 100. An item takes exactly two
        // draws in this order; a third would shift the numbers for the items after it.
        Assert.Equal(new[] { (1, 101), (0, table.CandidatesFor(table.GetItemRarityForRoll(roll)).Count) }, random.Calls);
    }

    [Fact]
    public void Additional_categories_follow_the_main_one_and_a_category_listed_twice_weighs_double()
    {
        var table = new LootboxRoll(Box(ItemType.Lighting, 3, ItemType.Bathroom, ItemType.Lighting), Thresholds(), Create());
        // The main category's items come first, then those of each additional category in turn,
        // and repeats are kept. Lighting is both main and additional here, so its lamps appear
        // twice.
        Assert.Equal(new[] { "Lamp A", "Lamp B", "Tub", "Lamp A", "Lamp B" }, table.CandidatesFor(ItemRarity.Common).Select(c => c.Name));
        // The bathroom's rare item now answers rare rolls, so rare no longer falls back.
        Assert.Equal(new[] { "Rare tub" }, table.CandidatesFor(ItemRarity.Rare).Select(c => c.Name));

        var odds = new LootboxOdds(table);
        // Lamp A holds 2 of the 5 common places, so its chance is 0.55 × 2 / 5 = 0.22, and the tub
        // with one place has 0.11. The 12 is the number of decimal places compared.
        Assert.Equal(0.55 * 2 / 5, odds.Of(LampA), 12);
        Assert.Equal(0.55 * 1 / 5, odds.Of(Tub), 12);
        Assert.Equal(odds.Of(LampA), 2 * odds.Of(Tub), 12);
    }

    [Fact]
    public void A_rarity_with_nothing_at_it_or_below_fails_the_roll_instead_of_returning_nothing()
    {
        var onlyRare = new InventoryConfig { ItemConfigs = { RareTub } };
        var table = new LootboxRoll(Box(ItemType.Bathroom), Thresholds(), onlyRare);
        // Roll 10 is common, and there is no rarity below common to fall back to. One scripted
        // number is enough, because the failure comes before an index is drawn.
        var e = Assert.Throws<InvalidOperationException>(() => table.RollAnItem(new RollScript(10)));
        Assert.Contains("no Common item", e.Message);
        // The same table still works for a rarity it does hold, so the failure belongs to the roll
        // and not to the whole box.
        Assert.Equal("Rare tub", table.RollAnItem(new RollScript(81, 0)).Name);
    }

    [Fact]
    public void Odds_add_up_to_one_and_follow_the_threshold_widths_after_the_fallback()
    {
        var odds = new LootboxOdds(new LootboxRoll(Box(ItemType.Lighting), Thresholds(), Create()));
        // Chances are counted under the rarity of the item that drops, not the one rolled. The
        // rare width of 12 rolls goes to uncommon, giving 0.37, and the 2 legendary rolls go to
        // epic, giving 0.08, so rare itself is 0.
        Assert.Equal(0.55, odds.OfRarity(ItemRarity.Common), 12);
        Assert.Equal(0.25 + 0.12, odds.OfRarity(ItemRarity.Uncommon), 12);
        Assert.Equal(0, odds.OfRarity(ItemRarity.Rare), 12);
        Assert.Equal(0.06 + 0.02, odds.OfRarity(ItemRarity.Epic), 12);
        Assert.Equal(1, odds.Items.Sum(i => i.Chance), 12);
        Assert.Equal("Lamp E", odds.Items[0].Item.Name);
    }

    [Fact]
    public void A_million_seeded_rolls_of_every_real_box_match_the_computed_chances()
    {
        var catalogue = ContentLoader.LoadCatalogue(Path.Combine(ContentLoader.DefaultFolder, ContentLoader.CatalogueFile));
        var settings = LootboxSettingsLoader.Load(Path.Combine(ContentLoader.DefaultFolder, LootboxSettingsLoader.FileName), catalogue);
        // The fixed seed gives the same rolls on every run, so a failure can be repeated. One
        // generator serves all the boxes in turn, so adding or moving a box changes the numbers
        // the later ones get.
        var random = new SeededRandom(20261225);
        foreach (var box in settings.LootboxConfigs)
        {
            var roll = new LootboxRoll(box, settings.DropChances, catalogue);
            var odds = new LootboxOdds(roll);
            // Counts by object, not by value, so two equal-looking catalogue entries would still
            // be kept apart.
            var counts = new Dictionary<ItemConfig, int>(ReferenceEqualityComparer.Instance);
            const int n = 1_000_000;
            for (int i = 0; i < n; i++)
            {
                var item = roll.RollAnItem(random);
                counts[item] = counts.GetValueOrDefault(item) + 1;
            }
            double chi = 0;
            foreach (var entry in odds.Items)
            {
                // Adds the squared difference divided by the expected count. For a chance of 0.001
                // that is 1000 drops, and 1050 counted would add 50 × 50 / 1000 = 2.5. The chance
                // must be above zero, or the division has no meaning.
                double expected = entry.Chance * n;
                double d = counts.GetValueOrDefault(entry.Item) - expected;
                chi += d * d / expected;
            }
            Assert.Equal(odds.Items.Count, counts.Count); // nothing drops that the odds do not list
            // One less than the number of items, because the counts must add up to n. With ten
            // items it is 9 and the limit comes to about 28.1. The formula divides by it, so a box
            // needs at least two items.
            int freedom = odds.Items.Count - 1;
            // Far beyond the 99.9 % point for these degrees of freedom (Wilson–Hilferty bound).
            double limit = freedom * Math.Pow(1 - 2.0 / (9 * freedom) + 3.1 * Math.Sqrt(2.0 / (9 * freedom)), 3);
            Assert.True(chi < limit, $"{box.ContainsItemsOfType}: chi-square {chi:0.0} over {freedom} degrees of freedom (limit {limit:0.0})");
        }
    }
}

/// <summary>
/// The order of calls is Init, Open, then playing the animation, whose key moment does the rolls
/// and the report.
/// </summary>
public sealed class ChestTests
{
    [Fact]
    public void An_opening_reports_its_rolls_once_in_roll_order_with_the_chest_position()
    {
        // Read in pairs: 1 and 1 give Lamp B, 56 and 0 give Lamp U, 93 and 0 give Lamp E.
        var f = new ChestFixture(new RollScript(1, 1, 56, 0, 93, 0));
        f.Chest.Init(Box(ItemType.Lighting, 3), Thresholds());
        // Records where the chest body is at the moment of the report. The animation may move it
        // afterwards, so reading the position later could give another value.
        var reports = new List<(ItemConfig[] Items, Vec3 Origin, Vec3 BodyThen)>();
        f.Chest.Open((items, origin) => reports.Add((items, origin, f.Chest._animationOrigin.Position)));
        // The opening stays pending from Open until the animation reports it; nothing has reached
        // the callback yet.
        Assert.True(f.Chest.IsPending);
        f.PlayOpening();

        var report = Assert.Single(reports);
        Assert.Equal(new[] { "Lamp B", "Lamp U", "Lamp E" }, report.Items.Select(i => i.Name));
        Assert.Equal(report.BodyThen, report.Origin);
        Assert.True(f.Chest._openEffect.ActiveSelf);
        Assert.False(f.Chest._typeText.GameObject.ActiveSelf); // the second key moment hid the label

        f.Chest.OnBoxOpenedInAnimation(); // a second event of the same animation reports nothing
        Assert.Single(reports);
        Assert.Equal(1, f.Chest.GetComponent<ChestAnimator>()!.Openings);
    }

    [Fact]
    public void Zero_drops_report_an_empty_array_still_with_the_position()
    {
        // The script is empty, because an opening with no drops must not ask for a random number.
        var f = new ChestFixture(new RollScript());
        f.Chest.Init(Box(ItemType.Lighting, 0), Thresholds());
        ItemConfig[]? got = null;
        f.Chest.Open((items, _) => got = items);
        f.PlayOpening();
        // The variable starts as null, so this shows that the callback ran, and the next check
        // that it brought an empty array rather than null.
        Assert.NotNull(got);
        Assert.Empty(got);
    }

    [Fact]
    public void Init_again_switches_the_chest_to_the_new_box_its_categories_thresholds_colours_and_label()
    {
        var f = new ChestFixture(new RollScript(1, 0, 1, 0));
        f.Chest.Init(Box(ItemType.Lighting, 1), Thresholds());
        var second = Box(ItemType.Bathroom, 1);
        second.CardColor = Rgba.Hex("#5BC0BE");
        // The only threshold is rare from 1 upwards, so roll 1 must give the rare tub. Thresholds
        // left over from the first Init would give the common tub, and leftover categories a lamp.
        f.Chest.Init(second, new[] { new ItemDropChance { Rarity = ItemRarity.Rare, Chance = 1 } });
        ItemConfig[]? got = null;
        f.Chest.Open((items, _) => got = items);
        f.PlayOpening();
        Assert.Equal("Rare tub", Assert.Single(got!).Name);
        Assert.Equal("Bathroom", f.Chest._typeText.Text);
        Assert.Equal(second.CardColor, f.Chest._tape1.Color);
        Assert.Equal(second.CardColor, f.Chest._tape2.Color);
        Assert.All(f.Chest.TapeParts, p => Assert.Equal(second.CardColor, p.Color));
    }

    [Fact]
    public void A_failed_roll_reports_the_failure_once_and_leaves_nothing_pending()
    {
        // Roll 3 is under the only threshold, 10, so the first of the two drops fails. There is a
        // single number because the second drop is never rolled, and the failure is reported once
        // for the opening, not once per drop.
        var f = new ChestFixture(new RollScript(3));
        f.Chest.Init(Box(ItemType.Lighting, 2), new[] { new ItemDropChance { Rarity = ItemRarity.Common, Chance = 10 } });
        int opened = 0, failed = 0;
        f.Chest.Open((_, _) => opened++, _ => failed++);
        f.PlayOpening();
        Assert.Equal((0, 1), (opened, failed));
        Assert.False(f.Chest.IsPending);
        Assert.True(f.Log.Contains(Quorvil.Platform.Logging.LogLevel.Error, "Not found rarity for roll 3"));
        // A later event of the same animation finds nothing pending, so neither callback runs
        // again.
        f.Chest.OnBoxOpenedInAnimation();
        Assert.Equal((0, 1), (opened, failed));
    }

    [Fact]
    public void Dispose_hides_the_chest_and_a_new_opening_starts_from_a_closed_lid()
    {
        var f = new ChestFixture(new RollScript());
        // Dispose switches off the chest's parent, not just the chest, so the parent is the object
        // to watch.
        var holder = f.Chest.Transform.Parent!.GameObject;
        var lid = f.Chest.GetComponent<ChestAnimator>()!.Lid;
        // Noted before the opening moves the lid, to compare with once the chest is disposed.
        var rest = lid.AnchoredPosition;
        f.Chest.Init(Box(ItemType.Lighting, 0), Thresholds());
        f.Chest.Open((_, _) => { });
        Assert.True(holder.ActiveSelf);
        f.PlayOpening();
        Assert.NotEqual(rest, lid.AnchoredPosition);
        f.Chest.Dispose();
        Assert.False(holder.ActiveSelf);
        // Dispose also puts the lid back, otherwise the next opening would start with the lid
        // already raised.
        Assert.Equal(rest, lid.AnchoredPosition);
    }
}

/*
 * Checks the box settings that ship with the game and the loader's refusals of broken ones. Two
 * tests load the shipped file against the shipped catalogue and test prices, levels and the choice
 * of items. The refusal tests change the JSON or the catalogue, and WriteAndLoad saves the JSON in
 * a temporary folder, loads it and hands back the ContentException for its message and place to be
 * checked. Apply makes the small edits that the Refusals rows describe. The catalogue is loaded
 * once and shared by the tests, so a test that needs another one builds its own.
 */
using System.Text.Json.Nodes;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Json;
using Xunit;

namespace Quorvil.Game.Tests.LootBoxes;

public sealed class BoxContentTests
{
    private static readonly string Folder = ContentLoader.DefaultFolder;
    /// <summary>
    /// Static fields are set in the order they are written, so Folder has to stay above this one;
    /// below it, Path.Combine would receive null.
    /// </summary>
    private static readonly InventoryConfig Catalogue = ContentLoader.LoadCatalogue(Path.Combine(Folder, ContentLoader.CatalogueFile));

    private static LootboxSettings Real() => LootboxSettingsLoader.Load(Path.Combine(Folder, LootboxSettingsLoader.FileName), Catalogue);

    [Fact]
    public void The_real_boxes_cover_both_screens_a_new_player_can_open_the_first_and_prices_rise_with_the_level()
    {
        var settings = Real();
        // BasicSequence sets the order in which prices are compared. The comparison is strict, so
        // two neighbours at the same price fail as well.
        var basic = LootboxSettingsLoader.BasicSequence.Select(settings.Get).ToArray();
        Assert.True(basic[0].Cost <= 30, "a new player has 30 coins");
        for (int i = 1; i < basic.Length; i++) Assert.True(basic[i].Cost > basic[i - 1].Cost, $"{basic[i].ContainsItemsOfType} costs no more than the box before it");
        Assert.True(settings.Get(ItemType.Plants).OnlyAd);
        Assert.Equal(-1, settings.Get(ItemType.Wall).Level);
        Assert.Equal(9, settings.Get(ItemType.Plants).Level);
    }

    [Fact]
    public void Every_real_box_offers_a_choice_of_items_at_every_rarity()
    {
        var settings = Real();
        foreach (var box in settings.LootboxConfigs)
        {
            var roll = new LootboxRoll(box, settings.DropChances, Catalogue);
            // CandidatesFor may answer with the items one rarity lower, so the two items need not
            // be of the rarity asked for. Distinct is needed because a category listed twice in a
            // box repeats its items.
            foreach (var rarity in Enum.GetValues<ItemRarity>())
                Assert.True(roll.CandidatesFor(rarity).Select(c => c.Id).Distinct().Count() >= 2, $"{box.ContainsItemsOfType} box: one or no {rarity} item");
        }
    }

    /// <summary>
    /// A row holds a label for the failure message, one edit for Apply, and a part of the expected
    /// message. The indexes are positions in the shipped file, so reordering its boxes or
    /// thresholds means updating these rows. Setting entry 4 to 3, for example, leaves rolls 1 and
    /// 2 under the lowest threshold.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "thresholds start above 1", "$.DropChances[4].Chance=3", "rolls 1 to 2 find no rarity" },
        { "no thresholds", "$.DropChances=[]", "no rarity thresholds" },
        { "a box with nothing at a rarity it rolls", "$.LootboxConfigs[2].ContainsItemsOfType=\"Nan\"", "must name a catalogue category" },
        { "a second box for one category", "$.LootboxConfigs[3].ContainsItemsOfType=\"Lighting\"", "a second Lighting box (the first is at $.LootboxConfigs[2])" },
        { "a negative price", "$.LootboxConfigs[4].Cost=-5", "a price cannot be negative" },
        { "more drops than places", "$.LootboxConfigs[4].DroppedItemCount=7", "use 0 to 6" },
        { "a body colour that is no colour", "$.LootboxConfigs[4].LootboxMaterial=\"teak\"", "is not a colour" },
        { "a screen's box missing", "$.LootboxConfigs[10]=remove", "there is no Plants box" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_loader_refuses_a_broken_box_file_naming_the_file_and_the_place(string what, string change, string problem)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, LootboxSettingsLoader.FileName)))!;
        Apply(root, change);
        var e = WriteAndLoad(root.ToJsonString(), Catalogue);
        Assert.Contains(LootboxSettingsLoader.FileName, e.Message);
        Assert.Contains(problem, e.Message);
        Assert.False(string.IsNullOrEmpty(e.Place), what);
    }

    [Fact]
    public void A_box_whose_categories_lack_a_rarity_and_the_one_below_is_refused_at_that_box()
    {
        // A catalogue without rare or uncommon lamps: a rare roll of the lighting box finds nothing.
        var thin = new InventoryConfig();
        // Both rarities have to go. With only the rare lamps removed, a rare roll would fall back
        // to the uncommon ones and the box would load. An uncommon roll still finds the commons
        // below it, so 81, the first rare roll, is the one reported.
        thin.ItemConfigs.AddRange(Catalogue.ItemConfigs.Where(c => c.ItemType != ItemType.Lighting || c.Id.Rarity is not (ItemRarity.Rare or ItemRarity.Uncommon)));
        var e = WriteAndLoad(File.ReadAllText(Path.Combine(Folder, LootboxSettingsLoader.FileName)), thin);
        Assert.Equal("at $.LootboxConfigs[2]", e.Place);
        Assert.Contains("can roll Rare (roll 81) but its categories hold no Rare item nor a Uncommon one", e.Message);
    }

    private static ContentException WriteAndLoad(string json, InventoryConfig catalogue)
    {
        // The random folder name keeps tests running at the same time apart, while the file keeps
        // its normal name because the refusal test looks for that name in the message.
        string dir = Path.Combine(Path.GetTempPath(), "quorvil-boxes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, LootboxSettingsLoader.FileName);
            File.WriteAllText(path, json);
            // Assert.Throws accepts exactly ContentException, so a different exception from the
            // loader, or none, fails the test. The finally block removes the folder in those cases
            // too.
            return Assert.Throws<ContentException>(() => LootboxSettingsLoader.Load(path, catalogue));
        }
        finally { Directory.Delete(dir, true); }
    }

    // "$.A[1].B=value": sets one member to a JSON value.
    private static void Apply(JsonNode root, string change)
    {
        // Splits at the first equals sign and skips the leading "$.".
        // "$.LootboxConfigs[4].Cost=-5" gives the path parts "LootboxConfigs[4]" and "Cost" and
        // the text "-5".
        int eq = change.IndexOf('=');
        var path = change[2..eq].Split('.');
        string text = change[(eq + 1)..];
        // The text is parsed as JSON, so a string value needs its own quotes. The bare word remove
        // is not JSON and is caught before parsing.
        var value = text == "remove" ? null : JsonNode.Parse(text);
        JsonNode node = root;
        for (int i = 0; i < path.Length; i++)
        {
            string part = path[i];
            int index = -1;
            int bracket = part.IndexOf('[');
            // "LootboxConfigs[4]" becomes index 4 and part "LootboxConfigs"; a part without a
            // bracket keeps index -1, which marks a plain member.
            if (bracket >= 0) { index = int.Parse(part[(bracket + 1)..^1]); part = part[..bracket]; }
            bool last = i == path.Length - 1;
            if (last && index < 0) { node[part] = value; return; }
            node = node[part]!;
            if (index >= 0)
            {
                // Removing an element moves the later ones down by one, whereas assigning null
                // would leave an empty place in the array.
                if (last && text == "remove") { node.AsArray().RemoveAt(index); return; }
                if (last) { node[index] = value; return; }
                node = node[index]!;
            }
        }
    }
}

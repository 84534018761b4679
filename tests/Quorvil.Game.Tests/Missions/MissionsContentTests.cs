/*
 * Holds the shipped missions content to two promises. The first test loads the real file and
 * compares it with the item catalogue and with each language's text table, in both directions. The
 * second damages a copy of that file in one place per case and expects MissionsConfig.Load to
 * refuse it with a message that names the broken rule and the path. The damaged copies go to a
 * scratch folder, so the shared content folder is only read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Json;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Game.Tests.Missions;

public sealed class MissionsContentTests : IDisposable
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly string[] Languages = { "English", "Russian", "Ukrainian", "Korean", "Japanese" };
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own, made in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "quorvil-missions-" + Guid.NewGuid().ToString("N"));

    public MissionsContentTests() => Directory.CreateDirectory(_scratch);

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Fact]
    public void The_missions_file_can_be_played_through_in_every_language()
    {
        var missions = MissionsConfig.Load(Path.Combine(Folder, MissionsConfig.FileName));
        var catalogue = ContentLoader.LoadAll(Folder, NullLog.Instance).Catalogue;
        // No level description supplies these four keys, so they are listed by hand. Leaving one
        // out would make the unused-key check below reject it in the tables.
        var keys = new HashSet<string>(StringComparer.Ordinal) { "Missions.Title", "Missions.Reward", "Missions.Collect", "Missions.Done" };
        foreach (var mission in missions.Missions)
        {
            Assert.True(mission.Levels.Length >= 3, $"mission {mission.Id} should have several levels");
            if (mission.Icon.StartsWith("item/", StringComparison.Ordinal))
                Assert.Contains(catalogue.ItemConfigs, item => item.Image == mission.Icon);
            // Count levels need first pieces of distinct items, and each level's count starts afresh.
            var needed = new Dictionary<ItemType, int>();
            foreach (var level in mission.Levels)
            {
                keys.Add(level.Description);
                // Sums per type across the mission: levels asking for 3 and then 2 items of one
                // type need 5 different items in the catalogue.
                if (level.ShowCountOfItemsInsteadOfGoal) needed[level.ItemType] = needed.GetValueOrDefault(level.ItemType) + level.TotalItems;
            }
            foreach (var (type, count) in needed)
                Assert.True(count <= catalogue.GetItemConfigsOfType(type).Length, $"mission {mission.Id} asks for {count} new {type} items; the catalogue has {catalogue.GetItemConfigsOfType(type).Length}");
        }
        foreach (var language in Languages)
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(Folder, "localization", "Missions", language + ".json")))!;
            // A blank text counts as missing. Together with the next line this makes the table's
            // keys equal the collected set, and a failure lists the offending keys with their
            // language.
            Assert.Empty(keys.Where(k => !table.TryGetValue(k, out var text) || string.IsNullOrWhiteSpace(text)).Select(k => language + ": " + k));
            Assert.Empty(table.Keys.Where(k => !keys.Contains(k)).Select(k => language + " has an unused key " + k));
        }
    }

    /// <summary>
    /// The first string must match a case of the switch below; with no match the file would stay
    /// intact and Load would not throw.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "a mission missing", "exactly the missions 0 to 6" },
        { "missions out of order", "this one is 0" },
        { "a level without a goal", "\"Goal\" of at least 1" },
        { "a count of another mission's items", "count toward mission 3, not 1" },
        { "a reward of nothing", "must be more than 0" },
        { "no levels", "at least one level" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_missions_file_stops_the_start_naming_the_place(string damage, string expected)
    {
        // Editing the JSON tree, not a loaded config, sends the damage through Load's own reading.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder, MissionsConfig.FileName)))!;
        var list = root["Missions"]!.AsArray();
        switch (damage)
        {
            case "a mission missing": list.RemoveAt(6); break;
            case "missions out of order": list[0]!["Id"] = 1; break;
            case "a level without a goal": list[0]!["Levels"]![1]!["Goal"] = 0; break;
            // Mission 1's first level now counts Plants, which belong to mission 3, hence "mission
            // 3, not 1".
            case "a count of another mission's items": list[1]!["Levels"]![0]!["ItemType"] = "Plants"; break;
            case "a reward of nothing": list[2]!["Levels"]![0]!["Reward"]!["Value"] = 0; break;
            case "no levels": list[5]!["Levels"] = new JsonArray(); break;
        }
        string path = Path.Combine(_scratch, MissionsConfig.FileName);
        File.WriteAllText(path, root.ToJsonString());
        var e = Assert.Throws<ContentException>(() => MissionsConfig.Load(path));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }
}

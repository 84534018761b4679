using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>
/// The missions, from content/missions.json. The missions window finds a card by using the mission id
/// as an index, so the file lists the missions 0 to 6 in id order; the loader refuses anything else.
/// </summary>
public sealed class MissionsConfig : Config
{
    public const string FileName = "missions.json";

    /// <summary>The mission ids the game raises progress for.</summary>
    public const int MissionCount = 7;

    public MissionItemConfig[] Missions = Array.Empty<MissionItemConfig>();

    /// <summary>The first mission with the id, or null.</summary>
    public MissionItemConfig? Find(int id)
    {
        foreach (var mission in Missions)
            if (mission.Id == id) return mission;
        return null;
    }

    /// <summary>Reads and checks the missions file.</summary>
    /// <exception cref="ContentException">The file is missing, malformed, or breaks a rule the game relies on.</exception>
    public static MissionsConfig Load(string path)
    {
        var config = ContentJson.Read<MissionsConfig>(path);
        Check(config, path);
        return config;
    }

    internal static void Check(MissionsConfig config, string path)
    {
        if (config.Missions == null || config.Missions.Length != MissionCount)
            throw new ContentException(path, "at $.Missions", $"list exactly the missions 0 to {MissionCount - 1}, in id order.");
        for (int m = 0; m < config.Missions.Length; m++)
        {
            string at = $"at $.Missions[{m}]";
            var mission = config.Missions[m] ?? throw new ContentException(path, at, "a mission is null.");
            if (mission.Id != m) throw new ContentException(path, at, $"the mission has id {mission.Id}; the list must hold the ids 0 to {MissionCount - 1} in order, so this one is {m}.");
            if (string.IsNullOrWhiteSpace(mission.Icon)) throw new ContentException(path, at, "the mission needs an \"Icon\" picture.");
            if (mission.Levels == null || mission.Levels.Length == 0) throw new ContentException(path, at, "the mission needs at least one level.");
            for (int l = 0; l < mission.Levels.Length; l++)
            {
                string levelAt = $"{at}.Levels[{l}]";
                var level = mission.Levels[l] ?? throw new ContentException(path, levelAt, "a level is null.");
                if (string.IsNullOrWhiteSpace(level.Description)) throw new ContentException(path, levelAt, "the level needs a \"Description\" key.");
                if (level.Reward.Value <= 0) throw new ContentException(path, levelAt, "the level's \"Reward\" must be more than 0.");
                if (level.ShowCountOfItemsInsteadOfGoal)
                {
                    if (level.TotalItems < 1) throw new ContentException(path, levelAt, "a level reached by a count of items needs \"TotalItems\" of at least 1.");
                    if (MissionsManager.MissionForItemType(level.ItemType) != mission.Id)
                        throw new ContentException(path, levelAt, $"items of type {level.ItemType} count toward mission {MissionsManager.MissionForItemType(level.ItemType)}, not {mission.Id}; pick a type of this mission.");
                }
                else if (level.Goal < 1)
                {
                    throw new ContentException(path, levelAt, "the level needs a \"Goal\" of at least 1.");
                }
            }
        }
    }
}

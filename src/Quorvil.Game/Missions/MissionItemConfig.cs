namespace Quorvil.Missions;

/// <summary>
/// One mission of the missions file: its levels and whether their goals add up. Also answers, for a
/// player's <see cref="MissionInfo"/>, which levels are reached and which rewards wait to be collected.
/// </summary>
public sealed class MissionItemConfig
{
    public int Id;

    /// <summary>Picture of the mission's card (a sprite key of the host's picture library).</summary>
    public string Icon = "";

    public MissionLevel[] Levels = Array.Empty<MissionLevel>();

    /// <summary>Level goals add up (goals 5, 10, 20 need 5, 15 and 35 in all); otherwise each level counts afresh.</summary>
    public bool Cumulative = true;

    public int LastLevelIndex => Levels.Length - 1;

    /// <summary>The total progress level <paramref name="levelIndex"/> needs (indexes past the last level read as the last).</summary>
    public int GetGoalForLevel(int levelIndex)
    {
        int k = Math.Min(levelIndex, LastLevelIndex);
        if (!Cumulative) return k < 0 ? 0 : Levels[k].Goal;
        int sum = 0;
        for (int i = 0; i <= k; i++) sum += Levels[i].Goal;
        return sum;
    }

    /// <summary>The summed goals of the levels before <paramref name="levelIndex"/>: where its progress bar starts in a cumulative mission.</summary>
    public int GetLastFinishedGoal(int levelIndex)
    {
        if (levelIndex <= 0) return 0;
        int k = Math.Min(levelIndex, LastLevelIndex);
        int sum = 0;
        for (int i = 0; i < k; i++) sum += Levels[i].Goal;
        return sum;
    }

    /// <summary>Whether the level being worked on has its goal (or its count of acquired items) met.</summary>
    public bool IsCurrentLevelMet(MissionInfo info)
    {
        var level = Levels[info.CurrentLevelIndex];
        return level.ShowCountOfItemsInsteadOfGoal
            ? info.CountOfAquaredItems >= level.TotalItems
            : info.TotalProgress >= GetGoalForLevel(info.CurrentLevelIndex);
    }

    /// <summary>
    /// Whether the player reached level <paramref name="levelIndex"/>: the mission advanced past it, or it
    /// is the last level (which never advances) and its goal is met.
    /// </summary>
    public bool IsLevelReached(MissionInfo info, int levelIndex)
    {
        if (levelIndex < 0 || levelIndex > LastLevelIndex) return false;
        if (levelIndex < info.CurrentLevelIndex) return true;
        return levelIndex == info.CurrentLevelIndex && levelIndex == LastLevelIndex && IsCurrentLevelMet(info);
    }

    /// <summary>The level whose reward the player collects next (the one after the last collected).</summary>
    public static int NextRewardIndex(MissionInfo info) => info.LastReceivedRewardIndex + 1;

    /// <summary>Whether a reached level's reward waits to be collected.</summary>
    public bool HasRewardWaiting(MissionInfo info) => IsLevelReached(info, NextRewardIndex(info));

    /// <summary>How many reached levels' rewards wait to be collected.</summary>
    public int RewardsWaiting(MissionInfo info)
    {
        int count = 0;
        for (int i = Math.Max(0, NextRewardIndex(info)); i <= LastLevelIndex; i++)
            if (IsLevelReached(info, i)) count++;
        return count;
    }

    /// <summary>Whether every level's reward has been collected.</summary>
    public bool IsFinished(MissionInfo info) => info.LastReceivedRewardIndex >= LastLevelIndex;
}

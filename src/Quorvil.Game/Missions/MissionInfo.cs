namespace Quorvil.Missions;

/// <summary>The player's progress on one mission, saved under the mission id.</summary>
public sealed class MissionInfo
{
    public int ConfigId;

    /// <summary>The level being worked on; never past the mission's last level.</summary>
    public int CurrentLevelIndex;

    /// <summary>
    /// The progress of the mission's events; it can go down (items taken out of the house). In a mission
    /// whose goals do not add up, it counts from the start of the current level.
    /// </summary>
    public int TotalProgress;

    /// <summary>Items acquired toward the current level; back to 0 on every level advance.</summary>
    public int CountOfAquaredItems;

    /// <summary>The last level whose reward was collected; −1 before the first.</summary>
    public int LastReceivedRewardIndex = -1;

    public static MissionInfo Fresh(int configId) => new() { ConfigId = configId };
}

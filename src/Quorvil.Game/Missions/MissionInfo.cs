namespace Quorvil.Missions;

/// <summary>The player's progress on one mission, saved under the mission id.</summary>
public sealed class MissionInfo
{
    public int ConfigId;
    public int CurrentLevelIndex;
    public int TotalProgress;
    public int CountOfAquaredItems;
    public int LastReceivedRewardIndex = -1;
}

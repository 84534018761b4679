using Quorvil.Entities;

namespace Quorvil.Missions;

/// <summary>One level of a mission: what reaches it and what it pays.</summary>
public sealed class MissionLevel
{
    /// <summary>Paid when the player collects the level in the missions window.</summary>
    public Currency Reward;

    /// <summary>Localization key of the level's text.</summary>
    public string Description = "";

    /// <summary>The progress the level needs (summed with the earlier levels' goals in a cumulative mission).</summary>
    public int Goal;

    /// <summary>The level is reached by <see cref="TotalItems"/> newly acquired items of <see cref="ItemType"/> instead of by <see cref="Goal"/>.</summary>
    public bool ShowCountOfItemsInsteadOfGoal;

    public int TotalItems;

    /// <summary>The kind of item that counts as acquired for this level.</summary>
    public ItemType ItemType;
}

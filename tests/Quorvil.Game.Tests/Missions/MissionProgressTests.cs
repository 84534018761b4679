/*
 * Pins down how mission progress is counted, advanced, rewarded, saved and repaired. Tests build a
 * MissionsFixture, send events to its manager or change the player's inventory, which the manager
 * listens to, and then read the mission's record. Two counters matter: TotalProgress adds up
 * events such as boxes opened, while CountOfAquaredItems counts newly received pieces. Watch runs
 * an action while the fixture tallies the increases and decreases that the tests compare. Calling
 * Start again builds a new manager over the same player, which is how a scene reload is played.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform.Logging;
using Xunit;
using static Quorvil.Game.Tests.Missions.MissionsFixture;

namespace Quorvil.Game.Tests.Missions;

public sealed class MissionProgressTests
{
    /// <summary>
    /// With goals 5, 10, 20 the cumulative thresholds are 5, 15, 35, so level 1 asks for 15 after 5
    /// finished. A non-cumulative level asks for its own goal alone, yet the finished value is
    /// still the sum of the earlier goals: level 9 reads as level 2 and gives 20 and 5 + 10 = 15.
    /// </summary>
    public static TheoryData<bool, int[], int, int, int> GoalCases => new()
    {
        // cumulative, goals, level, goal for the level, goal finished before it
        { true, new[] { 5, 10, 20 }, 0, 5, 0 },
        { true, new[] { 5, 10, 20 }, 1, 15, 5 },
        { true, new[] { 5, 10, 20 }, 2, 35, 15 },
        { true, new[] { 5, 10, 20 }, 7, 35, 15 },
        { false, new[] { 5, 10, 20 }, 1, 10, 5 },
        { false, new[] { 5, 10, 20 }, 9, 20, 15 },
        { true, new[] { 4 }, 3, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(GoalCases))]
    public void Goals_add_up_only_in_cumulative_missions_and_read_past_the_end_as_the_last_level(bool cumulative, int[] goals, int level, int goal, int finished)
    {
        var mission = Goals(0, cumulative, goals);
        Assert.Equal(goal, mission.GetGoalForLevel(level));
        Assert.Equal(finished, mission.GetLastFinishedGoal(level));
    }

    [Fact]
    public void A_new_player_gets_fresh_progress_for_every_mission_and_it_is_saved()
    {
        var f = new MissionsFixture();
        Assert.Equal(7, f.Player.MissionsProgress.Count);
        foreach (var (id, info) in f.Player.MissionsProgress)
        {
            // The last reward index starts at -1 because 0 would mean that level 0's reward had
            // already been collected.
            Assert.Equal((id, 0, 0, 0, -1), (info.ConfigId, info.CurrentLevelIndex, info.TotalProgress, info.CountOfAquaredItems, info.LastReceivedRewardIndex));
        }
        // Creating all seven records costs a single save, not one per mission.
        Assert.Equal(1, f.Saves);
    }

    [Fact]
    public void A_reset_player_gets_fresh_progress_from_the_next_manager_and_the_old_one_stops_counting()
    {
        var f = new MissionsFixture();
        // The first box meets the total of 1 and moves to level 1. The second brings the total to
        // 2, short of the 3 that level 1 needs.
        f.Manager.OnBoxOpened(BoxType.Basic);
        f.Manager.OnBoxOpened(BoxType.Basic);
        Assert.Equal(1, f.Info(0).CurrentLevelIndex);

        // The reset: a new player merged into the shared record, then the scene builds a new manager.
        var old = f.Manager;
        f.Player.Merge(new PlayerData { Inventory = new Inventory(f.Catalogue) });
        f.Start();
        Assert.NotSame(old, f.Manager);
        Assert.Equal((0, 0, -1), (f.Info(0).CurrentLevelIndex, f.Info(0).TotalProgress, f.Info(0).LastReceivedRewardIndex));

        // Both managers have seen this player, so a count of 2 here would mean the old one still
        // hears the inventory.
        f.Player.Inventory.AddItem(Stool);
        Assert.Equal(1, f.Info(1).CountOfAquaredItems);
    }

    [Fact]
    public void A_non_cumulative_mission_counts_each_level_afresh_and_stays_on_its_last_level()
    {
        var f = new MissionsFixture();
        int[] levels = new int[7];
        f.Watch(() =>
        {
            // The third purchase completes level 0 and restarts the count. The other four belong
            // to level 1, which is the last, so the index stays there although its goal of three
            // is passed.
            for (int i = 0; i < 7; i++)
            {
                f.Manager.OnItemBought(Stool);
                levels[i] = f.Info(6).CurrentLevelIndex;
            }
        });
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 1, 1 }, levels);
        Assert.Equal(1, f.Increases);
        // The last level counts from its own start: three of its three, then a fourth.
        Assert.Equal(4, f.Info(6).TotalProgress);
        var mission = f.Config.Find(6)!;
        Assert.True(mission.IsLevelReached(f.Info(6), 1));
    }

    [Fact]
    public void A_non_cumulative_level_is_not_reached_on_arrival_when_its_goal_equals_the_last()
    {
        var f = new MissionsFixture();
        for (int i = 0; i < 3; i++) f.Manager.OnItemBought(Stool);
        var mission = f.Config.Find(6)!;
        Assert.Equal(1, f.Info(6).CurrentLevelIndex);
        // Both goals are 3. Had the three purchases that finished level 0 been carried over, level
        // 1 would count as reached at once; only level 0's reward is waiting.
        Assert.False(mission.IsLevelReached(f.Info(6), 1));
        Assert.Equal(1, mission.RewardsWaiting(f.Info(6)));
    }

    [Fact]
    public void A_jump_past_several_goals_advances_one_level_per_event()
    {
        var f = new MissionsFixture();
        f.Info(0).TotalProgress = 7; // past the goals of levels 0 and 1 (1 and 3)
        var levels = new List<int>();
        f.Watch(() =>
        {
            for (int i = 0; i < 3; i++)
            {
                // An amount of zero makes the manager compare the stored 7 again without adding to
                // it. It passes 1, then 3, and the third call stays on level 2, whose total is 8.
                f.Manager.ProceedMission(0, 0);
                levels.Add(f.Info(0).CurrentLevelIndex);
            }
        });
        Assert.Equal(new[] { 1, 2, 2 }, levels);
        Assert.Equal(2, f.Increases);
    }

    [Fact]
    public void Taking_items_out_of_the_house_lowers_the_placing_mission_below_zero_but_never_moves_it_back()
    {
        var f = new MissionsFixture();
        // True adds one and false adds nothing, so these three calls make 2, enough to leave level
        // 0.
        f.Manager.OnItemActivated(true);
        f.Manager.OnItemActivated(false);
        f.Manager.OnItemActivated(true);
        Assert.Equal((1, 2), (f.Info(5).CurrentLevelIndex, f.Info(5).TotalProgress));

        // Removals are subtracted without a floor: 2 - 3 - 1 = -2. The level already reached is
        // kept.
        f.Manager.OnItemRemoved(3);
        f.Manager.OnItemRemoved(1);
        Assert.Equal((1, -2), (f.Info(5).CurrentLevelIndex, f.Info(5).TotalProgress));
    }

    [Fact]
    public void Every_change_is_saved_and_an_unknown_mission_changes_nothing()
    {
        var f = new MissionsFixture();
        int before = f.Saves;
        // A box, a purchase and a removal cost one save each, so lowering progress is written out
        // just as raising it is.
        f.Manager.OnBoxOpened(BoxType.Special);
        f.Manager.OnItemBought(Fridge);
        f.Manager.OnItemRemoved(1);
        Assert.Equal(before + 3, f.Saves);

        f.Manager.ProceedMission(42, 5);
        // A box type with no mission is ignored quietly: the single error expected below comes
        // from mission 42.
        f.Manager.OnBoxOpened((BoxType)7);
        Assert.Equal(before + 3, f.Saves);
        Assert.True(f.Log.Count(LogLevel.Error) == 1 && f.Log.Entries.Any(e => e.Message == "Mission with id 42 not found in missions config."));
    }

    /// <summary>
    /// Count rises when a piece arrives and none of that item is held, so a plant whose last piece
    /// was placed counts again. Total rises when the whole type is held. For the four plants, the
    /// third ends level 0 and clears the count, then the fourth gives count 1 and total 1.
    /// </summary>
    public static TheoryData<string, int, int, int, int> ReceivedCases => new()
    {
        // script, mission, then its level, acquired count and total progress afterwards; the plants
        // mission counts three new plants, then one, and the catalogue has four plants
        { "first plant", 3, 0, 1, 0 },
        { "second piece of the same plant", 3, 0, 1, 0 },
        { "plant returned from the house", 3, 0, 1, 0 },
        { "plant again after its last piece was placed", 3, 0, 2, 0 },
        { "every plant held", 3, 1, 1, 1 },
        { "a kitchen item on the kitchen level", 1, 0, 1, 0 },
        { "the only floor, on the level that counts floors", 4, 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(ReceivedCases))]
    public void Received_items_count_once_per_first_piece_and_returns_never_count(string script, int mission, int level, int count, int total)
    {
        var f = new MissionsFixture();
        var inventory = f.Player.Inventory;
        // The script text selects the steps and must match a case exactly. An unmatched text would
        // do nothing and then fail, since no row expects all zeros.
        switch (script)
        {
            case "first plant": inventory.AddItem(Cactus); break;
            case "second piece of the same plant": inventory.AddItem(Cactus); inventory.AddItem(Cactus); break;
            case "plant returned from the house": inventory.AddItem(Cactus); inventory.PopItem(Cactus); inventory.ReturnToTheInventory(Cactus); break;
            case "plant again after its last piece was placed": inventory.AddItem(Cactus); inventory.PopItem(Cactus); inventory.AddItem(Cactus); break;
            case "every plant held": foreach (var plant in new[] { Cactus, Fern, Palm, Bonsai }) inventory.AddItem(plant); break;
            case "a kitchen item on the kitchen level": inventory.AddItem(Stool); break;
            case "the only floor, on the level that counts floors": inventory.AddItem(Floor); break;
        }
        var info = f.Info(mission);
        Assert.Equal((level, count, total), (info.CurrentLevelIndex, info.CountOfAquaredItems, info.TotalProgress));
    }

    [Fact]
    public void A_plant_while_not_all_plants_are_held_changes_only_the_count_and_reaching_the_count_advances_at_once()
    {
        var f = new MissionsFixture();
        f.Watch(() => { f.Player.Inventory.AddItem(Cactus); f.Player.Inventory.AddItem(Fern); });
        // Two of the three needed plants are in, and the total stays 0 because the set of four is
        // incomplete.
        Assert.Equal((0, 0, 2, 0), (f.Info(3).CurrentLevelIndex, f.Info(3).TotalProgress, f.Info(3).CountOfAquaredItems, f.Increases));

        // The third plant meets level 0's count while the bonsai is still missing: the level advances now,
        // not at some later complete set.
        f.Watch(() => f.Player.Inventory.AddItem(Palm));
        Assert.Equal((1, 0, 0, 1), (f.Info(3).CurrentLevelIndex, f.Info(3).TotalProgress, f.Info(3).CountOfAquaredItems, f.Increases));
    }

    [Fact]
    public void Taking_an_item_and_cancelling_over_and_over_advances_nothing()
    {
        var f = new MissionsFixture();
        var inventory = f.Player.Inventory;
        inventory.AddItem(Stool);
        // Each round adds one for the placement and takes one off for the removal, so the total
        // peaks at 1 and never gets to the 2 that advances this mission. Returning the stool is
        // not a new receipt, which leaves the furniture count at 1.
        for (int i = 0; i < 5; i++)
        {
            inventory.PopItem(Stool);
            f.Manager.OnItemActivated(false);
            f.Manager.OnItemActivated(true);
            inventory.ReturnToTheInventory(Stool);
            f.Manager.OnItemRemoved(1);
        }
        Assert.Equal((0, 1), (f.Info(1).CurrentLevelIndex, f.Info(1).CountOfAquaredItems));
        Assert.Equal((0, 0), (f.Info(5).CurrentLevelIndex, f.Info(5).TotalProgress));
    }

    [Fact]
    public void An_item_the_catalogue_does_not_hold_fails_with_the_catalogue_error()
    {
        var f = new MissionsFixture();
        // The manager is called directly, so the exception is its own answer to an unknown id and
        // not the inventory's.
        Assert.Throws<KeyNotFoundException>(() => f.Manager.OnItemReceived(new ItemID(999, ItemRarity.Common)));
    }

    [Fact]
    public void Rewards_are_collected_once_each_and_only_for_reached_levels()
    {
        var f = new MissionsFixture();
        var mission = f.Config.Find(0)!; // goals 1, 2, 5: totals 1, 3, 8
        var collected = new List<bool>();
        f.Watch(() =>
        {
            collected.Add(f.Manager.OnMissionRewardReceived(0)); // nothing reached yet
            // Three boxes reach the totals 1 and 3, leaving two rewards to collect. The third
            // attempt below is refused because the last level needs 8.
            for (int i = 0; i < 3; i++) f.Manager.OnBoxOpened(BoxType.Basic); // levels 0 and 1 reached
            Assert.Equal(2, f.Manager.RewardsWaiting());
            for (int i = 0; i < 3; i++) collected.Add(f.Manager.OnMissionRewardReceived(0));
            for (int i = 0; i < 5; i++) f.Manager.OnBoxOpened(BoxType.Basic); // the last level's goal met
            Assert.Equal(1, f.Manager.RewardsWaiting());
            collected.Add(f.Manager.OnMissionRewardReceived(0));
            collected.Add(f.Manager.OnMissionRewardReceived(0));
        });
        // The three refusals are the attempts before any level, past the reached ones, and after
        // the last reward; each logs one error.
        Assert.Equal(new[] { false, true, true, false, true, false }, collected);
        // Finishing the last level adds no increase because there is no level after it, hence two
        // increases but three decreases, one per collected reward.
        Assert.Equal((2, 2, 3), (f.Increases, f.Info(0).LastReceivedRewardIndex, f.Decreases));
        Assert.True(mission.IsFinished(f.Info(0)));
        Assert.Equal(0, f.Manager.RewardsWaiting());
        Assert.Equal(3, f.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void Saved_progress_that_does_not_fit_the_missions_is_repaired_not_fatal()
    {
        var f = new MissionsFixture();
        // Mission 0 has three levels, so indices 9 and 12 are both brought down to 2, and the
        // negative count is raised to 0.
        f.Player.MissionsProgress[0] = new MissionInfo { ConfigId = 0, CurrentLevelIndex = 9, LastReceivedRewardIndex = 12, CountOfAquaredItems = -4 };
        f.Player.MissionsProgress[2] = null!;
        f.Start();
        Assert.Equal((2, 2, 0), (f.Info(0).CurrentLevelIndex, f.Info(0).LastReceivedRewardIndex, f.Info(0).CountOfAquaredItems));
        Assert.Equal(0, f.Info(2).CurrentLevelIndex);
        // One warning covers both damaged records.
        Assert.Equal(1, f.Log.Count(LogLevel.Warning));
    }
}

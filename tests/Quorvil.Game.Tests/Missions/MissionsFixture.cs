/*
 * Builds a MissionsManager over a hand-made catalogue, seven standard missions and a new player,
 * so that tests can work with known goals and counts. The constructor applies the test's edit to
 * the config before the first manager is built, then calls Start. Calling Start again replaces the
 * manager while the player, its progress and the counters stay. Saves counts requests from the
 * player, and Watch counts the static level events while an action runs.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Missions;
using Quorvil.Platform.Logging;

namespace Quorvil.Game.Tests.Missions;

/// <summary>A manager over a small catalogue and missions of the test's own, with the saves it asked for counted.</summary>
internal sealed class MissionsFixture
{
    /// <summary>
    /// The four plants are as many as mission 3 in Standard counts over its two levels, 3 + 1.
    /// </summary>
    public static readonly ItemID Cactus = new(90, ItemRarity.Common), Fern = new(91, ItemRarity.Uncommon), Palm = new(92, ItemRarity.Rare), Bonsai = new(93, ItemRarity.Legendary);
    public static readonly ItemID Stool = new(30, ItemRarity.Common), Fridge = new(31, ItemRarity.Rare);
    public static readonly ItemID Floor = new(1, ItemRarity.Common), Wall = new(2, ItemRarity.Common);

    public readonly CaptureLog Log = new();
    public readonly InventoryConfig Catalogue;
    public readonly MissionsConfig Config;
    public readonly PlayerData Player;
    /// <summary>
    /// Left as null! only until the constructor's call to Start assigns it.
    /// </summary>
    public MissionsManager Manager = null!;
    public int Saves;
    public int Increases, Decreases;

    public MissionsFixture(Action<MissionsConfig>? edit = null)
    {
        Catalogue = new InventoryConfig
        {
            DefaultFloor = Floor,
            DefaultWall = Wall,
            ItemConfigs =
            {
                Item(Floor, ItemType.Ground), Item(Wall, ItemType.Wall),
                Item(Cactus, ItemType.Plants), Item(Fern, ItemType.Plants), Item(Palm, ItemType.Plants), Item(Bonsai, ItemType.Plants),
                Item(Stool, ItemType.Kitchen), Item(Fridge, ItemType.Kitchen),
            },
        };
        Config = Standard();
        edit?.Invoke(Config);
        Player = new PlayerData { Inventory = new Inventory(Catalogue) };
        // Subscribed before Start, so a save requested while the manager is being built is counted
        // too. The player is not replaced later, so one subscription lasts through restarts.
        Player.SaveRequested += () => Saves++;
        Start();
    }

    /// <summary>Builds the manager afresh (as a scene start does) over the same player.</summary>
    public MissionsManager Start()
    {
        // Null on the first call. On later calls the previous manager is disposed before its
        // successor is built, so a reference kept from before points at a disposed one.
        Manager?.Dispose();
        Manager = new MissionsManager(Config, Player, Catalogue, Log);
        return Manager;
    }

    public MissionInfo Info(int id) => Manager.GetPlayerMissionProgress(id);

    /// <summary>Counts the class-wide level events for the length of <paramref name="act"/>.</summary>
    public void Watch(Action act)
    {
        // Local functions give equal delegates at += and -=, which the removal relies on.
        void Up() => Increases++;
        void Down() => Decreases++;
        MissionsManager.MissionLevelInscreased += Up;
        MissionsManager.MissionLevelDecreased += Down;
        // The events are static and would keep the handlers after the test, so they are removed
        // even when the action throws. The counters are not reset and add up over several calls.
        try { act(); }
        finally
        {
            MissionsManager.MissionLevelInscreased -= Up;
            MissionsManager.MissionLevelDecreased -= Down;
        }
    }

    // Seven missions as the game needs them: boxes and purchases by goals, collections by counts.
    public static MissionsConfig Standard() => new()
    {
        Missions = new[]
        {
            Goals(0, true, 1, 2, 5),
            Counts(1, (ItemType.Kitchen, 2), (ItemType.Kitchen, 1)),
            Goals(2, true, 1, 3),
            Counts(3, (ItemType.Plants, 3), (ItemType.Plants, 1)),
            Counts(4, (ItemType.Ground, 1), (ItemType.Wall, 1)),
            Goals(5, true, 2, 3),
            Goals(6, false, 3, 3),
        },
    };

    /// <summary>
    /// Each level pays ten soft coins per unit of its goal: goals 1, 2, 5 pay 10, 20, 50.
    /// </summary>
    public static MissionItemConfig Goals(int id, bool cumulative, params int[] goals) => new()
    {
        Id = id,
        Icon = "mission/test",
        Cumulative = cumulative,
        Levels = Array.ConvertAll(goals, g => new MissionLevel { Goal = g, Reward = new Currency(10 * g, Currency.Hardness.Soft), Description = "Missions.Test" }),
    };

    /// <summary>
    /// Goal and Cumulative are left unset here, as these levels are measured by TotalItems.
    /// </summary>
    public static MissionItemConfig Counts(int id, params (ItemType Type, int Items)[] levels) => new()
    {
        Id = id,
        Icon = "mission/test",
        Levels = Array.ConvertAll(levels, l => new MissionLevel
        {
            ShowCountOfItemsInsteadOfGoal = true, ItemType = l.Type, TotalItems = l.Items,
            Reward = new Currency(5, Currency.Hardness.Hard), Description = "Missions.Test",
        }),
    };

    private static ItemConfig Item(ItemID id, ItemType type) => new() { Id = id, ItemType = type, Name = type + " " + id, Price = 10 };
}

using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.Shop;

namespace Quorvil.Missions;

/// <summary>
/// Advances the player's missions from what happens in the game and keeps the progress in
/// <see cref="PlayerData.MissionsProgress"/>, writing the save after every change. Rewards are paid by
/// the missions window; the manager only records that a level was collected.
/// </summary>
/// <remarks>
/// Missions and what advances them: 0 basic boxes opened, 1 furniture collected, 2 special boxes opened,
/// 3 plants collected, 4 walls, floors and windows collected, 5 items put into the house (less the ones
/// taken out), 6 items bought in the shop. Each source is one subscription in the constructor or in
/// <c>Setup</c>; <see cref="Dispose"/> ends them all, so a rebuilt scene never counts an event twice.
/// </remarks>
public sealed class MissionsManager : IDisposable
{
    public const int BasicBoxesMission = 0, FurnitureMission = 1, SpecialBoxesMission = 2, PlantsMission = 3,
        CoveringsMission = 4, PlacedItemsMission = 5, ShopMission = 6;

    /// <summary>A mission advanced a level. Class-wide: it outlives a scene reload.</summary>
    public static event Action MissionLevelInscreased = delegate { };

    /// <summary>A level's reward was collected. Class-wide: it outlives a scene reload.</summary>
    public static event Action MissionLevelDecreased = delegate { };

    /// <summary>Any mission's progress or collected rewards changed (the badge and the cards refresh on it).</summary>
    public event Action? Changed;

    private readonly MissionsConfig _missionsConfig;
    private readonly PlayerData _playerData;
    private readonly InventoryConfig _inventoryConfig;
    private readonly ILog _log;
    private readonly Inventory _inventory;
    private readonly Dictionary<int, MissionInfo> _missionsProgress;
    private readonly List<Action> _unsubscribe = new();

    public MissionsManager(MissionsConfig missionsConfig, PlayerData playerData, InventoryConfig inventoryConfig, ILog? log = null)
    {
        _missionsConfig = missionsConfig ?? throw new ArgumentNullException(nameof(missionsConfig));
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _inventoryConfig = inventoryConfig ?? throw new ArgumentNullException(nameof(inventoryConfig));
        _log = log ?? NullLog.Instance;
        _inventory = playerData.Inventory ?? throw new ArgumentException($"{nameof(MissionsManager)}: the player has no inventory yet; build the manager after the player is loaded.", nameof(playerData));

        // Pieces coming back from the house raise ItemReturned instead, so they are not received twice.
        Listen<ItemID>(h => _inventory.ItemAdded += h, h => _inventory.ItemAdded -= h, OnItemReceived);

        _missionsProgress = playerData.MissionsProgress ??= new();
        foreach (var mission in _missionsConfig.Missions)
        {
            if (!_missionsProgress.TryGetValue(mission.Id, out var info) || info == null) _missionsProgress[mission.Id] = MissionInfo.Fresh(mission.Id);
            else Repair(mission, info);
        }
        SaveProgress();
    }

    // ------------------------------------------------------------------ sources

    /// <summary>
    /// Injection: the box screens' openings count toward missions 0 and 2, the placement controller's
    /// spawns and returns toward mission 5, the shop's purchases toward mission 6.
    /// </summary>
    public void Setup(ItemPlacementController? placement = null, ShopController? shop = null, BoxScreens? boxes = null)
    {
        if (boxes != null) SubscribeToBoxesOpenedEvents(boxes.Basic, boxes.Special);
        if (placement != null)
        {
            Listen<bool>(h => placement.ItemActivated += h, h => placement.ItemActivated -= h, OnItemActivated);
            Listen<int>(h => placement.ItemRemoved += h, h => placement.ItemRemoved -= h, OnItemRemoved);
        }
        if (shop != null) Listen<ItemID>(h => shop.ItemBought += h, h => shop.ItemBought -= h, OnItemBought);
    }

    /// <summary>Counts the openings of both box screens.</summary>
    public void SubscribeToBoxesOpenedEvents(BoxOpenController basicBox, BoxOpenController specialBox)
    {
        Listen<BoxType>(h => basicBox.BoxOpened += h, h => basicBox.BoxOpened -= h, OnBoxOpened);
        Listen<BoxType>(h => specialBox.BoxOpened += h, h => specialBox.BoxOpened -= h, OnBoxOpened);
    }

    private void Listen<T>(Action<Action<T>> subscribe, Action<Action<T>> unsubscribe, Action<T> handler)
    {
        subscribe(handler);
        _unsubscribe.Add(() => unsubscribe(handler));
    }

    public void OnBoxOpened(BoxType boxType)
    {
        if (boxType == BoxType.Basic) ProceedMission(BasicBoxesMission, 1);
        else if (boxType == BoxType.Special) ProceedMission(SpecialBoxesMission, 1);
    }

    /// <summary>An item taken from the inventory was put into the house (only a new spawn counts).</summary>
    public void OnItemActivated(bool newlySpawned)
    {
        if (newlySpawned) ProceedMission(PlacedItemsMission, 1);
    }

    /// <summary>Items went back from the house to the inventory.</summary>
    public void OnItemRemoved(int count) => ProceedMission(PlacedItemsMission, -count);

    public void OnItemBought(ItemID id) => ProceedMission(ShopMission, 1);

    /// <summary>
    /// A piece was newly received. A first piece of an item of the current level's kind counts toward a
    /// level reached by a count; holding every item of the kind advances the collection mission.
    /// </summary>
    public void OnItemReceived(ItemID id)
    {
        var type = _inventoryConfig.GetItemConfig(id).ItemType;
        int owned = _inventory.GetOwnedItemConfigsOfType(type).Length;
        int all = _inventoryConfig.GetItemConfigsOfType(type).Length;
        int missionId = MissionForItemType(type);
        var mission = _missionsConfig.Find(missionId);
        if (mission == null)
        {
            _log.Error("Mission with id " + missionId + " not found in missions config.");
            return;
        }

        bool counted = false, countMet = false;
        if (!_inventory.IsGreaterThanOne(id) && _missionsProgress.TryGetValue(missionId, out var info))
        {
            var level = mission.Levels[info.CurrentLevelIndex];
            if (level.ItemType == type)
            {
                info.CountOfAquaredItems++;
                counted = true;
                countMet = level.ShowCountOfItemsInsteadOfGoal && info.CountOfAquaredItems >= level.TotalItems;
            }
        }

        // A count that reaches its level re-checks the mission at once; still one advance per event.
        if (owned >= all) ProceedMission(missionId, 1);
        else if (countMet) ProceedMission(missionId, 0);
        else if (counted)
        {
            SaveProgress();
            Changed?.Invoke();
        }
    }

    /// <summary>The collection mission an item type counts toward: 4 for walls, floors and windows, 3 for plants, 1 for the rest.</summary>
    public static int MissionForItemType(ItemType type) => type switch
    {
        ItemType.Wall or ItemType.Ground or ItemType.Windows => CoveringsMission,
        ItemType.Plants => PlantsMission,
        _ => FurnitureMission,
    };

    // ------------------------------------------------------------------ progress

    /// <summary>
    /// Adds <paramref name="progress"/> to the mission and advances it one level when the level is
    /// reached (never past the last level, never back), then saves.
    /// </summary>
    public void ProceedMission(int missionId, int progress)
    {
        var mission = _missionsConfig.Find(missionId);
        if (mission == null)
        {
            _log.Error("Mission with id " + missionId + " not found in missions config.");
            return;
        }
        if (!_missionsProgress.TryGetValue(missionId, out var info))
        {
            info = MissionInfo.Fresh(missionId);
            _missionsProgress[missionId] = info;
        }
        info.TotalProgress = (int)Math.Clamp((long)info.TotalProgress + progress, int.MinValue, int.MaxValue);

        if (info.CurrentLevelIndex < mission.LastLevelIndex && mission.IsCurrentLevelMet(info))
        {
            var level = mission.Levels[info.CurrentLevelIndex];
            // Levels that do not add up count afresh: what is left over goes to the next level.
            if (!mission.Cumulative) info.TotalProgress = level.ShowCountOfItemsInsteadOfGoal ? 0 : info.TotalProgress - level.Goal;
            info.CountOfAquaredItems = 0;
            info.CurrentLevelIndex++;
            SaveProgress();
            MissionLevelInscreased();
        }
        else
        {
            SaveProgress();
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// The player collected the mission's next reward; false (and nothing changes) when no reached level
    /// waits, so a reward is paid once and only for a level that was reached.
    /// </summary>
    public bool OnMissionRewardReceived(int missionId)
    {
        var mission = _missionsConfig.Find(missionId);
        if (mission == null || !_missionsProgress.TryGetValue(missionId, out var info) || !mission.HasRewardWaiting(info))
        {
            _log.Error($"Mission {missionId} has no reached level waiting to be collected; nothing was collected.");
            return false;
        }
        info.LastReceivedRewardIndex++;
        SaveProgress();
        MissionLevelDecreased();
        Changed?.Invoke();
        return true;
    }

    public MissionInfo GetPlayerMissionProgress(int missionId) => _missionsProgress[missionId];

    /// <summary>The rewards of reached levels that wait to be collected, over all missions.</summary>
    public int RewardsWaiting()
    {
        int count = 0;
        foreach (var mission in _missionsConfig.Missions)
            if (_missionsProgress.TryGetValue(mission.Id, out var info)) count += mission.RewardsWaiting(info);
        return count;
    }

    public void SaveProgress()
    {
        _playerData.MissionsProgress = _missionsProgress;
        _playerData.Save();
    }

    public void Dispose()
    {
        foreach (var unsubscribe in _unsubscribe) unsubscribe();
        _unsubscribe.Clear();
    }

    // A damaged save may hold levels the missions do not have; keep what fits, never crash on it.
    private void Repair(MissionItemConfig mission, MissionInfo info)
    {
        int level = Math.Clamp(info.CurrentLevelIndex, 0, mission.LastLevelIndex);
        int collected = Math.Clamp(info.LastReceivedRewardIndex, -1, mission.LastLevelIndex);
        if (level == info.CurrentLevelIndex && collected == info.LastReceivedRewardIndex && info.ConfigId == mission.Id && info.CountOfAquaredItems >= 0) return;
        _log.Warning($"Mission {mission.Id}: the saved progress (level {info.CurrentLevelIndex}, last reward {info.LastReceivedRewardIndex}) does not fit the mission's {mission.Levels.Length} levels; keeping level {level}, last reward {collected}.");
        info.ConfigId = mission.Id;
        info.CurrentLevelIndex = level;
        info.LastReceivedRewardIndex = collected;
        info.CountOfAquaredItems = Math.Max(0, info.CountOfAquaredItems);
    }
}

using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;

namespace Quorvil;

/// <summary>
/// Loads the player from the save file or makes the default player, and writes the shared record
/// whenever it is asked to. The game manager is a thin component on top of this.
/// </summary>
public sealed class PlayerSaves
{
    private readonly PlayerData _playerData;
    private readonly InventoryConfig _inventoryConfig;
    private readonly HouseTemplatesConfig _houseTemplatesConfig;
    private readonly SaveFile _file;
    private readonly ILog _log;
    private readonly IClock _clock;

    public PlayerSaves(PlayerData playerData, InventoryConfig inventoryConfig, HouseTemplatesConfig houseTemplatesConfig,
        SaveFile file, ILog log, IClock clock)
    {
        _playerData = playerData;
        _inventoryConfig = inventoryConfig;
        _houseTemplatesConfig = houseTemplatesConfig;
        _file = file;
        _log = log;
        _clock = clock;
        _playerData.CurrencyChanged += _ => SavePlayerData();
        _playerData.SaveRequested += SavePlayerData;
    }

    public SaveFile File => _file;

    /// <summary>Writes the shared record. A failed write is logged; the old file stays whole.</summary>
    public void SavePlayerData() => Write(_playerData);

    /// <summary>The player from the save file, or the default player when there is none or it cannot be used.</summary>
    public PlayerData LoadPlayerData()
    {
        int stale = _file.RemoveStaleTemporaryFiles(TimeSpan.FromSeconds(10));
        if (stale > 0) _log.Warning($"Removed {stale} unfinished save file(s) left by an interrupted write beside {_file.Path}.");
        if (!_file.Exists) return CreateDefaultPlayer();
        try
        {
            var r = _file.Read();
            Validate(r);
            if (r.GetCurrentHouse().WorldGrid == null)
            {
                _log.Error("ERROR: player current house world grid was damaged. Replacing with a new blank one.");
                r.SetCurrentHouse(_houseTemplatesConfig.FormHouseFromTemplate(r.CurrentHouseName));
            }
            r.Inventory.SetInventoryConfig(_inventoryConfig);
            r.Inventory.Updated += OnInventoryUpdated;
            if (r.FileVersion != GameManager.PlayerDataFileVersion)
            {
                r.FileVersion = GameManager.PlayerDataFileVersion;
                Write(r);
            }
            else _file.WarmUp();
            return r;
        }
        catch (Exception e)
        {
            _log.Error("Unable to load player data: " + e.Message + ", loading default." + KeepDamagedCopy());
            return CreateDefaultPlayer();
        }
    }

    /// <summary>A new player: 30 coins, no gems, the first template's house, an empty inventory; written at once.</summary>
    public PlayerData CreateDefaultPlayer()
    {
        var r = new PlayerData
        {
            SoftCurrency = new Currency(GameManager.DefaultStartCoins, Currency.Hardness.Soft),
            HardCurrency = new Currency(GameManager.DefaultStartGems, Currency.Hardness.Hard),
        };
        var house = _houseTemplatesConfig.FormHouseFromTemplate(_houseTemplatesConfig.Templates[0]);
        r.Houses = new[] { house };
        r.CurrentHouseName = house.Name;
        r.Inventory = new Inventory(_inventoryConfig);
        r.Inventory.Updated += OnInventoryUpdated;
        r.FileVersion = GameManager.PlayerDataFileVersion;
        Write(r);
        return r;
    }

    private void OnInventoryUpdated(ItemID id) => SavePlayerData();

    private void Write(PlayerData data)
    {
        try
        {
            _file.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is still whole (the write is atomic); the next change tries again.
            _log.Error($"Unable to save player data to {_file.Path}: {e.Message}");
        }
    }

    // The record must be usable by every screen; anything missing that the game cannot do without
    // makes the whole file count as damaged. Parts that have a plain default get it.
    private void Validate(PlayerData r)
    {
        if (r.Inventory == null) throw new InvalidDataException("the save has no inventory");
        if (r.Inventory.OwnedInventoryItems == null) throw new InvalidDataException("the save's inventory has no item map");
        foreach (var (id, entry) in r.Inventory.OwnedInventoryItems)
            if (entry == null) throw new InvalidDataException($"the inventory entry {id} is null");
        if (r.Settings == null)
        {
            _log.Warning("The save has no settings; using the default settings.");
            r.Settings = new Settings();
        }
        if (r.MissionsProgress == null)
        {
            _log.Warning("The save has no mission progress; starting it afresh.");
            r.MissionsProgress = new();
        }
    }

    private string KeepDamagedCopy()
    {
        try
        {
            if (!_file.Exists) return "";
            return " The damaged file was kept as " + _file.KeepDamagedCopy(_clock.Now) + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return " The damaged file could not be kept: " + e.Message + ".";
        }
    }
}

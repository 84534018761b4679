using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;

namespace Quorvil;

/// <summary>
/// Owns the save file and every write of it: loads the player (or makes the default one), fills the
/// shared record, and writes the whole record again, synchronously and atomically, whenever a
/// balance, the inventory or a save request says so. One instance for the run, bound project-wide;
/// the game manager and the reset use it, nothing else writes the file.
/// </summary>
public sealed class SaveService
{
    private readonly PlayerData _playerData;
    private readonly InventoryConfig _inventoryConfig;
    private readonly HouseTemplatesConfig _houseTemplatesConfig;
    private readonly SaveFile _file;
    private readonly ILanguageStore _languageStore;
    private readonly ILog _log;
    private readonly IClock _clock;

    public SaveService(PlayerData playerData, InventoryConfig inventoryConfig, HouseTemplatesConfig houseTemplatesConfig,
        SaveFile file, ILanguageStore languageStore, ILog log, IClock clock)
    {
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _inventoryConfig = inventoryConfig ?? throw new ArgumentNullException(nameof(inventoryConfig));
        _houseTemplatesConfig = houseTemplatesConfig ?? throw new ArgumentNullException(nameof(houseTemplatesConfig));
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _languageStore = languageStore ?? throw new ArgumentNullException(nameof(languageStore));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _playerData.Settings.AttachLanguageStore(_languageStore);
        _playerData.CurrencyChanged += _ => SavePlayerData();
        _playerData.SaveRequested += SavePlayerData;
    }

    /// <summary>The save file's path.</summary>
    public string Path => _file.Path;

    public SaveFile File => _file;

    /// <summary>The shared record this service writes.</summary>
    public PlayerData PlayerData => _playerData;

    /// <summary>The store of the interface language that every loaded record uses.</summary>
    public ILanguageStore LanguageStore => _languageStore;

    /// <summary>Whether a save file exists.</summary>
    public bool Exists => _file.Exists;

    /// <summary>How many times the file was written (successfully) in this run.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Writes the shared record. A failed write is logged; the old file stays whole.</summary>
    public void SavePlayerData() => Write(_playerData);

    /// <summary>Fills the shared record from the save file (or a new default player), as at start-up.</summary>
    public void LoadIntoShared() => _playerData.Merge(LoadPlayerData());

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
            r.Settings.AttachLanguageStore(_languageStore);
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
        var r = NewDefaultPlayer();
        Write(r);
        return r;
    }

    /// <summary>
    /// Starts the game over: the save is replaced by a new default player in one atomic step and
    /// the shared record is filled with it. Returns false (the old save and the shared record are
    /// kept, the failure logged) when the new save cannot be written.
    /// </summary>
    public bool ResetPlayer()
    {
        var r = NewDefaultPlayer();
        if (!Write(r)) return false;
        _playerData.Merge(r);
        return true;
    }

    private PlayerData NewDefaultPlayer()
    {
        var r = new PlayerData
        {
            SoftCurrency = new Currency(GameManager.DefaultStartCoins, Currency.Hardness.Soft),
            HardCurrency = new Currency(GameManager.DefaultStartGems, Currency.Hardness.Hard),
        };
        var house = _houseTemplatesConfig.FormHouseFromTemplate(_houseTemplatesConfig.Templates[0]);
        r.Houses = new[] { house };
        r.CurrentHouseName = house.Name;
        r.Settings.AttachLanguageStore(_languageStore);
        r.Inventory = new Inventory(_inventoryConfig);
        r.Inventory.Updated += OnInventoryUpdated;
        r.FileVersion = GameManager.PlayerDataFileVersion;
        return r;
    }

    private void OnInventoryUpdated(ItemID id) => SavePlayerData();

    private bool Write(PlayerData data)
    {
        try
        {
            _file.Write(data);
            WriteCount++;
            return true;
        }
        catch (Exception e)
        {
            // The old file is still whole (the write is atomic); the next change tries again.
            _log.Error($"Unable to save player data to {_file.Path}: {e.Message}");
            return false;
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
        catch (Exception e)
        {
            return " The damaged file could not be kept: " + e.Message + ".";
        }
    }
}

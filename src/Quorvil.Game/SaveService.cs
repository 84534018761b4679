using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;

namespace Quorvil;

/// <summary>What went wrong with the save, for the message the player is shown.</summary>
public enum SaveProblemKind
{
    /// <summary>The save could not be used and a new player was started; <see cref="SaveProblem.Detail"/> names the kept copy.</summary>
    DamagedSaveReplaced,
    /// <summary>The save could not be written; the detail says where and why. The last good save stays.</summary>
    CannotWrite,
    /// <summary>The reset could not write the new player's save; the old save and the game stay as they were.</summary>
    ResetFailed,
}

/// <summary>One problem with the save that the player is told about.</summary>
public readonly record struct SaveProblem(SaveProblemKind Kind, string Detail);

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
        // Settings are kept at once like a balance change, so a quit never forgets them.
        _playerData.SettingsUpdated += SavePlayerData;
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

    /// <summary>Raised once per cause: a new problem the player should be told about (also kept in <see cref="PendingProblems"/>).</summary>
    public event Action<SaveProblem>? ProblemRaised;

    /// <summary>How many problems wait to be shown (read every frame by the notice; no allocation).</summary>
    public int PendingProblemCount => _pending.Count;

    /// <summary>Problems not yet taken by <see cref="TakeProblems"/>, oldest first.</summary>
    public IReadOnlyList<SaveProblem> PendingProblems => _pending;

    /// <summary>Hands over the waiting problems and forgets them.</summary>
    public SaveProblem[] TakeProblems()
    {
        var taken = _pending.ToArray();
        _pending.Clear();
        return taken;
    }

    /// <summary>Tells the player of a problem found outside the service (the data folder could not be made).</summary>
    public void ReportProblem(SaveProblem problem) => Raise(problem);

    private readonly List<SaveProblem> _pending = new();
    // A failing disk fails every write: the player hears of it once, again only after a write worked.
    private bool _writeFailureReported;

    private void Raise(SaveProblem problem)
    {
        _pending.Add(problem);
        ProblemRaised?.Invoke(problem);
    }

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
            RepairHouses(r);
            r.Settings.AttachLanguageStore(_languageStore);
            r.Settings.LanguageChanged += SavePlayerData;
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
            var (note, kept) = KeepDamagedCopy();
            _log.Error("Unable to load player data: " + e.Message + ", loading default." + note);
            Raise(new SaveProblem(SaveProblemKind.DamagedSaveReplaced, kept));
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
        if (!Write(r, out string reason, reportFailure: false))
        {
            _log.Error($"The reset could not replace the save {_file.Path} ({reason}); the old save and the game were kept.");
            Raise(new SaveProblem(SaveProblemKind.ResetFailed, reason));
            return false;
        }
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
        r.Settings.LanguageChanged += SavePlayerData;
        r.Inventory = new Inventory(_inventoryConfig);
        r.Inventory.Updated += OnInventoryUpdated;
        r.FileVersion = GameManager.PlayerDataFileVersion;
        return r;
    }

    private void OnInventoryUpdated(ItemID id) => SavePlayerData();

    private bool Write(PlayerData data) => Write(data, out _, reportFailure: true);

    private bool Write(PlayerData data, out string reason, bool reportFailure)
    {
        try
        {
            _file.Write(data);
            WriteCount++;
            _writeFailureReported = false;
            reason = "";
            return true;
        }
        catch (Exception e)
        {
            // The old file is still whole (the write is atomic); the next change tries again.
            reason = e.Message;
            _log.Error($"Unable to save player data to {_file.Path}: {e.Message}");
            if (reportFailure && !_writeFailureReported)
            {
                _writeFailureReported = true;
                Raise(new SaveProblem(SaveProblemKind.CannotWrite, $"{_file.Path}: {e.Message}"));
            }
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

    // What a load accepts must be written so that it loads again to the same player and the menu
    // can start: every owned house has a name and a grid, and the current house is one of them.
    private void RepairHouses(PlayerData r)
    {
        if (r.Houses == null || r.Houses.Length == 0) throw new InvalidDataException("the save owns no house");
        var houses = new List<HouseData>(r.Houses.Length);
        foreach (var house in r.Houses)
            if (house != null && !string.IsNullOrEmpty(house.Name)) houses.Add(house);
            else _log.Warning("The save lists a house without a name; it was left out.");
        if (houses.Count == 0) throw new InvalidDataException("the save owns no house with a name");

        // A current house the player does not own makes the save damaged, as any other missing part.
        if (!OwnsHouse(houses, r.CurrentHouseName)) throw new InvalidOperationException("Player does not own " + r.CurrentHouseName);

        for (int i = 0; i < houses.Count; i++)
        {
            var house = houses[i];
            if (house.WorldGrid != null) continue;
            bool current = string.Equals(house.Name, r.CurrentHouseName, StringComparison.Ordinal);
            if (current) _log.Error("ERROR: player current house world grid was damaged. Replacing with a new blank one.");
            var template = FindTemplate(house.Name);
            if (template != null)
            {
                houses[i] = _houseTemplatesConfig.FormHouseFromTemplate(template);
                continue;
            }
            // No template has this name, so the house cannot be rebuilt under it: the first
            // template's house stands in (unless the player owns that one already).
            var first = _houseTemplatesConfig.Templates[0];
            _log.Warning($"No house template is named \"{house.Name}\"; its damaged house is replaced by \"{first.Name}\".");
            if (OwnsHouse(houses, first.Name)) houses.RemoveAt(i--);
            else houses[i] = _houseTemplatesConfig.FormHouseFromTemplate(first);
            if (current) r.CurrentHouseName = first.Name;
        }
        r.Houses = houses.ToArray();

        // Cells keep their items in a list; a missing list or a missing item is nothing to show.
        foreach (var house in r.Houses)
            foreach (var column in house.WorldGrid)
                if (column != null)
                    foreach (var slot in column)
                        if (slot != null)
                            foreach (var cell in slot)
                                if (cell != null)
                                {
                                    // perf: a list never asked for is left unmade.
                                    if (cell.ItemsSetToNull) cell.Items = new();
                                    else cell.ItemsIfMade?.RemoveAll(pair => pair.Value == null);
                                }

        var missing = new List<int>();
        foreach (var (id, info) in r.MissionsProgress)
            if (info == null) missing.Add(id);
        foreach (var id in missing) r.MissionsProgress.Remove(id);
    }

    private HouseTemplate? FindTemplate(string name)
    {
        foreach (var t in _houseTemplatesConfig.Templates)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    private static bool OwnsHouse(List<HouseData> houses, string? name)
    {
        foreach (var house in houses)
            if (string.Equals(house.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    // The log's note and the player's detail: where the copy is, or why there is none.
    private (string Note, string Detail) KeepDamagedCopy()
    {
        try
        {
            if (!_file.Exists) return ("", _file.Path);
            string copy = _file.KeepDamagedCopy(_clock.Now);
            return (" The damaged file was kept as " + copy + ".", copy);
        }
        catch (Exception e)
        {
            return (" The damaged file could not be kept: " + e.Message + ".", _file.Path + ": " + e.Message);
        }
    }
}

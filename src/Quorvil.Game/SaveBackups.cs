using System.Globalization;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;

namespace Quorvil;

/// <summary>One kept copy of the save.</summary>
public readonly record struct SaveBackup(string Path, DateTime Taken);

/// <summary>
/// Rolling copies of the save beside it (the "backups" folder of the data folder): one per play
/// session, the last <see cref="Kept"/>. A backup or an imported file replaces the save only after it
/// has been read and checked whole; the save it replaces becomes a backup itself. Exports go to the
/// desktop's documents folder (else the data folder). The save service stays the one writer of the
/// save's content; this class only copies whole files, atomically.
/// </summary>
public sealed class SaveBackups
{
    public const int Kept = 5;
    public const string FolderName = "backups", Prefix = "SaveFile ", ExportPrefix = "Quorvil Homes save";
    /// <summary>Larger than any real save by far; a larger file is not one.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;
    private const string TimeFormat = "yyyy-MM-dd HH-mm-ss";

    private readonly string _savePath;
    private readonly string _dataFolder;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly InventoryConfig _catalogue;
    private readonly HouseTemplatesConfig _templates;

    public SaveBackups(string savePath, string dataFolder, IClock clock, ILog log, InventoryConfig catalogue, HouseTemplatesConfig templates)
    {
        _savePath = savePath;
        _dataFolder = dataFolder;
        _clock = clock;
        _log = log;
        _catalogue = catalogue;
        _templates = templates;
    }

    public string Folder => Path.Combine(_dataFolder, FolderName);

    /// <summary>The kept copies, newest first.</summary>
    public List<SaveBackup> List()
    {
        var list = new List<SaveBackup>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var file in Directory.GetFiles(Folder, Prefix + "*.txt"))
        {
            string stamp = Path.GetFileNameWithoutExtension(file)[Prefix.Length..];
            if (stamp.Length > TimeFormat.Length) stamp = stamp[..TimeFormat.Length];
            if (DateTime.TryParseExact(stamp, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var taken)) list.Add(new SaveBackup(file, taken));
        }
        list.Sort(static (a, b) => b.Taken.CompareTo(a.Taken) is var c && c != 0 ? c : string.CompareOrdinal(b.Path, a.Path));
        return list;
    }

    /// <summary>
    /// The play session's backup, taken once at start: a copy of the save as the session found it
    /// (when it is a good one), the oldest copies beyond <see cref="Kept"/> removed.
    /// </summary>
    public SaveBackup? KeepSessionCopy()
    {
        if (!File.Exists(_savePath)) return null;
        if (Check(_savePath) is { } problem)
        {
            _log.Warning($"The save {_savePath} was not backed up: {problem}");
            return null;
        }
        // A backup is a comfort: a full or read-only disk must never keep the game from starting.
        try { return CopyToBackups(_savePath); }
        catch (Exception e)
        {
            _log.Warning($"The save {_savePath} could not be backed up: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole and checks it is a save this game can load: not too large,
    /// JSON of a player with an inventory of known items and known houses. Returns why not, or null.
    /// </summary>
    public string? Check(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return "there is no file " + path;
            if (info.Length > MaxBytes) return $"the file is {info.Length / 1024 / 1024} MB, far larger than a save";
            if (info.Length == 0) return "the file is empty";
            PlayerData player;
            try { player = SaveFile.FromJson(File.ReadAllText(path)); }
            catch (System.Text.Json.JsonException e) { return "it is not a save of this game (" + e.Message + ")"; }
            if (player == null) return "it holds no player";
            if (player.Inventory?.OwnedInventoryItems == null) return "it has no inventory";
            foreach (var (id, entry) in player.Inventory.OwnedInventoryItems)
            {
                if (entry == null) return $"its inventory entry {id} is empty";
                if (!_catalogue.TryGetItemConfig(id, out _)) return $"it owns an item this game does not have ({id})";
            }
            if (player.Houses == null || player.Houses.Length == 0) return "it owns no house";
            foreach (var house in player.Houses)
            {
                if (house == null || string.IsNullOrEmpty(house.Name)) return "one of its houses has no name";
                if (!HasTemplate(house.Name)) return $"it owns a house this game does not have ({house.Name})";
            }
            if (player.SoftCurrency.Value < 0 || player.HardCurrency.Value < 0) return "a balance is below zero";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return "it could not be read (" + e.Message + ")";
        }
    }

    /// <summary>
    /// Replaces the save with <paramref name="path"/> (a backup or an imported file) after checking it;
    /// the replaced save becomes a backup. Returns why nothing was replaced, or null. The caller loads
    /// the player again afterwards.
    /// </summary>
    public string? ReplaceSaveWith(string path)
    {
        if (Check(path) is { } problem) return problem;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            if (File.Exists(_savePath) && Check(_savePath) == null) CopyToBackups(_savePath);
            FileStore.WriteAtomic(_savePath, bytes);
            _log.Info($"The save was replaced with {path}");
            return null;
        }
        catch (Exception e)
        {
            // Whatever the disk throws (a full disk surfaces as an argument error), the old save stays.
            return "the save could not be written (" + e.Message + "); it is unchanged";
        }
    }

    /// <summary>Writes a copy of the save into <paramref name="folder"/> and returns its path, or null and why not.</summary>
    public string? Export(string folder, out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(_savePath)) { problem = "there is no save yet"; return null; }
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, $"{ExportPrefix} {_clock.Now.ToString(TimeFormat, CultureInfo.InvariantCulture)}.txt");
            FileStore.WriteAtomic(path, File.ReadAllBytes(_savePath));
            _log.Info("The save was exported to " + path);
            return path;
        }
        catch (Exception e)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The newest exported save in <paramref name="folder"/>: what "Import" offers.</summary>
    public static string? NewestExport(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        string? newest = null;
        DateTime newestTime = DateTime.MinValue;
        foreach (var file in Directory.GetFiles(folder, ExportPrefix + "*.txt"))
        {
            var time = File.GetLastWriteTimeUtc(file);
            if (time > newestTime) { newest = file; newestTime = time; }
        }
        return newest;
    }

    private bool HasTemplate(string name)
    {
        foreach (var t in _templates.Templates)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    private SaveBackup CopyToBackups(string source)
    {
        Directory.CreateDirectory(Folder);
        var now = _clock.Now;
        string stem = Prefix + now.ToString(TimeFormat, CultureInfo.InvariantCulture);
        string path = Path.Combine(Folder, stem + ".txt");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(Folder, $"{stem} {n}.txt");
        FileStore.WriteAtomic(path, File.ReadAllBytes(source));
        var all = List();
        for (int i = Kept; i < all.Count; i++)
        {
            try { File.Delete(all[i].Path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.Warning($"An old backup {all[i].Path} could not be removed: {e.Message}"); }
        }
        return new SaveBackup(path, now);
    }
}

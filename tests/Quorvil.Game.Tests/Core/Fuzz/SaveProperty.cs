using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Missions;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;

namespace Quorvil.Game.Tests.Core.Fuzz;

/// <summary>What one save did under the property.</summary>
public enum SaveVerdict
{
    /// <summary>Refused as damaged: a default player was started, the player told, and a copy kept.</summary>
    Refused,
    /// <summary>Loaded, and save → load → save gave the same bytes with a house to show.</summary>
    Held,
    /// <summary>The property broke; the message says how.</summary>
    Broken,
}

/// <summary>
/// The property every save must keep: whatever a load accepts is written so that it loads again to
/// the same player (save → load → save gives the same bytes), and the current house is an owned
/// house with a grid, so the menu can start. What a load refuses starts a default player, keeps a
/// copy and tells the player. Runs against the game's save service over files in memory.
/// </summary>
public sealed class SaveProperty
{
    private const string SavePath = "/fuzz/SaveFile.txt";

    public SaveProperty(InventoryConfig catalogue, HouseTemplatesConfig templates)
    {
        Catalogue = catalogue;
        Templates = templates;
    }

    public InventoryConfig Catalogue { get; }
    public HouseTemplatesConfig Templates { get; }

    /// <summary>The game's own content, as the game loads it.</summary>
    public static SaveProperty ForContent(string contentFolder)
    {
        var content = ContentLoader.LoadAll(contentFolder, NullLog.Instance);
        return new SaveProperty(content.Catalogue, content.HouseTemplates);
    }

    public (SaveVerdict Verdict, string Message) Check(byte[] save)
    {
        var fs = new MemoryFileSystem();
        var language = new DetachedLanguageStore("English");
        fs[SavePath] = save;
        var log = new CaptureLog();
        var first = Service(fs, language, log, out var shared);
        try
        {
            first.LoadIntoShared();
        }
        catch (Exception e)
        {
            return (SaveVerdict.Broken, "the load threw " + e.GetType().Name + ": " + e.Message);
        }
        bool refused = log.Contains(LogLevel.Error, "Unable to load player data");
        if (refused)
        {
            if (first.PendingProblems.Count == 0 || first.PendingProblems[0].Kind != SaveProblemKind.DamagedSaveReplaced)
                return (SaveVerdict.Broken, "a refused save was not told to the player");
            if (first.WriteCount == 0) return (SaveVerdict.Broken, "the default player was not written");
        }
        if (ShowableHouse(shared) is string problem) return (SaveVerdict.Broken, problem);

        int writes = first.WriteCount;
        first.SavePlayerData();
        if (first.WriteCount != writes + 1) return (SaveVerdict.Broken, "the loaded player cannot be written: " + LastError(log));
        byte[] a = fs[SavePath];

        var againLog = new CaptureLog();
        var second = Service(fs, language, againLog, out var again);
        try
        {
            second.LoadIntoShared();
        }
        catch (Exception e)
        {
            return (SaveVerdict.Broken, "the rewritten save's load threw " + e.GetType().Name + ": " + e.Message);
        }
        if (againLog.Contains(LogLevel.Error, "Unable to load player data"))
            return (SaveVerdict.Broken, "the rewritten save is refused: " + LastError(againLog));
        if (ShowableHouse(again) is string againProblem) return (SaveVerdict.Broken, "after the rewrite: " + againProblem);
        second.SavePlayerData();
        byte[] b = fs[SavePath];
        if (!a.AsSpan().SequenceEqual(b))
        {
            int at = 0;
            while (at < a.Length && at < b.Length && a[at] == b[at]) at++;
            string Around(byte[] x) => System.Text.Encoding.UTF8.GetString(x, Math.Max(0, at - 40), Math.Min(x.Length, at + 40) - Math.Max(0, at - 40));
            return (SaveVerdict.Broken, $"save → load → save changed the bytes at {at}: …{Around(a)}… became …{Around(b)}…");
        }
        return refused ? (SaveVerdict.Refused, "") : (SaveVerdict.Held, "");
    }

    private SaveService Service(MemoryFileSystem fs, ILanguageStore language, ILog log, out PlayerData shared)
    {
        shared = new PlayerData();
        return new SaveService(shared, Catalogue, Templates, new SaveFile(SavePath, fs), language, log, new FixedClock(new DateTime(2026, 12, 25, 6, 0, 0)));
    }

    private static string? ShowableHouse(PlayerData player)
    {
        try
        {
            var house = player.GetCurrentHouse();
            if (house.WorldGrid == null) return "the current house has no grid";
            if (player.Inventory == null) return "no inventory";
            return null;
        }
        catch (Exception e)
        {
            return "no current house: " + e.Message;
        }
    }

    private static string LastError(CaptureLog log)
    {
        foreach (var e in log.Entries.Reverse())
            if (e.Level == LogLevel.Error) return e.Message;
        return "(no error logged)";
    }

    /// <summary>Real saves to start from: a new player, and a player of every house with placed items, an inventory and mission progress, at the old and the current format version.</summary>
    public IReadOnlyList<byte[]> Seeds()
    {
        var seeds = new List<byte[]>();
        var fresh = new PlayerData
        {
            FileVersion = GameManager.PlayerDataFileVersion,
            SoftCurrency = new Currency(30, Currency.Hardness.Soft),
            HardCurrency = new Currency(0, Currency.Hardness.Hard),
            Inventory = new Inventory(Catalogue),
        };
        fresh.AddHouse(Templates.FormHouseFromTemplate(Templates.Templates[0]));
        fresh.CurrentHouseName = fresh.Houses[0].Name;
        seeds.Add(Bytes(fresh));

        var rich = new PlayerData
        {
            FileVersion = 3,
            SoftCurrency = new Currency(12_345, Currency.Hardness.Soft),
            HardCurrency = new Currency(77, Currency.Hardness.Hard),
            Inventory = new Inventory(Catalogue),
        };
        foreach (var template in Templates.Templates) rich.AddHouse(Templates.FormHouseFromTemplate(template));
        rich.CurrentHouseName = rich.Houses[^1].Name;
        int n = 0;
        foreach (var item in Catalogue.ItemConfigs)
        {
            if (n++ % 3 == 0) rich.Inventory.OwnedInventoryItems[item.Id] = new InventoryItem(item.Id, 1 + n % 4);
            if (n % 5 == 0)
            {
                var house = rich.Houses[n % rich.Houses.Length];
                var cell = house.WorldGrid[n % house.WorldGrid.Length][0][0];
                cell.Items.Add(new(item.Surface, new ItemData { Id = item.Id, PlacedOnSurface = SurfaceType.Ground, Position = cell.Position, Rotation = new SerializableQuaternion(0, 0.70710677f, 0, 0.70710677f) }));
            }
        }
        rich.Settings.Music = false;
        rich.Settings.Language = "Korean";
        for (int m = 0; m < 6; m++) rich.MissionsProgress[m] = new MissionInfo { ConfigId = m, CurrentLevelIndex = m % 3, TotalProgress = m * 7 };
        seeds.Add(Bytes(rich));
        rich.FileVersion = GameManager.PlayerDataFileVersion;
        seeds.Add(Bytes(rich));
        return seeds;
    }

    private static byte[] Bytes(PlayerData player)
    {
        using var buffer = new MemoryStream();
        SaveFile.WriteTo(buffer, player);
        return buffer.ToArray();
    }
}

using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Boot;

/// <summary>Every file of the data folder beside the save, damaged in the ways disks and people damage files: the game starts and the player is kept.</summary>
public sealed class DamagedDataFilesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "quorvil-damaged-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static readonly string[] Files =
    [
        "preferences.json", "store-transactions.json", "box-history.json", "box-opening.json", "window.txt",
        Path.Combine("backups", "SaveFile 2026-12-22 10-00-00.txt"), "analytics",
    ];

    private static readonly (string Name, byte[]? Bytes)[] Damages =
    [
        ("empty", []),
        ("garbage", "\u0001\u0002 not what was written \u0000"u8.ToArray()),
        ("truncated", "{\"Transactions\":[{\"Id\":\"t1\",\"Product\":\"gems_"u8.ToArray()),
        ("wrong shape", "[1, \"two\", {\"Outcome\": 3}, null]"u8.ToArray()),
        ("nulls", "{\"Record\": null, \"Rolled\": true, \"Items\": null, \"Transactions\": null}"u8.ToArray()),
        ("invalid utf-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D]),
        ("a folder in its place", null),
    ];

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Files)
            foreach (var (name, _) in Damages)
                cases.Add(file, name);
        return cases;
    }

    private (Engine Engine, GameBoot Boot, CaptureLog Log) Start()
    {
        var log = new CaptureLog();
        var engine = GameRun.NewEngine(log, new Platform.Input.ScriptedInputSource());
        UiRegistry.For(engine).ScreenSize = new Vec2(540, 960);
        var boot = GameBoot.Start(engine, GameRun.Options(_data, new DateTime(2026, 12, 23, 10, 0, 0)), log);
        GameRun.UntilMenu(engine);
        GameRun.Frames(engine, 120);
        return (engine, boot, log);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_beside_the_save_still_starts_the_game_with_the_player_kept(string file, string damage)
    {
        // A player with a balance and pieces of their own.
        string before;
        {
            var (_, boot, _) = Start();
            var player = boot.Project.Resolve<PlayerData>();
            player.ChangeCurrency(new Currency(1234, Currency.Hardness.Soft));
            player.Inventory.AddItem(boot.Content.Catalogue.ItemConfigs[5]);
            player.Save();
            before = Monkey.Describe(player);
        }

        string path = Path.Combine(_data, file);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Damages.Single(d => d.Name == damage).Bytes;
        if (bytes == null) { if (File.Exists(path)) File.Delete(path); Directory.CreateDirectory(path); }
        else File.WriteAllBytes(path, bytes);

        var (engine, second, log) = Start();
        Assert.Equal(GameBoot.MenuSceneName, engine.ActiveScene.Name);
        Assert.Equal(before, Monkey.Describe(second.Project.Resolve<PlayerData>()));
        Assert.Equal(before, Monkey.Describe(new Misc.SaveFile(Path.Combine(_data, "SaveFile.txt")).Read()));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal) && e.Level == LogLevel.Error);
    }
}

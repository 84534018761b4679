/*
 * Plays a first game to give the player something to lose, damages one file in the data folder,
 * then starts a second game on the same folder and compares the player before and after. Monkey
 * supplies the file list, the kinds of damage and the one-line description used for the
 * comparison.
 */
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

    /// <summary>
    /// Pairs each side file with each kind of damage, 7 × 7 = 49 cases; only names are passed, and
    /// Monkey.Damage looks the bytes up.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in Monkey.SideFiles)
            foreach (var (name, _) in Monkey.Damages)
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
        // Two more seconds of game time in the menu, so that faults appearing just after it opens
        // are logged too.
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
            // The first engine is simply not ticked again after this block, as if the game had
            // been killed.
            var (_, boot, _) = Start();
            var player = boot.Project.Resolve<PlayerData>();
            player.ChangeCurrency(new Currency(1234, Currency.Hardness.Soft));
            player.Inventory.AddItem(boot.Content.Catalogue.ItemConfigs[5]);
            player.Save();
            before = Monkey.Describe(player);
        }

        Monkey.Damage(_data, file, damage);

        var (engine, second, log) = Start();
        Assert.Equal(GameBoot.MenuSceneName, engine.ActiveScene.Name);
        Assert.Equal(before, Monkey.Describe(second.Project.Resolve<PlayerData>()));
        // Reads the save from disk as well, since a player right in memory could still have been
        // written back wrongly.
        Assert.Equal(before, Monkey.Describe(new Misc.SaveFile(Path.Combine(_data, "SaveFile.txt")).Read()));
        // Errors may be logged about the damaged file; only an error whose text contains
        // "Exception" fails the case.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Exception", StringComparison.Ordinal) && e.Level == LogLevel.Error);
    }
}

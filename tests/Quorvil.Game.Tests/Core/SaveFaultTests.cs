/*
 * Runs SaveService against failing disks, damaged files and odd but valid JSON, then checks the
 * save file, the shared player, the log and the problems queued for the player. The fixture
 * supplies a temporary folder and the shared PlayerData. A fault test loads a player into that
 * record, arms a FaultyFileSystem, changes the record and compares it with the file. Faults are
 * armed after the load unless the load itself is under test, since a good save must exist before
 * its survival can be checked. ReadSave reads the disk directly, so armed faults do not reach the
 * checks.
 */
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Game.Tests.Core;

/// <summary>The save under failing disks and odd files: the old save survives, the game goes on, the player is told.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly SaveFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The theories' "invalid-operation" has no arm of its own and reaches the default one, as a
    /// misspelt kind would. Callers wrap this in a lambda, so a new exception is made for each
    /// failure.
    /// </summary>
    private static Exception Make(string kind) => kind switch
    {
        "io" => new IOException("No space left on device"),
        "unauthorized" => new UnauthorizedAccessException("Read-only file system"),
        // A write past the file size limit (EFBIG) surfaces as this.
        "out-of-range" => new ArgumentOutOfRangeException("count", "File too large"),
        _ => new InvalidOperationException("the disk went away"),
    };

    /// <summary>
    /// Builds a version 3 save whose current house is the last one given, so at least one is
    /// needed. Barn takes the second template and other names the first, so Palace gets Hut's
    /// layout under a name that neither template has.
    /// </summary>
    private string HousesJson(params (string Name, bool Grid)[] houses)
    {
        var player = new PlayerData { FileVersion = 3, SoftCurrency = new Currency(12_345, Currency.Hardness.Soft), HardCurrency = new Currency(40, Currency.Hardness.Hard), Inventory = new Inventory() };
        foreach (var (name, grid) in houses)
        {
            var house = _f.Templates.FormHouseFromTemplate(_f.Templates.Templates[name == "Barn" ? 1 : 0]);
            house.Name = name;
            if (!grid) house.WorldGrid = null!;
            player.AddHouse(house);
        }
        player.CurrentHouseName = houses[^1].Name;
        player.Inventory.OwnedInventoryItems[TestCatalogue.Chair] = new InventoryItem(TestCatalogue.Chair, 25);
        return SaveFile.ToJson(player);
    }

    [Theory]
    [InlineData("owns the first template's house", new[] { "Hut", "Barn", "Palace" }, new[] { "Hut", "Barn" }, "Hut")]
    [InlineData("does not own it", new[] { "Barn", "Palace" }, new[] { "Barn", "Hut" }, "Hut")]
    public void A_current_house_without_grid_or_template_loads_to_a_save_that_loads_again_the_same(string why, string[] owned, string[] expected, string current)
    {
        // Only the last house, which is also the current one, loses its grid: Hut, Barn, Palace
        // gives true, true, false. Palace has no template to rebuild from, so it is dropped and
        // Hut becomes current, either the owned one or a new one added after Barn.
        var houses = owned.Select((n, i) => (n, i < owned.Length - 1)).ToArray();
        File.WriteAllText(_f.SavePath, HousesJson(houses));

        var saves = _f.Start();
        // A load can write a newer version number than the shared record holds. Both starts
        // therefore save once more from their record, so that the two texts can be compared.
        saves.SavePlayerData();
        string first = _f.ReadSave();
        Assert.True(_f.Shared.GetCurrentHouse().WorldGrid != null, why);
        Assert.Equal(expected, _f.Shared.Houses.Select(h => h.Name));
        Assert.Equal(current, _f.Shared.CurrentHouseName);
        Assert.Equal(12_345, _f.Shared.SoftCurrency.Value);
        Assert.Equal(25, _f.Shared.Inventory.GetItemCount(TestCatalogue.Chair));
        Assert.Empty(saves.PendingProblems);

        // The next start: the rewritten file is the same player, not a damaged save.
        var next = new SaveFixtureRestart(_f);
        Assert.Equal(0, next.Log.Count(LogLevel.Error));
        Assert.Equal(first, next.SavedAfterLoad);
    }

    /// <summary>A second start over the same folder: load, then save again.</summary>
    private sealed class SaveFixtureRestart
    {
        /// <summary>
        /// Loads into an empty PlayerData, so player data can come from the first start only
        /// through the file. Log is set by its initializer before this body runs, so it can be
        /// passed on here.
        /// </summary>
        public SaveFixtureRestart(SaveFixture f)
        {
            var shared = new PlayerData();
            var saves = new SaveService(shared, f.Catalogue, f.Templates, new SaveFile(f.SavePath), f.Language, Log, new Platform.Device.FixedClock(SaveFixture.Now));
            saves.LoadIntoShared();
            saves.SavePlayerData();
            SavedAfterLoad = f.ReadSave();
        }

        public CaptureLog Log { get; } = new();
        public string SavedAfterLoad { get; }
    }

    [Theory]
    [InlineData(FileOperation.Write, "out-of-range")]
    [InlineData(FileOperation.FlushToDisk, "io")]
    [InlineData(FileOperation.Move, "invalid-operation")]
    [InlineData(FileOperation.CreateNew, "unauthorized")]
    public void A_failing_save_write_of_any_kind_is_logged_keeps_the_old_file_and_is_told_once(FileOperation op, string kind)
    {
        var fs = new FaultyFileSystem();
        var saves = _f.CreateSaves(fs);
        _f.Shared.Merge(saves.LoadPlayerData());
        _f.Shared.ChangeCurrency(5);
        string before = _f.ReadSave();

        // The file now holds 30 + 5 = 35 coins. The three calls below each try to write and fail,
        // which gives three log entries but one problem, while the balance in memory goes on to
        // 42.
        fs.FailAlways(() => Make(kind), op);
        _f.Shared.ChangeCurrency(7);
        _f.Shared.Inventory.AddItem(TestCatalogue.Bed);
        _f.Shared.Save();

        Assert.Equal(before, _f.ReadSave());
        Assert.Equal(3, _f.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("Unable to save player data", StringComparison.Ordinal)));
        var problem = Assert.Single(saves.TakeProblems());
        Assert.Equal(SaveProblemKind.CannotWrite, problem.Kind);
        Assert.Contains(_f.SavePath, problem.Detail, StringComparison.Ordinal);

        // Once the disk answers again the next change writes everything; a later failure is a new cause.
        fs.Heal();
        // One more coin makes 43, which shows that the 7 paid while the disk failed stayed in
        // memory and is written now.
        _f.Shared.ChangeCurrency(1);
        Assert.Contains("\"Value\":43", _f.ReadSave(), StringComparison.Ordinal);
        fs.FailAlways(() => Make(kind), op);
        _f.Shared.ChangeCurrency(1);
        Assert.Single(saves.TakeProblems());
    }

    [Fact]
    public void A_damaged_save_whose_copy_fails_unexpectedly_still_starts_a_default_player_and_says_so()
    {
        File.WriteAllText(_f.SavePath, "{\"FileVersion\":4,\"Houses\":");
        var fs = new FaultyFileSystem().FailAt(FileOperation.Write, 1, () => Make("out-of-range"));
        var saves = _f.CreateSaves(fs);

        _f.Shared.Merge(saves.LoadPlayerData());

        Assert.Equal(GameManager.DefaultStartCoins, _f.Shared.SoftCurrency.Value);
        Assert.True(_f.Log.Contains(LogLevel.Error, "Unable to load player data"));
        var problem = Assert.Single(saves.TakeProblems());
        Assert.Equal(SaveProblemKind.DamagedSaveReplaced, problem.Kind);
        // The copy could not be written, so the damaged file was renamed aside, never overwritten.
        var kept = Assert.Single(_f.DamagedCopies());
        Assert.Equal(kept, problem.Detail);
        Assert.Equal("{\"FileVersion\":4,\"Houses\":", File.ReadAllText(kept));
    }

    [Theory]
    [InlineData(FileOperation.Write, "io")]
    [InlineData(FileOperation.FlushToDisk, "io")]
    [InlineData(FileOperation.Move, "unauthorized")]
    [InlineData(FileOperation.Move, "out-of-range")]
    public void A_failed_reset_keeps_the_old_save_and_the_player_and_says_so(FileOperation op, string kind)
    {
        var fs = new FaultyFileSystem();
        var saves = _f.CreateSaves(fs);
        _f.Shared.Merge(saves.LoadPlayerData());
        _f.Shared.ChangeCurrency(500);
        string before = _f.ReadSave();
        // Armed after the payment, so the fault meets the reset's own write and not an earlier
        // one.
        fs.FailAt(op, 1, () => Make(kind));

        Assert.False(saves.ResetPlayer());

        // The reset has to get its file onto the disk before it touches the shared record. In that
        // order a failure leaves 30 + 500 = 530 coins in memory and in the file.
        Assert.Equal(before, _f.ReadSave());
        Assert.Equal(530, _f.Shared.SoftCurrency.Value);
        Assert.Equal(SaveProblemKind.ResetFailed, Assert.Single(saves.TakeProblems()).Kind);
    }

    [Fact]
    public void A_reset_replaces_the_save_in_one_step_without_deleting_it()
    {
        var fs = new FaultyFileSystem();
        var saves = _f.CreateSaves(fs);
        _f.Shared.Merge(saves.LoadPlayerData());
        _f.Shared.ChangeCurrency(500);
        // Counted after the load and the payment, so only deletes made by the reset could change
        // it.
        int deletes = fs.Calls(FileOperation.Delete);

        Assert.True(saves.ResetPlayer());

        Assert.Equal(deletes, fs.Calls(FileOperation.Delete));
        Assert.Equal(GameManager.DefaultStartCoins, _f.Shared.SoftCurrency.Value);
        Assert.Contains("\"SoftCurrency\":{\"Type\":0,\"Value\":30}", _f.ReadSave(), StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_f.Folder, ".*.tmp"));
    }

    [Fact]
    public void Random_disk_faults_while_playing_never_damage_the_save_nor_stop_the_game()
    {
        var fs = new FaultyFileSystem();
        var saves = _f.CreateSaves(fs);
        _f.Shared.Merge(saves.LoadPlayerData());
        fs.FailRandomly(0.15, seed: 5, () => Make("io"), () => Make("out-of-range"), () => Make("invalid-operation"), () => Make("unauthorized"));
        for (int i = 0; i < 200; i++)
        {
            // Of the 200 rounds, 67 add a chair and 133 pay one coin, so the balance in memory
            // ends at 163 however many writes fail.
            if (i % 3 == 0) _f.Shared.Inventory.AddItem(TestCatalogue.Chair);
            else _f.Shared.ChangeCurrency(1);
            // Whatever failed, the file on disk is a whole save.
            var onDisk = SaveFile.FromJson(_f.ReadSave());
            // A failed write leaves the file behind the record, never ahead of it, so the balance
            // on disk lies between the starting one and the one in memory.
            Assert.InRange(onDisk.SoftCurrency.Value, GameManager.DefaultStartCoins, _f.Shared.SoftCurrency.Value);
        }
        Assert.True(fs.Failures > 10);
        fs.Heal();
        _f.Shared.Save();
        Assert.Equal(_f.Shared.SoftCurrency.Value, SaveFile.FromJson(_f.ReadSave()).SoftCurrency.Value);
    }

    [Fact]
    public void Escaped_member_names_and_ids_and_odd_id_forms_read_as_the_plain_ones()
    {
        var saves = _f.Start();
        _f.Shared.Inventory.AddItem(TestCatalogue.Chair);
        var cell = _f.Shared.GetCurrentHouse().WorldGrid[0][0][0];
        // The id replacement below matches only where Id is the first member of its object. Placed
        // items have that form, while inventory records begin with Count, so a placed chair is
        // needed.
        cell.Items.Add(new(SurfaceType.Ground, new ItemData { Id = TestCatalogue.Chair, Position = cell.Position, PlacedOnSurface = SurfaceType.Ground }));
        saves.SavePlayerData();
        string plain = _f.ReadSave();
        string chair = TestCatalogue.Chair.ToString();
        // The same document with escapes in names and ids, and an id with a leading zero.
        string odd = plain.Replace("\"Position\":", "\"\\u0050osition\":", StringComparison.Ordinal)
            .Replace("{\"Id\":\"" + chair + "\"", "{\"I\\u0064\":\"0" + chair.Replace("_", "\\u005f", StringComparison.Ordinal) + "\"", StringComparison.Ordinal);
        Assert.NotEqual(plain, odd);

        Assert.Equal(plain, SaveFile.ToJson(SaveFile.FromJson(odd)));
    }

    [Fact]
    public void Every_change_writes_the_whole_file_exactly_once_before_the_call_returns()
    {
        var saves = _f.Start();
        var changes = new (string What, Action Change, string Written)[]
        {
            ("balance", () => _f.Shared.ChangeCurrency(new Currency(4, Currency.Hardness.Hard)), "\"HardCurrency\":{\"Type\":1,\"Value\":4}"),
            ("inventory", () => _f.Shared.Inventory.AddItem(TestCatalogue.Bed), "\"" + TestCatalogue.Bed + "\":{\"Count\":1"),
            ("save request", () => _f.Shared.MissionsProgress[3] = new Quorvil.Missions.MissionInfo { ConfigId = 3 }, ""),
            ("music", () => _f.Shared.SetMusicSetting(false), "\"Music\":false"),
            ("sound", () => _f.Shared.SetSfxSetting(false), "\"Sound\":false"),
            ("language", () => _f.Shared.Settings.Language = "Korean", "\"Language\":\"Korean\""),
        };
        foreach (var (what, change, written) in changes)
        {
            int before = saves.WriteCount;
            change();
            // Setting a mission entry writes nothing by itself, so this row needs the explicit
            // request to reach its one write.
            if (what == "save request") _f.Shared.Save();
            Assert.True(saves.WriteCount == before + 1, what);
            Assert.Contains(written, _f.ReadSave(), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The rows include numbers that are easy to get wrong: -0.0 has a sign bit, 16777217 is 2^24 +
    /// 1 and rounds to 16777216, and 1E-45 rounds to the smallest float above zero.
    /// </summary>
    [Theory]
    [InlineData("3.0")]
    [InlineData("-3.0")]
    [InlineData("0.0")]
    [InlineData("-0.0")]
    [InlineData("1234567.0")]
    [InlineData("16777217.0")]
    [InlineData("0.70710677")]
    [InlineData("1E-45")]
    public void Positions_read_bit_for_bit_as_the_general_float_reader_reads_them(string number)
    {
        var read = SaveFile.FromJson("{\"Houses\":[{\"Name\":\"Hut\",\"WorldGrid\":[[[{\"Position\":{\"x\":" + number + ",\"y\":0.0,\"z\":0.0}}]]]}]}");
        float expected = float.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
        // Bits are compared because -0.0 and 0.0 count as equal floats.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(read.Houses[0].WorldGrid[0][0][0].Position.x));
    }
}

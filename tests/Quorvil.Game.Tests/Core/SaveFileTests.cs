/*
 * Pins the exact text of the save file and what a load makes of files that are old, incomplete or
 * damaged. Service tests start a player through the fixture, change the record or edit the file,
 * and often load it with a second SaveService on the same path. The outcomes to keep apart are an
 * old version upgraded in place, a missing part filled with its default, and a damaged file kept
 * as a copy and replaced by a default player. Tests of house records, cells and CompressUtils call
 * the JSON code directly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Logging;
using Xunit;
using static Quorvil.Game.Tests.Core.TestCatalogue;

namespace Quorvil.Game.Tests.Core;

public sealed class SaveFileTests : IDisposable
{
    private readonly SaveFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Drops white space outside strings, so that a fixture laid out for reading can be compared
    /// with the compact save: { "a b" : 1 } becomes {"a b":1}. A quote after a backslash does not
    /// end a string, and the check for i == 0 keeps the look back inside the text.
    /// </summary>
    private static string Compact(string json)
    {
        var sb = new StringBuilder(json.Length);
        bool inString = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (c == '"' && (i == 0 || json[i - 1] != '\\')) inString = !inString;
            if (inString || !char.IsWhiteSpace(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    [Fact]
    public void First_start_writes_the_default_player_exactly()
    {
        _f.Start();
        byte[] bytes = File.ReadAllBytes(_f.SavePath);
        // A byte order mark would come before the brace, so this shows that the file starts
        // without one.
        Assert.Equal((byte)'{', bytes[0]);
        string expected = Compact(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Core", "Fixtures", "default-player.json")));
        Assert.Equal(expected, Encoding.UTF8.GetString(bytes));

        var p = _f.Shared;
        // The shared record keeps version 0 after the merge, so saves made from it during play
        // carry 0 as well.
        Assert.Equal(0, p.FileVersion);
        Assert.Equal(new Currency(30, Currency.Hardness.Soft), p.SoftCurrency);
        Assert.Equal(new Currency(0, Currency.Hardness.Hard), p.HardCurrency);
        Assert.Equal("Hut", p.GetCurrentHouse().Name);
        Assert.Empty(p.Inventory.OwnedInventoryItems);
        Assert.Empty(_f.DamagedCopies());
        Assert.Empty(Directory.GetFiles(_f.Folder, "*.tmp"));
    }

    [Fact]
    public void A_saved_player_loads_back_unchanged()
    {
        var saves = _f.Start();
        _f.Shared.Inventory.AddItem(Chair);
        // A negative number and a rarity given by a cast have to survive both as the dictionary
        // key and as the id, here -4_9.
        _f.Shared.Inventory.AddItem(new InventoryItem(new ItemID(-4, (ItemRarity)9), 3));
        _f.Shared.AddHouse(_f.Templates.FormHouseFromTemplate("Barn"));
        // The surface in the key and the one in the item differ, so a load that filled one from
        // the other would change the text.
        _f.Shared.GetCurrentHouse().WorldGrid[0][1][0].Items.Add(new(SurfaceType.Table, new ItemData
        {
            Id = RareChair, PlacedOnSurface = SurfaceType.Ground, Position = new(0.1f, 0, 1e-8f), Rotation = new(0, 0.38268343f, 0, 0.9238795f),
        }));
        _f.Shared.MissionsProgress[5] = new Quorvil.Missions.MissionInfo { ConfigId = 5, TotalProgress = -2, LastReceivedRewardIndex = 1 };
        _f.Shared.Settings.Notification = true;
        _f.Shared.Save();
        string written = _f.ReadSave();

        var loaded = _f.CreateSaves().LoadPlayerData();
        // The load returns the upgraded version 4, while the text was written during play with 0.
        // The number is set back so that the comparison covers all the rest.
        Assert.Equal(4, loaded.FileVersion);
        loaded.FileVersion = 0;
        Assert.Equal(written, SaveFile.ToJson(loaded));
        Assert.Equal(3, loaded.Inventory.GetItemCount(new ItemID(-4, (ItemRarity)9)));
        Assert.Contains("\"-4_9\":{\"Count\":3,\"Id\":\"-4_9\"}", written, StringComparison.Ordinal);
        Assert.Contains("{\"x\":0.1,\"y\":0.0,\"z\":1E-08}", written, StringComparison.Ordinal);
        // Reading JSON could not yield this very instance, so the load has to attach the catalogue
        // to the inventory.
        Assert.Same(_f.Catalogue, loaded.Inventory.InventoryConfig);
    }

    [Fact]
    public void Balance_inventory_and_save_requests_rewrite_the_file_before_returning()
    {
        _f.Start();
        _f.Shared.ChangeCurrency(new Currency(7, Currency.Hardness.Hard));
        Assert.Contains("\"HardCurrency\":{\"Type\":1,\"Value\":7}", _f.ReadSave(), StringComparison.Ordinal);
        _f.Shared.Inventory.AddItem(Lamp);
        Assert.Contains("\"20_3\":{\"Count\":1", _f.ReadSave(), StringComparison.Ordinal);
        _f.Shared.Inventory.PopItem(Lamp);
        Assert.Contains("\"20_3\":{\"Count\":0", _f.ReadSave(), StringComparison.Ordinal);
        // No owned house has this name. A save writes it without a check, whereas a load treats a
        // current house that is not owned as damage.
        _f.Shared.CurrentHouseName = "Moved";
        _f.Shared.Save();
        Assert.Contains("\"CurrentHouseName\":\"Moved\"", _f.ReadSave(), StringComparison.Ordinal);
        // Written during play, the shared record's own version (0) goes to the file.
        Assert.StartsWith("{\"FileVersion\":0,", _f.ReadSave(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_old_version_is_upgraded_and_written_back_at_once()
    {
        _f.Start();
        _f.Shared.ChangeCurrency(70);
        Assert.StartsWith("{\"FileVersion\":0,", _f.ReadSave(), StringComparison.Ordinal);
        string before = _f.ReadSave();

        var loaded = _f.CreateSaves().LoadPlayerData();
        Assert.Equal(100, loaded.SoftCurrency.Value);
        // Only the version may differ: the old text after its prefix must follow the new prefix
        // unchanged, including the balance of 30 + 70 = 100.
        Assert.Equal("{\"FileVersion\":4," + before["{\"FileVersion\":0,".Length..], _f.ReadSave());
        Assert.Empty(_f.DamagedCopies());
    }

    [Fact]
    public void A_missing_current_grid_is_rebuilt_from_its_template_and_the_rest_kept()
    {
        _f.Start();
        _f.Shared.AddHouse(_f.Templates.FormHouseFromTemplate("Barn"));
        _f.Shared.Inventory.AddItem(Bed);
        _f.Shared.ChangeCurrency(5);
        _f.Shared.CurrentHouseName = "Barn";
        _f.Shared.Save();
        var json = JsonNode.Parse(_f.ReadSave())!;
        // Index 1 is Barn, since the default player has Hut at 0. Barn has a template of the same
        // name, so its grid can be rebuilt and the save does not count as damaged.
        json["Houses"]![1]!["WorldGrid"] = null;
        File.WriteAllText(_f.SavePath, json.ToJsonString());

        var loaded = _f.CreateSaves().LoadPlayerData();
        Assert.True(_f.Log.Contains(LogLevel.Error, "ERROR: player current house world grid was damaged. Replacing with a new blank one."));
        Assert.Equal(CompressUtils.Serialize(_f.Templates.FormHouseFromTemplate("Barn"), false), CompressUtils.Serialize(loaded.GetCurrentHouse(), false));
        Assert.Equal(2, loaded.Houses[0].WorldGrid[0].Length);
        Assert.Equal(1, loaded.Inventory.GetItemCount(Bed));
        Assert.Equal(35, loaded.SoftCurrency.Value);
        Assert.Empty(_f.DamagedCopies());
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A default player has 30 coins, so the 999 here would show if data from a damaged file
        // got through. In the overflow row, 99999999999 is above the int limit of 2147483647.
        string good = "{\"FileVersion\":4,\"SoftCurrency\":{\"Type\":0,\"Value\":999},\"Inventory\":{\"OwnedInventoryItems\":{}},\"Houses\":[{\"Name\":\"Hut\",\"WorldGrid\":[]}],\"CurrentHouseName\":\"Hut\"}";
        return new()
        {
            { "not JSON", Encoding.UTF8.GetBytes("this is not a save") },
            { "inventory key without separator", Encoding.UTF8.GetBytes(good.Replace("{\"OwnedInventoryItems\":{}}", "{\"OwnedInventoryItems\":{\"17\":{\"Count\":1,\"Id\":\"17_0\"}}}", StringComparison.Ordinal)) },
            { "inventory id overflow", Encoding.UTF8.GetBytes(good.Replace("{\"OwnedInventoryItems\":{}}", "{\"OwnedInventoryItems\":{\"1_0\":{\"Count\":1,\"Id\":\"99999999999_0\"}}}", StringComparison.Ordinal)) },
            { "current house not owned", Encoding.UTF8.GetBytes(good.Replace("\"CurrentHouseName\":\"Hut\"", "\"CurrentHouseName\":\"Palace\"", StringComparison.Ordinal)) },
            { "no inventory", Encoding.UTF8.GetBytes(good.Replace("\"Inventory\":{\"OwnedInventoryItems\":{}},", "", StringComparison.Ordinal)) },
            { "no houses", Encoding.UTF8.GetBytes(good.Replace("\"Houses\":[{\"Name\":\"Hut\",\"WorldGrid\":[]}],", "", StringComparison.Ordinal)) },
            { "null document", Encoding.UTF8.GetBytes("null") },
            { "truncated", Encoding.UTF8.GetBytes(good[..(good.Length / 2)]) },
            { "empty text", Encoding.UTF8.GetBytes("   \n") },
            { "0 bytes", Array.Empty<byte>() },
            { "wrong type", Encoding.UTF8.GetBytes(good.Replace("\"Value\":999", "\"Value\":\"999\"", StringComparison.Ordinal)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_is_kept_beside_and_replaced_by_a_default_player(string why, byte[] content)
    {
        File.WriteAllBytes(_f.SavePath, content);
        _f.Start();

        // The stamp is the fixture's fixed clock, written as year, month and day, then hour,
        // minute and second. The content is compared as bytes, so even an empty file must be kept
        // as it is.
        string copy = _f.SavePath + ".damaged-20261223-090807";
        Assert.True(File.Exists(copy), why);
        Assert.Equal(content, File.ReadAllBytes(copy));
        Assert.True(_f.Log.Contains(LogLevel.Error, "Unable to load player data: "), why);
        Assert.True(_f.Log.Contains(LogLevel.Error, ", loading default. The damaged file was kept as " + copy + "."), why);
        Assert.Equal(30, _f.Shared.SoftCurrency.Value);
        Assert.Equal("Hut", _f.Shared.GetCurrentHouse().Name);
        // Version 4 shows that the load itself wrote this file, since a save from the shared
        // record would write 0.
        Assert.StartsWith("{\"FileVersion\":4,\"SoftCurrency\":{\"Type\":0,\"Value\":30}", _f.ReadSave(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_damaged_save_in_the_same_second_gets_its_own_copy()
    {
        File.WriteAllText(_f.SavePath, "first");
        _f.CreateSaves().LoadPlayerData();
        // The first load has put a default player at this path, so the damage is written again.
        // The fixed clock gives both copies the same stamp, and the second gets the suffix -2.
        File.WriteAllText(_f.SavePath, "second");
        _f.CreateSaves().LoadPlayerData();
        Assert.Equal("second", File.ReadAllText(_f.SavePath + ".damaged-20261223-090807-2"));
        Assert.Equal(2, _f.DamagedCopies().Length);
    }

    [Fact]
    public void Unfinished_writes_of_other_runs_are_removed_at_load()
    {
        _f.Start();
        // The names hold the file's name, a process id and a number. Only old may be removed:
        // fresh was written a moment ago, ours bears this process's id, and other belongs to
        // another file.
        string old = Path.Combine(_f.Folder, ".SaveFile.txt.999999.3.tmp");
        string fresh = Path.Combine(_f.Folder, ".SaveFile.txt.999998.1.tmp");
        string ours = Path.Combine(_f.Folder, $".SaveFile.txt.{Environment.ProcessId}.7.tmp");
        string other = Path.Combine(_f.Folder, ".preferences.json.999999.1.tmp");
        foreach (var f in new[] { old, fresh, ours, other }) File.WriteAllText(f, "{\"FileVer");
        foreach (var f in new[] { old, ours, other }) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-5));

        var loaded = _f.CreateSaves().LoadPlayerData();
        Assert.Equal(30, loaded.SoftCurrency.Value);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh) && File.Exists(ours) && File.Exists(other));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Removed 1 unfinished save file(s)"));
    }

    [Fact]
    public void Missing_settings_and_missions_take_their_defaults()
    {
        _f.Start();
        var json = JsonNode.Parse(_f.ReadSave())!;
        // Settings and missions may be null and an unknown member is skipped, whereas a save
        // without an inventory or houses counts as damaged.
        json["Settings"] = null;
        json["MissionsProgress"] = null;
        json["Unknown"] = 12;
        File.WriteAllText(_f.SavePath, json.ToJsonString());
        var loaded = _f.CreateSaves().LoadPlayerData();
        Assert.True(loaded.Settings.Music);
        Assert.Empty(loaded.MissionsProgress);
        Assert.Empty(_f.DamagedCopies());
    }

    [Fact]
    public void House_records_read_in_any_member_order_with_defaults_and_unknown_members()
    {
        // Gives grid[0][0] two cells and a null, then a null grid[1]. Value comes before Key, Id
        // has the object form, and Extra, q and Note are unknown members to skip. Numbers left out
        // become 0, so z alone gives (0, 0, 2.5). Items null becomes an empty list, but a null
        // cell stays null.
        const string json = "{\"Inventory\":{\"OwnedInventoryItems\":{}},\"CurrentHouseName\":\"Hut\",\"Houses\":[{\"Extra\":[1,{\"a\":2}],\"WorldGrid\":[[[" +
            "{\"Items\":[{\"Value\":{\"Rotation\":{\"w\":1,\"q\":5},\"Id\":{\"Number\":10,\"Rarity\":2},\"Note\":null},\"Key\":3}],\"Position\":{\"z\":2.5E0},\"IsInnerCorner\":true}," +
            "{\"Items\":null,\"SurfaceType\":2},null]],null],\"Name\":\"Hut\"}]}";
        var p = SaveFile.FromJson(json);
        var grid = p.GetCurrentHouse().WorldGrid;
        var cell = grid[0][0][0];
        Assert.Equal(new SerializableVector3(0, 0, 2.5f), cell.Position);
        Assert.True(cell.IsInnerCorner);
        var (key, item) = cell.Items[0];
        Assert.Equal((SurfaceType.Table, RareChair), (key, item.Id));
        Assert.Equal(new SerializableQuaternion(0, 0, 0, 1), item.Rotation);
        Assert.Equal(SurfaceType.Nan, item.PlacedOnSurface);
        Assert.Empty(grid[0][0][1].Items);
        Assert.Equal(SurfaceType.Ground, grid[0][0][1].SurfaceType);
        Assert.Null(grid[0][0][2]);
        Assert.Null(grid[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(16)]
    [InlineData(17)]
    public void Cells_written_raw_match_the_token_form_and_read_back(int itemCount)
    {
        // NaN and infinity have no JSON number form, -0 must keep its sign, and others lie at the
        // end of the range or need an exponent, so the two writers must agree on these too.
        float[] odd = { float.NaN, -0f, 1e-7f, 3.4028235e38f, -16777217f, 0.1f, float.NegativeInfinity, 255f, -64.5f };
        var cell = new CellData { Position = new SerializableVector3(-1.5f, 2, 16777216), SurfaceType = (SurfaceType)9, IsOuterCorner = true };
        for (int i = 0; i < itemCount; i++)
        {
            // Each fifth entry is null, so 16 items hold nulls at 4, 9 and 14. Even indexes use
            // ids from int.MinValue up and the rarity starts at -3, which covers signs and long
            // numbers.
            var item = i % 5 == 4 ? null! : new ItemData
            {
                Id = new ItemID(i % 2 == 0 ? int.MinValue + i : i, (ItemRarity)(i - 3)),
                PlacedOnSurface = (SurfaceType)i,
                Position = new SerializableVector3(odd[i % odd.Length], odd[(i + 1) % odd.Length], i),
                Rotation = new SerializableQuaternion(odd[(i + 2) % odd.Length], 0.70710677f, -0f, odd[(i + 3) % odd.Length]),
            };
            cell.Items.Add(new((SurfaceType)(i % 7), item));
        }
        string raw = CompressUtils.Serialize(cell, false);
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer holds back output until it is flushed, so it has to be disposed before the
        // buffer is read.
        using (var writer = new System.Text.Json.Utf8JsonWriter(buffer))
            CellDataConverter.WriteTokens(writer, cell, System.Text.Json.JsonSerializerOptions.Default);
        Assert.Equal(Encoding.UTF8.GetString(buffer.WrittenSpan), raw);
        Assert.Equal(raw, CompressUtils.Serialize(CompressUtils.Deserialize<CellData>(raw), false));
    }

    /// <summary>
    /// The first row has two brackets instead of three, so an object stands where an array of cells
    /// belongs. ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"Houses\":[{\"WorldGrid\":[[{\"Position\":1}]]}]}")]
    [InlineData("{\"Houses\":[{\"WorldGrid\":[[[{\"Items\":[{\"Key\":\"Wall\"}]}]]]}]}")]
    [InlineData("{\"Houses\":[{\"WorldGrid\":[[[{\"Position\":{\"x\":\"1\"}}]]]}]}")]
    [InlineData("{\"Houses\":[{\"WorldGrid\":{}}]}")]
    [InlineData("{\"Houses\":[{\"WorldGrid\":[[[{\"IsOuterCorner\":1}]]]}]}")]
    public void House_records_of_the_wrong_shape_fail(string json) =>
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SaveFile.FromJson(json));

    [Fact]
    public void Reading_the_language_stores_it()
    {
        _f.Start();
        File.WriteAllText(_f.SavePath, _f.ReadSave().Replace("\"Language\":\"English\"", "\"Language\":\"Korean\"", StringComparison.Ordinal));
        // The load alone stores the language, as nothing is merged here. The store starts with
        // English, so the test fails if the replacement above matched nothing.
        _f.CreateSaves().LoadPlayerData();
        Assert.Equal("Korean", _f.Language.StoredLanguage);
    }

    [Fact]
    public void Compress_utils_round_trip_and_pretty_print()
    {
        var id = new ItemID(17, ItemRarity.Rare);
        Assert.Equal("\"17_2\"", CompressUtils.Serialize(id, false));
        Assert.Equal(id, CompressUtils.Deserialize<ItemID>("\"17_2\""));
        // An id reads from its text form and from the object form but is written as text, which
        // lets it serve as a dictionary key too.
        Assert.Equal(id, CompressUtils.Deserialize<ItemID>("{\"Number\":17,\"Rarity\":2}"));
        var map = new Dictionary<ItemID, int> { [id] = 3 };
        Assert.Equal("{\"17_2\":3}", CompressUtils.Serialize(map, false));
        Assert.Contains("\n", CompressUtils.Serialize(map, true), StringComparison.Ordinal);
    }
}

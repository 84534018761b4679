/*
 * Checks that PreferencesStore keeps typed values in a JSON file and survives bad files and failed
 * saves. Most tests write through one store and open a second on the same path, because only the
 * second shows what reached the disk. Unless AutoSave is off, each change is saved at once, so
 * these tests seldom call Save. Damaged content and failed saves are reported to the log, not
 * thrown.
 */
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Storage;

public class PreferencesStoreTests
{
    [Fact]
    public void Values_round_trip_through_the_file_with_their_kinds()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var log = new CaptureLog();
        var prefs = new PreferencesStore(path, log);
        prefs.SetString("Localization.Language", "Українська");
        // Quotes, a line break, a tab and non-Latin letters, in the key as well as the value, must
        // survive JSON escaping.
        prefs.SetString("ключ \"с\" кавычками\n", "значение\t✓");
        prefs.SetString("", "empty key");
        prefs.SetInt("MissionCounter", -7);
        // A whole number is the hard case for a float: written as a bare 3 it would come back as
        // an integer.
        prefs.SetFloat("whole", 3f);
        prefs.SetFloat("small", 1.1e-20f);
        prefs.SetFloat("tenth", 0.1f);
        prefs.SetString("CURRENT_ITEMS", "[{\"Item1\":\"17_2\",\"Item2\":true}]");

        var again = new PreferencesStore(path, log);
        Assert.Equal("Українська", again.GetString("Localization.Language"));
        Assert.Equal("значение\t✓", again.GetString("ключ \"с\" кавычками\n"));
        Assert.Equal("empty key", again.GetString(""));
        Assert.Equal(-7, again.GetInt("MissionCounter"));
        Assert.Equal(3f, again.GetFloat("whole"));
        Assert.Equal(0, again.GetInt("whole", 0)); // a float stays a float
        Assert.Equal(1.1e-20f, again.GetFloat("small"));
        Assert.Equal(0.1f, again.GetFloat("tenth"));
        // Conversion works one way only: an integer can be read as a float, but a float or string
        // read as an integer gives the fallback.
        Assert.Equal(-7f, again.GetFloat("MissionCounter"));
        Assert.Equal("[{\"Item1\":\"17_2\",\"Item2\":true}]", again.GetString("CURRENT_ITEMS"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Equal(5, again.GetInt("Localization.Language", 5));
        // Both stores share this log, so neither the saves nor the load may report anything.
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        var prefs = new PreferencesStore(path, NullLog.Instance);
        prefs.SetInt("tutorialStep_", 4);
        prefs.SetString("CURRENT_ITEMS", "x");
        prefs.SetString("Localization.Language", "Korean");
        prefs.DeleteKey("tutorialStep_");
        prefs.DeleteKey("CURRENT_ITEMS");
        // Deleting an unknown key is harmless and leaves the other entries alone.
        prefs.DeleteKey("never there");
        var again = new PreferencesStore(path, NullLog.Instance);
        Assert.False(again.HasKey("tutorialStep_"));
        Assert.False(again.HasKey("CURRENT_ITEMS"));
        Assert.True(again.HasKey("Localization.Language"));
        again.DeleteAll();
        // DeleteAll reaches the file without a Save call, as a third store confirms.
        Assert.False(new PreferencesStore(path, NullLog.Instance).HasKey("Localization.Language"));
    }

    [Fact]
    public void Without_auto_save_nothing_is_written_until_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // AutoSave is turned off before the first change; otherwise SetInt would already have
        // created the file.
        var prefs = new PreferencesStore(path, NullLog.Instance) { AutoSave = false };
        prefs.SetInt("a", 1);
        Assert.False(File.Exists(path));
        prefs.Save();
        Assert.Equal(1, new PreferencesStore(path, NullLog.Instance).GetInt("a"));
    }

    /// <summary>
    /// Covers bytes that are no JSON, JSON cut short, a valid document with the wrong root, and
    /// files with nothing in them. In the last row 0xC3 opens a two-byte UTF-8 sequence that 0x28
    /// cannot complete, so the JSON structure is fine and only the string is bad.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0x80 } },
        { "truncated", "{\"Localization.Language\": \"Rus"u8.ToArray() },
        { "not an object", "[1, 2, 3]"u8.ToArray() },
        { "empty", "   \n"u8.ToArray() },
        { "zero bytes", Array.Empty<byte>() },
        { "invalid utf-8 in a string", new byte[] { (byte)'{', (byte)'"', (byte)'k', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_logged_and_read_as_empty(string what, byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        File.WriteAllBytes(path, content);
        var log = new CaptureLog();

        var prefs = new PreferencesStore(path, log);

        Assert.False(prefs.HasKey("Localization.Language"), what);
        // Exactly one entry, at warning level and naming the file, however the content is broken.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(path, warning.Message, StringComparison.Ordinal);
        // The store still works and replaces the damaged file.
        prefs.SetInt("MissionCounter", 2);
        Assert.Equal(2, new PreferencesStore(path, NullLog.Instance).GetInt("MissionCounter"));
    }

    [Fact]
    public void Entries_of_the_wrong_kind_are_dropped_one_by_one()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        // Of seven entries, three are usable: ok, n and f. The boolean, the list, the null and
        // 1e999, which is too large for a float, are each dropped with a warning of their own,
        // hence the count of 4.
        File.WriteAllText(path, "{\"ok\": \"yes\", \"flag\": true, \"list\": [1], \"none\": null, \"n\": 12, \"huge\": 1e999, \"f\": 2.5}");
        var log = new CaptureLog();

        var prefs = new PreferencesStore(path, log);

        Assert.Equal("yes", prefs.GetString("ok"));
        Assert.Equal(12, prefs.GetInt("n"));
        Assert.Equal(2.5f, prefs.GetFloat("f"));
        Assert.False(prefs.HasKey("flag"));
        Assert.False(prefs.HasKey("list"));
        Assert.False(prefs.HasKey("none"));
        Assert.False(prefs.HasKey("huge"));
        Assert.Equal(4, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "'flag'"));
    }

    [Fact]
    public void Damaged_file_is_kept_beside_the_store()
    {
        using var dir = new TempFolder();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "{not json");
        var prefs = new PreferencesStore(path, NullLog.Instance);
        // This save replaces the damaged file, so the old text can only be found in the copy.
        prefs.SetInt("a", 1);
        Assert.Equal("{not json", File.ReadAllText(path + ".damaged"));

        // A second damage keeps its own copy and leaves the first one alone.
        File.WriteAllText(path, "[1, 2");
        // Opening the store is enough to make the copy. As ".damaged" is taken, the new one goes
        // to ".damaged-2".
        _ = new PreferencesStore(path, NullLog.Instance);
        Assert.Equal("{not json", File.ReadAllText(path + ".damaged"));
        Assert.Equal("[1, 2", File.ReadAllText(path + ".damaged-2"));
    }

    [Fact]
    public void Non_finite_floats_are_refused()
    {
        using var dir = new TempFolder();
        var prefs = new PreferencesStore(dir.File("p.json"), NullLog.Instance);
        // JSON has no number for NaN. The value is refused before it is stored, so the key must
        // not exist afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => prefs.SetFloat("x", float.NaN));
        Assert.False(prefs.HasKey("x"));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_later()
    {
        using var dir = new TempFolder();
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "a file where the folder should be");
        var log = new CaptureLog();
        // The parent path is a plain file, so the folder cannot be created. Opening the store must
        // still succeed.
        var prefs = new PreferencesStore(Path.Combine(blocker, "preferences.json"), log);

        prefs.SetInt("MissionCounter", 3);

        // The value is usable in memory even though its save failed.
        Assert.Equal(3, prefs.GetInt("MissionCounter"));
        Assert.True(log.Contains(LogLevel.Error, "Could not save the preferences"));
        // With the blocker gone, Save can create the folder and write the value that was kept.
        File.Delete(blocker);
        prefs.Save();
        Assert.Equal(3, new PreferencesStore(Path.Combine(blocker, "preferences.json"), NullLog.Instance).GetInt("MissionCounter"));
    }
}

/*
 * Tests backing up, importing and exporting the save with real files in a temporary folder.
 * WriteSave puts a save with a chosen coin balance in place, a new SaveBackups works on it, and
 * Coins reads a file back, so the balance tells which save ended up where. The game content is
 * loaded once and shared, while folder, clock and log belong to a single test.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class SaveBackupTests : IDisposable
{
    private static readonly GameContent Content = ContentLoader.LoadAll(ContentLoader.DefaultFolder, new CaptureLog());
    /// <summary>
    /// The random part keeps tests and parallel runs out of each other's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-backups-" + Guid.NewGuid().ToString("N"));
    private readonly MutableClock _clock = new(new DateTime(2026, 5, 1, 9, 0, 0));
    private readonly CaptureLog _log = new();

    /// <summary>
    /// Lets a test move time forward by hand, so that sessions lie an hour apart without waiting.
    /// </summary>
    private sealed class MutableClock(DateTime now) : IClock
    {
        public DateTime Now { get; set; } = now;
    }

    public SaveBackupTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one; exceptions other than
        // IOException still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(_folder, SaveFile.FileName);

    /// <summary>
    /// Each call gives a new object over the same folder and clock, like a new game session: it
    /// knows only what is on disk.
    /// </summary>
    private SaveBackups Backups() => new(SavePath, _folder, _clock, _log, Content.Catalogue, Content.HouseTemplates);

    // The game's own new player, as its save service makes it.
    private PlayerData NewPlayer() =>
        new SaveService(new PlayerData(), Content.Catalogue, Content.HouseTemplates, new SaveFile(Path.Combine(_folder, "scratch.txt")),
            new DetachedLanguageStore(), _log, _clock).CreateDefaultPlayer();

    /// <summary>
    /// Written through SaveFile.ToJson, so it has the game's own format, and it replaces the save
    /// that was there.
    /// </summary>
    private void WriteSave(long coins)
    {
        var player = NewPlayer();
        player.SoftCurrency = new Currency(coins, Currency.Hardness.Soft);
        File.WriteAllText(SavePath, SaveFile.ToJson(player));
    }

    private static long Coins(string path) => SaveFile.FromJson(File.ReadAllText(path)).SoftCurrency.Value;

    [Fact]
    public void A_backup_folder_that_cannot_be_made_warns_and_leaves_the_save_alone()
    {
        WriteSave(40);
        // A file already using the folder's name keeps the folder from being created, without
        // touching permissions.
        File.WriteAllText(Path.Combine(_folder, SaveBackups.FolderName), "a file where the folder should be");
        Assert.Null(Backups().KeepSessionCopy());
        Assert.True(_log.Contains(LogLevel.Warning, "could not be backed up"));
        Assert.Equal(40, Coins(SavePath));
    }

    [Fact]
    public void One_copy_per_session_and_only_the_last_five_are_kept()
    {
        // Sessions save 10 to 70 coins. Of the seven copies the five newest stay, listed newest
        // first: 70 down to 30.
        for (int session = 1; session <= 7; session++)
        {
            WriteSave(session * 10);
            Assert.NotNull(Backups().KeepSessionCopy());
            _clock.Now = _clock.Now.AddHours(1);
        }
        var kept = Backups().List();
        Assert.Equal(SaveBackups.Kept, kept.Count);
        Assert.Equal(new long[] { 70, 60, 50, 40, 30 }, kept.Select(b => Coins(b.Path)));
    }

    /// <summary>
    /// Name, content and a part of the expected reason. "other JSON" is well formed but holds no
    /// player data, while "cut short" breaks off inside a property name and cannot be parsed.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "a picture", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 }, "not a save" },
        { "other JSON", "{\"name\": \"a shopping list\"}"u8.ToArray(), "" },
        { "cut short", "{\"SoftCurrency\": 5, \"Inve"u8.ToArray(), "not a save" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_foreign_file_replaces_nothing_and_says_why(string what, byte[] bytes, string reasonPart)
    {
        WriteSave(123);
        // Compared byte for byte afterwards, so even rewriting the same data in another layout
        // would be noticed.
        byte[] before = File.ReadAllBytes(SavePath);
        string file = Path.Combine(_folder, "Quorvil Homes save import.txt");
        File.WriteAllBytes(file, bytes);

        // Returns null on success, otherwise the reason for the refusal.
        string? problem = Backups().ReplaceSaveWith(file);

        Assert.False(string.IsNullOrEmpty(problem), what + " was accepted");
        Assert.Contains(reasonPart, problem);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Empty(Backups().List()); // nothing was moved aside either
    }

    [Theory]
    [InlineData("an item")]
    [InlineData("a house")]
    public void A_save_naming_what_this_game_does_not_have_is_refused(string what)
    {
        // A valid save apart from one unknown entry: it parses, so the refusal has to come from
        // comparing it with the catalogue and the house templates.
        var player = NewPlayer();
        if (what == "a house") player.Houses[0].Name = "Castle on the moon";
        else player.Inventory.OwnedInventoryItems[new ItemID(999999, ItemRarity.Common)] = new InventoryItem(new ItemID(999999, ItemRarity.Common), 1);
        string file = Path.Combine(_folder, "foreign.txt");
        File.WriteAllText(file, SaveFile.ToJson(player));
        Assert.Contains("does not have", Backups().Check(file));
    }

    [Fact]
    public void A_good_file_replaces_the_save_and_the_replaced_save_becomes_a_backup()
    {
        WriteSave(5);
        string other = Path.Combine(_folder, "other.txt");
        // Copied while the save still holds 5 coins; the next line overwrites the save with 777,
        // so the two files can be told apart.
        File.Copy(SavePath, other);
        WriteSave(777);

        Assert.Null(Backups().ReplaceSaveWith(other));

        Assert.Equal(5, Coins(SavePath));
        // Assert.Single fails unless there is exactly one backup, and returns it.
        Assert.Equal(777, Coins(Assert.Single(Backups().List()).Path));
    }

    [Fact]
    public void An_export_is_a_copy_that_import_finds_again()
    {
        WriteSave(42);
        string exports = Path.Combine(_folder, "Documents");
        // The test does not create this folder, so Export has to.
        string? path = Backups().Export(exports, out var problem);
        Assert.Null(problem);
        Assert.Equal(File.ReadAllBytes(SavePath), File.ReadAllBytes(path!));
        Assert.Equal(path, SaveBackups.NewestExport(exports));
        Assert.Null(Backups().Check(path!));
    }
}

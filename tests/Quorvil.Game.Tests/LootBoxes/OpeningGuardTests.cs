/*
 * Checks that a loot box opening interrupted at different moments is put right by the next start,
 * and that the history of finished openings outlives restarts and bad files. A test plays an
 * opening by calling the guard in order: Paid, Rolled, then Kept or Sold per item, then Settled. A
 * restart is played by building another guard over the same temporary folder, so the files there
 * are what passes from one guard to the next. The price and the items are moved by the test
 * itself, as Kept and Paid are followed by separate changes to the player.
 */
using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Quorvil.UI.BoxOpenMenu;
using Xunit;
using static Quorvil.Game.Tests.LootBoxes.RollCatalogue;

namespace Quorvil.Game.Tests.LootBoxes;

public sealed class OpeningGuardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name keeps one case's guard
    /// files out of another's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvil-guard-" + Guid.NewGuid().ToString("N"));
    private readonly CaptureLog _log = new();
    private readonly InventoryConfig _catalogue = Create();

    public OpeningGuardTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private PlayerData Player(long coins)
    {
        var p = new PlayerData { Inventory = new Inventory(_catalogue), SoftCurrency = new Currency(coins, Currency.Hardness.Soft) };
        return p;
    }

    /// <summary>
    /// Each call acts as a new start: the folder and log are shared, while anything the earlier
    /// guard held in memory is gone.
    /// </summary>
    private OpeningGuard Guard(PlayerData p) => new(new DataFolder(_dir), p, _catalogue, _log);

    // What the next start finds, by the moment the previous run died.
    [Theory]
    [InlineData("before the price was taken", false, false, 30)]
    [InlineData("after the price was taken", true, false, 30)]
    [InlineData("after the roll", true, true, 5)]
    public void The_next_start_gives_back_the_price_or_the_items_never_neither_nor_both(string moment, bool charged, bool rolled, long coinsAfter)
    {
        var first = Player(30);
        var guard = Guard(first);
        var box = Box(ItemType.Lighting, 2);
        // The last argument is the balance before the charge. With 30 and a price of 25, a saved
        // balance of 30 means nothing was taken, while 5 means 25 is owed back.
        guard.Paid(BoxType.Basic, box, 25, Currency.Hardness.Soft, 30);
        if (charged) first.ChangeCurrency(new Currency(-25, Currency.Hardness.Soft));
        if (rolled)
        {
            guard.Rolled(BoxType.Basic, box, new[] { LampA, LampEpic }, 2);
            // Index 0 is LampA, which the player also receives below. LampEpic stays undecided, so
            // recovery must add it without adding LampA a second time.
            guard.Kept(0);
            first.Inventory.AddItem(LampA);
        }
        // The process dies here; the next start reads the save (balances and inventory as written) and the guard's file.
        var second = Player(first.SoftCurrency.Value);
        foreach (var (id, entry) in first.Inventory.OwnedInventoryItems) second.Inventory.AddItem(new InventoryItem(id, entry.Count));
        var next = Guard(second);
        Assert.NotNull(next.Recover());
        Assert.Equal(coinsAfter, second.SoftCurrency.Value);
        Assert.Equal(rolled ? 1 : 0, second.Inventory.GetItemCount(LampA.Id));
        Assert.Equal(rolled ? 1 : 0, second.Inventory.GetItemCount(LampEpic.Id));
        Assert.Null(Guard(second).Recover()); // finished once, not again
        // An opening that never took the price leaves nothing to remember.
        Assert.True(next.History.Count == (charged ? 1 : 0), moment);
    }

    [Fact]
    public void The_history_keeps_the_last_hundred_openings_newest_first_across_starts_and_survives_a_damaged_file()
    {
        var p = Player(100_000);
        var guard = Guard(p);
        // The loop index doubles as the price, so it identifies an opening: of prices 0 to 104, a
        // hundred newest-first records start at 104 and end at 5.
        for (int i = 0; i < 105; i++)
        {
            guard.Paid(BoxType.Basic, Box(ItemType.Lighting, 1), i, Currency.Hardness.Soft, p.SoftCurrency.Value);
            guard.Rolled(BoxType.Basic, Box(ItemType.Lighting, 1), new[] { LampB }, 1);
            guard.Sold(0);
            guard.Settled();
        }
        var again = Guard(p);
        Assert.Equal(OpeningGuard.HistoryLength, again.History.Count);
        Assert.Equal(104, again.History[0].Price);
        Assert.Equal("Sold", again.History[0].Items[0].Outcome);

        File.WriteAllText(Path.Combine(_dir, OpeningGuard.HistoryFile), "{ not json");
        Assert.Empty(Guard(p).History);
        Assert.True(_log.Contains(LogLevel.Warning, "cannot be read"));

        // Records with parts nulled out would break the history list when it opens: only whole ones are kept.
        File.WriteAllText(Path.Combine(_dir, OpeningGuard.HistoryFile),
            "[{\"Price\":5,\"Items\":null},{\"Price\":6,\"Items\":[null]},{\"Price\":7,\"Items\":[{\"Name\":\"x\",\"Outcome\":null}]},"
            + "{\"Price\":8,\"Items\":[{\"Name\":\"ok\",\"Outcome\":\"Kept\"}]}]");
        // Of the four records only the one priced 8 has an item with both name and outcome, and
        // Single fails if another gets through.
        Assert.Equal(8, Assert.Single(Guard(p).History).Price);
    }
}

/*
 * Runs the game as a child process with scripted clicks and judges it by the JSON files it leaves
 * in the data folder: the save, the pending opening and the history. One test lets the script
 * finish; the other polls the pending file and kills the process at a chosen moment. Both then
 * start the game again on the same folder without a script, so any later change in the files is
 * that start's own work. xUnit makes a new instance for each test case, so each gets its own
 * temporary folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>
/// The first box opened by a scripted mouse in the real window, and a paid opening that survives the
/// process being killed: the next start has the price back or the dropped items.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BoxWindowTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-box-window");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Pixels from the bottom-left of the 540 × 960 window: the main menu's "Boxes" button, then the
    // box screen's open and keep buttons.
    private const string OpenFirstBox = "200 down 139 270\n202 up 139 270\n300 down 270 195\n302 up 270 195\n";
    /// <summary>
    /// Frame 620 comes 318 frames after the open button is released, about 5.3 s at the fixed step
    /// of 1/60 s, which gives the opening time to reach its keep button. The kill test leaves this
    /// part out.
    /// </summary>
    private const string Keep = "620 down 150 195\n622 up 150 195\n";

    private string Script(string name, string text)
    {
        string path = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(path, text);
        return path;
    }

    private string Data => Path.Combine(_dir, "data");
    private string SavePath => Path.Combine(Data, "SaveFile.txt");
    private string PendingPath => Path.Combine(Data, "box-opening.json");

    private static (long Coins, Dictionary<string, int> Items) ReadSave(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        long coins = root.GetProperty("SoftCurrency").GetProperty("Value").GetInt64();
        var items = new Dictionary<string, int>();
        foreach (var entry in root.GetProperty("Inventory").GetProperty("OwnedInventoryItems").EnumerateObject())
            items[entry.Name] = entry.Value.GetProperty("Count").GetInt32();
        return (coins, items);
    }

    /// <summary>
    /// Reads only the entry at index 0 of the history. A space follows each outcome, so three kept
    /// items give "Kept Kept Kept " with the trailing space the caller compares.
    /// </summary>
    private static List<string> HistoryItems(string data, out string outcome)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "box-history.json")));
        var first = doc.RootElement[0];
        var ids = new List<string>();
        outcome = "";
        foreach (var item in first.GetProperty("Items").EnumerateArray())
        {
            ids.Add(item.GetProperty("Id").GetString()!);
            outcome += item.GetProperty("Outcome").GetString() + " ";
        }
        return ids;
    }

    /// <summary>
    /// Ids can repeat, so they are counted by group: [a, a, b] needs at least two of a and one of
    /// b. An item missing from the inventory counts as zero.
    /// </summary>
    private static void AssertHolds(Dictionary<string, int> inventory, List<string> ids)
    {
        foreach (var group in ids.GroupBy(i => i))
            Assert.True(inventory.GetValueOrDefault(group.Key) >= group.Count(), $"the inventory lacks {group.Key}: {string.Join(", ", inventory)}");
    }

    [Fact]
    public void A_scripted_mouse_opens_the_first_box_keeps_the_items_and_finds_them_after_a_restart()
    {
        var r = Host.Run(display.Display, ["--data-dir", Data, "--input-script", Script("open", OpenFirstBox + Keep), "--frames", "700", "--fixed-delta", "0.0166667"], timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, r.ToString());
        var ids = HistoryItems(Data, out string outcome);
        Assert.Equal(3, ids.Count);
        Assert.Equal("Kept Kept Kept ", outcome);
        Assert.False(File.Exists(PendingPath), "the opening is finished");
        var (coins, items) = ReadSave(SavePath);
        // The kill test shows a balance of 30 when the price comes back, so the box costs 25 and
        // leaves 5.
        Assert.Equal(5, coins);
        AssertHolds(items, ids);

        string shot = Path.Combine(_dir, "restart.png");
        var again = Host.Run(display.Display, ["--data-dir", Data, "--frames", "120", "--screenshot", shot], timeoutMs: 120_000);
        Assert.True(again.ExitCode == 0, again.ToString());
        var (coinsAfter, itemsAfter) = ReadSave(SavePath);
        Assert.Equal(5, coinsAfter);
        AssertHolds(itemsAfter, ids);
    }

    public static TheoryData<string, bool> KillMoments => new() { { "after paying, before the chest opens", false }, { "with the items shown", true } };

    [Theory]
    [MemberData(nameof(KillMoments))]
    public void A_process_killed_during_a_paid_opening_leaves_the_next_start_the_price_or_the_items(string moment, bool afterRoll)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Display,
            ["LP_NUM_THREADS"] = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "8",
            ["DOTNET_TieredPGO"] = "0",
        };
        using (var game = ProcessRunner.Start("dotnet", [Host.Dll, "--data-dir", Data, "--input-script", Script("kill", OpenFirstBox), "--frames", "3000"], env, redirect: false))
        {
            // Wait for the moment on the game's own files, then kill it without warning.
            bool reached = false;
            // At most 1200 waits of 50 ms, about 60 s. WaitForExit is the pause between looks and
            // returns early if the game ends. Without afterRoll the pending file only has to
            // exist; with it the file must also say the roll is done.
            for (int i = 0; i < 1200 && !reached && !game.HasExited; i++)
            {
                game.WaitForExit(50);
                reached = File.Exists(PendingPath) && (!afterRoll || ReadPending().Contains("\"Rolled\":true", StringComparison.Ordinal));
            }
            Assert.True(reached, $"never reached the moment {moment}");
            game.Kill(entireProcessTree: true);
            // Kill does not wait for the process to end; the files are read, and the folder
            // reused, only after it has.
            game.WaitForExit(10_000);
        }
        if (afterRoll) Assert.Equal(5, ReadSave(SavePath).Coins); // the price was taken and saved before the kill

        var again = Host.Run(display.Display, ["--data-dir", Data, "--frames", "90"], timeoutMs: 120_000);
        Assert.True(again.ExitCode == 0, again.ToString());
        var (coins, items) = ReadSave(SavePath);
        Assert.False(File.Exists(PendingPath));
        if (afterRoll)
        {
            Assert.Equal(5, coins);
            AssertHolds(items, HistoryItems(Data, out _));
        }
        else
        {
            Assert.Equal(30, coins);
            // The counts are summed because an entry with a count of 0 is allowed to remain.
            Assert.True(items.Values.Sum() == 0, $"{moment}: nothing was rolled, yet the inventory holds {string.Join(", ", items)}");
        }
    }

    /// <summary>
    /// The game may be writing or removing the file at this moment. An IOException then reads as
    /// "not rolled yet", and the polling loop looks again.
    /// </summary>
    private string ReadPending()
    {
        try { return File.ReadAllText(PendingPath); }
        catch (IOException) { return ""; }
    }
}

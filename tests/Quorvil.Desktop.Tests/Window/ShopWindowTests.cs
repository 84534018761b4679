/*
 * Runs the real host as a child process, feeds it taps from an input script, and judges the shop
 * by the files the game leaves in its data folder. Script turns taps into script text, and Args
 * saves that text and builds the command line around it. Once the host has exited, Save and
 * Balance read the currencies back from the save file. One test walks through the whole shop in a
 * single run; the other kills the game partway through a purchase and starts it again on the same
 * data folder.
 */
using System.Text.Json;
using Quorvil.Desktop.Tests.Support;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>The shop in the real host, driven by a scripted mouse on a 540 × 960 window (UI at half scale).</summary>
[Collection(WindowCollection.Name)]
public sealed class ShopWindowTests(DisplayFixture display) : IDisposable
{
    // Window pixels from the bottom-left, where the shop's controls are drawn.
    private const string ShopButton = "92 150", GemsTab = "390 787", CoinsTab = "310 787", HousesTab = "230 787";
    /// <summary>
    /// The two pack positions lie in one row and serve both the gems and the coins tab, so what a
    /// tap buys depends on the tab tapped before it.
    /// </summary>
    private const string SecondPack = "388 524", FirstPack = "151 524", StoreBuy = "365 352", LoftCard = "442 604", Accept = "270 365";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder lives for one test and
    /// Dispose removes it with all data folders and scripts inside.
    /// </summary>
    private readonly string _dir = Host.TempDir("quorvil-shop");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Holds each tap for two frames: (300, "92 150") becomes "300 down 92 150" and "302 up 92
    /// 150". Taps should be listed in frame order and more than two frames apart, or presses
    /// overlap.
    /// </summary>
    private static string Script(params (int Frame, string Where)[] taps) =>
        string.Concat(taps.Select(t => $"{t.Frame} down {t.Where}\n{t.Frame + 2} up {t.Where}\n"));

    /// <summary>
    /// Fixes the frame step, clock and seed, so that a frame number in a script means the same game
    /// time in every run.
    /// </summary>
    private string[] Args(string data, int frames, string script, params string[] more)
    {
        // The kill test calls this twice a round within one folder; a fresh name keeps the scripts
        // apart.
        string file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        return ["--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--unpaced", "--fixed-delta", "0.0166667",
            "--data-dir", data, "--clock", "2026-05-01T12:00", "--seed", "1", "--skip-tutorial", "--input-script", file, .. more];
    }

    private static JsonElement Save(string data) => JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "SaveFile.txt"))).RootElement;

    private static long Balance(JsonElement save, string member) => save.GetProperty(member).GetProperty("Value").GetInt64();

    [Fact]
    public void A_scripted_mouse_buys_packs_through_the_store_dialog_then_buys_a_house_and_switches_to_it()
    {
        string data = Path.Combine(_dir, "data");
        string shot = Path.Combine(_dir, "shop.png");
        string script = Script(
            (300, ShopButton), (400, GemsTab), (450, SecondPack), (520, StoreBuy),   // 600 gems through the dialog
            (580, CoinsTab), (620, FirstPack), (690, StoreBuy),                      // 500 coins through the dialog
            (760, HousesTab), (840, LoftCard), (900, Accept),                        // the Loft for 150 gems, after the question
            (980, LoftCard));                                                        // "Show": switch to it
        // The last tap is released at frame 982, which leaves over a hundred frames for the house
        // switch before the screenshot.
        var r = Host.Run(display.Display, Args(data, 1100, script, "--screenshot", shot));
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("ProcessPurchase: PASS. Product: 'quorvil.gems.large'", r.StdErr, StringComparison.Ordinal);
        Assert.Contains("ProcessPurchase: PASS. Product: 'quorvil.coins.small'", r.StdErr, StringComparison.Ordinal);

        var save = Save(data);
        Assert.Equal(30 + 500, Balance(save, "SoftCurrency"));
        Assert.Equal(600 - 150, Balance(save, "HardCurrency"));
        Assert.Contains(save.GetProperty("Houses").EnumerateArray(), h => h.GetProperty("Name").GetString() == "Loft");
        Assert.Equal("Loft", save.GetProperty("CurrentHouseName").GetString());
        Assert.DoesNotContain("Pending", File.ReadAllText(Path.Combine(data, "store-transactions.json")), StringComparison.Ordinal);

        // The shop has closed over the Loft: the main menu's house card shows its blue roof.
        var png = Png.Load(shot);
        // Picture rows count from the top edge, unlike the tap positions, which count from the
        // bottom.
        var roof = png.Mean(85, 168, 20, 8);
        Assert.True(roof.B > roof.R + 40, $"the house card's roof {roof}");
    }

    [Fact]
    public void A_purchase_killed_anywhere_between_the_store_and_the_save_is_granted_once_at_the_next_start()
    {
        // Three moments of the purchase, each seen in the game's files: the store has written it down as
        // pending; the save has been written since (the grant on its way to the disk); the store has
        // marked it done.
        const int Rounds = 3;
        for (int round = 0; round < Rounds; round++)
        {
            string data = Path.Combine(_dir, "kill-" + round);
            Directory.CreateDirectory(data);
            string ledger = Path.Combine(data, "store-transactions.json");
            string script = Script((300, ShopButton), (400, CoinsTab), (460, FirstPack));
            // The script has no tap on the store dialog, since --store-answer settles it. The huge
            // frame count keeps the game running until it is killed.
            using (var game = ProcessRunner.Start("dotnet", [Host.Dll, .. Args(data, 100_000, script, "--store-answer", "buy")],
                       new Dictionary<string, string?> { ["DISPLAY"] = display.Display }, redirect: false))
            {
                string save = Path.Combine(data, "SaveFile.txt");
                bool Pending() => File.Exists(ledger) && ReadShared(ledger).Contains("Pending", StringComparison.Ordinal);
                Assert.True(FolderWait.Until(data, Pending, TimeSpan.FromSeconds(60), stop: () => game.HasExited),
                    $"round {round}: the purchase never reached the store's file");
                var pendingAt = File.GetLastWriteTimeUtc(ledger);
                // Round 0 kills as soon as the pending entry is seen; the later rounds wait on for
                // their own sign. Each wait also stops if the game exits by itself.
                bool reached = round switch
                {
                    0 => true,
                    1 => FolderWait.Until(data, () => File.Exists(save) && File.GetLastWriteTimeUtc(save) >= pendingAt, TimeSpan.FromSeconds(60), stop: () => game.HasExited),
                    _ => FolderWait.Until(data, () => !Pending(), TimeSpan.FromSeconds(60), stop: () => game.HasExited),
                };
                Assert.True(reached, $"round {round}: the purchase did not reach its moment");
                game.Kill(entireProcessTree: true);
                // The killed game must be gone before the next start opens the same data folder.
                game.WaitForExit();
            }

            // No taps and no store answer this time, so the coins can only come from what the
            // killed run left on disk.
            var r = Host.Run(display.Display, Args(data, 400, ""));
            Assert.True(r.ExitCode == 0, r.ToString());
            // A lost purchase would leave 30 and a doubled grant 1030; only a single grant gives
            // 530.
            Assert.Equal(30 + 500, Balance(Save(data), "SoftCurrency"));
            Assert.DoesNotContain("Pending", File.ReadAllText(ledger), StringComparison.Ordinal);
        }
    }

    private static string ReadShared(string path)
    {
        // The running game may be writing the file at this moment. A failed read counts as empty
        // text, so Pending answers false instead of throwing.
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }
}

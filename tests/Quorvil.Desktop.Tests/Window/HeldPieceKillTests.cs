using Quorvil.Configs;
using Quorvil.Desktop.Tests.Support;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Logging;

namespace Quorvil.Desktop.Tests.Window;

/// <summary>
/// The real game in its window: the edit mode is opened and a piece of the demonstration house is
/// picked up with the mouse and held; the process is then killed. The save it leaves has that piece in
/// the inventory and every other piece in the house, and the next start shows the house without it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeldPieceKillTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Host.TempDir("quorvil-held");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The 540 × 960 window: the Edit button, then the armchair in the middle of the room (engine pixels, origin bottom-left).
    private const string Script = """
        220 down 270 150
        222 up 270 150
        430 down 270 550
        440 move 275 552
        """;

    [Fact]
    public void A_game_killed_with_a_piece_in_hand_keeps_that_piece()
    {
        string script = Path.Combine(_dir, "hold.txt");
        File.WriteAllText(script, Script);
        string save = Path.Combine(_dir, SaveFile.FileName);
        var catalogue = ContentLoader.LoadAll(Path.Combine(AppContext.BaseDirectory, "content"), NullLog.Instance).Catalogue;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display };
        string[] args = [Host.Dll, "--demo-house", "--data-dir", _dir, "--skip-tutorial", "--clock", "2026-12-23T10:00", "--seed", "7",
            "--input-script", script, "--frames", "100000"];

        using (var game = ProcessRunner.Start("dotnet", args, env, redirect: false))
        {
            // The pick-up writes the save with the piece counted in the inventory; the mouse is still held.
            PlayerData? held = null;
            FolderWait.Until(_dir, () => (held = TryRead(save) is { } p && Pieces(p.Inventory) == 1 ? p : null) != null,
                TimeSpan.FromSeconds(90), stop: () => game.HasExited);
            Assert.False(game.HasExited, "the game ended before the piece was in hand");
            Assert.NotNull(held);
            game.Kill();
            game.WaitForExit();
        }

        var saved = SaveFile.FromJson(File.ReadAllText(save));
        var inHand = saved.Inventory.OwnedInventoryItems.Values.Single(e => e.Count == 1).Id;
        var house = Furniture(saved.GetCurrentHouse(), catalogue);
        Assert.Equal(15, house.Count);
        Assert.DoesNotContain(inHand, house);

        // The next start reads that save: the house is shown without the piece and the inventory offers it.
        var again = Host.Run(display.Display, ["--data-dir", _dir, "--skip-tutorial", "--clock", "2026-12-23T10:00", "--frames", "120",
            "--screenshot", Path.Combine(_dir, "again.png")]);
        Assert.True(again.ExitCode == 0, again.ToString());
        var after = SaveFile.FromJson(File.ReadAllText(save));
        Assert.Equal(1, after.Inventory.GetItemCount(inHand));
        Assert.Equal(house.Count, Furniture(after.GetCurrentHouse(), catalogue).Count);
    }

    private static PlayerData? TryRead(string path)
    {
        try { return File.Exists(path) ? SaveFile.FromJson(File.ReadAllText(path)) : null; }
        catch (IOException) { return null; }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private static int Pieces(Inventory inventory)
    {
        int n = 0;
        foreach (var entry in inventory.OwnedInventoryItems.Values) n += entry.Count;
        return n;
    }

    private static List<ItemID> Furniture(HouseData house, InventoryConfig catalogue)
    {
        var list = new List<ItemID>();
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
                foreach (var cell in slot)
                    foreach (var entry in cell.Items)
                        if (catalogue.GetItemConfig(entry.Value.Id).ItemType is not (ItemType.Ground or ItemType.Wall)) list.Add(entry.Value.Id);
        return list;
    }
}

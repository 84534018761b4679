using System.Diagnostics;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.World;

/// <summary>
/// The whole game in a child process holds a piece of the demonstration house in the edit mode and
/// is killed there: the save it leaves has the piece in the inventory and every other piece in the house.
/// </summary>
public sealed class HeldPieceKillTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvil-hold-" + Guid.NewGuid().ToString("N"));

    public HeldPieceKillTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_game_killed_with_a_piece_in_hand_keeps_that_piece_in_the_inventory()
    {
        using var child = StartChild();
        string? line = child.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("holding ", StringComparison.Ordinal))
            Assert.Fail($"the child did not get a piece into hand: {line} {child.StandardError.ReadToEnd()}");
        var parts = line.Split(' ');
        var held = ItemID.Parse(parts[1]);
        int furnitureBefore = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        child.Kill();
        child.WaitForExit();

        var saved = SaveFile.FromJson(File.ReadAllText(Path.Combine(_folder, SaveFile.FileName)));
        var house = saved.GetCurrentHouse();
        var catalogue = ContentLoader.LoadAll(WorldFixture.ContentFolder, NullLog.Instance).Catalogue;
        var furniture = new List<ItemID>();
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
                foreach (var cell in slot)
                    foreach (var entry in cell.Items)
                        if (catalogue.GetItemConfig(entry.Value.Id).ItemType is not (ItemType.Ground or ItemType.Wall)) furniture.Add(entry.Value.Id);

        Assert.Equal(furnitureBefore - 1, furniture.Count);
        Assert.Equal(1, saved.Inventory.GetItemCount(held));
    }

    private Process StartChild()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(HeldPieceKillTests).Assembly.Location);
        start.ArgumentList.Add("hold-piece");
        start.ArgumentList.Add(_folder);
        return Process.Start(start)!;
    }

    /// <summary>The child: starts the game on the demonstration house, picks a piece up in the edit mode, reports it and runs on until killed.</summary>
    internal static int HoldPiece(string folder)
    {
        var input = new ScriptedInputSource();
        var engine = Boot.GameRun.NewEngine(NullLog.Instance, input);
        GameBoot.Start(engine, Boot.GameRun.Options(folder, new Platform.Device.FixedClock(new DateTime(2026, 12, 23, 10, 0, 0)), demoHouse: true), NullLog.Instance);
        ItemPlacementController? controller = null;
        House? house = null;
        Boot.GameRun.Until(engine, () =>
        {
            if (engine.ActiveScene.Name != GameBoot.MenuSceneName) return false;
            controller ??= engine.FindObjectOfType<ItemPlacementController>();
            house ??= engine.FindObjectOfType<House>();
            return controller != null && house != null;
        });
        // The furniture of a house arrives 1.3 to 1.5 s after its floor and walls.
        Boot.GameRun.Frames(engine, 150);
        if (controller == null || house == null) { Console.Out.WriteLine("no game"); return 1; }

        int furniture = 0;
        ItemFacade? piece = null;
        foreach (var cell in house.Grid.Cells)
            foreach (var item in cell.Items)
                if (item.IsInteractive && item.Anchor == cell.Position)
                {
                    furniture++;
                    piece ??= item.View;
                }
        if (piece == null) { Console.Out.WriteLine("no furniture"); return 1; }
        controller.Enable();
        controller.ActivateItem(piece, piece.GetPosition());
        if (controller.ActiveItem == null) { Console.Out.WriteLine("nothing in hand"); return 1; }
        Console.Out.WriteLine($"holding {controller.ActiveItem.ActualItemData.Id} {furniture}");
        Console.Out.Flush();
        // Held until the parent kills the process; its closed input ends a child left behind.
        Console.In.ReadLine();
        return 0;
    }
}

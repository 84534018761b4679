using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Cell = Quorvil.Configs.HouseTemplate.TemplateCell;
using Group = Quorvil.Configs.HouseTemplate.TemplateCell.CellGroup;

namespace Quorvil.Game.Tests;

/// <summary>
/// Entry point when the test assembly runs as a child process: "save-loop FOLDER" loads the player
/// from FOLDER and saves a balance change in a loop until killed (the kill test).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "save-loop") return SaveLoop(args[1]);
        if (args.Length == 2 && args[0] == "hold-piece") return World.HeldPieceKillTests.HoldPiece(args[1]);
        if (args.Length == 2 && args[0] is "settings-choose" or "settings-report") return Boot.RestartProcessTests.Run(args[0]["settings-".Length..], args[1]);
        Console.Error.WriteLine("usage: Quorvil.Game.Tests save-loop FOLDER | hold-piece FOLDER | settings-choose FOLDER | settings-report FOLDER");
        return 2;
    }

    /// <summary>The catalogue and a 10 × 10 × 3 house template that the kill test and its child share.</summary>
    public static (InventoryConfig, HouseTemplatesConfig) LoopConfigs()
    {
        var catalogue = Core.TestCatalogue.Create();
        var columns = new Cell[10];
        for (int x = 0; x < 10; x++) columns[x] = new Cell { LeftWall = true, RightWall = x == 9, CellGroups = new[] { new Group(0, 10) } };
        var templates = new HouseTemplatesConfig
        {
            InventoryConfig = catalogue,
            Templates = new[] { new HouseTemplate { Name = "Big", Height = 3, EntranceAnchor = new(0, 0), CellsHorizontal = columns } },
        };
        return (catalogue, templates);
    }

    private static int SaveLoop(string folder)
    {
        var (catalogue, templates) = LoopConfigs();
        var shared = new PlayerData();
        var saves = new SaveService(shared, catalogue, templates, new SaveFile(Path.Combine(folder, SaveFile.FileName)), new DetachedLanguageStore(), NullLog.Instance, SystemClock.Instance);
        shared.Merge(saves.LoadPlayerData());
        if (shared.Houses.Length < 3)
        {
            while (shared.Houses.Length < 3) shared.AddHouse(templates.FormHouseFromTemplate(templates.Templates[0]));
            shared.Save();
        }
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        while (true) shared.ChangeCurrency(1);
    }
}

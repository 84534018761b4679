using System.Diagnostics;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;

namespace Quorvil.Bench;

/// <summary>Building the largest template house with 60 pieces of furniture, then the frames of the standing house.</summary>
internal sealed class HouseBuildBench : IBenchmark
{
    public string Name => "house-build";
    public string Description => "build of the largest template house with 60 furniture pieces (all passes and the delayed creation): median ms; bytes per frame once it stands still";

    private const float Frame = 1f / 60f;
    private const int Pieces = 60;

    public int Run(string[] args)
    {
        string contentFolder = FindContent();
        var log = new CaptureLog();
        var content = ContentLoader.LoadAll(contentFolder, log);
        var engine = StandardEngine.Create(log);
        var player = new PlayerData { Houses = Array.Empty<HouseData>() };
        var container = new DiContainer(engine);
        container.BindInstance(player);
        container.BindInstance(content.Catalogue);
        container.BindInstance(content.Surfaces);
        container.BindInstance(WorldContent.LoadItemAnimation(Path.Combine(contentFolder, WorldContent.AnimationFile)));
        container.BindInstance<ITimeOfDaySource>(new FixedTimeOfDay(TimeOfDay.Night));
        container.BindInstance<IRandom>(new SeededRandom(1));
        HouseWorld.Bind(container);
        var house = HouseWorld.CreateHouseObject(engine);
        container.BindInstance(house);
        container.Inject(house);

        var template = Largest(content.HouseTemplates);
        player.CurrentHouseName = template.Name;
        player.Houses = new[] { Furnished(content.HouseTemplates, template) };
        engine.Tick(Frame); // the first build, before the house's first frame

        // One run: a fresh record, the four passes, then the frames until the last piece and the surface refresh are in.
        int frames = (int)MathF.Ceiling(1.65f / Frame);
        var passes = new List<double>();
        var whole = new List<double>();
        int items = 0;
        for (int run = 0; run < 33; run++)
        {
            player.Houses[0] = Furnished(content.HouseTemplates, template);
            long t0 = Stopwatch.GetTimestamp();
            house.ShowCurrentPlayerHouse();
            double passMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            for (int f = 0; f < frames; f++) engine.Tick(Frame);
            double wholeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (run < 3) continue; // warm-up
            passes.Add(passMs);
            whole.Add(wholeMs);
            items = CountFurniture(house);
        }
        if (items != Pieces)
        {
            Console.Error.WriteLine($"house-build: expected {Pieces} pieces of furniture in the house, found {items}");
            return 1;
        }

        // The house stands still: every pop-in and glide is over.
        for (int f = 0; f < 240; f++) engine.Tick(Frame);
        var still = Measure.Run(() => engine.Tick(Frame), runs: 3000, warmup: 120);

        int cells = house.Cells.Count;
        Console.Out.WriteLine($"house-build: \"{template.Name}\", {cells} cells, {Pieces} pieces of furniture, {whole.Count} runs");
        Console.Out.WriteLine($"house-build: four passes median {Measure.Median(passes):0.00} ms; with the delayed creation ({frames} frames of {Frame * 1000:0.0} ms game time) median {Measure.Median(whole):0.00} ms");
        Console.Out.WriteLine($"house-build: standing house {still}");
        Console.Out.WriteLine($"house-build: {still.BytesPerRun:0} B per frame once the house stands still (goal 0: {(still.BytesPerRun == 0 ? "met" : "missed")})");
        int errors = log.Count(LogLevel.Error);
        if (errors > 0) Console.Error.WriteLine($"house-build: {errors} error lines, first: {log.Entries.First(e => e.Level == LogLevel.Error).Message}");
        return errors == 0 ? 0 : 1;
    }

    private static HouseTemplate Largest(HouseTemplatesConfig templates)
    {
        HouseTemplate best = templates.Templates[0];
        int bestCells = -1;
        foreach (var t in templates.Templates)
        {
            int cells = 0;
            foreach (var column in t.CellsHorizontal) cells += column.GetLength() * t.Height;
            if (cells > bestCells) { best = t; bestCells = cells; }
        }
        return best;
    }

    // Stacks of three on the floor cells: a bath mat, a coffee table on it, a bonsai on that.
    private static HouseData Furnished(HouseTemplatesConfig templates, HouseTemplate template)
    {
        var house = templates.FormHouseFromTemplate(template);
        var stack = new (ItemID Id, SurfaceType Offers, SurfaceType On)[]
        {
            (new ItemID(20, ItemRarity.Common), SurfaceType.Flooring, SurfaceType.Ground),
            (new ItemID(62, ItemRarity.Uncommon), SurfaceType.LowTable, SurfaceType.Flooring),
            (new ItemID(92, ItemRarity.Legendary), SurfaceType.Nan, SurfaceType.LowTable),
        };
        int placed = 0;
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
            {
                var cell = slot[0];
                for (int s = 0; s < stack.Length && placed < Pieces; s++, placed++)
                    cell.Items.Add(new(stack[s].Offers, new ItemData { Id = stack[s].Id, Position = cell.Position, Rotation = Quat.Identity, PlacedOnSurface = stack[s].On }));
            }
        return house;
    }

    private static int CountFurniture(House house)
    {
        var seen = new HashSet<ItemFacade>();
        foreach (var cell in house.Cells)
            foreach (var item in cell.Items)
                if (item.IsInteractiveItem()) seen.Add(item);
        return seen.Count;
    }

    internal static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLoader.CatalogueFile))) return candidate;
        }
        throw new DirectoryNotFoundException("house-build: no content/ folder with a catalogue above " + AppContext.BaseDirectory);
    }
}

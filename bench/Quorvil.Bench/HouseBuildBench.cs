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
    public string Description => "build of the largest template house with 60 furniture pieces (all passes and the delayed creation): median ms; bytes per frame once it stands still; a piece dragged and turned over it. --size N builds an N x N x 3 house with N*N*5/8 pieces; --growth prints the table for 10, 20 and 40";

    private const float Frame = 1f / 60f;
    private const int Pieces = 60;

    public int Run(string[] args)
    {
        int size = 0;
        bool growth = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--size": size = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--growth": growth = true; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        string contentFolder = FindContent();
        var content = ContentLoader.LoadAll(contentFolder, new CaptureLog());
        if (growth)
        {
            Console.Out.WriteLine("house-build growth: size, cells, pieces, first frame of the build ms, whole build ms, longest tick of the build ms, releasing the old house ms (medians)");
            foreach (int n in new[] { 10, 20, 40 })
            {
                var r = Build(contentFolder, content, Square(n), PiecesFor(n), runs: n >= 40 ? 5 : 9, quiet: true);
                if (r.Code != 0) return r.Code;
            }
            return 0;
        }
        if (size > 0) return Build(contentFolder, content, Square(size), PiecesFor(size), runs: 9, quiet: false).Code;
        return Build(contentFolder, content, Largest(content.HouseTemplates), Pieces, runs: 33, quiet: false).Code;
    }

    // 1,000 pieces in a 40 x 40 house: five for every eight floor cells.
    private static int PiecesFor(int n) => n * n * 5 / 8;

    private static HouseTemplate Square(int n)
    {
        var columns = new HouseTemplate.TemplateCell[n];
        for (int x = 0; x < n; x++)
            columns[x] = new HouseTemplate.TemplateCell { LeftWall = true, RightWall = x == n - 1, CellGroups = new[] { new HouseTemplate.TemplateCell.CellGroup(0, n) } };
        return new HouseTemplate { Name = $"Square {n}", Height = 3, EntranceAnchor = new SerializableVector2Int(0, 0), CellsHorizontal = columns };
    }

    private readonly record struct Outcome(int Code);

    private static Outcome Build(string contentFolder, GameContent content, HouseTemplate template, int pieces, int runs, bool quiet)
    {
        var log = new CaptureLog();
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

        var templates = new HouseTemplatesConfig { Templates = new[] { template }, InventoryConfig = content.Catalogue, Log = log };
        player.CurrentHouseName = template.Name;
        player.Houses = new[] { Furnished(templates, template, pieces) };
        // The furniture of a house built over several frames arrives that many frames later.
        // A large house also takes its three passes a share a frame; its surfaces are refreshed as late.
        int cellCount = CellCount(template);
        int passFrames = cellCount > House.CellsPerFrame ? 1 + 3 * ((cellCount + House.PassCellsPerFrame - 1) / House.PassCellsPerFrame) : 0;
        int frames = (int)MathF.Ceiling((1.65f + (cellCount / House.CellsPerFrame + passFrames) * Frame) / Frame);

        // The first build, in a fresh process with no old house to take apart, as at the start of the game.
        double firstLongest = 0;
        for (int f = 0; f <= frames; f++)
        {
            long f0 = Stopwatch.GetTimestamp();
            engine.Tick(Frame);
            firstLongest = Math.Max(firstLongest, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
        }

        // One run: a fresh record, the four passes, then the frames until the last piece and the surface refresh are in.
        var passes = new List<double>();
        var whole = new List<double>();
        var longest = new List<double>();
        var release = new List<double>();
        // The collections alone, apart from the rest of the tick (which a loaded machine stretches).
        var pauses = new List<double>();
        int items = 0;
        long allocated = 0;
        (int, int, int) collections = default;
        for (int run = 0; run < runs + 3; run++)
        {
            player.Houses[0] = Furnished(templates, template, pieces);
            // The old house goes first, in a frame of its own: its objects are destroyed at the end of that frame.
            long r0 = Stopwatch.GetTimestamp();
            house.ReleasePreviousHouse();
            engine.Tick(Frame);
            double releaseMs = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            long bytes0 = GC.GetTotalAllocatedBytes(precise: false);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            house.ShowCurrentPlayerHouse();
            double passMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double worst = passMs;
            double worstPause = 0;
            for (int f = 0; f < frames; f++)
            {
                long f0 = Stopwatch.GetTimestamp();
                var p0 = GC.GetTotalPauseDuration();
                engine.Tick(Frame);
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
                worstPause = Math.Max(worstPause, (GC.GetTotalPauseDuration() - p0).TotalMilliseconds);
            }
            double wholeMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            allocated = GC.GetTotalAllocatedBytes(precise: false) - bytes0;
            collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
            if (run < 3) continue; // warm-up
            passes.Add(passMs);
            whole.Add(wholeMs);
            longest.Add(worst);
            release.Add(releaseMs);
            pauses.Add(worstPause);
            items = CountFurniture(house);
        }
        if (items != pieces)
        {
            Console.Error.WriteLine($"house-build: expected {pieces} pieces of furniture in the house, found {items}");
            return new Outcome(1);
        }
        int cells = house.Cells.Count;
        if (quiet)
        {
            Console.Out.WriteLine($"house-build growth: {template.Name}, {cells} cells, {pieces} pieces, {Measure.Median(passes):0.00} ms, {Measure.Median(whole):0.00} ms, longest tick {Measure.Median(longest):0.00} ms (collection pauses in it at most {Measure.Median(pauses):0.00} ms); releasing the old house {Measure.Median(release):0.00} ms; first build in a fresh process: longest tick {firstLongest:0.00} ms; {allocated / 1048576.0:0.0} MiB allocated, collections gen0/1/2 {collections.Item1}/{collections.Item2}/{collections.Item3}");
            return new Outcome(0);
        }

        // The house stands still: every pop-in and glide is over.
        for (int f = 0; f < 240; f++) engine.Tick(Frame);
        var still = Measure.Run(() => engine.Tick(Frame), runs: 3000, warmup: 120);
        var (drag, turn) = Drag(engine, container, house);

        Console.Out.WriteLine($"house-build: \"{template.Name}\", {cells} cells, {pieces} pieces of furniture, {whole.Count} runs");
        Console.Out.WriteLine($"house-build: four passes median {Measure.Median(passes):0.00} ms; with the delayed creation ({frames} frames of {Frame * 1000:0.0} ms game time) median {Measure.Median(whole):0.00} ms; longest tick median {Measure.Median(longest):0.00} ms; longest collection pause in a tick median {Measure.Median(pauses):0.00} ms (worst {pauses.Max():0.00}); releasing the old house median {Measure.Median(release):0.00} ms; first build in a fresh process: longest tick {firstLongest:0.00} ms");
        Console.Out.WriteLine($"house-build: standing house {still}");
        Console.Out.WriteLine($"house-build: {still.BytesPerRun:0} B per frame once the house stands still (goal 0: {(still.BytesPerRun == 0 ? "met" : "missed")})");
        Console.Out.WriteLine($"house-build: a piece dragged to a new cell every frame {drag}");
        Console.Out.WriteLine($"house-build: the piece turned every frame {turn}");
        Console.Out.WriteLine($"house-build: dragging and turning add {drag.MedianMicros - still.MedianMicros:0.0} / {turn.MedianMicros - still.MedianMicros:0.0} µs to a frame; {drag.BytesPerRun:0} / {turn.BytesPerRun:0} B per frame (goal 0: {(drag.BytesPerRun == 0 && turn.BytesPerRun == 0 ? "met" : "missed")})");
        int errors = log.Count(LogLevel.Error);
        if (errors > 0) Console.Error.WriteLine($"house-build: {errors} error lines, first: {log.Entries.First(e => e.Level == LogLevel.Error).Message}");
        return new Outcome(errors == 0 ? 0 : 1);
    }

    // A sofa walked over the ground cells one per frame (its check, glide and footprint colour each time), then turned each frame.
    private static (Measure.Result Drag, Measure.Result Turn) Drag(Engine engine, DiContainer container, House house)
    {
        var factory = container.Resolve<ItemFacade.Factory>();
        var piece = factory.Create(new ItemData { Id = new ItemID(63, ItemRarity.Rare), Rotation = Yaw.Rotation(90f) });
        var ground = house.GroundCells;
        int next = 0;
        var drag = Measure.Run(() =>
        {
            ground[next].GetPosition(out Vec3i at);
            next = (next + 1) % ground.Count;
            piece.SetPosition(at, true);
            engine.Tick(Frame);
        }, runs: 3000, warmup: 300);
        var quarter = Yaw.Rotation(90f);
        var turn = Measure.Run(() =>
        {
            piece.GetRotation(out Quat r);
            piece.SetRotation(r * quarter, true);
            engine.Tick(Frame);
        }, runs: 3000, warmup: 300);
        piece.GameObject.Destroy();
        return (drag, turn);
    }

    private static int CellCount(HouseTemplate t)
    {
        int cells = 0;
        foreach (var column in t.CellsHorizontal) cells += column.GetLength() * t.Height;
        return cells;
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
    private static HouseData Furnished(HouseTemplatesConfig templates, HouseTemplate template, int pieces)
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
                for (int s = 0; s < stack.Length && placed < pieces; s++, placed++)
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

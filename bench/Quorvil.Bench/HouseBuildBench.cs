/*
 * Builds the same furnished house again and again on one engine and times the work of each build,
 * then the frames of the finished house. Run picks the template, the number of pieces and the
 * number of runs; Build sets up the engine and container, times a first build, then releases and
 * rebuilds for each run. The engine's clock moves by a fixed step, while the durations are
 * measured in real time. TickProbe records the ticks and BuildWatch describes what each one made.
 * A build that does not settle, or ends with the wrong number of pieces, gives exit code 1.
 */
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
    public string Description => "build of the largest template house with 60 furniture pieces (all passes and the delayed creation, frames of 1/60 s of the clock): the work of the build, tick percentiles, the longest tick split into its phases with its collections and what it made; bytes per frame once it stands still; a piece dragged and turned over it. --size N builds an N x N x 3 house with N*N*5/8 pieces; --growth prints the table for 10, 20 and 40";

    /// <summary>
    /// The step given to the engine for each tick, in seconds. It is simulated time and says
    /// nothing of how long a tick takes.
    /// </summary>
    private const float Frame = 1f / 60f;
    private const int Pieces = 60;

    /// <summary>
    /// The mode is chosen in order: --growth wins over --size, and a size of 0 means the largest
    /// template with the fixed number of pieces. An unknown option returns 2 before any content is
    /// loaded.
    /// </summary>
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
            var rows = new List<(string Name, int Cells, int Pieces, Outcome R)>();
            // The first and last sizes are the ends of the scaling figure below, so the list has
            // to stay in ascending order. The largest house gets 5 runs instead of 9, and a failed
            // size ends the table with its own code.
            foreach (int n in new[] { 10, 20, 40 })
            {
                var r = Build(contentFolder, content, Square(n), PiecesFor(n), runs: n >= 40 ? 5 : 9, quiet: true);
                if (r.Code != 0) return r.Code;
                rows.Add(($"{n} x {n} x 3", n * n * 3, PiecesFor(n), r));
            }
            Console.Out.WriteLine("house-build growth (medians; whole = the work of the build's ticks; per 1,000 = that per 1,000 cells and pieces):");
            Console.Out.WriteLine($"  {"house",-12} {"cells",6} {"pieces",6} {"whole ms",9} {"per 1,000",9} {"ticks",6} {"p50 ms",7} {"p99 ms",7} {"longest",8} {"gc pause",8}");
            // The per 1,000 column divides by cells and pieces together: the 10 x 10 house has 300
            // cells and 62 pieces, so 18.1 ms would show as 50.0. A column that stays level means
            // the cost grows in proportion.
            foreach (var (name, cells, count, r) in rows)
                Console.Out.WriteLine($"  {name,-12} {cells,6} {count,6} {r.WholeMs,9:0.0} {r.WholeMs * 1000 / (cells + count),9:0.0} {r.Ticks,6} {r.P50,7:0.00} {r.P99,7:0.00} {r.Longest,8:0.00} {r.Pause,8:0.00}");
            var (first, last) = (rows[0], rows[^1]);
            // From 10 to 40 this is (4,800 + 1,000) / (300 + 62), about 16, which is the time
            // ratio to expect if the cost is proportional.
            double units = (double)(last.Cells + last.Pieces) / (first.Cells + first.Pieces);
            Console.Out.WriteLine($"house-build growth: {units:0} x the cells and pieces cost {last.R.WholeMs / first.R.WholeMs:0.0} x the time (proportional: {units:0} x)");
            return 0;
        }
        if (size > 0) return Build(contentFolder, content, Square(size), PiecesFor(size), runs: 9, quiet: false).Code;
        return Build(contentFolder, content, Largest(content.HouseTemplates), Pieces, runs: 33, quiet: false).Code;
    }

    // 1,000 pieces in a 40 x 40 house: five for every eight floor cells.
    private static int PiecesFor(int n) => n * n * 5 / 8;

    /// <summary>
    /// A full square of n columns with one group of n cells each. Every column gives its left wall
    /// and only the last a right wall, so a wall between two columns is given once: 10 columns make
    /// 11 walls.
    /// </summary>
    private static HouseTemplate Square(int n)
    {
        var columns = new HouseTemplate.TemplateCell[n];
        for (int x = 0; x < n; x++)
            columns[x] = new HouseTemplate.TemplateCell { LeftWall = true, RightWall = x == n - 1, CellGroups = new[] { new HouseTemplate.TemplateCell.CellGroup(0, n) } };
        return new HouseTemplate { Name = $"Square {n}", Height = 3, EntranceAnchor = new SerializableVector2Int(0, 0), CellsHorizontal = columns };
    }

    /// <summary>
    /// The defaults let a failure be written as a bare exit code; the figures mean something only
    /// when Code is 0.
    /// </summary>
    private readonly record struct Outcome(int Code, double WholeMs = 0, int Ticks = 0, double P50 = 0, double P99 = 0, double Longest = 0, double Pause = 0);

    /// <summary>
    /// Needs a list sorted in ascending order with at least one value. The index is cut down to a
    /// whole number and held inside the list: for 10 values, 0.5 takes index 5 and 0.99 takes index
    /// 9.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

    /// <summary>
    /// Measures one template from start to end on its own engine, so sizes in the growth table
    /// share no house or engine state. The number of runs leaves out the first build and three
    /// warm-up builds.
    /// </summary>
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
        // A fixed time of day and a fixed random seed keep the conditions of the measurements the
        // same from one call to the next.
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
        // The build is over once that time has passed, no piece waits for room and the collections are paced no more.
        int cellCount = CellCount(template);
        // Zero for a house that fits in one frame's share of cells. Above that, one frame plus
        // three passes, each rounded up to whole frames: with a share of 100 cells, 250 cells
        // would take 1 + 3 * 3 = 10 frames.
        int passFrames = cellCount > House.CellsPerFrame ? 1 + 3 * ((cellCount + House.PassCellsPerFrame - 1) / House.PassCellsPerFrame) : 0;
        // The fixed 1.65 s alone is about 99 frames; the spread of the cells and the passes is
        // added on top.
        int frames = (int)MathF.Ceiling((1.65f + (cellCount / House.CellsPerFrame + passFrames) * Frame) / Frame);
        // The frame count is only a lower bound; the house's own state must agree too. The loops
        // that use this stop after four times the count, so a build that never settles cannot hang
        // the benchmark.
        bool Over(int f) => f >= frames && !house.IsBuilding && !house.IsPacingCollections && house.WaitingPieces == 0;
        var probe = new TickProbe(engine);
        var watch = new BuildWatch(house, engine);
        probe.Note = watch.Note;
        probe.RealTime = true;

        // The first build, in a fresh process with no old house to take apart, as at the start of the game.
        watch.Reset();
        probe.Begin();
        // Nothing here asks for the house to be shown, unlike in the runs below: the first build
        // is driven by the ticks alone.
        for (int f = 0; !Over(f) && f < frames * 4; f++) probe.Run(engine, Frame);
        probe.End();
        // There is always a first tick to start from, because the loop above cannot end before the
        // minimum number of frames.
        var firstWorst = probe.Ticks[0];
        foreach (var t in probe.Ticks) if (t.Ms > firstWorst.Ms) firstWorst = t;
        double firstLongest = firstWorst.Ms;

        // One run: a fresh record, the four passes, then the frames until the last piece and the surface refresh are in.
        var passes = new List<double>();
        var whole = new List<double>();
        var longest = new List<double>();
        var release = new List<double>();
        // The collections alone, apart from the rest of the tick (which a loaded machine stretches).
        var pauses = new List<double>();
        // Every tick of the measured builds, and the longest tick of each with what it was doing.
        var ticks = new List<double>();
        // Holds one entry for each measured run, with the text made at once, as the probe's ticks
        // are read only within their own run.
        var worstTicks = new List<(double Ms, string What)>();
        var built = new List<double>();
        int items = 0;
        long allocated = 0;
        (int, int, int) collections = default;
        // The three extra rounds are the warm-up, so 33 runs mean 36 builds here.
        for (int run = 0; run < runs + 3; run++)
        {
            // Each round gets a newly formed record in place of the last one, so no build starts
            // from data an earlier build has worked on.
            player.Houses[0] = Furnished(templates, template, pieces);
            // The old house goes first, in a frame of its own: its objects are destroyed at the end of that frame.
            long r0 = Stopwatch.GetTimestamp();
            // Timed together with its tick, since the objects go only at the end of that frame.
            // Left out, their destruction would be counted in the new build.
            house.ReleasePreviousHouse();
            engine.Tick(Frame);
            double releaseMs = Stopwatch.GetElapsedTime(r0).TotalMilliseconds;
            long t0 = Stopwatch.GetTimestamp();
            // Read before the call that starts the build, so its allocations and collections count
            // too. The figures cover the whole process, not only the house.
            long bytes0 = GC.GetTotalAllocatedBytes(precise: false);
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            house.ShowCurrentPlayerHouse();
            double passMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Reset after the starting call, so what that call made is not credited to the first
            // tick.
            watch.Reset();
            probe.Begin();
            for (int f = 0; !Over(f) && f < frames * 4; f++) probe.Run(engine, Frame);
            probe.End();
            // With the minimum passed in, the frame condition holds by itself and only the state
            // of the house is tested. This tells a finished build from one that ran into the frame
            // limit.
            if (!Over(frames)) { Console.Error.WriteLine($"house-build: the build of {template.Name} was not over after {frames * 4} frames"); return new Outcome(1); }
            // The work of the build: the call that starts it and its ticks (not the rest of their frames).
            double wholeMs = passMs;
            foreach (var t in probe.Ticks) wholeMs += t.Ms;
            // Overwritten in each round, like the collection counts, so the printed values are
            // those of the last run and not a median.
            allocated = GC.GetTotalAllocatedBytes(precise: false) - bytes0;
            collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2);
            if (run < 3) continue; // warm-up
            var worstTick = probe.Ticks[0];
            double worstPause = 0;
            foreach (var t in probe.Ticks)
            {
                ticks.Add(t.Ms);
                if (t.Ms > worstTick.Ms) worstTick = t;
                worstPause = Math.Max(worstPause, t.PauseMs);
            }
            built.Add(probe.Ticks.Count);
            passes.Add(passMs);
            whole.Add(wholeMs);
            // The starting call competes with the ticks, as it can hold up a frame just like one.
            // A call of 7 ms and a worst tick of 5 ms give 7; on a tie the text describes the
            // tick.
            longest.Add(Math.Max(passMs, worstTick.Ms));
            worstTicks.Add(passMs > worstTick.Ms ? (passMs, "the call that starts the build") : (worstTick.Ms, TickProbe.Describe(worstTick)));
            release.Add(releaseMs);
            pauses.Add(worstPause);
            items = CountFurniture(house);
        }
        // Timings of a house with missing pieces would look too good, so a wrong count fails the
        // benchmark. The count comes from the last run.
        if (items != pieces)
        {
            Console.Error.WriteLine($"house-build: expected {pieces} pieces of furniture in the house, found {items}");
            return new Outcome(1);
        }
        int cells = house.Cells.Count;
        // Percentile needs this order, and the maximum is printed as the last element.
        ticks.Sort();
        // Sorted by time so that the middle entry is the median run and the last one the worst.
        worstTicks.Sort((a, b) => a.Ms.CompareTo(b.Ms));
        // The percentiles are taken over the ticks of all runs together, while the longest tick
        // and the pause are medians of one value per run. The number of ticks is a whole-number
        // average: 3,350 ticks in 33 runs give 101.
        var outcome = new Outcome(0, Measure.Median(whole), ticks.Count / whole.Count, Percentile(ticks, 0.5), Percentile(ticks, 0.99), Measure.Median(longest), Measure.Median(pauses));
        Console.Out.WriteLine($"house-build: \"{template.Name}\", {cells} cells, {pieces} pieces of furniture, {whole.Count} runs");
        Console.Out.WriteLine($"house-build: the call that starts the build median {Measure.Median(passes):0.00} ms; the work of the whole build (its ticks, over a median {Measure.Median(built):0} frames of {Frame * 1000:0.0} ms) median {Measure.Median(whole):0.00} ms; releasing the old house median {Measure.Median(release):0.00} ms; first build in a fresh process: longest tick {firstLongest:0.00} ms");
        Console.Out.WriteLine($"house-build: the first build's longest tick: {TickProbe.Describe(firstWorst)}");
        Console.Out.WriteLine($"house-build: ticks of the build p50 {Percentile(ticks, 0.5):0.00} ms, p90 {Percentile(ticks, 0.9):0.00} ms, p99 {Percentile(ticks, 0.99):0.00} ms, max {ticks[^1]:0.00} ms; longest tick of a build median {Measure.Median(longest):0.00} ms (goal 16: {(Measure.Median(longest) <= 16 ? "met" : "missed")}); longest collection pause in a tick median {Measure.Median(pauses):0.00} ms (worst {pauses.Max():0.00})");
        Console.Out.WriteLine($"house-build: the median run's longest tick: {worstTicks[worstTicks.Count / 2].What}");
        Console.Out.WriteLine($"house-build: the worst run's longest tick: {worstTicks[^1].What}");
        Console.Out.WriteLine($"house-build: {allocated / 1048576.0:0.0} MiB allocated by a build, collections gen0/1/2 {collections.Item1}/{collections.Item2}/{collections.Item3}");
        // The growth table needs only the build figures, so its sizes skip the standing house and
        // the dragging.
        if (quiet) return outcome;

        // The house stands still: every pop-in and glide is over.
        for (int f = 0; f < 240; f++) engine.Tick(Frame);
        // Measured before Drag adds its piece, because this is the baseline subtracted from the
        // drag and turn times.
        var still = Measure.Run(() => engine.Tick(Frame), runs: 3000, warmup: 120);
        var (drag, turn) = Drag(engine, container, house);

        Console.Out.WriteLine($"house-build: standing house {still}");
        Console.Out.WriteLine($"house-build: {still.BytesPerRun:0} B per frame once the house stands still (goal 0: {(still.BytesPerRun == 0 ? "met" : "missed")})");
        Console.Out.WriteLine($"house-build: a piece dragged to a new cell every frame {drag}");
        Console.Out.WriteLine($"house-build: the piece turned every frame {turn}");
        Console.Out.WriteLine($"house-build: dragging and turning add {drag.MedianMicros - still.MedianMicros:0.0} / {turn.MedianMicros - still.MedianMicros:0.0} µs to a frame; {drag.BytesPerRun:0} / {turn.BytesPerRun:0} B per frame (goal 0: {(drag.BytesPerRun == 0 && turn.BytesPerRun == 0 ? "met" : "missed")})");
        // The log has collected lines since the engine was created, so an error during any build
        // fails the run. A missed goal is only printed and does not change the exit code.
        int errors = log.Count(LogLevel.Error);
        if (errors > 0) Console.Error.WriteLine($"house-build: {errors} error lines, first: {log.Entries.First(e => e.Level == LogLevel.Error).Message}");
        return errors == 0 ? outcome : new Outcome(1);
    }

    // A sofa walked over the ground cells one per frame (its check, glide and footprint colour each time), then turned each frame.
    private static (Measure.Result Drag, Measure.Result Turn) Drag(Engine engine, DiContainer container, House house)
    {
        var factory = container.Resolve<ItemFacade.Factory>();
        // Made through the factory and not added to the player's record, so it is an extra piece
        // beside the counted ones.
        var piece = factory.Create(new ItemData { Id = new ItemID(63, ItemRarity.Rare), Rotation = Yaw.Rotation(90f) });
        var ground = house.GroundCells;
        // Kept outside the lambda, so the walk goes on from the warm-up into the measured runs and
        // starts again after the last ground cell. The list must not be empty.
        int next = 0;
        var drag = Measure.Run(() =>
        {
            ground[next].GetPosition(out Vec3i at);
            next = (next + 1) % ground.Count;
            piece.SetPosition(at, true);
            // The tick belongs to the measured work, so each result holds a whole frame; the
            // caller subtracts the standing frame to get what the dragging adds.
            engine.Tick(Frame);
        }, runs: 3000, warmup: 300);
        var quarter = Yaw.Rotation(90f);
        var turn = Measure.Run(() =>
        {
            // The rotation is read back in each run and a quarter is added to it, so every run
            // asks for a new angle. The piece stays on the cell where the drag ended.
            piece.GetRotation(out Quat r);
            piece.SetRotation(r * quarter, true);
            engine.Tick(Frame);
        }, runs: 3000, warmup: 300);
        piece.GameObject.Destroy();
        return (drag, turn);
    }

    // What a tick of the build made: cells, objects under the items' container, and what waits.
    private sealed class BuildWatch(House house, Engine engine)
    {
        /// <summary>
        /// The counts at the last Reset or Note, from which the next Note takes its differences.
        /// </summary>
        private int _cells;
        private int _items;

        /// <summary>
        /// Takes the present state as the starting point; needed before each build, or the first
        /// note would include changes from before it.
        /// </summary>
        public void Reset()
        {
            _cells = house.Cells.Count;
            _items = Items();
        }

        /// <summary>
        /// Reading the note also moves the baseline on, so it has to be called once per tick. If
        /// the count goes from 120 to 150 cells, one call reports 30 and a second call straight
        /// after it reports 0.
        /// </summary>
        public string Note()
        {
            int cells = house.Cells.Count, items = Items();
            var timers = engine.GetSystem<Quorvil.Platform.Timers.TimerService>();
            var tweens = engine.GetSystem<Quorvil.Platform.Tweening.TweenManager>();
            string note = $"{cells - _cells} cells and {items - _items} items made, {timers.PendingCount} timers waiting, {tweens.ActiveCount} tweens running";
            (_cells, _items) = (cells, items);
            return note;
        }

        private int Items()
        {
            // Searched from the newest child back, so the latest container is found first when
            // several have the same name. Dead ones and those at or below -1000 are passed over;
            // only direct children are counted, and without a container the result is 0.
            var children = house.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (children[i].GameObject.Name == "Items" && children[i].GameObject.IsAlive && children[i].LocalPosition.Y > -1000f) return children[i].ChildCount;
            return 0;
        }
    }

    /// <summary>
    /// Works from the template alone, because the frame limit is needed before the house stands.
    /// Ten columns of 10 cells at height 3 give 10 * 30 = 300.
    /// </summary>
    private static int CellCount(HouseTemplate t)
    {
        int cells = 0;
        foreach (var column in t.CellsHorizontal) cells += column.GetLength() * t.Height;
        return cells;
    }

    /// <summary>
    /// Compares by cells over all levels; of two equally large templates the earlier one is kept.
    /// The list must hold at least one template.
    /// </summary>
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
        // The order matters: each piece stands on the surface the one before it offers, starting
        // from the ground. The last offers none, which ends the stack.
        var stack = new (ItemID Id, SurfaceType Offers, SurfaceType On)[]
        {
            (new ItemID(20, ItemRarity.Common), SurfaceType.Flooring, SurfaceType.Ground),
            (new ItemID(62, ItemRarity.Uncommon), SurfaceType.LowTable, SurfaceType.Flooring),
            (new ItemID(92, ItemRarity.Legendary), SurfaceType.Nan, SurfaceType.LowTable),
        };
        // Counts over the whole house, not per cell, and so ends the furnishing in the middle of a
        // stack if need be: 62 pieces make 20 full stacks and one of two. A house with too little
        // floor gets fewer pieces, which the count in Build then reports.
        int placed = 0;
        foreach (var column in house.WorldGrid)
            foreach (var slot in column)
            {
                // Only the lowest level of each slot is furnished.
                var cell = slot[0];
                for (int s = 0; s < stack.Length && placed < pieces; s++, placed++)
                    cell.Items.Add(new(stack[s].Offers, new ItemData { Id = stack[s].Id, Position = cell.Position, Rotation = Quat.Identity, PlacedOnSurface = stack[s].On }));
            }
        return house;
    }

    private static int CountFurniture(House house)
    {
        // A set, because a piece listed in several cells must count once. Items that are not
        // interactive are left out, so the result can be compared with the number of pieces
        // placed.
        var seen = new HashSet<ItemFacade>();
        foreach (var cell in house.Cells)
            foreach (var item in cell.Items)
                if (item.IsInteractiveItem()) seen.Add(item);
        return seen.Count;
    }

    internal static string FindContent()
    {
        // Goes up from the build output and takes the nearest content folder that holds the
        // catalogue; a folder of that name without it is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ContentLoader.CatalogueFile))) return candidate;
        }
        throw new DirectoryNotFoundException("house-build: no content/ folder with a catalogue above " + AppContext.BaseDirectory);
    }
}

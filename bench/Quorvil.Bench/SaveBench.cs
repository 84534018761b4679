/*
 * Times the game's save and load on generated players, in one of two modes chosen by the first
 * argument. The default mode loads a three-house save, then compares SavePlayerData with a bare
 * atomic write of the same bytes; --houses compares load time with serialise time as the save
 * grows. Both build a catalogue and house templates, then a player from fixed random seeds, and
 * work in a temp folder named after the process, which is deleted at the end. The goals are only
 * printed: a missed one does not change the exit code.
 */
using System.Diagnostics;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Cell = Quorvil.Configs.HouseTemplate.TemplateCell;
using Group = Quorvil.Configs.HouseTemplate.TemplateCell.CellGroup;

namespace Quorvil.Bench;

/// <summary>
/// The game's save (serialise + atomic write) against an atomic write of the same bytes, interleaved,
/// for a player with three furnished 10 × 10 × 3 houses and 150 inventory entries.
/// </summary>
internal sealed class SaveBench : IBenchmark
{
    public string Name => "save";
    public string Description => "save file: serialise + atomic write vs atomic write of the same bytes; allocations, gen-2, first save; --houses N[,N…] the load/serialise growth table of 40 × 40 × 3 houses";

    public int Run(string[] args)
    {
        // The option must come first. "--houses 1,20" prints a row for 1 and a row for 20; without
        // a list the rows are 1, 10 and 100. Each N must be from 1 to 100, because BigConfigs
        // makes 100 templates and OwnEveryItem needs a first house. A part that is not an integer
        // throws before any folder is made.
        if (args.Length > 0 && args[0] == "--houses")
            return Growth(args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 1, 10, 100 });
        // A first argument that does not parse as an integer leaves the default of 300 runs.
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 300;
        string folder = Path.Combine(Path.GetTempPath(), "quorvil-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(folder, runs);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// This method's name hides the Measure class inside SaveBench, which is why the helpers are
    /// called by their full name, Quorvil.Bench.Measure.
    /// </summary>
    private static int Measure(string folder, int runs)
    {
        var (catalogue, templates) = Configs();
        string savePath = Path.Combine(folder, SaveFile.FileName);
        string plainPath = Path.Combine(folder, "Plain.txt");

        // Loading, as at start-up: the file already holds version 4, so loading writes nothing and
        // warms the serializer itself.
        var seed = BuildPlayer(catalogue, templates);
        seed.FileVersion = GameManager.PlayerDataFileVersion;
        File.WriteAllText(savePath, SaveFile.ToJson(seed));
        var player = new PlayerData();
        var saves = new SaveService(player, catalogue, templates, new SaveFile(savePath), new DetachedLanguageStore(), NullLog.Instance, SystemClock.Instance);
        long t0 = Stopwatch.GetTimestamp();
        // The service was built around player, and SavePlayerData takes no argument, so the loaded
        // record has to be merged into that object before the saves below have anything real to
        // write.
        player.Merge(saves.LoadPlayerData());
        double loadMicros = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;

        // The first save is timed before the warm-up loop, since it is reported as a multiple of
        // the warm median; moved below the loop it would measure a warm save.
        t0 = Stopwatch.GetTimestamp();
        saves.SavePlayerData();
        double firstSave = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;

        // Read back after a game save, so that the plain write puts exactly the bytes on disk that
        // the service wrote.
        byte[] bytes = File.ReadAllBytes(savePath);
        Action<Stream> writeBytes = s => s.Write(bytes, 0, bytes.Length);
        // Let the JIT reach its steady state (tiered compilation needs a second or so of saves).
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2) { saves.SavePlayerData(); FileStore.WriteAtomic(plainPath, writeBytes); }

        // Twice the file's size, so the buffer need not grow, and so allocate, while serialising
        // is timed.
        var memory = new MemoryStream(bytes.Length * 2);
        var serialiseOnly = new double[runs];
        var game = new double[runs];
        var plain = new double[runs];
        long allocated = 0;
        // This counter is process-wide and spans the whole loop, so a gen-2 collection during the
        // plain write or the in-memory serialise is counted too.
        int gen2Before = GC.CollectionCount(2);
        // Each round does all three jobs in turn, so a slow spell of the disk or the machine falls
        // on both sides of the ratio instead of on one.
        for (int i = 0; i < runs; i++)
        {
            // Read outside the stopwatch interval, and around the game save only. It counts this
            // thread's allocations, so work the save handed to another thread would not show.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            saves.SavePlayerData();
            game[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;

            t0 = Stopwatch.GetTimestamp();
            FileStore.WriteAtomic(plainPath, writeBytes);
            plain[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;

            // Rewinding makes each pass overwrite the same buffer; without it the stream would
            // grow by one save per round.
            memory.Position = 0;
            t0 = Stopwatch.GetTimestamp();
            SaveFile.WriteTo(memory, player);
            serialiseOnly[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        int gen2 = GC.CollectionCount(2) - gen2Before;
        // Repeats the in-memory serialise with no file writes in between. Set against the
        // interleaved figure, it shows how much the disk work around it slows the serialiser.
        var hot = Quorvil.Bench.Measure.Run(() => { memory.Position = 0; SaveFile.WriteTo(memory, player); }, runs, 50);

        double medianGame = Quorvil.Bench.Measure.Median(game), medianPlain = Quorvil.Bench.Measure.Median(plain);
        // A game save of 3,000 µs against a plain write of 2,400 µs gives 1.25, meaning that
        // serialising adds a quarter to the cost of the write.
        double ratio = medianGame / medianPlain;
        Console.Out.WriteLine($"save file: {bytes.Length / 1024.0:0.0} KB, {player.Houses.Length} houses, {player.Inventory.OwnedInventoryItems.Count} inventory entries, {runs} interleaved runs");
        Console.Out.WriteLine($"  (a) game save (serialise + atomic write): median {medianGame:0} µs");
        Console.Out.WriteLine($"  (b) atomic write of the same bytes:       median {medianPlain:0} µs");
        Console.Out.WriteLine($"  ratio (a)/(b): {ratio:0.00} (goal <= 1.5)");
        Console.Out.WriteLine($"  (c) serialise alone into memory (for scale): median {Quorvil.Bench.Measure.Median(serialiseOnly):0} µs");
        Console.Out.WriteLine($"  (c) serialise alone into memory, back to back without disk writes: median {hot.MedianMicros:0} µs, {hot.BytesPerRun:0} B allocated");
        Console.Out.WriteLine($"  managed bytes allocated per save: {allocated / runs:0}");
        Console.Out.WriteLine($"  gen-2 collections while saving: {gen2} (goal 0)");
        Console.Out.WriteLine($"  load at start-up: {loadMicros:0} µs; first save in this process: {firstSave:0} µs = {firstSave / medianGame:0.0} x warm (goal <= 3)");
        return 0;
    }

    /// <summary>
    /// Loading a save of N big houses (40 × 40 × 3 cells, 1,000 pieces each) against serialising it,
    /// for each N: the time to load as at start-up (read, check, repair) over the time to serialise
    /// the same record into memory, the most gen-0, gen-1 and gen-2 collections one load caused, the
    /// median time the collector paused one load, and the median bytes one load allocated. Medians of
    /// 5 rounds after one that compiles (its collections are shown apart: the first big load of a
    /// process is when the collector grows the heap); each round starts from a collected heap.
    /// </summary>
    private static int Growth(int[] counts)
    {
        // The templates are built once and shared by all the rows, while the player and the save
        // file are made anew for each count.
        var (catalogue, templates) = BigConfigs();
        string folder = Path.Combine(Path.GetTempPath(), "quorvil-save-growth-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        try
        {
            // The first field of /proc/loadavg is the one-minute load average, printed because
            // other work on the machine distorts the times. Where the file does not exist, "?" is
            // shown.
            Console.Out.WriteLine($"load average {(File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?")}; medians of 5 rounds");
            Console.Out.WriteLine("houses  file MB  serialise ms  load ms  load/serialise (range)  gen-0/1/2 per load  GC pauses ms  MB allocated per load  first load's gen-0/1/2  (goal: ratio <= 3, no gen-2)");
            foreach (int count in counts)
            {
                var player = BuildBigPlayer(catalogue, templates, count);
                string path = Path.Combine(folder, SaveFile.FileName);
                // Removes the previous count's save, as all rows use one path; File.Delete does
                // nothing when the file is not there yet.
                File.Delete(path);
                new SaveFile(path).Write(player);
                long bytes = new FileInfo(path).Length;
                // Sized from the file with 1,024 bytes to spare, so the stream need not grow
                // during the timed serialise. The cap keeps the cast to int in range.
                var memory = new MemoryStream((int)Math.Min(int.MaxValue, bytes + 1024));
                var serialise = new List<double>();
                var load = new List<double>();
                var ratios = new List<double>();
                var allocated = new List<double>();
                var pauses = new List<double>();
                int gen0 = 0, gen1 = 0, gen2 = 0;
                string firstGens = "";
                for (int round = 0; round < 6; round++)
                {
                    memory.Position = 0;
                    long t0 = Stopwatch.GetTimestamp();
                    SaveFile.WriteTo(memory, player);
                    double s = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

                    // A new record and a new service in each round, so every load starts from an
                    // empty player.
                    var shared = new PlayerData();
                    var saves = new SaveService(shared, catalogue, templates, new SaveFile(path), new DetachedLanguageStore(), NullLog.Instance, SystemClock.Instance);
                    // CollectionCount of a generation includes collections of the older ones. A
                    // result of 3/2/1 therefore means three collections in all, two of them gen-1
                    // or higher and one of those gen-2.
                    int before0 = GC.CollectionCount(0), before1 = GC.CollectionCount(1), before2 = GC.CollectionCount(2);
                    long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    var pauseBefore = GC.GetTotalPauseDuration();
                    // The clock starts after the counters are read and is stopped before they are
                    // read again, so their cost stays out of the load time.
                    t0 = Stopwatch.GetTimestamp();
                    saves.LoadIntoShared();
                    double l = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    double paused = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
                    long bytesAllocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                    int collections0 = GC.CollectionCount(0) - before0, collections1 = GC.CollectionCount(1) - before1, collections2 = GC.CollectionCount(2) - before2;
                    // A load that gave back fewer houses would look fast, so the run stops here
                    // rather than report its time.
                    if (shared.Houses.Length != count) throw new InvalidOperationException("the save did not load whole");
                    // These extra reads come after the load's counters have been taken, so turning
                    // them on adds nothing to this round's figures.
                    if (Environment.GetEnvironmentVariable("QUORVIL_SAVE_PARTS") != null)
                    {
                        t0 = Stopwatch.GetTimestamp();
                        new SaveFile(path).Read();
                        double readStream = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        t0 = Stopwatch.GetTimestamp();
                        new SaveFile(path).WarmUp();
                        double warm = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        Console.Out.WriteLine($"    of which: reading the file {readStream:0.0} ms, the serializer's warm-up {warm:0.0} ms");
                    }
                    if (Environment.GetEnvironmentVariable("QUORVIL_SAVE_ROUNDS") != null)
                        Console.Out.WriteLine($"    round {round}: serialise {s:0.0} ms, load {l:0.0} ms, collections {collections0}/{collections1}/{collections2}, GC pauses {paused:0.0} ms, {bytesAllocated / 1048576.0:0.0} MB");
                    // The first round compiles, and its load is the one that grows the heap: shown apart.
                    if (round == 0) firstGens = $"{collections0}/{collections1}/{collections2}";
                    else
                    {
                        serialise.Add(s);
                        load.Add(l);
                        // Serialising in 30 ms and loading in 75 ms gives 2.5 for this round.
                        ratios.Add(l / s);
                        allocated.Add(bytesAllocated / 1048576.0);
                        pauses.Add(paused);
                        // The worst round is kept here, not the median, so a single gen-2
                        // collection in any of the five rounds shows in the row.
                        gen0 = Math.Max(gen0, collections0);
                        gen1 = Math.Max(gen1, collections1);
                        gen2 = Math.Max(gen2, collections2);
                    }
                    // Every round starts from the same heap: the record the last one loaded is gone.
                    shared = null!;
                    // The service was given the shared record and could keep it reachable, so both
                    // locals are cleared before the forced collection.
                    saves = null!;
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                }
                double ms = Quorvil.Bench.Measure.Median(serialise), ml = Quorvil.Bench.Measure.Median(load);
                // The ratio is taken within each round (both measured back to back), then its median.
                double ratio = Quorvil.Bench.Measure.Median(ratios);
                string gens = $"{gen0}/{gen1}/{gen2}";
                Console.Out.WriteLine($"{count,6}  {bytes / 1048576.0,7:0.0}  {ms,12:0.0}  {ml,7:0.0}  {ratio,8:0.00} ({ratios.Min():0.00}-{ratios.Max():0.00})  {gens,18}  {Quorvil.Bench.Measure.Median(pauses),12:0.0}  {Quorvil.Bench.Measure.Median(allocated),21:0.0}  {firstGens,22}");
            }
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (InventoryConfig, HouseTemplatesConfig) BigConfigs()
    {
        // Only the catalogue is taken from Configs; its small templates are dropped.
        var (catalogue, _) = Configs();
        var columns = new Cell[40];
        // Each column has a left wall and only the last, x = 39, a right one, so neighbours do not
        // both put a wall on their common side.
        for (int x = 0; x < 40; x++) columns[x] = new Cell { LeftWall = true, RightWall = x == 39, CellGroups = new[] { new Group(0, 40) } };
        var templates = new HouseTemplatesConfig { InventoryConfig = catalogue };
        // All 100 templates share one columns array, so a change to a cell through one of them
        // would show in all.
        templates.Templates = Enumerable.Range(0, 100).Select(i => new HouseTemplate
        {
            Name = "Big " + i, Height = 3, EntranceAnchor = new(0, 0), CellsHorizontal = columns,
        }).ToArray();
        return (catalogue, templates);
    }

    /// <summary>
    /// The seed is fixed and the houses are furnished in order, so the ten-house player begins with
    /// the same furniture layout as the one-house player. Rows then differ in size, not in kind.
    /// </summary>
    private static PlayerData BuildBigPlayer(InventoryConfig catalogue, HouseTemplatesConfig templates, int houses)
    {
        var random = new Random(11);
        var player = new PlayerData
        {
            FileVersion = GameManager.PlayerDataFileVersion,
            SoftCurrency = new Currency(123_456, Currency.Hardness.Soft),
            HardCurrency = new Currency(789, Currency.Hardness.Hard),
            Inventory = new Inventory(catalogue),
        };
        for (int h = 0; h < houses; h++)
            player.AddHouse(Furnished(templates.FormHouseFromTemplate(templates.Templates[h]), catalogue, random, side: 40, pieces: 1000));
        OwnEveryItem(player, catalogue);
        return player;
    }

    /// <summary>The house with <paramref name="pieces"/> catalogue items dropped on random floor cells, each turned a random quarter.</summary>
    private static HouseData Furnished(HouseData house, InventoryConfig catalogue, Random random, int side, int pieces)
    {
        for (int n = 0; n < pieces; n++)
        {
            // Cells are drawn with repeats, so one cell may hold several pieces and others none.
            // The side passed in must not exceed the grid's width or depth.
            var cell = house.WorldGrid[random.Next(side)][random.Next(side)][0];
            // Skips the floor and wall entries at 0 and 1 and picks from indices 2 to 151, where
            // Configs puts the furniture.
            var id = catalogue.ItemConfigs[2 + random.Next(150)].Id;
            // This is half the turn, in radians, as a quaternion needs: one quarter is 90 × π /
            // 360 = 0.785, which gives y = 0.707 and w = 0.707 below.
            float yaw = random.Next(4) * 90f * MathF.PI / 360f;
            cell.Items.Add(new(SurfaceType.Nan, new ItemData
            {
                Id = id, PlacedOnSurface = SurfaceType.Ground, Position = cell.Position,
                Rotation = new SerializableQuaternion(0, MathF.Sin(yaw), 0, MathF.Cos(yaw)),
            }));
        }
        return house;
    }

    /// <summary>Makes the first house current and gives the player a few of every furniture item.</summary>
    private static void OwnEveryItem(PlayerData player, InventoryConfig catalogue)
    {
        // Needs at least one house, so callers add the houses first.
        player.CurrentHouseName = player.Houses[0].Name;
        // Amounts run from 1 to 7: i = 9 gives 1 + 2 = 3.
        for (int i = 0; i < 150; i++)
            player.Inventory.OwnedInventoryItems[catalogue.ItemConfigs[2 + i].Id] = new InventoryItem(catalogue.ItemConfigs[2 + i].Id, 1 + i % 7);
    }

    /// <summary>
    /// The order of the catalogue matters: floor at 0, wall at 1, then 150 pieces of furniture.
    /// Furnished and OwnEveryItem index it by those positions, so a new entry belongs at the end.
    /// </summary>
    private static (InventoryConfig, HouseTemplatesConfig) Configs()
    {
        var catalogue = new InventoryConfig { DefaultFloor = new ItemID(1, ItemRarity.Common), DefaultWall = new ItemID(2, ItemRarity.Common) };
        catalogue.ItemConfigs.Add(new ItemConfig { Id = catalogue.DefaultFloor, ItemType = ItemType.Ground, Name = "Floor" });
        catalogue.ItemConfigs.Add(new ItemConfig { Id = catalogue.DefaultWall, ItemType = ItemType.Wall, Name = "Wall" });
        // Rarity cycles through 0 to 4 and type through 3 to 11, so i = 10 has id 110, rarity 0
        // and type 4.
        for (int i = 0; i < 150; i++)
            catalogue.ItemConfigs.Add(new ItemConfig { Id = new ItemID(100 + i, (ItemRarity)(i % 5)), ItemType = (ItemType)(3 + i % 9), Name = "Item " + i });
        var columns = new Cell[10];
        for (int x = 0; x < 10; x++) columns[x] = new Cell { LeftWall = true, RightWall = x == 9, CellGroups = new[] { new Group(0, 10) } };
        var templates = new HouseTemplatesConfig { InventoryConfig = catalogue };
        templates.Templates = new[] { "North", "South", "East" }.Select(n => new HouseTemplate
        {
            Name = n, Height = 3, EntranceAnchor = new(0, 0), CellsHorizontal = columns,
        }).ToArray();
        return (catalogue, templates);
    }

    /// <summary>
    /// Leaves FileVersion unset, unlike BuildBigPlayer; the caller sets it before writing the file.
    /// </summary>
    private static PlayerData BuildPlayer(InventoryConfig catalogue, HouseTemplatesConfig templates)
    {
        var random = new Random(7);
        var player = new PlayerData
        {
            SoftCurrency = new Currency(123_456, Currency.Hardness.Soft),
            HardCurrency = new Currency(789, Currency.Hardness.Hard),
            Inventory = new Inventory(catalogue),
        };
        foreach (var template in templates.Templates)
            player.AddHouse(Furnished(templates.FormHouseFromTemplate(template), catalogue, random, side: 10, pieces: 60));
        OwnEveryItem(player, catalogue);
        // Eight missions at levels 0 to 2, so the save also holds mission progress; BuildBigPlayer
        // adds none.
        for (int m = 0; m < 8; m++) player.MissionsProgress[m] = new Missions.MissionInfo { ConfigId = m, CurrentLevelIndex = m % 3 };
        return player;
    }
}

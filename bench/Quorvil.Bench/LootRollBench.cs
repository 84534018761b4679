/*
 * Checks each configured loot box for roll speed, allocation and agreement with its computed
 * chances. For every box, Run times batches of rolls through Measure, then counts a further
 * million rolls and compares them with LootboxOdds by chi-square. One seeded random source serves
 * all boxes and both phases, so changing the batch size, run count or box order shifts which rolls
 * the later counts see. The exit code is 1 if any box fails to fit or either goal is missed.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Device;

namespace Quorvil.Bench;

/// <summary>One item roll of every real box: time and managed bytes, and a million rolls against the computed chances.</summary>
internal sealed class LootRollBench : IBenchmark
{
    public string Name => "loot-roll";
    public string Description => "one loot roll (goal ≤ 1 µs, 0 bytes) and a million seeded rolls per box against the computed chances (chi-square)";

    public int Run(string[] args)
    {
        string folder = HouseBuildBench.FindContent();
        var catalogue = ContentLoader.LoadCatalogue(Path.Combine(folder, ContentLoader.CatalogueFile));
        var settings = LootboxSettingsLoader.Load(Path.Combine(folder, LootboxSettingsLoader.FileName), catalogue);
        var random = new SeededRandom(20261225);
        bool allMet = true;

        var medians = new List<double>();
        double bytes = 0;
        foreach (var box in settings.LootboxConfigs)
        {
            var roll = new LootboxRoll(box, settings.DropChances, catalogue);
            ItemConfig? sink = null;
            // Batches of 1000, since one roll is below the clock's resolution.
            Action batch = () => { for (int i = 0; i < 1000; i++) sink = roll.RollAnItem(random); };
            var r = Measure.Run(batch, runs: 400, warmup: 20);
            medians.Add(r.MedianMicros / 1000.0);
            // The worst box decides the allocation figure, so one that allocates is not hidden by
            // the others; the time is a median over the boxes.
            bytes = Math.Max(bytes, r.BytesPerRun / 1000.0);
            GC.KeepAlive(sink);

            var odds = new LootboxOdds(roll);
            var counts = new Dictionary<ItemConfig, int>(ReferenceEqualityComparer.Instance);
            const int n = 1_000_000;
            for (int i = 0; i < n; i++)
            {
                var item = roll.RollAnItem(random);
                counts[item] = counts.GetValueOrDefault(item) + 1;
            }
            double chi = 0;
            foreach (var e in odds.Items)
            {
                double expected = e.Chance * n, d = counts.GetValueOrDefault(e.Item) - expected;
                chi += d * d / expected;
            }
            int k = odds.Items.Count - 1;
            // Wilson–Hilferty approximation of the chi-square quantile, with 3.1 as the normal
            // quantile for about 99.9 %. For k = 10 it gives 10 * 1.44³, about 29.9.
            double limit = k * Math.Pow(1 - 2.0 / (9 * k) + 3.1 * Math.Sqrt(2.0 / (9 * k)), 3);
            // The sum walks only the listed items, so the count comparison is what notices a
            // rolled item that the odds do not list.
            bool fits = chi < limit && counts.Count == odds.Items.Count;
            allMet &= fits;
            Console.Out.WriteLine($"loot-roll: {box.ContainsItemsOfType,-12} {odds.Items.Count,2} items, roll median {r.MedianMicros / 1000.0 * 1000:0.0} ns, chi-square {chi,6:0.0} on {k} df (99.9 % bound {limit:0.0}): {(fits ? "fits" : "DOES NOT FIT")}");
        }
        double median = Measure.Median(medians);
        bool timeMet = median <= 1.0, bytesMet = bytes < 0.001;
        Console.Out.WriteLine($"loot-roll: one roll median {median * 1000:0.0} ns over the boxes (goal ≤ 1 µs: {(timeMet ? "met" : "missed")}), {bytes:0.###} B per roll (goal 0: {(bytesMet ? "met" : "missed")})");
        return allMet && timeMet && bytesMet ? 0 : 1;
    }
}

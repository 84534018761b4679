/*
 * Checks that purchase reports arriving from many threads are granted exactly once, and times the
 * work. Run calls Round once per round, and Round builds its own engine, player, product list and
 * purchase manager, so no state passes between rounds. Eight threads feed a shuffled list of
 * reports to the manager's ProcessPurchase while the calling thread keeps ticking the engine. Once
 * the threads have ended and a last tick has run, the player's balances, the confirmations and the
 * waiting reports are compared with the expected totals. One inexact round makes the exit code 1.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.Storage;

namespace Quorvil.Bench;

/// <summary>
/// The purchase hand-over under stress: 10,000 store reports (purchases, each reported twice as a
/// redelivery would be, and restores) from 8 threads while the main thread runs frames. Counts what
/// was granted against what should have been: none lost, none granted twice. Options: --rounds N (default 5).
/// </summary>
internal sealed class StoreStressBench : IBenchmark
{
    public string Name => "store-stress";
    public string Description => "10,000 purchase and restore reports from 8 threads: none lost, none granted twice";

    private sealed class Controller : IStoreController, IStoreExtensions
    {
        /// <summary>
        /// Raised through Interlocked, so the count stays exact whichever thread confirms.
        /// </summary>
        public int Confirms;
        public ProductCollection Products { get; init; } = null!;
        public void InitiatePurchase(Product product) { }
        public void ConfirmPendingPurchase(Product product, string transactionId) => Interlocked.Increment(ref Confirms);
        public void RestoreTransactions(Action<bool> callback) => callback(true);
    }

    private sealed class NoStore : IStore
    {
        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products) { }
    }

    public int Run(string[] args)
    {
        // The option is read only as the first argument; a value that is not a whole number
        // throws.
        int rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var times = new List<double>();
        bool allGood = true;
        for (int round = 0; round < rounds; round++)
        {
            var (ok, ms, line) = Round(round);
            // A failed round keeps this false, yet the later rounds still run and print their
            // lines.
            allGood &= ok;
            times.Add(ms);
            Console.Out.WriteLine($"round {round + 1}: {line}, {ms:0.0} ms");
        }
        Console.Out.WriteLine($"store-stress: {(allGood ? "every round exact" : "MISMATCH")}; median {Measure.Median(times):0.0} ms for 10,000 reports");
        return allGood ? 0 : 1;
    }

    /// <summary>
    /// The seed goes into the folder name and transaction ids and fixes the shuffle, so a round
    /// repeats its report order from run to run; only the thread timing varies.
    /// </summary>
    private static (bool Ok, double Ms, string Line) Round(int seed)
    {
        string folder = Path.Combine(Path.GetTempPath(), $"quorvil-store-stress-{Environment.ProcessId}-{seed}");
        Directory.CreateDirectory(folder);
        try
        {
            var engine = StandardEngine.Create(NullLog.Instance);
            var config = new InAppItemsConfig
            {
                InAppItems =
                {
                    new InAppItem { ProductId = "coins", ProductType = ProductType.Consumable, Coins = 500, StorePrice = 0.99m },
                    new InAppItem { ProductId = "gems", ProductType = ProductType.Consumable, Gems = 100, StorePrice = 1.99m },
                    new InAppItem { ProductId = "vault", ProductType = ProductType.NonConsumable, Coins = 7, StorePrice = 4.99m },
                },
            };
            var products = new List<Product>();
            foreach (var item in config.InAppItems)
                products.Add(new Product(new ProductDefinition(item.ProductId, item.ProductType), new ProductMetadata(item.ProductId, "", item.StorePrice, "USD", "$"), true));
            var controller = new Controller { Products = new ProductCollection(products) };
            var player = new PlayerData { Inventory = new Inventory(), CurrentHouseName = "Cottage" };
            var manager = new GameObject(engine, "IAP").AddComponent<InAppPurchasesManager>();
            manager.Setup(config, null, new NoStore(), new PreferencesStore(Path.Combine(folder, "preferences.json"), NullLog.Instance) { AutoSave = false }, player);
            // NoStore never calls its listener back, so the bench makes this call itself, with one
            // object as both controller and extensions.
            manager.OnInitialized(controller, controller);

            // 4,000 purchases reported twice, 2,000 restores of one owned vault: 10,000 reports, shuffled.
            var reports = new List<PurchaseEventArgs>();
            int coins = 0, gems = 0;
            for (int i = 0; i < 4000; i++)
            {
                // Even numbers buy coins and odd ones gems, 2,000 purchases each, so a round
                // expects 1,000,000 coins and 200,000 gems.
                var product = products[i % 2];
                var args = new PurchaseEventArgs(product, $"t{seed}-{i}", false);
                reports.Add(args);
                // The repeat is a separate object with the same transaction id, so object identity
                // cannot reveal it as a duplicate.
                reports.Add(new PurchaseEventArgs(product, args.TransactionId, false));
                // Counted once per pair, since the second report must add nothing.
                if (i % 2 == 0) coins++; else gems++;
            }
            for (int i = 0; i < 2000; i++) reports.Add(new PurchaseEventArgs(products[2], "vault-1", true));
            var random = new Random(seed);
            // Fisher–Yates shuffle, which lets the two reports of one purchase land on different
            // threads.
            for (int i = reports.Count - 1; i > 0; i--) { int j = random.Next(i + 1); (reports[i], reports[j]) = (reports[j], reports[i]); }

            var clock = Stopwatch.StartNew();
            var threads = new Thread[8];
            for (int t = 0; t < threads.Length; t++)
            {
                // The lambda needs its own copy: the loop variable is shared and may have moved on
                // before the thread reads it. Thread 3 then takes reports 3, 11, 19 and so on,
                // 1,250 per thread with no overlap.
                int start = t;
                threads[t] = new Thread(() => { for (int i = start; i < reports.Count; i += 8) manager.ProcessPurchase(reports[i]); });
                threads[t].Start();
            }
            while (threads.Any(t => t.IsAlive)) engine.Tick(1f / 60f);
            foreach (var t in threads) t.Join();
            // A report handed over after the loop's last tick still gets a frame before the totals
            // are read.
            engine.Tick(1f / 60f);
            double ms = clock.Elapsed.TotalMilliseconds;

            // The vault's 7 coins are left out, so a restore that granted them would break the
            // coin check.
            long expectCoins = coins * 500L, expectGems = gems * 100L;
            // 8,000 is 4,000 purchases times two: the repeat must be confirmed as well, though it
            // grants nothing, and restores must add no confirmation.
            bool ok = player.SoftCurrency.Value == expectCoins && player.HardCurrency.Value == expectGems && manager.WaitingReports == 0 && controller.Confirms == 8000;
            return (ok, ms, $"coins {player.SoftCurrency.Value} (expected {expectCoins}), gems {player.HardCurrency.Value} (expected {expectGems}), "
                + $"{controller.Confirms} confirmations (expected 8000), {manager.WaitingReports} left waiting, restores granted nothing");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}

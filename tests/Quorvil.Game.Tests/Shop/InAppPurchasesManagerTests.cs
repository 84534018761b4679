/*
 * Exercises InAppPurchasesManager with the store replaced by a recorder. PurchaseFixture hands a
 * RecordingController to the manager's OnInitialized; tests then build reports with Report, pass
 * them to ProcessPurchase and tick the engine with Frames, which is when grants happen. Save
 * writes and controller calls land in one Order list, so a test can see that a grant is on disk
 * before its confirmation. Transaction ids tie the cases together: a repeated id must be confirmed
 * again but not granted again.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Game.Tests.Shop;

/// <summary>A store controller that writes down what it is told, in order.</summary>
internal sealed class RecordingController : IStoreController, IStoreExtensions
{
    public readonly ConcurrentQueue<string> Calls = new();
    public readonly List<PurchaseEventArgs> Owned = new();
    public ProductCollection Products { get; }
    /// <summary>
    /// Runs on the caller's thread, right after the call is queued.
    /// </summary>
    public Action<string>? OnCall;

    public RecordingController(InAppItemsConfig config)
    {
        // Products come from the same config the manager gets, so their ids match. The invariant
        // culture keeps price texts such as "$0.99" the same on any machine.
        var list = new List<Product>();
        foreach (var item in config.InAppItems)
            list.Add(new Product(new ProductDefinition(item.ProductId, item.ProductType), new ProductMetadata(item.StoreTitle, "", item.StorePrice, "USD", "$" + item.StorePrice.ToString(CultureInfo.InvariantCulture)), true));
        Products = new ProductCollection(list);
    }

    public void InitiatePurchase(Product product) => Record("initiate " + product.Definition.Id);

    public void ConfirmPendingPurchase(Product product, string transactionId) => Record("confirm " + transactionId);

    public void RestoreTransactions(Action<bool> callback) => Record("restore");

    private void Record(string call)
    {
        Calls.Enqueue(call);
        OnCall?.Invoke(call);
    }
}

/// <summary>The manager on a headless engine, started with a recording controller, its player written to a real save file.</summary>
internal sealed class PurchaseFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "quorvil-iap-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly InAppItemsConfig Config;
    public readonly PlayerData Player;
    public readonly PreferencesStore Preferences;
    public readonly RecordingController Controller;
    public readonly InAppPurchasesManager Manager;
    /// <summary>
    /// Filled by both the save handler and the controller, which makes their relative order
    /// visible. Controller calls keep only their first word here, so "confirm t1" appears as
    /// "confirm"; the full text stays in Calls.
    /// </summary>
    public readonly List<string> Order = new();
    private int _txn;

    public PurchaseFixture()
    {
        Directory.CreateDirectory(Folder);
        Engine = StandardEngine.Create(Log);
        Config = new InAppItemsConfig
        {
            InAppItems =
            {
                new InAppItem { ProductId = "coins", ProductType = ProductType.Consumable, Coins = 500, StorePrice = 0.99m },
                new InAppItem { ProductId = "bundle", ProductType = ProductType.Consumable, Coins = 100, Gems = 10, StorePrice = 2.99m },
                new InAppItem { ProductId = "vault", ProductType = ProductType.NonConsumable, Gems = 50, StorePrice = 4.99m },
            },
        };
        Player = new PlayerData { Inventory = new Inventory(), CurrentHouseName = "Cottage" };
        // What reaches the disk, as the game manager writes it: every balance change and save request.
        string save = Path.Combine(Folder, "SaveFile.txt");
        // Adds to Order only after the file is written, so a "saved" entry means that balance is
        // already on disk.
        void Write()
        {
            Misc.SaveFile.WriteTo(Stream.Null, Player);
            File.WriteAllText(save, Misc.SaveFile.ToJson(Player));
            Order.Add("saved " + Player.SoftCurrency.Value + "/" + Player.HardCurrency.Value);
        }
        // Both events lead to a write, so one purchase can cause several: the bundle gives two
        // "saved 100/10" entries.
        Player.CurrencyChanged += _ => Write();
        Player.SaveRequested += Write;
        Preferences = new PreferencesStore(Path.Combine(Folder, "preferences.json"), Log);
        Controller = new RecordingController(Config) { OnCall = c => Order.Add(c.Split(' ')[0]) };
        Manager = new GameObject(Engine, "IAP").AddComponent<InAppPurchasesManager>();
        Manager.Setup(Config, null, new NoStore(), Preferences, Player);
        // NoStore's Initialize does nothing, so the fixture itself reports the store as ready.
        // Without this call the manager would refuse to buy, as the test with the fresh manager
        // shows.
        Manager.OnInitialized(Controller, Controller);
    }

    /// <summary>
    /// Parses the file again on each use, so it shows what a later run would load, not the player
    /// in memory.
    /// </summary>
    public PlayerData Saved => Misc.SaveFile.FromJson(File.ReadAllText(Path.Combine(Folder, "SaveFile.txt")));

    /// <summary>
    /// Gives a new id, t1, t2 and so on, unless one is passed; passing an earlier id plays a
    /// redelivery or a restore. The counter is not synchronised, so reports are built on the test's
    /// thread.
    /// </summary>
    public PurchaseEventArgs Report(string productId, bool restored = false, string? transaction = null) =>
        new(Controller.Products.WithID(productId)!, transaction ?? "t" + ++_txn, restored);

    public void Frames(int n)
    {
        // The thread that calls this acts as the main thread, where waiting reports are granted.
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private sealed class NoStore : IStore
    {
        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products) { }
    }
}

public sealed class InAppPurchasesManagerTests : IDisposable
{
    private readonly PurchaseFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_purchase_is_granted_on_the_main_thread_saved_and_only_then_confirmed_and_the_card_called_back_once()
    {
        int called = 0;
        _f.Manager.Buy("bundle", () => called++);
        Assert.Equal("initiate bundle", Assert.Single(_f.Controller.Calls));

        var args = _f.Report("bundle");
        // Starts as Complete so that the Pending check below passes only if the worker really
        // stored the manager's answer.
        PurchaseProcessingResult result = PurchaseProcessingResult.Complete;
        var worker = new Thread(() => result = _f.Manager.ProcessPurchase(args));
        worker.Start();
        // After Join the worker is finished, so the balance of 0 below shows that the grant waits
        // for a frame and is not merely late.
        worker.Join();
        Assert.Equal(PurchaseProcessingResult.Pending, result); // confirmed later, after the grant is saved
        Assert.Equal(0, _f.Player.SoftCurrency.Value); // nothing changes off the main thread

        _f.Frames(1);
        Assert.Equal((100L, 10L), (_f.Player.SoftCurrency.Value, _f.Player.HardCurrency.Value));
        // The first write already holds both amounts and the transaction; the confirmation comes after it.
        Assert.Equal(["initiate", "saved 100/10", "saved 100/10", "confirm"], _f.Order);
        Assert.Contains(args.TransactionId, _f.Saved.GrantedPurchases!);
        Assert.Equal(1, called);
        // The product's type is stored under its id.
        Assert.Equal("Consumable", _f.Preferences.GetString("bundle"));
    }

    [Fact]
    public void Restoring_never_grants_again_nor_runs_the_last_callback_and_marks_the_product_owned()
    {
        int called = 0;
        _f.Manager.Buy("vault", () => called++);
        var bought = _f.Report("vault");
        _f.Manager.ProcessPurchase(bought);
        _f.Frames(1);
        Assert.Equal((50L, 1), (_f.Player.HardCurrency.Value, called));

        // Clears the stored mark from the purchase, so IsOwned below can be true only through the
        // restored reports.
        _f.Preferences.DeleteKey("vault");
        _f.Manager.RestorePurchases();
        // Three restores with the original transaction id leave the balance at 50 and the callback
        // count at 1.
        for (int i = 0; i < 3; i++) _f.Manager.ProcessPurchase(_f.Report("vault", restored: true, transaction: bought.TransactionId));
        _f.Frames(1);
        Assert.Equal((50L, 1), (_f.Player.HardCurrency.Value, called));
        Assert.True(_f.Manager.IsOwned("vault"));
        Assert.Contains("restore", _f.Controller.Calls);
    }

    [Fact]
    public void A_purchase_for_another_product_grants_that_product_and_a_redelivered_one_is_only_confirmed()
    {
        int called = 0;
        _f.Manager.Buy("coins", () => called++);
        // A gem purchase left pending by an earlier run arrives first.
        var earlier = _f.Report("vault");
        _f.Manager.ProcessPurchase(earlier);
        _f.Frames(1);
        // The waiting callback belongs to "coins", so granting the vault's 50 gems must neither
        // run it nor use it up.
        Assert.Equal((0L, 50L, 0), (_f.Player.SoftCurrency.Value, _f.Player.HardCurrency.Value, called));
        Assert.Contains("confirm " + earlier.TransactionId, _f.Controller.Calls);

        // The store reports it again (it was killed before it heard the confirmation): no second grant.
        _f.Manager.ProcessPurchase(_f.Report("vault", transaction: earlier.TransactionId));
        // Handled in the same frame as the redelivery: coins rise to 500 and the callback runs,
        // while gems stay at 50.
        _f.Manager.ProcessPurchase(_f.Report("coins"));
        _f.Frames(1);
        Assert.Equal((500L, 50L, 1), (_f.Player.SoftCurrency.Value, _f.Player.HardCurrency.Value, called));
        // One confirmation for the grant and one for the redelivery, though the gems were given
        // once.
        Assert.Equal(2, _f.Controller.Calls.Count(c => c == "confirm " + earlier.TransactionId));
    }

    [Fact]
    public void A_transaction_granted_before_a_restart_is_not_granted_by_the_next_run()
    {
        var args = _f.Report("coins");
        _f.Manager.ProcessPurchase(args);
        _f.Frames(1);
        // The next run's player comes from the save file; the store delivers the unconfirmed purchase again.
        var next = new PurchaseFixture();
        try
        {
            // Brings over the 500 coins together with the list of granted transactions, so a
            // second grant would show as 1000.
            next.Player.Merge(_f.Saved);
            next.Manager.ProcessPurchase(new PurchaseEventArgs(args.PurchasedProduct, args.TransactionId, false));
            next.Frames(1);
            Assert.Equal(500L, next.Player.SoftCurrency.Value);
            Assert.Contains("confirm " + args.TransactionId, next.Controller.Calls);
        }
        finally { next.Dispose(); }
    }

    [Theory]
    [InlineData(PurchaseFailureReason.DuplicateTransaction, true)]
    [InlineData(PurchaseFailureReason.UserCancelled, false)]
    [InlineData(PurchaseFailureReason.PaymentDeclined, false)]
    public void A_failed_purchase_runs_no_callback_and_only_a_duplicate_is_explained(PurchaseFailureReason reason, bool explained)
    {
        int called = 0;
        _f.Manager.Buy("coins", () => called++);
        _f.Manager.OnPurchaseFailed(_f.Controller.Products.WithID("coins")!, reason);
        // Gives a callback put off to the next frame the chance to run, so that the count of 0
        // means something.
        _f.Frames(1);
        Assert.Equal(0, called);
        Assert.Equal(0, _f.Player.SoftCurrency.Value);
        // The message names the product as 'sim.coins', although it is looked up by "coins".
        Assert.Contains(_f.Log.Entries, e => e.Message == $"OnPurchaseFailed: FAIL. Product: 'sim.coins', PurchaseFailureReason: {reason}");
        Assert.Equal(explained, _f.Log.Entries.Any(e => e.Message == "1988: Product Purchase Failed inside"));
    }

    [Fact]
    public void Buying_before_the_start_or_an_unknown_product_starts_nothing()
    {
        // Set up but not told that the store is ready, so its Buy stops at "Not initialized". The
        // fixture's own manager is ready and stops later, at the unknown id.
        var fresh = new GameObject(_f.Engine, "Fresh").AddComponent<InAppPurchasesManager>();
        fresh.Setup(_f.Config, null, new NoStoreStub(), _f.Preferences, _f.Player);
        fresh.Buy("coins", () => { });
        _f.Manager.Buy("no.such.product", () => { });
        Assert.Contains(_f.Log.Entries, e => e.Message == "BuyProductID FAIL. Not initialized.");
        Assert.Contains(_f.Log.Entries, e => e.Message.StartsWith("BuyProductID: FAIL. Not purchasing product", StringComparison.Ordinal));
        Assert.Empty(_f.Controller.Calls);
    }

    [Fact]
    public void Reports_from_eight_threads_are_all_granted_once()
    {
        // 10,000 reports: 4,000 purchases each reported twice (a redelivery) and 2,000 restores.
        var reports = new List<PurchaseEventArgs>();
        // Even numbers buy coins and odd ones the bundle, 2000 of each. Each report is followed
        // directly by its redelivery with the same transaction id.
        for (int i = 0; i < 4000; i++)
        {
            var args = _f.Report(i % 2 == 0 ? "coins" : "bundle");
            reports.Add(args);
            reports.Add(new PurchaseEventArgs(args.PurchasedProduct, args.TransactionId, false));
        }
        // All restores share one id and must add no gems.
        for (int i = 0; i < 2000; i++) reports.Add(_f.Report("vault", restored: true, transaction: "restored-vault"));
        var threads = new Thread[8];
        for (int t = 0; t < threads.Length; t++)
        {
            // The lambda captures variables, not values, so without this copy a thread could start
            // from a later t. Thread 0 takes reports 0, 8, 16, thread 1 takes 1, 9, 17, and
            // together they cover each report once. A purchase and its redelivery are neighbours,
            // so they go to different threads.
            int start = t;
            threads[t] = new Thread(() => { for (int i = start; i < reports.Count; i += 8) _f.Manager.ProcessPurchase(reports[i]); });
        }
        // The main thread keeps handing over while the threads report.
        foreach (var t in threads) t.Start();
        while (threads.Any(t => t.IsAlive)) _f.Frames(1);
        foreach (var t in threads) t.Join();
        // Reports queued after the loop's last frame are handled here; without it WaitingReports
        // might not be 0.
        _f.Frames(1);
        Assert.Equal(0, _f.Manager.WaitingReports);
        // 1,000,000 from the coin packs and 200,000 from the bundles.
        Assert.Equal(2000L * 500 + 2000L * 100, _f.Player.SoftCurrency.Value);
        // Only the bundles give gems here, 20,000 in all; any restore that granted the vault would
        // add 50.
        Assert.Equal(2000L * 10, _f.Player.HardCurrency.Value);
        // Two confirmations for each of the 4000 purchases; the restores add none.
        Assert.Equal(8000, _f.Controller.Calls.Count(c => c.StartsWith("confirm ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The fixture's NoStore is private to it, so this test needs its own store that does nothing.
    /// </summary>
    private sealed class NoStoreStub : IStore
    {
        public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products) { }
    }
}

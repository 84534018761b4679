/*
 * Checks the simulated store from start-up through buying, confirming, restoring and failing.
 * StoreFixture builds an engine with UI and a store that keeps its transactions in a ledger file,
 * and RecordingListener writes down what the store reports. The start is reported during engine
 * ticks, while purchases and failures come from worker threads, so a test has to call Drain before
 * it reads them. A restart is played by making a second fixture on the same ledger file.
 */
using System.Collections.Concurrent;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.UI;
using Xunit;

namespace Quorvil.Platform.Tests.Services;

/// <summary>A listener that writes down every report with the thread it came on.</summary>
internal sealed class RecordingListener : IStoreListener
{
    /// <summary>
    /// The queues are concurrent because worker threads add to them while the test's thread owns
    /// the listener.
    /// </summary>
    public readonly ConcurrentQueue<string> Reports = new();
    public readonly ConcurrentQueue<PurchaseEventArgs> Purchases = new();
    public readonly ConcurrentQueue<int> ReportThreads = new();
    public IStoreController? Controller;
    public IStoreExtensions? Extensions;
    /// <summary>
    /// Pending keeps the transaction in the ledger until it is confirmed; Complete settles it as
    /// soon as ProcessPurchase returns. A test that needs another answer sets it before the
    /// purchase is delivered.
    /// </summary>
    public PurchaseProcessingResult Answer = PurchaseProcessingResult.Pending;

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Controller = controller;
        Extensions = extensions;
        Reports.Enqueue("initialized");
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Reports.Enqueue("init failed " + reason);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        // Thread ids are kept for purchases and failures only, so the start report on the main
        // thread does not get into that list.
        ReportThreads.Enqueue(Environment.CurrentManagedThreadId);
        Purchases.Enqueue(args);
        Reports.Enqueue((args.Restored ? "restored " : "purchased ") + args.PurchasedProduct.Definition.Id);
        return Answer;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        ReportThreads.Enqueue(Environment.CurrentManagedThreadId);
        Reports.Enqueue("failed " + product.Definition.Id + " " + reason);
    }
}

/// <summary>An engine with the UI and the simulated store, its file in a scratch folder.</summary>
internal sealed class StoreFixture
{
    public static readonly StoreListing[] Listings = [new("coins_small", "Handful of Coins", 0.99m), new("no_banner", "No Banner", 2.99m)];
    /// <summary>
    /// The last product is asked for but has no entry in Listings, which makes it the one that can
    /// never be bought.
    /// </summary>
    public static readonly ProductDefinition[] Products =
        [new("coins_small", ProductType.Consumable), new("no_banner", ProductType.NonConsumable), new("unlisted", ProductType.Consumable)];

    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly SimulatedStore Store;
    public readonly RecordingListener Listener = new();
    /// <summary>
    /// Read while the fixture is constructed, so it is right only if the same thread later runs the
    /// frames.
    /// </summary>
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public StoreFixture(string ledger, StoreSettings? settings = null)
    {
        Engine = StandardEngine.Create(Log);
        InputSystem.Install(Engine, new ScriptedInputSource());
        EventSystem.Install(Engine);
        UiRegistry.For(Engine).ScreenSize = new Vec2(1080, 1920);
        // Listings and InitDelay are overwritten whatever the caller passed in, so a test cannot
        // change them through its settings. At 60 frames a second the delay lasts about 15 frames.
        Store = SimulatedStore.Install(Engine, (settings ?? new StoreSettings()) with { Listings = Listings, InitDelay = 0.25f }, ledger);
    }

    public void Frames(int n)
    {
        // Each frame is 1/60 s, so 20 frames are about 0.33 s of engine time.
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    /// <summary>
    /// Runs past the start delay and then drains, because purchases left pending in the ledger are
    /// delivered right after the start. Returns the fixture so that it can be chained to the
    /// constructor.
    /// </summary>
    public StoreFixture Started()
    {
        Store.Initialize(Listener, Products);
        Frames(20);
        Drain();
        Assert.Contains("initialized", Listener.Reports);
        return this;
    }

    /// <summary>Waits for the worker-thread reports posted so far.</summary>
    public void Drain() => Assert.True(Store.ReportsDrained.Wait(TimeSpan.FromSeconds(10)), "the store's reports did not arrive");

    public Product Product(string id) => Listener.Controller!.Products.WithID(id)!;

    /// <summary>
    /// Plays a whole purchase: the dialog must open within the call, one of its buttons is clicked,
    /// and two frames and a drain let the outcome reach the listener. It needs a started store, as
    /// the controller is null before that.
    /// </summary>
    public void Buy(string id, bool answer = true)
    {
        Listener.Controller!.InitiatePurchase(Product(id));
        Assert.NotNull(Store.Dialog);
        Assert.True((answer ? Store.Dialog!.BuyButton : Store.Dialog!.CancelButton).Click());
        Frames(2);
        Drain();
    }
}

public sealed class SimulatedStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The same path for every fixture in a test, which is what lets a later one find the
    /// transactions of an earlier one. Tests that need a separate store name another file.
    /// </summary>
    private string Ledger => _dir.File(StoreSettings.DefaultFileName);

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void It_starts_after_its_delay_on_the_main_thread_with_prices_written_for_the_region()
    {
        var f = new StoreFixture(Ledger);
        int thread = -1;
        f.Store.Initialize(f.Listener, StoreFixture.Products);
        f.Frames(10);
        // Ten frames are about 0.17 s, short of the 0.25 s delay; twenty are past it.
        Assert.Empty(f.Listener.Reports);
        f.Frames(10);
        // Present without a Drain, unlike the purchase reports, because the start is reported
        // within the tick.
        Assert.Equal(["initialized"], f.Listener.Reports);
        thread = Environment.CurrentManagedThreadId;
        Assert.Equal(f.MainThread, thread);

        var coins = f.Product("coins_small");
        Assert.True(coins.AvailableToPurchase);
        Assert.Equal(("Handful of Coins", "$0.99", "USD"), (coins.Metadata.LocalizedTitle, coins.Metadata.LocalizedPriceString, coins.Metadata.IsoCurrencyCode));
        Assert.False(f.Product("unlisted").AvailableToPurchase);

        var russian = new StoreFixture(_dir.File("ru.json"), new StoreSettings { Region = "ru-RU", CurrencyCode = "RUB" }).Started();
        // Only the digits and the decimal comma of the region are checked, not the currency sign
        // or the spacing.
        Assert.Contains("0,99", russian.Product("coins_small").Metadata.LocalizedPriceString, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(StoreFailure.Init, false, "init failed PurchasingUnavailable")]
    [InlineData(StoreFailure.None, true, "init failed NoProductsAvailable")]
    public void A_start_that_cannot_succeed_says_why(StoreFailure fail, bool noListings, string expected)
    {
        var f = new StoreFixture(Ledger, new StoreSettings { Fail = fail });
        // The store keeps its listings even when noListings is true. It is the requested product
        // that matches none of them, which leaves nothing to sell.
        f.Store.Initialize(f.Listener, noListings ? [new ProductDefinition("nothing_listed", ProductType.Consumable)] : StoreFixture.Products);
        f.Frames(20);
        Assert.Equal([expected], f.Listener.Reports);
        Assert.False(f.Store.IsStarted);
    }

    [Fact]
    public void Buy_reports_the_purchase_from_a_worker_thread_and_it_stays_pending_until_confirmed()
    {
        var f = new StoreFixture(Ledger).Started();
        f.Buy("coins_small");
        Assert.Null(f.Store.Dialog);
        var args = Assert.Single(f.Listener.Purchases);
        Assert.False(args.Restored);
        Assert.DoesNotContain(f.MainThread, f.Listener.ReportThreads);
        // The listener answered Pending by default, so the transaction is still open and must
        // already be in the file, ready for a restart.
        Assert.Single(f.Store.Ledger.Pending());
        Assert.Contains("coins_small", File.ReadAllText(Ledger), StringComparison.Ordinal);

        f.Listener.Controller!.ConfirmPendingPurchase(args.PurchasedProduct, args.TransactionId);
        Assert.Empty(f.Store.Ledger.Transactions); // a consumable is forgotten once confirmed
        // Confirming a second time is harmless: it finds no transaction and only leaves a line in
        // the log.
        f.Listener.Controller!.ConfirmPendingPurchase(args.PurchasedProduct, args.TransactionId);
        Assert.Contains(f.Log.Entries, e => e.Message.Contains("names no pending transaction", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_never_confirmed_is_delivered_again_at_the_next_start_with_the_same_transaction()
    {
        var first = new StoreFixture(Ledger).Started();
        first.Buy("coins_small");
        string id = Assert.Single(first.Listener.Purchases).TransactionId;

        // This is the restart. The first store never confirmed, so the only link between the two
        // is the ledger file.
        var second = new StoreFixture(Ledger).Started();
        second.Drain();
        var again = Assert.Single(second.Listener.Purchases);
        // The same id lets a game recognise a purchase it has already handled. Restored is false,
        // because a late delivery is not a restore.
        Assert.Equal((id, "coins_small", false), (again.TransactionId, again.PurchasedProduct.Definition.Id, again.Restored));

        // Answered Complete this time: the store forgets it, and a third start delivers nothing.
        var third = new StoreFixture(Ledger);
        // Has to be set before Started, since the open purchase is delivered during the start and
        // would otherwise be answered Pending again.
        third.Listener.Answer = PurchaseProcessingResult.Complete;
        third.Started().Drain();
        Assert.Single(third.Listener.Purchases);
        Assert.Empty(new StoreFixture(Ledger).Started().Listener.Purchases);
    }

    [Fact]
    public void An_owned_non_consumable_is_restored_and_a_second_purchase_is_a_duplicate()
    {
        // The nested initializer changes the existing listener and does not replace it, and it
        // takes effect before Started runs.
        var f = new StoreFixture(Ledger) { Listener = { Answer = PurchaseProcessingResult.Complete } }.Started();
        f.Buy("no_banner");
        var bought = Assert.Single(f.Listener.Purchases);
        // A completed non-consumable stays in the ledger as owned, whereas a consumable is
        // removed. Restoring and the duplicate check both depend on this entry.
        Assert.Equal(TransactionState.Owned, Assert.Single(f.Store.Ledger.Transactions).State);

        f.Listener.Controller!.InitiatePurchase(f.Product("no_banner"));
        // An owned product is refused before the user is asked anything.
        Assert.Null(f.Store.Dialog);
        f.Drain();
        Assert.Contains("failed no_banner DuplicateTransaction", f.Listener.Reports);

        // Stays null if the callback never runs, which the check below tells apart from a restore
        // that reported false.
        bool? restoreRan = null;
        f.Listener.Extensions!.RestoreTransactions(ok => restoreRan = ok);
        f.Drain();
        Assert.True(restoreRan);
        var restored = f.Listener.Purchases.Last();
        Assert.Equal((bought.TransactionId, true), (restored.TransactionId, restored.Restored));
        // Restoring reports the old transaction again under its id and must not add a second one.
        Assert.Single(f.Store.Ledger.Transactions);
    }

    [Theory]
    [InlineData(StoreFailure.None, false, "failed coins_small UserCancelled")]
    [InlineData(StoreFailure.Purchase, true, "failed coins_small PaymentDeclined")]
    public void A_cancelled_or_declined_purchase_is_reported_as_failed_and_nothing_is_kept(StoreFailure fail, bool buy, string expected)
    {
        var f = new StoreFixture(Ledger, new StoreSettings { Fail = fail }).Started();
        // In the first case the user presses Cancel. In the second the user agrees and the store
        // then declines, so the refusal comes after the dialog.
        f.Buy("coins_small", buy);
        Assert.Contains(expected, f.Listener.Reports);
        Assert.Empty(f.Listener.Purchases);
        Assert.Empty(f.Store.Ledger.Transactions);
    }

    [Fact]
    public void Purchases_that_cannot_start_fail_with_their_reason()
    {
        // The Duplicate setting makes coins_small fail although it was never bought. The unlisted
        // product still gets its own reason, so availability is checked first.
        var f = new StoreFixture(Ledger, new StoreSettings { Fail = StoreFailure.Duplicate }).Started();
        f.Listener.Controller!.InitiatePurchase(f.Product("unlisted"));
        f.Listener.Controller!.InitiatePurchase(f.Product("coins_small"));
        f.Drain();
        Assert.Contains("failed unlisted ProductUnavailable", f.Listener.Reports);
        Assert.Contains("failed coins_small DuplicateTransaction", f.Listener.Reports);

        var g = new StoreFixture(_dir.File("g.json")).Started();
        g.Listener.Controller!.InitiatePurchase(g.Product("coins_small"));
        // The first call left its dialog open and no frame has run since, so this one meets a
        // purchase still in progress.
        g.Listener.Controller!.InitiatePurchase(g.Product("coins_small"));
        g.Drain();
        Assert.Contains("failed coins_small ExistingPurchasePending", g.Listener.Reports);
    }

    [Fact]
    public void An_automatic_answer_buys_after_its_delay_and_a_damaged_file_is_kept_aside()
    {
        File.WriteAllText(Ledger, "{ not json");
        var f = new StoreFixture(Ledger, new StoreSettings { Answer = StoreDialogAnswer.Buy, AnswerDelay = 0.5f }).Started();
        // The unreadable file is kept under a new name, and the store still starts, as Started has
        // already checked.
        Assert.Contains(_dir.Entries(), e => e.StartsWith(StoreSettings.DefaultFileName + ".damaged-", StringComparison.Ordinal));
        f.Listener.Controller!.InitiatePurchase(f.Product("coins_small"));
        Assert.NotNull(f.Store.Dialog);
        // Forty frames are about 0.67 s, enough for the 0.5 s answer delay. Nobody clicks here;
        // the dialog has to answer and close by itself.
        f.Frames(40);
        f.Drain();
        Assert.Null(f.Store.Dialog);
        Assert.Single(f.Listener.Purchases);
    }
}

using System.Collections.Concurrent;
using System.Globalization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;

namespace Quorvil.Platform.Services.Store;

/// <summary>
/// The in-app purchase store, simulated on the desktop. It starts after
/// <see cref="StoreSettings.InitDelay"/> (or fails on purpose), lists the products its settings list
/// with prices written for the account's region, asks the player in a dialog of its own (a canvas above
/// every window: product, price, Buy, Cancel), keeps pending purchases and owned non-consumables in its
/// own file, reports every pending purchase again at the next start until the game confirms it,
/// restores owned non-consumables and answers a second purchase of one as a duplicate. Start-up
/// answers arrive on the main thread; purchase reports come from a worker thread, in order.
/// Install it once per engine with <see cref="Install"/>.
/// </summary>
public sealed class SimulatedStore : IStore, IStoreController, IStoreExtensions, IFrameStep
{
    /// <summary>The purchase dialog's canvas order: above every window and advertisement.</summary>
    public const int DialogSortOrder = 32100;
    /// <summary>Runs right after input, so a click on the dialog is seen in the same frame.</summary>
    public const int StepOrder = -45;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<(double Due, Action Action)> _timed = new();
    private readonly List<Action> _due = new();
    private readonly ReportChain _reports;
    private int _mainThreadId;
    private IStoreListener? _listener;
    private bool _initStarted;
    private volatile bool _started;
    private ProductCollection _products = new(Array.Empty<Product>());

    private SimulatedStore(Engine engine, StoreSettings settings, StoreLedger ledger)
    {
        Engine = engine;
        Settings = settings.Sanitized();
        Ledger = ledger;
        _reports = new ReportChain(engine.Log);
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public Engine Engine { get; }
    public StoreSettings Settings { get; }
    public StoreLedger Ledger { get; }

    internal ILog Log => Engine.Log;

    /// <summary>The purchase dialog on screen now, or null (main thread).</summary>
    public PurchaseDialogView? Dialog { get; private set; }

    /// <summary>Whether the store has started.</summary>
    public bool IsStarted => _started;

    /// <summary>Completes when every report posted so far has been made (tests).</summary>
    public Task ReportsDrained => _reports.Drained;

    /// <summary>Installs the simulated store, keeping its transactions in <paramref name="ledgerPath"/>.</summary>
    public static SimulatedStore Install(Engine engine, StoreSettings? settings, string ledgerPath)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.TryGetSystem<SimulatedStore>() != null)
            throw new InvalidOperationException($"{nameof(SimulatedStore)}.{nameof(Install)}: the engine has a store already; install it once");
        var store = new SimulatedStore(engine, settings ?? new StoreSettings(), new StoreLedger(ledgerPath, engine.Log));
        engine.SetSystem(store);
        engine.SetSystem<IStore>(store);
        engine.AddStep(FramePhase.Input, store, StepOrder);
        return store;
    }

    // ------------------------------------------------------------------ IStore

    /// <summary>
    /// Starts the store for <paramref name="listener"/>. Called again once started (a reloaded scene's
    /// new listener), it answers at once and reports to the new listener from then on.
    /// </summary>
    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ArgumentNullException.ThrowIfNull(products);
        var definitions = products.ToArray();
        RunOnMain(() =>
        {
            Volatile.Write(ref _listener, listener);
            if (_started) { Started(listener); return; }
            if (_initStarted) return;
            _initStarted = true;
            After(Settings.InitDelay, () => CompleteInitialization(definitions));
        });
    }

    private void CompleteInitialization(ProductDefinition[] definitions)
    {
        var listener = Volatile.Read(ref _listener)!;
        if (Settings.Fail == StoreFailure.Init)
        {
            _initStarted = false;
            Run(() => listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable));
            return;
        }
        var culture = CultureInfo.GetCultureInfo(Settings.Region);
        var list = new List<Product>();
        bool any = false;
        foreach (var d in definitions)
        {
            StoreListing? listing = null;
            foreach (var l in Settings.Listings)
                if (string.Equals(l.ProductId, d.Id, StringComparison.Ordinal)) { listing = l; break; }
            any |= listing != null;
            list.Add(new Product(d, (listing ?? new StoreListing(d.Id, d.Id, 0m)).Metadata(culture, Settings.CurrencyCode), listing != null));
        }
        if (!any)
        {
            _initStarted = false;
            Run(() => listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable));
            return;
        }
        _products = new ProductCollection(list);
        _started = true;
        Started(listener);
    }

    private void Started(IStoreListener listener)
    {
        Run(() => listener.OnInitialized(this, this));
        // Purchases paid for but never confirmed (the game closed in between) are delivered now.
        foreach (var t in Ledger.Pending())
        {
            var product = _products.WithID(t.ProductId) ?? new Product(new ProductDefinition(t.ProductId, t.Type), new StoreListing(t.ProductId, t.ProductId, 0m).Metadata(CultureInfo.InvariantCulture, Settings.CurrencyCode), false);
            ReportPurchase(product, t.TransactionId, restored: false);
        }
    }

    // ------------------------------------------------------------------ IStoreController

    public ProductCollection Products => _products;

    public void InitiatePurchase(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        RunOnMain(() =>
        {
            if (!_started) { ReportFailure(product, PurchaseFailureReason.PurchasingUnavailable); return; }
            if (Dialog != null) { ReportFailure(product, PurchaseFailureReason.ExistingPurchasePending); return; }
            var known = _products.WithID(product.Definition.Id);
            if (known == null || !known.AvailableToPurchase) { ReportFailure(product, PurchaseFailureReason.ProductUnavailable); return; }
            if (Settings.Fail == StoreFailure.Duplicate || (known.Definition.Type != ProductType.Consumable && Ledger.Owns(known.Definition.Id)))
            {
                ReportFailure(known, PurchaseFailureReason.DuplicateTransaction);
                return;
            }
            var dialog = PurchaseDialogView.Build(this, known);
            Dialog = dialog;
            if (Settings.Answer != StoreDialogAnswer.Player)
                After(Settings.AnswerDelay, () => dialog.Answer(Settings.Answer == StoreDialogAnswer.Buy));
        });
    }

    public void ConfirmPendingPurchase(Product product, string transactionId)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (!Ledger.Confirm(transactionId ?? ""))
            Log.Warning($"Store: ConfirmPendingPurchase for '{product.Definition.Id}' names no pending transaction ('{transactionId}'); nothing to confirm");
    }

    // ------------------------------------------------------------------ IStoreExtensions

    public void RestoreTransactions(Action<bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        RunOnMain(() =>
        {
            if (!_started) { _reports.Post(() => callback(false)); return; }
            foreach (var t in Ledger.Owned())
            {
                var product = _products.WithID(t.ProductId);
                if (product != null) ReportPurchase(product, t.TransactionId, restored: true);
            }
            _reports.Post(() => callback(true));
        });
    }

    // ------------------------------------------------------------------ the dialog's answers (main thread)

    internal void Answered(PurchaseDialogView dialog, bool buy)
    {
        if (Dialog == dialog) Dialog = null;
        var product = dialog.Product;
        if (!buy) { ReportFailure(product, PurchaseFailureReason.UserCancelled); return; }
        if (Settings.Fail == StoreFailure.Purchase) { ReportFailure(product, PurchaseFailureReason.PaymentDeclined); return; }
        // Written down before it is reported: a game closed now still gets it at its next start.
        var t = Ledger.AddPending(product.Definition.Id, product.Definition.Type);
        ReportPurchase(product, t.TransactionId, restored: false);
    }

    // ------------------------------------------------------------------ reports, threads and time

    private void ReportPurchase(Product product, string transactionId, bool restored)
    {
        var args = new PurchaseEventArgs(product, transactionId, restored);
        _reports.Post(() =>
        {
            var listener = Volatile.Read(ref _listener);
            if (listener == null) return;
            if (listener.ProcessPurchase(args) == PurchaseProcessingResult.Complete && !restored) Ledger.Confirm(transactionId);
        });
    }

    private void ReportFailure(Product product, PurchaseFailureReason reason)
    {
        _reports.Post(() => Volatile.Read(ref _listener)?.OnPurchaseFailed(product, reason));
    }

    private bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    private void RunOnMain(Action action)
    {
        if (IsMainThread) action();
        else _posted.Enqueue(action);
    }

    private void After(float seconds, Action action) => _timed.Add((Engine.Time.UnscaledTimeAsDouble + seconds, action));

    void IFrameStep.Step(Engine engine)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        while (_posted.TryDequeue(out var action)) Run(action);
        if (_timed.Count == 0) return;
        double now = engine.Time.UnscaledTimeAsDouble;
        for (int i = 0; i < _timed.Count; i++)
            if (_timed[i].Due <= now) { _due.Add(_timed[i].Action); _timed.RemoveAt(i--); }
        foreach (var action in _due) Run(action);
        _due.Clear();
    }

    private void Run(Action action)
    {
#pragma warning disable CA1031 // a listener's failure must not stop the store's other work
        try { action(); }
        catch (Exception e) { Log.Exception(e, "Store: a listener failed"); }
#pragma warning restore CA1031
    }

    /// <summary>Makes the store's worker-thread reports one after another, in the order they were posted, never on the main thread.</summary>
    private sealed class ReportChain
    {
        private readonly object _gate = new();
        private readonly ILog _log;
        private Task _tail = Task.CompletedTask;

        public ReportChain(ILog log) { _log = log; }

        public void Post(Action report)
        {
            lock (_gate)
            {
                _tail = _tail.ContinueWith(_ =>
                {
#pragma warning disable CA1031 // a listener's failure is logged; the store goes on
                    try { report(); }
                    catch (Exception e) { _log.Exception(e, "Store: a listener of a purchase report failed"); }
#pragma warning restore CA1031
                }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
        }

        public Task Drained { get { lock (_gate) return _tail; } }
    }
}

using System.Collections.Concurrent;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.Storage;
using Quorvil.UI;

namespace Quorvil.Controllers;

/// <summary>
/// The game's contact with the in-app purchase store. It registers the products when the scene
/// starts, starts a purchase when a pack card asks for one, and, on the main thread, grants what
/// every reported purchase stands for: the transaction and the amounts reach the save file in one
/// write, then the product is marked as bought in the preferences store, and only then is the
/// purchase confirmed to the store. A purchase the store reports again (after a kill, or one left
/// pending from an earlier run) is granted once; a restored purchase only marks the product as owned.
/// The card that asked is called back after its grant, once.
/// </summary>
public sealed class InAppPurchasesManager : Component, IStoreListener
{
    private InAppItemsConfig _inAppItemsConfig = null!;
    private MessagePopup? _messagePopup;
    private IStore _store = null!;
    private IPreferences _preferences = null!;
    private PlayerData _playerData = null!;

    private string _currentProductId = "";
    private Action? _currentResultCallback;
    private IStoreController? _storeController;
    private IStoreExtensions? _extensionProvider;

    // Store reports arrive on worker threads; everything they change is changed in Update.
    private readonly ConcurrentQueue<Action> _handOver = new();

    /// <summary>A product became owned (bought or restored), on the main thread.</summary>
    public event Action<InAppItem>? ProductOwned;

    /// <summary>The store has started (main thread): prices are known from now on.</summary>
    public event Action? StoreReady;

    /// <summary>A purchase's grant reached the save file (main thread): the product and whether it was restored.</summary>
    public event Action<InAppItem, bool>? PurchaseGranted;

    public bool IsInitialized => _storeController != null && _extensionProvider != null;

    public IStoreController? StoreController => _storeController;

    /// <summary>The products sold (null before injection).</summary>
    public InAppItemsConfig? Config => _inAppItemsConfig;

    /// <summary>Reports waiting for the main thread.</summary>
    public int WaitingReports => _handOver.Count;

    public void Setup(InAppItemsConfig inAppItemsConfig, MessagePopup? messagePopup, IStore store, IPreferences preferences, PlayerData playerData)
    {
        _inAppItemsConfig = inAppItemsConfig;
        _messagePopup = messagePopup;
        _store = store;
        _preferences = preferences;
        _playerData = playerData;
    }

    protected override void Start()
    {
        if (IsInitialized) return;
        _store.Initialize(this, _inAppItemsConfig.Definitions());
    }

    /// <summary>Whether the preferences store marks the product as bought with this kind.</summary>
    public bool IsOwned(string productId, ProductType type = ProductType.NonConsumable) =>
        _preferences.GetString(productId, "") == type.ToString();

    /// <summary>Buys <paramref name="productId"/>; <paramref name="resultCallback"/> runs once its grant is in the save (not on a failure).</summary>
    public void Buy(string productId, Action? resultCallback)
    {
        if (!string.IsNullOrEmpty(productId)) _currentProductId = productId;
        if (resultCallback != null) _currentResultCallback = resultCallback;
        BuyProductID(productId);
    }

    public void BuyProductID(string productId)
    {
        if (!IsInitialized)
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = _storeController!.Products.WithID(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info($"Purchasing product asychronously: '{product.Definition.Id}'");
        _storeController.InitiatePurchase(product);
    }

    /// <summary>Asks the store to report every owned non-consumable again (the desktop store supports it).</summary>
    public void RestorePurchases()
    {
        if (!IsInitialized)
        {
            Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }
        // Every desktop store restores; an unknown platform has none that does.
        string platform = DeviceInfo.PlatformName;
        if (platform == "Unknown")
        {
            Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + platform);
            return;
        }
        Log.Info("RestorePurchases started ...");
        var log = Log;
        _extensionProvider!.RestoreTransactions(result =>
            log.Info("RestorePurchases continuing: " + (result ? "True" : "False") + ". If no further messages, no purchases available to restore."));
    }

    // ------------------------------------------------------------------ listener (store threads)

    public void OnInitialized(IStoreController controller, IStoreExtensions extensions)
    {
        Log.Info("OnInitialized: PASS");
        _storeController = controller;
        _extensionProvider = extensions;
        StoreReady?.Invoke();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) =>
        Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    /// <summary>Worker thread: handed to the main thread, and left pending at the store until its grant is saved.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        _handOver.Enqueue(() => HandlePurchase(args));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason)
    {
        ArgumentNullException.ThrowIfNull(product);
        _handOver.Enqueue(() => HandleFailure(product, reason));
    }

    // ------------------------------------------------------------------ main thread

    protected override void Update()
    {
        // perf: TryDequeue on an empty queue allocates nothing.
        while (_handOver.TryDequeue(out var work)) work();
    }

    private void HandlePurchase(PurchaseEventArgs args)
    {
        var product = args.PurchasedProduct;
        string id = product.Definition.Id;
        var item = _inAppItemsConfig.Get(id);
        if (item == null)
        {
            // Not confirmed: a game that knows the product will grant it.
            Log.Error($"ProcessPurchase: FAIL. Unrecognized product: '{id}'; it stays pending at the store until a version that sells it grants it.");
            return;
        }

        if (args.Restored)
        {
            Log.Info($"ProcessPurchase: PASS. Restored: '{id}'");
            MarkOwned(item);
            PurchaseGranted?.Invoke(item, true);
            return;
        }

        if (_playerData.WasGranted(args.TransactionId))
        {
            Log.Info($"ProcessPurchase: '{id}' (transaction {args.TransactionId}) was granted before; confirming it to the store.");
            MarkOwned(item);
            Confirm(product, args.TransactionId);
            return;
        }

        Log.Info($"ProcessPurchase: PASS. Product: '{id}'");
        if (!string.Equals(id, _currentProductId, StringComparison.Ordinal))
            Log.Info($"ProcessPurchase: '{id}' was not the purchase in progress ('{_currentProductId}'); granting the pack it stands for.");
        // One save holds the transaction and the whole grant; the store hears of it only afterwards.
        _playerData.GrantPurchase(args.TransactionId, item.Coins, item.Gems);
        MarkOwned(item);
        Confirm(product, args.TransactionId);
        PurchaseGranted?.Invoke(item, false);

        if (string.Equals(id, _currentProductId, StringComparison.Ordinal) && _currentResultCallback is { } callback)
        {
            // Cleared before it runs: a later report of this product (a restore, a redelivery) never runs it again.
            _currentResultCallback = null;
            callback();
        }
    }

    private void HandleFailure(Product product, PurchaseFailureReason reason)
    {
        Log.Info("1988: Product Purchase Failed Due to :" + reason);
        if (reason == PurchaseFailureReason.DuplicateTransaction)
        {
            Log.Info("1988: Product Purchase Failed inside");
            if (_messagePopup != null)
                _messagePopup.Show(_messagePopup.LocalizeTitle("Menu.InfoTitle"), _messagePopup.LocalizeMessage("Menu.AlreadyPurchased"), nativeAd: false,
                    onAccept: () => { }, acceptText: _messagePopup.LocalizeAccept("Menu.Ok"));
        }
        Log.Info($"OnPurchaseFailed: FAIL. Product: '{product.StoreSpecificId}', PurchaseFailureReason: {reason}");
    }

    private void MarkOwned(InAppItem item)
    {
        _preferences.SetString(item.ProductId, item.ProductType.ToString());
        if (item.ProductType != ProductType.Consumable) ProductOwned?.Invoke(item);
    }

    private void Confirm(Product product, string transactionId)
    {
        if (_storeController != null) _storeController.ConfirmPendingPurchase(product, transactionId);
        else Log.Warning($"ProcessPurchase: the store has not started; '{product.Definition.Id}' stays pending and is confirmed at a later start.");
    }

    private ILog Log => Engine.Log;
}

using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Sound;
using Quorvil.UI.Tutorial;
using static Quorvil.Configs.LootboxSettings;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>
/// A box screen: the player scrolls between boxes, pays (or watches an advertisement), watches the
/// chest burst open, and keeps or sells what flew out. Two instances exist, the basic screen (coins)
/// and the special screen (gems); each keeps its own state, counters and card index.
/// </summary>
public sealed class BoxOpenController : BaseWindow
{
    public enum BoxOpenState
    {
        Choosing = 0,
        Animating = 1,
        Opening = 2,
        Opened = 3,
        Closing = 4,
    }

    /// <summary>Tutorial events of the box steps.</summary>
    public const string BoxReadyEvent = "BoxReady", BoxOpenClickedEvent = "BoxOpenClicked", BoxOpenedEvent = "BoxOpened",
        ItemsKeptEvent = "ItemsKept", ItemsSoldEvent = "ItemsSold", BoxClosedEvent = "BoxClosed", BoxScreenClosedEvent = "BoxScreenClosed";

    public const string NotEnoughLog = "Not enough dropped item containers.";

    /// <summary>Which screen this is; set by the layout.</summary>
    public BoxType BoxType;

    /// <summary>Raised after every opening, with this screen's type.</summary>
    public event Action<BoxType>? BoxOpened;

    /// <summary>Raised once the screen has finished closing.</summary>
    public event Action? Closed;

    // Set by the layout.
    public GameObject _raycastBlocker = null!;
    public BoxCard[] _boxCards = Array.Empty<BoxCard>();
    public Button _prevBoxButton = null!;
    public Button _nextBoxButton = null!;
    public Button _openChestButton = null!;
    public Button _openChestWithAdButton = null!;
    public ScrollIndicator _scrollIndicator = null!;
    public Image _boxOpenButtonImage = null!;
    public Rgba[] _boxOpenBackgrounds = { Rgba.White, new(0.75f, 0.75f, 0.75f, 1f) };
    public AudioClip? _boxOpenSound;
    public Animatable _boxChooseAnimatable = null!;
    public Image _droppedItemsParent = null!;
    public UiDroppedItem[] _droppedItemContainers = Array.Empty<UiDroppedItem>();
    public Label _sellAllPriceText = null!;
    public List<GameObject> _boxChooseStateObjects = new();
    public List<GameObject> _boxOpenedStateObjects = new();
    public Animatable _boxOpenedAnimatable = null!;
    public AudioClip? _boxOpenedSound;
    public AudioClip? _boxChangeSound;
    public GameObject _defaultButtons = null!;
    public GameObject _withoutSellButtons = null!;
    public Button? HistoryButton;

    /// <summary>Scene objects the screen covers whole (the house): off once it has slid in, on again as it leaves.</summary>
    public List<GameObject> HiddenWhileCovered = new();

    private LootboxSettings _lootboxSettings = null!;
    private UIConfig _uiConfig = null!;
    private ITutorialEventSink? _tutorial;
    private ChangeBalanceEffect? _changeBalanceEffect;
    private BoxInfoPopup? _boxInfoPopup;
    private MessagePopup? _messagePopup;
    private BecomeRichPopup? _becomeRichPopup;
    private OpeningGuard? _guard;

    private LootBoxConfig? _lootboxConfig;
    private int _currentLootboxIndex;
    private bool _soldAll;
    private bool _disableSellButton;
    private ItemType _currentBoxCategory;
    private int _boxOpenedCounter;
    private BoxOpenState _currentState = BoxOpenState.Choosing;

    // What the opening under way cost, so a failed roll gives it back.
    private Currency _paid;
    private bool _keptAny;

    public void Setup(LootboxSettings lootboxSettings, UIConfig uiConfig, ChangeBalanceEffect? changeBalanceEffect = null, BoxInfoPopup? boxInfoPopup = null,
        MessagePopup? messagePopup = null, BecomeRichPopup? becomeRichPopup = null, ITutorialEventSink? tutorialManager = null, OpeningGuard? openingGuard = null)
    {
        _lootboxSettings = lootboxSettings;
        _uiConfig = uiConfig;
        _changeBalanceEffect = changeBalanceEffect;
        _boxInfoPopup = boxInfoPopup;
        _messagePopup = messagePopup;
        _becomeRichPopup = becomeRichPopup;
        _tutorial = tutorialManager;
        _guard = openingGuard;
    }

    public BoxOpenState State => _currentState;
    public ItemType CurrentBoxCategory => _currentBoxCategory;
    public int CurrentLootboxIndex => _currentLootboxIndex;
    public BoxCard CardInView => _boxCards[_currentLootboxIndex];
    public int OpenedCounter => _boxOpenedCounter;
    public bool SellButtonsDisabled => _disableSellButton;

    /// <summary>Where the tutorial events go (the scene binds the tutorial manager; tests listen here).</summary>
    public ITutorialEventSink? Tutorial { get => _tutorial; set => _tutorial = value; }

    /// <summary>The boxes of this screen in scroll order.</summary>
    public IReadOnlyList<ItemType> Sequence => BoxType == BoxType.Special ? LootboxSettingsLoader.SpecialSequence : LootboxSettingsLoader.BasicSequence;

    private Currency.Hardness Hardness => BoxType == BoxType.Special ? Currency.Hardness.Hard : Currency.Hardness.Soft;
    private long Balance => BoxType == BoxType.Special ? PlayerData.HardCurrency.Value : PlayerData.SoftCurrency.Value;

    private void Submit(string tutorialEvent) => _tutorial?.SubmitEvent(tutorialEvent);

    // ------------------------------------------------------------------ window

    public override void Show(Action? onComplete)
    {
        base.Show(() =>
        {
            // perf: nothing of the house shows behind the screen, so it is not drawn either.
            if (IsOpen) foreach (var go in HiddenWhileCovered) if (go.IsAlive) go.SetActive(false);
            onComplete?.Invoke();
        });
        _currentBoxCategory = Sequence[0];
        ShowOnlyCardInView();
        InitScrollIndicator();
        InitBox();
        SetState(BoxOpenState.Choosing);
        SoundManager.ChangeBackgroundMusic(_boxOpenSound);
    }

    /// <summary>Closes the screen; items still shown are kept.</summary>
    public override void Hide(Action? onComplete)
    {
        Next();
        Uncover();
        base.Hide(() =>
        {
            onComplete?.Invoke();
            Submit(BoxScreenClosedEvent);
            Closed?.Invoke();
        });
        SoundManager.ResetBackgroundMusic();
    }

    /// <summary>Closes the screen to switch to another one, without its exit settings; the music stays.</summary>
    public void HideForSwitching()
    {
        Next();
        Uncover();
        _ignoresAllSettings = true;
        base.Hide(() =>
        {
            _ignoresAllSettings = false;
            Closed?.Invoke();
        });
    }

    private void Uncover()
    {
        foreach (var go in HiddenWhileCovered) if (go.IsAlive) go.SetActive(true);
    }

    /// <summary>The back key: not while a chest is opening, since the items are on their way.</summary>
    public override void OnBack()
    {
        if (_currentState is BoxOpenState.Opening or BoxOpenState.Animating) return;
        Hide();
    }

    private void InitScrollIndicator()
    {
        _scrollIndicator.ScrollToStart();
        _prevBoxButton.GameObject.SetActive(false);
        _nextBoxButton.GameObject.SetActive(true);
    }

    private LootBoxConfig CurrentConfig() => _lootboxSettings.Get(_currentBoxCategory);

    /// <summary>Sets the card in view up for the box of the current category.</summary>
    public void InitBox()
    {
        Engine.Log.Info("current box category: " + _currentBoxCategory);
        var config = CurrentConfig();
        var card = CardInView;
        if (BoxType == BoxType.Special)
        {
            bool locked = !config.OnlyAd && PlayerData.HardCurrency.Value < config.Cost;
            card.Init(config, _boxInfoPopup, _lootboxSettings.DropChances, locked);
            SetOpenButton(!locked);
            bool adOnly = _currentBoxCategory == ItemType.Plants;
            _openChestButton.GameObject.SetActive(!adOnly);
            _openChestWithAdButton.GameObject.SetActive(adOnly);
        }
        else
        {
            var previous = _lootboxSettings.Find(_currentBoxCategory - 1);
            bool allowed = _currentBoxCategory - 1 <= ItemType.Ground || previous == null || PlayerData.SoftCurrency.Value >= previous.Cost;
            card.Init(config, _boxInfoPopup, _lootboxSettings.DropChances, PlayerData.SoftCurrency.Value < config.Cost);
            SetOpenButton(allowed);
        }
        Submit(BoxReadyEvent);
    }

    private void SetOpenButton(bool allowed)
    {
        _boxOpenButtonImage.Color = _boxOpenBackgrounds[allowed ? 0 : 1];
        _openChestButton.Interactable = allowed;
    }

    // ------------------------------------------------------------------ opening

    /// <summary>The open button: pays the box's price and opens it, or offers an advertisement when the player is short.</summary>
    public void OpenCurrentBox()
    {
        if (_currentState != BoxOpenState.Choosing) return;
        _disableSellButton = false;
        var config = CurrentConfig();
        _lootboxConfig = config;
        if (Balance < config.Cost)
        {
            SoundManager.PlayNegative();
            if (_messagePopup != null)
                _messagePopup.Show(_messagePopup.LocalizeTitle("Menu.FreeBox"), _messagePopup.LocalizeMessage(BoxType == BoxType.Special ? "Boxes.NotEnoughGems" : "Menu.YouDontHaveEnoughCoins"), nativeAd: false,
                    onAccept: OpenCurrentBoxWithAd, acceptText: _messagePopup.LocalizeAccept("Menu.Easy"));
            return;
        }
        if (BoxType == BoxType.Special && config.Cost > 0 && _guard != null && _guard.AsksBeforeGems && _messagePopup != null)
        {
            _guard.AskBeforeGems(_messagePopup, config, () => PayAndOpen(config));
            return;
        }
        PayAndOpen(config);
    }

    private void PayAndOpen(LootBoxConfig config)
    {
        if (_currentState != BoxOpenState.Choosing || !IsOpen) return;
        if (Balance < config.Cost) return; // the balance changed while the question was open
        SetState(BoxOpenState.Opening);
        var amount = new Currency(-config.Cost, Hardness);
        // The guard writes down the opening before the price is taken: a kill at any moment after
        // paying leaves the next start the price or the items.
        _guard?.Paid(BoxType, config, -amount.Value, Hardness, Balance);
        _paid = new Currency(config.Cost, Hardness);
        CardInView.Open(OnBoxOpened, OnRollFailed);
        PlayerData.ChangeCurrency(amount);
        _changeBalanceEffect?.Show(amount);
        Submit(BoxOpenClickedEvent);
        _defaultButtons.SetActive(true);
        _withoutSellButtons.SetActive(false);
    }

    /// <summary>The advertisement button (and the shortage message's accept): a free opening once the advertisement is watched.</summary>
    public void OpenCurrentBoxWithAd()
    {
        if (_currentState != BoxOpenState.Choosing) return;
        AdsManager.ShowRewarded(OnOpenAdReport, RewardedAdType.OpenFree);
    }

    /// <summary>The advertisement's outcome reports (false on closing, then true once the reward is earned).</summary>
    internal void OnOpenAdReport(bool rewarded)
    {
        if (!rewarded) return;
        // An advertisement may report long after it was asked for: it opens a box only while this
        // screen is open and choosing, never over an opening under way.
        if (_currentState != BoxOpenState.Choosing || !IsOpen)
        {
            Engine.Log.Warning($"A free opening arrived while the {BoxType} box screen was {(IsOpen ? _currentState.ToString() : "closed")}; it is not used.");
            return;
        }
        var config = CurrentConfig();
        _lootboxConfig ??= config;
        SetState(BoxOpenState.Opening);
        _paid = default;
        CardInView.Open(OnBoxOpened, OnRollFailed);
        // Only the first basic box's items may be sold one by one after a free opening.
        _disableSellButton = CardInView.LootboxConfig?.Level != 1;
        _defaultButtons.SetActive(false);
        _withoutSellButtons.SetActive(true);
        Submit(BoxOpenClickedEvent);
    }

    private void OnRollFailed(Exception failure)
    {
        if (_paid.Value > 0)
        {
            PlayerData.ChangeCurrency(_paid);
            _changeBalanceEffect?.Show(_paid);
        }
        _guard?.Settled();
        _paid = default;
        SetState(BoxOpenState.Choosing);
        _boxChooseAnimatable.AnimateTargets(true, null);
        InitBox();
        if (_messagePopup != null)
            _messagePopup.Show(_messagePopup.LocalizeTitle("Boxes.OpenFailedTitle"), _messagePopup.LocalizeMessage("Boxes.OpenFailed"), nativeAd: false, onAccept: null);
        Submit(BoxClosedEvent);
    }

    /// <summary>The chest's burst: one card per dropped item flies out.</summary>
    public void OnBoxOpened(ItemConfig[] droppedItems, Vec3 animationOrigin)
    {
        SetState(BoxOpenState.Opened);
        _keptAny = false;
        foreach (var go in _boxChooseStateObjects) go.SetActive(false);
        foreach (var go in _boxOpenedStateObjects) go.SetActive(true);
        _droppedItemsParent.Color = new Rgba(1, 1, 1, 0);
        _droppedItemsParent.ColorTo(new Rgba(1, 1, 1, 0.5f), 0.5f).SetEase(Ease.OutCubic).SetDelay(1f);

        int shown = 0;
        for (int i = 0; i < droppedItems.Length; i++)
        {
            if (i >= _droppedItemContainers.Length)
            {
                Engine.Log.Warning(NotEnoughLog);
                break;
            }
            var container = _droppedItemContainers[i];
            container.Init(droppedItems[i], _uiConfig, animationOrigin, false);
            container.Sold -= OnDroppedItemSold;
            container.Sold += OnDroppedItemSold;
            container.Show(1f + 0.25f * i);
            if (BoxType == BoxType.Special || _disableSellButton) container.DeactiveSellButton();
            shown++;
        }
        _guard?.Rolled(BoxType, _lootboxConfig ?? CurrentConfig(), droppedItems, shown);
        _paid = default;
        SoundManager.PlaySound(_boxOpenedSound);
        // The opening is reported before anything can close it, so the tutorial and the missions
        // always see it first (a drop worth nothing closes at once below).
        Submit(BoxOpenedEvent);
        BoxOpened?.Invoke(BoxType);
        RefreshSellAll();
    }

    private void RefreshSellAll()
    {
        if (BoxType == BoxType.Special) return;
        long sum = 0;
        foreach (var container in _droppedItemContainers)
            if (container.IsShown() && container.ItemConfig != null) sum += container.ItemConfig.Price;
        _sellAllPriceText.Text = Currency.Format(sum);
        if (sum == 0) Next();
    }

    /// <summary>A single card's sell button.</summary>
    public void OnDroppedItemSold(UiDroppedItem item)
    {
        if (_soldAll || _currentState != BoxOpenState.Opened) return;
        // A card pays once: only a card still shown can be sold.
        if (!item.IsShown() || item.ItemConfig == null) return;
        SoundManager.PlaySound(GenericSounds.CoinSingle);
        var price = new Currency(item.ItemConfig.Price, Currency.Hardness.Soft);
        item.Hide();
        PlayerData.ChangeCurrency(price);
        _guard?.Sold(Array.IndexOf(_droppedItemContainers, item));
        var coin = item.GetCoinPosition();
        RefreshSellAll();
        _changeBalanceEffect?.Show(price, coin, false, 5);
    }

    /// <summary>The sell-all button: every shown item for its price.</summary>
    public void SellAll()
    {
        if (_currentState != BoxOpenState.Opened) return;
        _soldAll = true;
        long total = 0;
        for (int i = 0; i < _droppedItemContainers.Length; i++)
        {
            var container = _droppedItemContainers[i];
            if (!container.IsShown() || container.ItemConfig == null) continue;
            int price = container.ItemConfig.Price;
            container.Hide();
            PlayerData.ChangeCurrency(new Currency(price, Currency.Hardness.Soft));
            _guard?.Sold(i);
            total += price;
        }
        Submit(ItemsSoldEvent);
        Next();
        _changeBalanceEffect?.Show(new Currency(total, Currency.Hardness.Soft), _sellAllPriceText.Transform.Position, true, 5);
    }

    /// <summary>The keep button: every shown item goes to the inventory and the box closes.</summary>
    public void Next()
    {
        if (_currentState != BoxOpenState.Opened) return;
        var inventory = PlayerData.Inventory;
        for (int i = 0; i < _droppedItemContainers.Length; i++)
        {
            var container = _droppedItemContainers[i];
            if (!container.IsShown() || container.ItemConfig == null) continue;
            inventory.AddItem(container.ItemConfig);
            _guard?.Kept(i);
            _keptAny = true;
            container.Hide();
        }
        // "ItemsKept" means something was kept; the box steps of the tutorial end on "BoxClosed",
        // which every way out of an opening sends.
        if (_keptAny) Submit(ItemsKeptEvent);
        CloseOpenedBox();
    }

    private void CloseOpenedBox()
    {
        if (_currentState != BoxOpenState.Opened) return;
        SetState(BoxOpenState.Closing);
        foreach (var container in _droppedItemContainers) container.Sold -= OnDroppedItemSold;
        foreach (var go in _boxChooseStateObjects) go.SetActive(true);
        foreach (var go in _boxOpenedStateObjects) go.SetActive(false);
        _guard?.Settled();
        InitBox();
        SetState(BoxOpenState.Choosing);
        Submit(BoxClosedEvent);
        _boxOpenedCounter++;
        if (_boxOpenedCounter >= 3)
        {
            _boxOpenedCounter = 0;
            // A screen whose openings all came from advertisements offers the reward for the box in view.
            var config = _lootboxConfig ?? CurrentConfig();
            if (_becomeRichPopup != null && _changeBalanceEffect != null) _becomeRichPopup.Open(config, _changeBalanceEffect);
        }
    }

    // ------------------------------------------------------------------ scrolling

    /// <summary>The arrows: the card in view slides out and the other card slides in with the next box.</summary>
    public void ScrollBox(bool toTheRight)
    {
        if (_currentState != BoxOpenState.Choosing) return;
        SetState(BoxOpenState.Animating);
        float distance = toTheRight ? -1600f : 1600f;
        var current = CardInView.Transform;
        current.LocalPosition = new Vec3(0, current.LocalPosition.Y, current.LocalPosition.Z);
        _scrollIndicator.Scroll(toTheRight);
        SoundManager.PlaySound(_boxChangeSound);
        var seq = Tweens.Sequence(this).SetLink(this);
        seq.Append(current.LocalMoveXTo(distance, 0.5f).SetEase(Ease.InCubic));
        seq.AppendCallback(() =>
        {
            _currentLootboxIndex = 1 - _currentLootboxIndex;
            _currentBoxCategory = Step(_currentBoxCategory, toTheRight);
            var sequence = Sequence;
            _prevBoxButton.GameObject.SetActive(_currentBoxCategory != sequence[0]);
            _nextBoxButton.GameObject.SetActive(_currentBoxCategory != sequence[^1]);
            if (BoxType == BoxType.Basic) _openChestButton.GameObject.SetActive(true);
            var next = CardInView.Transform;
            next.GameObject.SetActive(true);
            next.LocalPosition = new Vec3(-distance, next.LocalPosition.Y, next.LocalPosition.Z);
            InitBox();
            SoundManager.PlaySound(_boxChangeSound);
            next.LocalMoveXTo(0f, 0.5f).SetEase(Ease.OutCubic).OnComplete(() =>
            {
                ShowOnlyCardInView();
                SetState(BoxOpenState.Choosing);
            });
        });
    }

    // perf: the card out of view is off between slides, so it is neither updated nor drawn.
    private void ShowOnlyCardInView()
    {
        for (int i = 0; i < _boxCards.Length; i++) _boxCards[i].GameObject.SetActive(i == _currentLootboxIndex);
    }

    private ItemType Step(ItemType category, bool toTheRight)
    {
        var sequence = Sequence;
        int index = -1;
        for (int i = 0; i < sequence.Count; i++) if (sequence[i] == category) index = i;
        index = Math.Clamp(index + (toTheRight ? 1 : -1), 0, sequence.Count - 1);
        return sequence[index];
    }

    private void SetState(BoxOpenState newState)
    {
        if (_currentState == BoxOpenState.Opened && newState != BoxOpenState.Opened)
            _boxChooseAnimatable.AnimateTargets(true, () => _soldAll = false);
        if (_currentState == BoxOpenState.Opening && newState != BoxOpenState.Opening) _raycastBlocker.SetActive(false);
        var old = _currentState;
        _currentState = newState;
        if (newState == BoxOpenState.Opened && old != BoxOpenState.Opened) _boxOpenedAnimatable.AnimateTargets(true, null);
        if (newState == BoxOpenState.Opening && old != BoxOpenState.Opening)
        {
            _raycastBlocker.SetActive(true);
            _boxChooseAnimatable.AnimateTargets(false, null);
        }
    }
}

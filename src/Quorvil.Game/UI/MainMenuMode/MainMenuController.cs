using Quorvil.Platform.Logging;
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.UI.Tutorial;

namespace Quorvil.UI.MainMenuMode;

/// <summary>
/// The home screen over the house: both balances (counted up or down over one second on every
/// change), the current house's icon and the buttons to the other screens. Back, with no window
/// over it, asks whether to quit.
/// </summary>
public sealed class MainMenuController : BaseWindow
{
    public const string QuitTitleKey = "Menu.QuitApplicationTitle";
    public const string QuitMessageKey = "Menu.QuitApplication";
    public const float CounterSeconds = 1f;

    // Set by the main menu's layout.
    public Label _softCurrencyText = null!;
    public Label _hardCurrencyText = null!;
    public GameObject? _freeGemsBtn;
    public Label? _houseName;
    public Image? _houseIcon;
    public int _freeBoxCooldownMinutes = 15;
    public Label? _freeboxTimeLeftText;

    private Tween? _currencyUpdateTween;

    private PlayerData _playerData = null!;
    private MessagePopup _messagePopup = null!;
    private House _house = null!;
    private HouseTemplatesConfig _houseTemplatesConfig = null!;
    private IApplication? _application;
    private ITutorialEventSink? _tutorial;

    /// <summary>Tutorial event submitted each time the menu has finished showing.</summary>
    public const string ShownEvent = "MenuShown";

    /// <summary>The screen's buttons, set by its layout; later screens open from them.</summary>
    public MainMenuButtons Buttons { get; set; } = null!;

    /// <summary>Injection: listens to balance changes and to every house rebuild.</summary>
    public void Setup(PlayerData playerData, MessagePopup messagePopup, House house, HouseTemplatesConfig templatesConfig,
        IApplication? application = null, ITutorialEventSink? tutorial = null)
    {
        _tutorial = tutorial;
        _playerData = playerData;
        _messagePopup = messagePopup;
        _house = house;
        _houseTemplatesConfig = templatesConfig;
        _application = application;
        _playerData.CurrencyChanged += OnCurrencyChanged;
        _house.Set += OnHouseSet;
    }

    protected override void Start()
    {
        _softCurrencyText.Text = _playerData.SoftCurrency.ToString();
        _hardCurrencyText.Text = _playerData.HardCurrency.ToString();
        if (_houseName != null) _houseName.Text = "";
        OnHouseSet(_playerData.GetCurrentHouse());
        Show();
    }

    public override void Show(Action? onComplete) => base.Show(() =>
    {
        _tutorial?.SubmitEvent(ShownEvent);
        onComplete?.Invoke();
    });

    /// <summary>Back on the home screen, with no window over it, asks whether to quit.</summary>
    public override void OnBack() =>
        _messagePopup.Show(
            _messagePopup.LocalizeTitle(QuitTitleKey),
            _messagePopup.LocalizeMessage(QuitMessageKey),
            nativeAd: true,
            onAccept: Quit);

    // The scene may be rebuilt (a reset) while the shared player record lives on.
    protected override void OnDestroy()
    {
        if (_playerData != null) _playerData.CurrencyChanged -= OnCurrencyChanged;
        if (_house != null) _house.Set -= OnHouseSet;
    }

    private void Quit()
    {
        if (_application != null) _application.Quit();
        else Engine.Log.Warning("No application service is bound; the quit request is ignored");
    }

    /// <summary>The running counter, if any.</summary>
    public bool IsCounting => _currencyUpdateTween is { IsActive: true };

    /// <summary>The house icon follows every rebuild.</summary>
    public void OnHouseSet(HouseData newHouse)
    {
        if (_houseIcon == null || newHouse == null) return;
        _houseIcon.Sprite = _houseTemplatesConfig.GetTemplate(newHouse.Name).Icon;
    }

    /// <summary>Counts the changed balance from its old value to the new one over one second.</summary>
    public void OnCurrencyChanged(Currency delta)
    {
        if (delta.Value == 0) return;
        if (_currencyUpdateTween is { } running) running.Kill(complete: true);
        _currencyUpdateTween = null;

        bool hard = delta.Type == Currency.Hardness.Hard;
        var label = hard ? _hardCurrencyText : _softCurrencyText;
        long newValue = (hard ? _playerData.HardCurrency : _playerData.SoftCurrency).Value;
        long oldValue = newValue - delta.Value;
        string finalText = Currency.Format(newValue);
        var counter = new Counter(label, oldValue, newValue);
        _currencyUpdateTween = Tweens.Value(this, 0f, 1f, CounterSeconds, counter.Show)
            .SetEase(Ease.InOutCubic)
            .OnComplete(() => label.Text = finalText);
    }

    /// <summary>The counted value at a progress: single-precision arithmetic, truncated toward zero.</summary>
    public static long CountedValue(long oldValue, long newValue, float progress) =>
        (long)((float)oldValue + (float)(newValue - oldValue) * progress);

    /// <summary>Shows the advertisement for a free box; the grant itself belongs to the box screen.</summary>
    public void OpenFreeBox()
    {
        var log = Engine.Log;
        AdsManager.ShowRewarded(rewarded =>
        {
            if (rewarded) log.Info("video ad rewarded");
            else log.Info("reward ad closed, no reward");
        }, RewardedAdType.OpenFree);
    }

    // One per change; formats only when the shown whole number moves.
    private sealed class Counter
    {
        private readonly Label _label;
        private readonly long _from, _to;
        private long _shown = long.MinValue;

        public Counter(Label label, long from, long to) { _label = label; _from = from; _to = to; }

        public void Show(float progress)
        {
            long value = CountedValue(_from, _to, progress);
            if (value == _shown) return;
            _shown = value;
            _label.Text = Currency.Format(value);
        }
    }
}

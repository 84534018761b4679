using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;

namespace Quorvil.UI.Shop;

/// <summary>
/// The mark on the shop button: it shows once the items tab has not been looked at for one items
/// period (read from the period the items tab's countdown stores).
/// </summary>
public sealed class ShopNotification : Component
{
    public static ShopNotification? Instance { get; private set; }

    // Set by the shop's layout.
    public GameObject _icon = null!;

    private DateTime _timeWhenReady = DateTime.MinValue;
    private IPreferences _preferences = null!;
    private IClock _clock = null!;

    public void Setup(IPreferences preferences, IClock clock)
    {
        _preferences = preferences;
        _clock = clock;
    }

    public DateTime TimeWhenReady => _timeWhenReady;

    protected override void Start()
    {
        Instance = this;
        Restart();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Hides the mark for one items period from now; without a readable period the mark shows.</summary>
    public void Restart()
    {
        if (Countdown.TryParsePeriod(_preferences.GetString(ItemsShopTab.RefreshKey + Countdown.CooldownSuffix, ""), out var period))
            _timeWhenReady = _clock.Now + period;
        else ShowIcon();
    }

    public void ShowIcon() { if (!_icon.ActiveSelf) _icon.SetActive(true); }

    public void HideIcon() { if (_icon.ActiveSelf) _icon.SetActive(false); }

    protected override void Update()
    {
        if (_timeWhenReady <= _clock.Now) ShowIcon();
        else HideIcon();
    }
}

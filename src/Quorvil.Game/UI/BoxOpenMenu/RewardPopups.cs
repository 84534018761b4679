using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Effects;
using Quorvil.Entities;
using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Timers;
using Quorvil.Platform.UI;
using Quorvil.Sound;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>Offered after every third opening: for a limited time, coins drawn from the last box's price for watching an advertisement.</summary>
public sealed class BecomeRichPopup : BaseWindow
{
    // Set by the layout.
    public Label _coinsText = null!;
    public Label _timerText = null!;
    public int _duration = 20;

    private int _rewardedCoins;
    private ChangeBalanceEffect? _changeBalanceEffect;
    private TimerHandle _timer;
    private TimerService _timers = null!;
    private IRandom _random = null!;
    private int _shownSeconds = -1;

    public void Setup(TimerService timers, IRandom random)
    {
        _timers = timers;
        _random = random;
    }

    public int RewardedCoins => _rewardedCoins;

    public void Open(LootBoxConfig lootboxConfig, ChangeBalanceEffect changeBalanceEffect)
    {
        _timer.Cancel();
        _timer = _timers.Countdown(this, _duration, TimerUpdate, TimerOnCompleted);
        _changeBalanceEffect = changeBalanceEffect;
        _rewardedCoins = _random.Range(lootboxConfig.Cost, lootboxConfig.Cost + 100);
        _coinsText.Text = _rewardedCoins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shownSeconds = -1;
        TimerUpdate(_duration);
        Show();
    }

    public override void Show(Action? onComplete) => base.Show(onComplete);

    public void TimerUpdate(float value)
    {
        int seconds = (int)value;
        // perf: the label changes once a second, so its text is built only then.
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _timerText.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "s";
    }

    public void TimerOnCompleted()
    {
        Hide();
        _timer.Cancel();
    }

    /// <summary>The accept button: the offer ends at once, whatever the advertisement does.</summary>
    public void OnOkClick()
    {
        int coins = _rewardedCoins;
        var effect = _changeBalanceEffect;
        AdsManager.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                PlayerData.ChangeCurrency(new Currency(coins, Currency.Hardness.Soft));
                SoundManager.PlaySound(GenericSounds.CoinSingle);
                effect?.Show(new Currency(coins, Currency.Hardness.Soft));
            }
            else SoundManager.PlaySound(GenericSounds.CoinsMany);
        }, RewardedAdType.BecomeRich);
        _timer.Cancel();
        Hide();
    }

    /// <summary>The close button: the offer is declined.</summary>
    public void Decline()
    {
        _timer.Cancel();
        Hide();
    }
}

/// <summary>A fixed number of gems for watching an advertisement.</summary>
public sealed class FreeGemsPopup : BaseWindow
{
    /// <summary>The gems granted; set by the layout.</summary>
    public int Gems = 5;

    public override void Show(Action? onComplete) => base.Show(onComplete);

    public void OnOkClick()
    {
        int gems = Gems;
        AdsManager.ShowRewarded(rewarded =>
        {
            if (rewarded)
            {
                PlayerData.ChangeCurrency(new Currency(gems, Currency.Hardness.Hard));
                SoundManager.PlaySound(GenericSounds.CoinSingle);
            }
            else SoundManager.PlaySound(GenericSounds.Negative);
        }, RewardedAdType.FreeGems);
        Hide();
    }
}

/// <summary>Shows the free gems button again, but only while no box screen is open.</summary>
public sealed class FreeGemsButtonDeactivator : Component
{
    // Set by the layout.
    public GameObject FreeGemsButton = null!;
    public BoxOpenController _boxOpenController = null!;
    public BoxOpenController _specialBoxController = null!;

    public void Activate()
    {
        if (_boxOpenController.IsOpen || _specialBoxController.IsOpen) return;
        FreeGemsButton.SetActive(true);
    }
}

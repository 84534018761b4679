/*
 * Gives one item for a rewarded advertisement. Init fills the card and sets availability,
 * OnInteract starts the advertisement, and its callback adds the item and closes the offer until
 * Init opens it again.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Sound;

namespace Quorvil.UI.Shop.Items;

/// <summary>One furniture item given for watching an advertisement to the end; taken once until the next draw.</summary>
public sealed class AdItem : ShopItemBase
{
    public const string WatchKey = "Shop.WatchAd";

    /// <summary>The reward was given.</summary>
    public event Action<ItemConfig>? ItemBought;

    private ItemConfig? _itemConfig;
    private bool _waiting;

    public ItemConfig? ItemConfig => _itemConfig;

    public void Init(ItemConfig itemConfig, bool available)
    {
        ArgumentNullException.ThrowIfNull(itemConfig);
        _itemConfig = itemConfig;
        ShowItem(itemConfig);
        if (_price != null) ShowPrice(Localize(_price, WatchKey), null);
        _isAvailable = available;
        UpdateView();
    }

    public override void OnInteract()
    {
        if (_itemConfig == null || !_isAvailable || _waiting) return;
        // Held in a local so the callback grants the item shown at the press, even if Init has
        // since changed the field.
        var item = _itemConfig;
        // Blocks further presses until the callback reports either outcome.
        _waiting = true;
        AdsManager.ShowRewarded(rewarded =>
        {
            if (!rewarded)
            {
                // The offer stays available here, so the player can try again.
                _waiting = false;
                SoundManager.PlaySound(GenericSounds.Negative);
                return;
            }
            _waiting = false;
            if (!_isAvailable) return; // one reward per offer
            PlayerData.Inventory.AddItem(item.Id);
            _isAvailable = false;
            UpdateView();
            ItemBought?.Invoke(item);
            SoundManager.PlaySound(GenericSounds.CoinSingle);
        }, RewardedAdType.Shop);
    }
}

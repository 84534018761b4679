using Quorvil.Configs;
using Quorvil.Entities;

namespace Quorvil.UI.Shop.Items;

/// <summary>
/// A box offer: the shop shows the box; pressing the card closes the shop and opens that box's screen
/// (through the main menu's box button), where the box is bought.
/// </summary>
public class BoxItem : ShopItemBase
{
    /// <summary>Never raised: a box is bought on its own screen.</summary>
    public event Action<ItemID>? ItemBought;

    // Set by the shop's layout; shown on the card.
    public ItemType _itemType1;
    public List<ItemType> _additionalItemsOfTypes = new();
    public int _boxPrice;

    /// <summary>Opens the box's screen (set by the layout); the shop closes first.</summary>
    public Action? OpenBoxScreen;

    private ShopController? _shopController;

    public void Setup(ShopController shopController) => _shopController = shopController;

    public const string OpenKey = "Shop.OpenBox";

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_price != null) ShowPrice(Localize(_price, OpenKey), null);
        UpdateView();
    }

    public override void OnInteract()
    {
        _shopController?.Hide();
        OpenBoxScreen?.Invoke();
        _ = ItemBought;
    }
}

/// <summary>The box offered for an advertisement.</summary>
public sealed class BoxItemAd : BoxItem
{
}

/// <summary>The box offered in a pack.</summary>
public sealed class BoxItemInApp : BoxItem
{
}

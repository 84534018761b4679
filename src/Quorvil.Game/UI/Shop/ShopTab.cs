using Quorvil.Entities;
using Quorvil.Platform.Logging;
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.UI.Shop.Items;

namespace Quorvil.UI.Shop;

/// <summary>
/// One tab of the shop: its button's object carries it, and its panel of cards is
/// <see cref="ContentRoot"/>. Showing pops the cards in one after another; hiding scales them out
/// and switches the panel off when the last has gone.
/// </summary>
public class ShopTab : Component
{
    public enum TabType
    {
        OFFER = 0,
        COIN = 1,
        GEMS = 2,
        HOUSES = 3,
        ITEMS = 4,
    }

    /// <summary>An item was bought in this tab.</summary>
    public event Action<ItemID>? ItemBought;

    /// <summary>The tab asks the window to close.</summary>
    public event Action? CloseShopRequest;

    // Set by the shop's layout.
    public TabType Tab;
    public GameObject ContentRoot = null!;
    public string LocalizationKeyForTitle = "";

    protected readonly List<ShopItemBase> _content = new();

    /// <summary>Every card under the panel, in hierarchy order.</summary>
    public IReadOnlyList<ShopItemBase> Content => _content;

    protected override void Awake() => SetUpTab();

    /// <summary>Collects the cards and shrinks them to nothing, so they grow in when shown.</summary>
    protected virtual void SetUpTab()
    {
        _content.Clear();
        ContentRoot.GetComponentsInChildren(_content, includeInactive: true);
        foreach (var card in _content) card.Transform.LocalScale = Vec3.Zero;
    }

    public virtual void Show()
    {
        ContentRoot.SetActive(true);
        foreach (var card in _content) card.ShowAnimation(null);
    }

    public virtual void Hide()
    {
        for (int i = 0; i < _content.Count; i++)
            _content[i].HideAnimation(i == _content.Count - 1 ? () => ContentRoot.SetActive(false) : null);
    }

    public void MakeCloseShopRequest() => CloseShopRequest?.Invoke();

    protected void TriggerItemBought(ItemID itemId) => ItemBought?.Invoke(itemId);
}

/// <summary>The box offers; no behaviour of its own.</summary>
public sealed class BoxesShopTab : ShopTab
{
}

/// <summary>The houses for sale: switching to an owned house closes the shop.</summary>
public sealed class HousesShopTab : ShopTab
{
    protected override void SetUpTab()
    {
        base.SetUpTab();
        foreach (var card in _content)
        {
            if (card is HouseItem house) house.HouseShowRequest += MakeCloseShopRequest;
            else Engine.Log.Error($"The houses tab holds '{card.Name}', which is not a {nameof(HouseItem)}; only house cards belong there.");
        }
    }
}

using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI.EditMode;

/// <summary>
/// One entry of the edit screen's item list: the item's picture, its rarity badge and name, the
/// number held as "(3x)" for countable items, grey while none is held. A tap takes one piece out
/// of the inventory into the placement controller's hand, or lays a floor or wall covering.
/// </summary>
public class UiInventoryItem : Component, Tutorial.ITutorialTarget
{
    /// <summary>Tint of the picture and the name while the player holds no piece.</summary>
    public static readonly Rgba NotOwnedTint = new(0.5f, 0.5f, 0.5f, 0.5f);

    // Set by the edit screen's layout.
    public Image Icon = null!;
    public Image RareImage = null!;
    public Label RareText = null!;
    public new Label Name = null!;

    public const string RarityKeyPrefix = "EditMode.Rarity.";
    private static readonly string[] RarityNames = Enum.GetNames<ItemRarity>();

    private ItemConfig? _itemConfig;
    private PlayerData _playerData = null!;
    private UIConfig _uiConfig = null!;
    private IItemPlacement? _itemPlacementController;
    private House _house = null!;
    private ILocalization? _localization;
    private bool _owned;
    private int _shownCount = -1;

    public void Setup(PlayerData playerData, UIConfig uiConfig, IItemPlacement? itemPlacementController, House house, ILocalization? localization = null)
    {
        _playerData = playerData;
        _uiConfig = uiConfig;
        _itemPlacementController = itemPlacementController;
        _house = house;
        _localization = localization;
    }

    /// <summary>The catalogue entry shown, or null before the entry was first filled.</summary>
    public ItemConfig? Config => _itemConfig;

    public bool Owned => _owned;

    /// <summary>The tutorial's "take a piece" step points here only for a held piece that stands on the floor: a new house has nothing else to put it on.</summary>
    bool Tutorial.ITutorialTarget.LeadsOn => _owned && _itemConfig is { } config && StandsOnFloor(config);

    /// <summary>Whether a piece of this item stands on the floor (not a covering, nor a piece that needs a table or a wall).</summary>
    public static bool StandsOnFloor(ItemConfig config) =>
        config is { ItemType: not (ItemType.Ground or ItemType.Wall) }
        && (config.CanBePlacedOnSurface.Contains(SurfaceType.Ground) || config.CanBePlacedOnSurface.Contains(SurfaceType.Flooring));

    void Tutorial.ITutorialTarget.BringIntoView()
    {
        if (GetComponentInParent<TabViewScroll>() is { } list && Transform is RectTransform rect) list.ScrollIntoView(rect);
    }

    public ItemID GetItemId() => _itemConfig?.Id ?? throw new InvalidOperationException($"{nameof(UiInventoryItem)} '{GameObject.Name}' shows no item yet; call {nameof(Init)} first");

    public virtual void Init(ItemConfig config, bool owned)
    {
        _itemConfig = config;
        RareImage.Sprite = _uiConfig.GetRaritySprite(config.Id.Rarity) ?? "";
        Icon.Sprite = config.Image;
        // The rarity's name in the player's language (its enum name without a localization table).
        string rarity = RarityNames[(int)config.Id.Rarity];
        if (_localization is { } localization)
        {
            RareText.FontName = Name.FontName = localization.FontFor(localization.CurrentLanguage);
            RareText.Text = localization.Get(RarityKeyPrefix + rarity);
        }
        else RareText.Text = rarity;
        _owned = owned;
        _shownCount = -1;
        UpdateView();
    }

    public void UpdateView()
    {
        if (_itemConfig == null) return;
        // A piece in hand is still counted by the inventory, but it is not there to take.
        int count = Available(_itemConfig.Id);
        _owned = count > 0;
        // perf: the name is rebuilt only when the count it shows changes.
        if (count != _shownCount)
        {
            _shownCount = count;
            Name.Text = NameWithCount(ItemNames.Of(_itemConfig, _localization), _itemConfig, count);
        }
        var tint = _owned ? Rgba.White : NotOwnedTint;
        Name.TintColor = tint;
        Icon.TintColor = tint;
    }

    private int Available(ItemID id) =>
        _playerData.Inventory.GetItemCount(id) - (_itemPlacementController?.HeldCount(id) ?? 0);

    /// <summary>The name, with " (3x)" from two pieces on for a countable item.</summary>
    public static string NameWithCount(string name, ItemConfig config, int count) =>
        count >= 2 && config.Countable ? name + " (" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x)" : name;

    public void OnClick()
    {
        if (_itemConfig == null) return;
        var inventory = _playerData.Inventory;
        switch (_itemConfig.ItemType)
        {
            // Through the placement controller where there is one, so a new covering can be undone.
            case ItemType.Ground:
                if (!inventory.IsOwned(_itemConfig.Id)) break;
                if (_itemPlacementController != null) _itemPlacementController.SetFlooring(_itemConfig);
                else _house.SetFlooring(_itemConfig);
                break;
            case ItemType.Wall:
                if (!inventory.IsOwned(_itemConfig.Id)) break;
                if (_itemPlacementController != null) _itemPlacementController.SetWalls(_itemConfig);
                else _house.SetWalls(_itemConfig);
                break;
            default:
                if (_itemPlacementController == null)
                {
                    Engine.Log.Warning($"There is no placement controller in the scene; '{_itemConfig.Name}' stays in the inventory");
                    break;
                }
                if (Available(_itemConfig.Id) > 0 && inventory.PopItem(_itemConfig.Id)) _itemPlacementController.SpawnItem(_itemConfig.Id);
                break;
        }
        UpdateView();
    }

    /// <summary>Makes one list entry from the entry template through the container, under the parent for entries.</summary>
    public sealed class Factory : IFactory<UiInventoryItem>
    {
        private readonly DiContainer _container;
        private readonly Template _template;
        private Transform? _itemsParent;

        public Factory(DiContainer container, Template template, Transform? itemsParent)
        {
            _container = container ?? throw new ArgumentNullException(nameof(container));
            _template = template ?? throw new ArgumentNullException(nameof(template));
            _itemsParent = itemsParent;
        }

        public UiInventoryItem Create()
        {
            if (_itemsParent is not { } parent || !parent.GameObject.IsAlive)
            {
                _container.Engine.Log.Warning("Missing items parent: creating a new one.");
                _itemsParent = parent = new GameObject(_container.Engine, "UiItems", null, new RectTransform()).Transform;
            }
            return _container.InstantiateComponent<UiInventoryItem>(_template, parent);
        }
    }
}

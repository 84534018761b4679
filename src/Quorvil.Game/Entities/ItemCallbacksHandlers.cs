using Quorvil.Platform.Scene;

namespace Quorvil.Entities;

/// <summary>Lets an item react to its own placement checks, placing and moves; does nothing itself.</summary>
public class BaseItemCallbacksHandler
{
    public BaseItemCallbacksHandler(ItemFacade item)
    {
        _item = item ?? throw new ArgumentNullException(nameof(item));
    }

    private readonly ItemFacade _item;

    /// <summary>The item served.</summary>
    public ItemFacade Item => _item;

    public virtual void OnCanBePlacedUpdated(bool result) { }

    public virtual void OnItemPlaced() { }

    /// <param name="newCell">The cell the item is in now; null when the house has no such cell.</param>
    public virtual void OnItemMoved(CellFacade? newCell) { }

    /// <summary>The handler class for the item: windows get a <see cref="WindowCallbacksHandler"/>.</summary>
    public static BaseItemCallbacksHandler CreateSpecificHandler(ItemFacade item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.ItemType == ItemType.Windows ? new WindowCallbacksHandler(item) : new BaseItemCallbacksHandler(item);
    }
}

/// <summary>A window shows its mask while it sits against a wall it faces, and always once placed.</summary>
public sealed class WindowCallbacksHandler : BaseItemCallbacksHandler
{
    private readonly GameObject _mask;

    public WindowCallbacksHandler(ItemFacade item) : base(item)
    {
        var visual = item.VisualRoot ?? throw new InvalidOperationException($"Window '{item.Name}' has no {nameof(ItemFacade.VisualRoot)}");
        if (visual.ChildCount == 0 || visual.GetChild(0).ChildCount == 0)
            throw new InvalidOperationException($"Window '{item.Name}' has no mask: its visible part needs a child 0 with a child 0");
        _mask = visual.GetChild(0).GetChild(0).GameObject;
    }

    /// <summary>The mask object.</summary>
    public GameObject Mask => _mask;

    public override void OnItemPlaced() => _mask.SetActive(true);

    public override void OnItemMoved(CellFacade? newCell) =>
        _mask.SetActive(newCell != null && newCell.HasWall() && newCell.ItemHasCorrectRotation(Item));
}

using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;

namespace Quorvil.UI.EditMode;

/// <summary>
/// What the edit screen asks of the placement controller: the actions behind its buttons and keys,
/// the two events it listens to, and the item in hand for the reason line beside a red footprint.
/// </summary>
public interface IItemPlacement
{
    event Action<bool>? ItemActivated;
    event Action? ItemReleased;

    /// <summary>Whether an item is in hand.</summary>
    bool HasActiveItem { get; }

    void Enable();
    void Disable();
    void SpawnItem(ItemID itemId);
    void RotateActiveObject();
    /// <summary>Puts the item in hand down where it is; false when it is refused (it stays in hand).</summary>
    bool PlaceActiveObject();
    void CancelSpawn();
    void RemoveAllItems();

    /// <summary>Lays a floor or hangs walls over the whole house (through the controller, so it can be undone).</summary>
    void SetFlooring(ItemConfig flooring);
    void SetWalls(ItemConfig wall);

    /// <summary>Pieces of the item in hand: the inventory still counts them, but they are not there to take.</summary>
    int HeldCount(ItemID id);

    /// <summary>The item in hand's world position and why it cannot stand there; false with nothing in hand.</summary>
    bool TryGetActiveItem(out Vec3 worldPosition, out PlacementRefusal refusal);
}

/// <summary>The edit history the undo and redo buttons and keys drive.</summary>
public interface IEditHistory
{
    bool CanUndo { get; }
    bool CanRedo { get; }
    void Undo();
    void Redo();
}

using Quorvil.Configs;
using Quorvil.Platform;

namespace Quorvil.UI.EditMode;

/// <summary>Why the item in hand cannot be put down where it stands (<see cref="None"/>: it can).</summary>
public enum PlacementRefusal
{
    None = 0,
    /// <summary>Another item already stands in one of its cells.</summary>
    Occupied,
    /// <summary>It hangs on a wall, and there is no wall there.</summary>
    NeedsWall,
    /// <summary>It stands on a table top, and there is none there.</summary>
    NeedsTable,
    /// <summary>It needs the floor under it.</summary>
    NeedsFloor,
    /// <summary>A part of it is outside the house.</summary>
    OutsideHouse,
    /// <summary>Any other reason.</summary>
    NotHere,
}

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
    void PlaceActiveObject();
    void CancelSpawn();
    void RemoveAllItems();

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

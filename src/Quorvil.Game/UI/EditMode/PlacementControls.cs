/*
 * Passes the edit screen's requests, event subscriptions and undo or redo calls straight to one
 * placement controller. It keeps no state but that reference, so each answer is read from the
 * controller at the moment of asking. Only the questions about the item in hand add logic here:
 * they treat an item that is no longer alive as no item.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform;

namespace Quorvil.UI.EditMode;

/// <summary>The scene's placement controller as the edit screen sees it: its actions, its events, the item in hand and its edit history.</summary>
public sealed class PlacementControls : IItemPlacement, IEditHistory
{
    private readonly ItemPlacementController _controller;

    public PlacementControls(ItemPlacementController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    /// <summary>
    /// Handlers are stored on the controller itself, so they stay attached until removed, even if
    /// this wrapper is dropped.
    /// </summary>
    public event Action<bool>? ItemActivated
    {
        add => _controller.ItemActivated += value;
        remove => _controller.ItemActivated -= value;
    }

    public event Action? ItemReleased
    {
        add => _controller.ItemReleased += value;
        remove => _controller.ItemReleased -= value;
    }

    public bool HasActiveItem => _controller.ActiveItem is { IsAlive: true };
    public void Enable() => _controller.Enable();
    public void Disable() => _controller.Disable();
    public void SpawnItem(ItemID itemId) => _controller.SpawnItem(itemId);
    public void RotateActiveObject() => _controller.RotateActiveObject();
    public bool PlaceActiveObject() => _controller.PlaceActiveObject();
    public void CancelSpawn() => _controller.CancelSpawn();
    public void RemoveAllItems() => _controller.RemoveAllItems();
    public void SetFlooring(ItemConfig flooring) => _controller.SetFlooring(flooring);
    public void SetWalls(ItemConfig wall) => _controller.SetWalls(wall);
    public int HeldCount(ItemID id) => _controller.HeldCount(id);

    public bool TryGetActiveItem(out Vec3 worldPosition, out PlacementRefusal refusal)
    {
        if (_controller.ActiveItem is not { IsAlive: true } item)
        {
            // Fillers for the out parameters: None beside a false result means nothing is in hand,
            // not that the spot is allowed.
            worldPosition = Vec3.Zero;
            refusal = PlacementRefusal.None;
            return false;
        }
        worldPosition = item.GetPosition();
        refusal = _controller.ActiveRefusal;
        return true;
    }

    public bool CanUndo => _controller.CanUndo;
    public bool CanRedo => _controller.CanRedo;
    public void Undo() => _controller.Undo();
    public void Redo() => _controller.Redo();
}

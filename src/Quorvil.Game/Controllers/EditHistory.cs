using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;

namespace Quorvil.Controllers;

/// <summary>
/// The edits of the run (put down, move and turn, return, clear the house, floor or wall covering),
/// for undo and redo. Each undo and redo is carried out with the player's own operations through the
/// placement controller, so the inventory, the save file and the missions see what they would see if
/// the player did it by hand; nothing is made or destroyed that the player did not own. An edit belongs
/// to its house and can be undone while that house is shown.
/// </summary>
public sealed class EditHistory
{
    private readonly List<Edit> _undo = new();
    private readonly List<Edit> _redo = new();
    private readonly Dictionary<ItemData, Piece> _pieces = new(ReferenceEqualityComparer.Instance);
    private int _quiet;

    /// <summary>Raised after every change of what can be undone or redone.</summary>
    public event Action? Changed;

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    public bool CanUndo(HouseData? house) => _undo.Count > 0 && _undo[^1].House == house;

    public bool CanRedo(HouseData? house) => _redo.Count > 0 && _redo[^1].House == house;

    internal void NotifyChanged() => Changed?.Invoke();

    /// <summary>While the returned scope lasts, edits are carried out without being recorded (undo and redo themselves).</summary>
    internal QuietScope Quiet()
    {
        _quiet++;
        return new QuietScope(this);
    }

    internal readonly struct QuietScope : IDisposable
    {
        private readonly EditHistory _history;
        public QuietScope(EditHistory history) => _history = history;
        public void Dispose() => _history._quiet--;
    }

    // ------------------------------------------------------------------ recording

    internal void RecordPutDown(ItemData record, GridPose? from, GridPose to, HouseData? house)
    {
        if (from is { } f && f == to) return;
        Push(new PutDown(house, PieceOf(record), from, to));
    }

    internal void RecordReturn(ItemData record, GridPose from, HouseData? house) => Push(new Returned(house, PieceOf(record), from));

    internal void RecordRemoveAll(List<(ItemData Record, GridPose Pose)> before, HouseData? house)
    {
        var pieces = new List<(Piece, GridPose)>(before.Count);
        foreach (var (record, pose) in before) pieces.Add((PieceOf(record), pose));
        Push(new RemovedAll(house, pieces));
    }

    internal void RecordCovering(ItemType type, ItemID from, ItemID to, HouseData? house) => Push(new Covering(house, type, from, to));

    private void Push(Edit edit)
    {
        if (_quiet > 0) return;
        _undo.Add(edit);
        _redo.Clear();
        Changed?.Invoke();
    }

    private Piece PieceOf(ItemData record)
    {
        if (!_pieces.TryGetValue(record, out var piece))
        {
            piece = new Piece(this, record);
            _pieces[record] = piece;
        }
        return piece;
    }

    // ------------------------------------------------------------------ undo and redo

    internal void Undo(ItemPlacementController.EditOperations ops)
    {
        if (_undo.Count == 0 || _undo[^1].House != ops.House.HouseData) return;
        var edit = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        // An edit that can no longer be carried out (its piece is gone) is dropped, not retried.
        if (edit.Undo(ops)) _redo.Add(edit);
        Changed?.Invoke();
    }

    internal void Redo(ItemPlacementController.EditOperations ops)
    {
        if (_redo.Count == 0 || _redo[^1].House != ops.House.HouseData) return;
        var edit = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        if (edit.Redo(ops)) _undo.Add(edit);
        Changed?.Invoke();
    }

    // ------------------------------------------------------------------ reading the house

    /// <summary>Every piece of furniture of the house with the pose it stands in, in cell order.</summary>
    internal static List<(ItemData Record, GridPose Pose)> Snapshot(House house)
    {
        var list = new List<(ItemData, GridPose)>();
        foreach (var cell in house.Grid.Cells)
            foreach (var item in cell.Items)
                if (item.IsInteractive && item.Anchor == cell.Position)
                    list.Add((item.Data, new GridPose(item.Anchor, item.Rotation)));
        return list;
    }

    /// <summary>The scene object of the piece with this record, or none.</summary>
    internal static ItemFacade? FindView(House house, ItemData record)
    {
        foreach (var cell in house.Grid.Cells)
            foreach (var item in cell.Items)
                if (ReferenceEquals(item.Data, record)) return item.View is { IsAlive: true } view ? view : null;
        return null;
    }

    // ------------------------------------------------------------------ the edits

    /// <summary>One piece of furniture across the edits that touch it; a piece put back by an undo gets a new record.</summary>
    private sealed class Piece
    {
        private readonly EditHistory _history;

        public Piece(EditHistory history, ItemData record)
        {
            _history = history;
            Record = record;
            Id = record.Id;
        }

        public ItemData Record { get; private set; }

        public ItemID Id { get; }

        public bool Renew(ItemData? record)
        {
            if (record == null) return false;
            _history._pieces.Remove(Record);
            Record = record;
            _history._pieces[record] = this;
            return true;
        }
    }

    private abstract class Edit(HouseData? house)
    {
        public HouseData? House { get; } = house;
        public abstract bool Undo(ItemPlacementController.EditOperations ops);
        public abstract bool Redo(ItemPlacementController.EditOperations ops);
    }

    /// <summary>A piece put down: spawned (no origin) or moved and turned from where it stood.</summary>
    private sealed class PutDown(HouseData? house, Piece piece, GridPose? from, GridPose to) : Edit(house)
    {
        public override bool Undo(ItemPlacementController.EditOperations ops) =>
            from is { } f ? ops.Move(piece.Record, f) : ops.Return(piece.Record);

        public override bool Redo(ItemPlacementController.EditOperations ops) =>
            from != null ? ops.Move(piece.Record, to) : piece.Renew(ops.Put(piece.Id, to));
    }

    /// <summary>A piece of the house returned to the inventory.</summary>
    private sealed class Returned(HouseData? house, Piece piece, GridPose from) : Edit(house)
    {
        public override bool Undo(ItemPlacementController.EditOperations ops) => piece.Renew(ops.Put(piece.Id, from));

        public override bool Redo(ItemPlacementController.EditOperations ops) => ops.Return(piece.Record);
    }

    /// <summary>The house cleared: every piece and where it stood.</summary>
    private sealed class RemovedAll(HouseData? house, List<(Piece Piece, GridPose Pose)> pieces) : Edit(house)
    {
        public override bool Undo(ItemPlacementController.EditOperations ops)
        {
            // Stacks go back bottom first: rounds of the pieces that fit until none is left or none fits.
            var left = new List<(Piece Piece, GridPose Pose)>(pieces);
            bool progress = true;
            while (left.Count > 0 && progress)
            {
                progress = false;
                for (int i = 0; i < left.Count; i++)
                {
                    if (!left[i].Piece.Renew(ops.Put(left[i].Piece.Id, left[i].Pose))) continue;
                    left.RemoveAt(i--);
                    progress = true;
                }
            }
            return true;
        }

        public override bool Redo(ItemPlacementController.EditOperations ops)
        {
            ops.RemoveAll();
            return true;
        }
    }

    /// <summary>A floor or wall covering laid over the whole house.</summary>
    private sealed class Covering(HouseData? house, ItemType type, ItemID from, ItemID to) : Edit(house)
    {
        public override bool Undo(ItemPlacementController.EditOperations ops)
        {
            ops.Cover(type, from);
            return true;
        }

        public override bool Redo(ItemPlacementController.EditOperations ops)
        {
            ops.Cover(type, to);
            return true;
        }
    }
}

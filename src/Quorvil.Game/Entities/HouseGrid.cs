using Quorvil.Configs;
using Quorvil.Platform;

namespace Quorvil.Entities;

/// <summary>Why a piece may not stand where it is.</summary>
public enum PlacementRefusal
{
    None = 0,
    /// <summary>A cell of its footprint is not part of the house.</summary>
    OutsideHouse,
    /// <summary>Another piece takes the spot.</summary>
    Occupied,
    /// <summary>It hangs on walls and this cell has none.</summary>
    NeedsWall,
    /// <summary>It hangs on the wall here but is turned away from it.</summary>
    FacesAway,
    /// <summary>It stands on table tops and there is none free here.</summary>
    NeedsTableTop,
    /// <summary>It stands on the floor and this cell has none.</summary>
    NeedsFloor,
    /// <summary>It is placed already.</summary>
    AlreadyPlaced,
}

/// <summary>The answer of a placement check: allowed, or refused with the reason and the cell that refused.</summary>
public readonly record struct PlacementResult(PlacementRefusal Refusal, Vec3i At, SurfaceType Surface)
{
    public bool IsAllowed => Refusal == PlacementRefusal.None;

    public static PlacementResult Allowed(Vec3i at, SurfaceType surface) => new(PlacementRefusal.None, at, surface);
}

/// <summary>Where a piece is to stand: its anchor cell and its turn.</summary>
public readonly record struct GridPose(Vec3i Cell, Quat Rotation);

/// <summary>
/// The placement rules of one house over its records, apart from the scene: the cells by grid
/// position (in build order), the ground cells, the bounds, and the operations every caller goes
/// through — check a piece where it stands, place it into the cells its footprint covers, take it out,
/// find the top piece of a cell, clear the house. The scene's <see cref="House"/>, cells and items show
/// what this holds.
/// </summary>
public sealed class HouseGrid
{
    private readonly Dictionary<Vec3i, GridCell> _map = new();
    private readonly List<GridCell> _cells = new();
    private readonly List<GridCell> _ground = new();
    private Vec3 _minBounds;
    private Vec3 _maxBounds;

    /// <summary>Every cell in build order.</summary>
    public IReadOnlyList<GridCell> Cells => _cells;

    /// <summary>The cells with a floor tile, in build order.</summary>
    public IReadOnlyList<GridCell> GroundCells => _ground;

    /// <summary>Adds a cell; false (nothing changes) when the house has a cell at its position already.</summary>
    public bool Add(GridCell cell)
    {
        ArgumentNullException.ThrowIfNull(cell);
        if (!_map.TryAdd(cell.Position, cell)) return false;
        _cells.Add(cell);
        if (cell.RecordHasFloor()) _ground.Add(cell);
        // The bounds start at the origin; each axis grows one way per cell, as the camera's bounds always have.
        Vec3 p = cell.Position;
        if (_minBounds.X > p.X) _minBounds.X = p.X;
        else if (_maxBounds.X < p.X) _maxBounds.X = p.X;
        if (_minBounds.Z > p.Z) _minBounds.Z = p.Z;
        else if (_maxBounds.Z < p.Z) _maxBounds.Z = p.Z;
        return true;
    }

    /// <summary>Forgets every cell.</summary>
    public void Clear()
    {
        _map.Clear();
        _cells.Clear();
        _ground.Clear();
        _minBounds = Vec3.Zero;
        _maxBounds = Vec3.Zero;
    }

    /// <summary>The cell exactly at the position.</summary>
    public bool TryGetCell(Vec3i position, out GridCell cell) => _map.TryGetValue(position, out cell!);

    /// <summary>The ground cell nearest to the target; ties keep the one built first (null without ground cells).</summary>
    public GridCell? NearestGroundCell(Vec3i target)
    {
        if (_ground.Count == 0) return null;
        var best = _ground[0];
        float bestDistance = float.PositiveInfinity;
        Vec3 t = target;
        foreach (var cell in _ground)
        {
            float d = ((Vec3)cell.Position - t).LengthSquared;
            if (d < bestDistance)
            {
                best = cell;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The first ground cell: new pieces appear there (null without ground cells).</summary>
    public GridCell? FirstGroundCell => _ground.Count > 0 ? _ground[0] : null;

    /// <summary>The smallest and largest x and z of the cells, the origin included; false when both are zero.</summary>
    public bool GetBounds(out Vec3 min, out Vec3 max)
    {
        min = _minBounds;
        max = _maxBounds;
        return !(min == Vec3.Zero && max == Vec3.Zero);
    }

    /// <summary>The top piece of the cell at the position (horizontal: the top of a stack; else the wall spot's), or none.</summary>
    public GridItem? TopItemAt(Vec3i position, bool horizontal) =>
        _map.TryGetValue(position, out var cell) ? cell.GetTopItem(horizontal) : null;

    // ------------------------------------------------------------------ placement

    /// <summary>
    /// Checks every cell of the piece's footprint where it stands and keeps the answer in
    /// <see cref="GridItem.CanBePlaced"/>. The anchor (and any cell at another height) takes the full cell
    /// rule, which decides and records the surface it stands on; the other bottom cells must offer that
    /// same surface free (carpet and floor stand in for each other for pieces that take both). A floor
    /// tile or wall panel only needs its first cell to exist.
    /// </summary>
    public PlacementResult Check(GridItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var result = Evaluate(item);
        item.CanBePlaced = result.IsAllowed;
        return result;
    }

    private PlacementResult Evaluate(GridItem item)
    {
        var form = item.Form;
        var data = item.Data;
        for (int i = 0; i < form.Count; i++)
        {
            var p = item.FootprintCell(i);
            if (!_map.TryGetValue(p, out var cell)) return new PlacementResult(PlacementRefusal.OutsideHouse, p, data.PlacedOnSurface);
            if (!item.IsInteractive) return PlacementResult.Allowed(p, data.PlacedOnSurface);
            bool ok;
            if (i == 0 || form[i].Y != 0)
            {
                ok = cell.CanBePlaced(item, ref data.PlacedOnSurface);
            }
            else
            {
                var placed = data.PlacedOnSurface;
                ok = cell.IsSlotAvailable(placed);
                if (!ok && (placed == SurfaceType.Flooring || placed == SurfaceType.Ground)
                    && item.CanBePlacedOnSurface.Contains(SurfaceType.Flooring) && item.CanBePlacedOnSurface.Contains(SurfaceType.Ground))
                    ok = cell.IsSlotAvailable(placed == SurfaceType.Flooring ? SurfaceType.Ground : SurfaceType.Flooring);
            }
            if (!ok) return new PlacementResult(Explain(cell, item), p, data.PlacedOnSurface);
        }
        return PlacementResult.Allowed(item.Anchor, data.PlacedOnSurface);
    }

    // A cell above the floor refuses for want of a floor; when furniture stands below it, that is what is in the way.
    private PlacementRefusal Explain(GridCell cell, GridItem item)
    {
        var why = cell.ExplainRefusal(item);
        if (why != PlacementRefusal.NeedsFloor) return why;
        for (var below = cell.Position - new Vec3i(0, 1, 0); _map.TryGetValue(below, out var under); below -= new Vec3i(0, 1, 0))
            foreach (var other in under.Items)
                if (other.IsInteractive) return PlacementRefusal.Occupied;
        return why;
    }

    /// <summary>
    /// Stands the piece at the pose, checks it and, when the check allows it, places it: listed by every
    /// cell of its footprint and recorded in its anchor cell. Nothing is placed when refused.
    /// </summary>
    public PlacementResult TryPlace(GridItem item, GridPose pose)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsPlaced) return new PlacementResult(PlacementRefusal.AlreadyPlaced, item.Anchor, item.Data.PlacedOnSurface);
        item.TurnTo(pose.Rotation);
        item.MoveTo(pose.Cell);
        var result = Check(item);
        if (!result.IsAllowed) return result;
        item.IsPlaced = true;
        Enter(item, updateRecord: true);
        return result;
    }

    /// <summary>
    /// Marks a piece placed, if its last check allowed it and it is not placed yet; the caller then
    /// stands it and calls <see cref="Enter"/>. Lets the scene move its object between the two steps.
    /// </summary>
    internal bool BeginPlace(GridItem item)
    {
        if (!item.CanBePlaced || item.IsPlaced) return false;
        item.IsPlaced = true;
        return true;
    }

    /// <summary>Lists a placed piece in the cells of its footprint; only its anchor cell's record lists it, and only with <paramref name="updateRecord"/>.</summary>
    internal void Enter(GridItem item, bool updateRecord)
    {
        for (int i = 1; i < item.Form.Count; i++)
            if (_map.TryGetValue(item.FootprintCell(i), out var cell)) cell.AddItem(item, false);
        if (_map.TryGetValue(item.AnchorCell, out var anchor)) anchor.AddItem(item, updateRecord);
    }

    /// <summary>Takes a piece out of its cells (its record leaves the anchor cell) so it can be moved; it counts as placeable again.</summary>
    public void Remove(GridItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.CanBePlaced = true;
        item.IsPlaced = false;
        // A footprint point without a cell (a piece larger than the house) has nothing to remove.
        if (_map.TryGetValue(item.AnchorCell, out var anchor)) anchor.RemoveItem(item);
        for (int i = 1; i < item.Form.Count; i++)
            if (_map.TryGetValue(item.FootprintCell(i), out var cell)) cell.RemoveItem(item);
    }

    /// <summary>Whether another piece rests on this placed one; <paramref name="placedItem"/> is that piece (else this one).</summary>
    public bool HasAnythingPlacedOver(GridItem item, out GridItem placedItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        placedItem = item;
        if (!item.IsInteractive || !item.IsPlaced) return false;
        for (int i = 0; i < item.Form.Count; i++)
        {
            if (!_map.TryGetValue(item.FootprintCell(i), out var cell)) continue;
            var top = cell.GetTopItem(true);
            if (top != null && top != item)
            {
                placedItem = top;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Takes every piece of furniture out of every cell (floor tiles and walls stay) and returns the
    /// identity of each once, from its anchor cell, in cell order. The pieces taken out are added to
    /// <paramref name="removed"/> once each.
    /// </summary>
    public List<ItemID> RemoveAllItems(List<GridItem>? removed = null)
    {
        var ids = new List<ItemID>();
        var furniture = new List<GridItem>();
        var seen = new HashSet<GridItem>(ReferenceEqualityComparer.Instance);
        foreach (var cell in _cells)
        {
            furniture.Clear();
            foreach (var item in cell.Items) if (item.IsInteractive) furniture.Add(item);
            foreach (var item in furniture)
            {
                cell.RemoveItem(item);
                if (item.Anchor == cell.Position) ids.Add(item.Data.Id);
                if (!seen.Add(item)) continue;
                item.IsPlaced = false;
                removed?.Add(item);
            }
        }
        return ids;
    }
}

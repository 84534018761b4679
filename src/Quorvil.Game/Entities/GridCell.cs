using Quorvil.Configs;
using Quorvil.Platform;

namespace Quorvil.Entities;

/// <summary>
/// One position of the house grid as the placement rules see it: its record, the pieces whose
/// footprint covers it (in the order they came), and the answers placement rests on — the surface its
/// top offers, whether the floor or wall spot is free, whether a piece may stand here and on what, and
/// whether a wall piece faces the wall. The only writer of the cell record.
/// </summary>
public sealed class GridCell
{
    private readonly SurfacesConfig _surfaces;
    private readonly List<GridItem> _items = new();

    public GridCell(CellData record, Vec3 position, SurfacesConfig surfaces)
    {
        Record = record ?? throw new ArgumentNullException(nameof(record));
        _surfaces = surfaces ?? throw new ArgumentNullException(nameof(surfaces));
        MoveTo(position);
    }

    /// <summary>The cell's record: the same object as in the player's house.</summary>
    public CellData Record { get; }

    /// <summary>The cell's grid position (rounded from where it stands).</summary>
    public Vec3i Position { get; private set; }

    /// <summary>Pieces whose footprint covers this cell, in the order they were added.</summary>
    public IReadOnlyList<GridItem> Items => _items;

    /// <summary>The scene object that shows this cell, if any.</summary>
    internal CellFacade? View { get; set; }

    /// <summary>The surface the top of the cell offers (the record's).</summary>
    public SurfaceType SurfaceType
    {
        get => Record.SurfaceType;
        private set => Record.SurfaceType = value;
    }

    /// <summary>Puts the cell at a position: its key is the position rounded, its record keeps it truncated.</summary>
    public void MoveTo(Vec3 position)
    {
        Position = GridPosition.Rounded(position);
        Record.Position = (Vec3)GridPosition.Truncated(position);
    }

    /// <summary>Whether the record lists a floor tile (the cell is a ground cell of the house).</summary>
    public bool RecordHasFloor()
    {
        var entries = Record.Items;
        if (entries == null) return false;
        for (int i = 0; i < entries.Count; i++) if (entries[i].Key == SurfaceType.Ground) return true;
        return false;
    }

    // ------------------------------------------------------------------ contents

    /// <summary>Lists the piece here; a non-wall piece's surface becomes the cell's; with <paramref name="updateRecord"/> the record lists it too.</summary>
    public void AddItem(GridItem item, bool updateRecord)
    {
        ArgumentNullException.ThrowIfNull(item);
        _items.Add(item);
        if (item.Surface != SurfaceType.Wall) SurfaceType = item.Surface;
        if (updateRecord) Record.Items.Add(new KeyValuePair<SurfaceType, ItemData>(item.Surface, item.Data));
    }

    /// <summary>Unlists the piece (and its record) and works out the surface the cell offers now.</summary>
    public void RemoveItem(GridItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int at = _items.IndexOf(item);
        if (at >= 0) _items.RemoveAt(at);
        var entries = Record.Items;
        for (int i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].Value, item.Data))
            {
                entries.RemoveAt(i);
                break;
            }
        }
        var top = GetTopItem(true);
        if (top != null)
        {
            if (top.Surface != SurfaceType.Wall) SurfaceType = top.Surface;
        }
        else if (IsGround())
        {
            SurfaceType = SurfaceType.Ground;
        }
    }

    /// <summary>The surface refresh once a house's furniture is in: the top piece's surface becomes the cell's.</summary>
    public void RefreshSurface()
    {
        var top = GetTopItem(true);
        if (top != null && top.Surface != SurfaceType.Wall) SurfaceType = top.Surface;
    }

    /// <summary>
    /// The highest-ranked piece of furniture by the surface it stands on (horizontal order: the top of a
    /// stack; vertical order: whether the wall spot is taken); ties keep the earlier piece; never a floor
    /// tile or wall panel.
    /// </summary>
    public GridItem? GetTopItem(bool horizontal)
    {
        if (_items.Count == 0) return null;
        var order = horizontal ? _surfaces.HorizontalSurfacesOrder : _surfaces.VerticalSurfacesOrder;
        var best = _items[0];
        int bestIndex = order.GetSurfaceOrderIndex(best.Data.PlacedOnSurface);
        for (int i = 1; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.IsInteractive) continue;
            int index = order.GetSurfaceOrderIndex(item.Data.PlacedOnSurface);
            if (bestIndex < index)
            {
                best = item;
                bestIndex = index;
            }
        }
        return best.IsInteractive ? best : null;
    }

    /// <summary>The cell has a floor tile.</summary>
    public bool IsGround()
    {
        foreach (var item in _items) if (item.ItemType == ItemType.Ground) return true;
        return false;
    }

    /// <summary>The cell has a wall panel.</summary>
    public bool HasWall()
    {
        foreach (var item in _items) if (item.ItemType == ItemType.Wall) return true;
        return false;
    }

    /// <summary>The cell has a floor and nothing stands directly on it yet.</summary>
    public bool IsGroundSlotAvailable()
    {
        if (!IsGround()) return false;
        foreach (var item in _items) if (item.Data.PlacedOnSurface == SurfaceType.Ground) return false;
        return true;
    }

    /// <summary>Whether any of the surfaces is free here (<see cref="SurfaceType.Nan"/> always is).</summary>
    public bool IsAnyFreeSlot(IReadOnlyList<SurfaceType> surfaceTypes)
    {
        ArgumentNullException.ThrowIfNull(surfaceTypes);
        for (int i = 0; i < surfaceTypes.Count; i++)
        {
            bool free = surfaceTypes[i] switch
            {
                SurfaceType.Wall => GetTopItem(false) == null,
                SurfaceType.Ground => IsGroundSlotAvailable(),
                SurfaceType.Nan => true,
                var s => SurfaceType == s,
            };
            if (free) return true;
        }
        return false;
    }

    /// <summary>Whether this one surface is free here (<see cref="SurfaceType.Nan"/> never is).</summary>
    public bool IsSlotAvailable(SurfaceType slot) => slot switch
    {
        SurfaceType.Nan => false,
        SurfaceType.Ground => IsGroundSlotAvailable(),
        SurfaceType.Wall => GetTopItem(false) == null,
        _ => SurfaceType == slot,
    };

    /// <summary>
    /// Whether the piece may be placed with its anchor (or an upper part) in this cell; writes the surface
    /// it would stand on into <paramref name="onSurface"/>. Preference: the wall (when the piece may hang
    /// and faces it), then the free floor, then whatever the top of the cell offers.
    /// </summary>
    public bool CanBePlaced(GridItem item, ref SurfaceType onSurface)
    {
        ArgumentNullException.ThrowIfNull(item);
        var allowed = item.CanBePlacedOnSurface;
        if (!IsAnyFreeSlot(allowed))
        {
            // The upper cells of a tall piece pass through cells that hold nothing of their own.
            if (!IsGround() && item.Anchor.Y < Position.Y) return true;
            onSurface = SurfaceType.Nan;
            return false;
        }
        if (HasWall() && allowed.Contains(SurfaceType.Wall))
        {
            onSurface = SurfaceType.Wall;
            if (ItemHasCorrectRotation(item)) return true;
        }
        else
        {
            onSurface = SurfaceType;
        }
        if (allowed.Contains(SurfaceType.Ground) && IsGroundSlotAvailable())
        {
            onSurface = SurfaceType.Ground;
            return true;
        }
        return allowed.Contains(SurfaceType);
    }

    /// <summary>
    /// Whether the piece faces a wall of this cell: on the left wall (yaw 180) a piece turned 0, on the
    /// right wall (yaw 270) a piece turned 90. A cell without walls accepts any turn.
    /// </summary>
    public bool ItemHasCorrectRotation(GridItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        float yaw = item.Yaw;
        if (HasWall() && item.CanBePlacedOnSurface.Contains(SurfaceType.Wall) && yaw != 0f && yaw != 90f) return false;
        bool hadWall = false;
        foreach (var panel in _items)
        {
            if (panel.ItemType != ItemType.Wall) continue;
            hadWall = true;
            if ((panel.Yaw == 180f) == (yaw == 0f)) return true;
        }
        return !hadWall;
    }

    /// <summary>Why this cell refuses the piece (the cell check has just said no).</summary>
    internal PlacementRefusal ExplainRefusal(GridItem item)
    {
        var allowed = item.CanBePlacedOnSurface;
        bool wallOnly = allowed.Count > 0;
        foreach (var s in allowed) if (s != SurfaceType.Wall) wallOnly = false;
        if (wallOnly)
        {
            if (!HasWall()) return PlacementRefusal.NeedsWall;
            return GetTopItem(false) != null ? PlacementRefusal.Occupied : PlacementRefusal.FacesAway;
        }
        if (allowed.Contains(SurfaceType.Wall) && HasWall() && GetTopItem(false) == null && !ItemHasCorrectRotation(item)
            && !allowed.Contains(SurfaceType))
            return PlacementRefusal.FacesAway;
        foreach (var other in _items) if (other.IsInteractive) return PlacementRefusal.Occupied;
        bool onFloor = allowed.Contains(SurfaceType.Ground) || allowed.Contains(SurfaceType.Flooring);
        if (!onFloor && (allowed.Contains(SurfaceType.Table) || allowed.Contains(SurfaceType.LowTable) || allowed.Contains(SurfaceType.HighTable)))
            return PlacementRefusal.NeedsTableTop;
        if (!IsGround()) return PlacementRefusal.NeedsFloor;
        return PlacementRefusal.Occupied;
    }

    public override string ToString() => Position.ToString();
}

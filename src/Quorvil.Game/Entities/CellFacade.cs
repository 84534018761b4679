using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Timers;
using Quorvil.Platform.Tweening;
using SceneTransform = Quorvil.Platform.Scene.Transform;

namespace Quorvil.Entities;

/// <summary>
/// One position of the house grid in the scene, for one <see cref="CellData"/> of the current house.
/// It owns the objects of the items standing in it, keeps its record in step with them, and answers
/// the placement questions: which surface its top offers, whether the floor or wall spot is free,
/// whether an item may be placed here and on which surface, and whether a wall item faces the wall.
/// It creates its furniture after a short delay when the house is built, passes the time of day to
/// its items and shows or hides its placement grid. Made by <see cref="Factory"/>.
/// </summary>
public sealed partial class CellFacade : Component
{
    public const float ItemDelayMin = 1.3f;
    public const float ItemDelayMax = 1.5f;
    public const float SurfaceRefreshDelay = 1.6f;
    public const float GridDelayMin = 0.1f;
    public const float GridDelayMax = 0.3f;
    public const float GridDuration = 0.35f;
    public const string TransformRefusal = "Not safety relative to data sets. Use translation methods instead";

    /// <summary>The cell's placement grid sprite.</summary>
    public SpriteRenderer? Grid;

    /// <summary>The cell's record: the same object as in the player's house.</summary>
    public CellData Cell { get; private set; } = new();

    /// <summary>Items whose footprint covers this cell, in the order they were added.</summary>
    public List<ItemFacade> Items { get; } = new();

    /// <summary>Reserved.</summary>
    public Vec3 ItemPlacePoint { get; set; }

    private SceneTransform _transform = null!;
    private BoxCollider _collider = null!;
    private ItemFacade.Factory _itemFactory = null!;
    private ItemAnimationConfig _itemAnimationConfig = null!;
    private SurfacesConfig _surfacesConfig = null!;
    private IRandom _random = null!;
    private readonly List<ItemFacade> _unPlacedItems = new();
    private readonly List<TimerHandle> _pending = new();
    private bool _created;

    private void Setup(ItemFacade.Factory itemFactory, ItemAnimationConfig itemAnimationConfig, SurfacesConfig surfacesConfig, IRandom? random = null)
    {
        _itemFactory = itemFactory;
        _itemAnimationConfig = itemAnimationConfig;
        _surfacesConfig = surfacesConfig;
        _random = random ?? new SeededRandom();
    }

    /// <summary>The surface the top of the cell offers (the record's <see cref="CellData.SurfaceType"/>).</summary>
    public SurfaceType SurfaceType
    {
        get => Cell.SurfaceType;
        private set => Cell.SurfaceType = value;
    }

    /// <summary>The cell hands out no transform: it moves only through <see cref="SetPosition"/>, which keeps the record in step.</summary>
    /// <exception cref="InvalidOperationException">Always.</exception>
    public new SceneTransform Transform => throw new InvalidOperationException(TransformRefusal);

    /// <summary>Floor tiles created from this cell's record that could not be placed (a template house's entrance path).</summary>
    public IReadOnlyList<ItemFacade> UnPlacedItems => _unPlacedItems;

    /// <summary>Delayed creation and refresh work still waiting.</summary>
    public int PendingWorkCount
    {
        get
        {
            int n = 0;
            foreach (var h in _pending) if (h.IsActive) n++;
            return n;
        }
    }

    protected override void Awake() => EnsureCreated();

    internal void EnsureCreated()
    {
        if (_created) return;
        _transform = GameObject.Transform;
        _collider = GameObject.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("Collider not found. Name: " + Name);
        _created = true;
    }

    // ------------------------------------------------------------------ pose

    /// <summary>Moves the cell and writes its whole-number position (truncated) into the record.</summary>
    public void SetPosition(Vec3 position)
    {
        EnsureCreated();
        _transform.Position = position;
        Cell.Position = new Vec3((int)position.X, (int)position.Y, (int)position.Z);
    }

    /// <summary>The scene position rounded to whole numbers (halves to even).</summary>
    public void GetPosition(out Vec3i position) => position = Vec3i.RoundToInt(GameObject.Transform.Position);

    public Vec3 GetPosition()
    {
        GetPosition(out Vec3i p);
        return p;
    }

    public void SetParent(SceneTransform? parent) => GameObject.Transform.SetParent(parent);

    public void SetName(string name) => GameObject.Name = name;

    internal void SetRecord(CellData cellData) => Cell = cellData ?? throw new ArgumentNullException(nameof(cellData));

    // ------------------------------------------------------------------ contents

    /// <summary>Lists the item here; a non-wall item's surface becomes the cell's; with <paramref name="updateDataSet"/> the record lists it too.</summary>
    public void AddItem(ItemFacade item, bool updateDataSet)
    {
        ArgumentNullException.ThrowIfNull(item);
        Items.Add(item);
        if (item.Surface != SurfaceType.Wall) SurfaceType = item.Surface;
        if (updateDataSet) Cell.Items.Add(new KeyValuePair<SurfaceType, ItemData>(item.Surface, item.ActualItemData));
    }

    /// <summary>Unlists the item (and its record) and works out the surface the cell offers now.</summary>
    public void RemoveItem(ItemFacade item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int at = Items.IndexOf(item);
        if (at >= 0) Items.RemoveAt(at);
        for (int i = 0; i < Cell.Items.Count; i++)
        {
            if (ReferenceEquals(Cell.Items[i].Value, item.ActualItemData))
            {
                Cell.Items.RemoveAt(i);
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

    /// <summary>Takes every piece of furniture out (floor tiles and walls stay) and destroys it; returns the ids of those anchored here.</summary>
    public List<ItemID> RemoveAllItems()
    {
        var result = new List<ItemID>();
        var furniture = new List<ItemFacade>();
        foreach (var item in Items) if (item.IsInteractiveItem()) furniture.Add(item);
        GetPosition(out Vec3i here);
        foreach (var item in furniture)
        {
            RemoveItem(item);
            item.GetPosition(out Vec3i p);
            if (p == here) result.Add(item.ActualItemData.Id);
            if (!item.GameObject.IsMarkedForDestroy) item.GameObject.Destroy();
        }
        return result;
    }

    /// <summary>
    /// The highest-ranked piece of furniture by the surface it stands on (horizontal order: the top of a
    /// stack; vertical order: whether the wall spot is taken); ties keep the earlier item; never a floor
    /// tile or wall panel.
    /// </summary>
    public ItemFacade? GetTopItem(bool horizontal)
    {
        if (Items.Count == 0) return null;
        var order = horizontal ? _surfacesConfig.HorizontalSurfacesOrder : _surfacesConfig.VerticalSurfacesOrder;
        var best = Items[0];
        int bestIndex = order.GetSurfaceOrderIndex(best.ActualItemData.PlacedOnSurface);
        for (int i = 1; i < Items.Count; i++)
        {
            var item = Items[i];
            if (!item.IsInteractiveItem()) continue;
            int index = order.GetSurfaceOrderIndex(item.ActualItemData.PlacedOnSurface);
            if (bestIndex < index)
            {
                best = item;
                bestIndex = index;
            }
        }
        return best.IsInteractiveItem() ? best : null;
    }

    /// <summary>The cell has a floor tile.</summary>
    public bool IsGround()
    {
        foreach (var item in Items) if (item.ItemType == ItemType.Ground) return true;
        return false;
    }

    /// <summary>The cell has a wall panel.</summary>
    public bool HasWall()
    {
        foreach (var item in Items) if (item.ItemType == ItemType.Wall) return true;
        return false;
    }

    /// <summary>The cell has a floor and nothing stands directly on it yet.</summary>
    public bool IsGroundSlotAvailable()
    {
        if (!IsGround()) return false;
        foreach (var item in Items) if (item.ActualItemData.PlacedOnSurface == SurfaceType.Ground) return false;
        return true;
    }

    /// <summary>Whether any of the surfaces is free here (<see cref="SurfaceType.Nan"/> always is).</summary>
    public bool IsAnyFreeSlot(IReadOnlyList<SurfaceType> surfaceTypes)
    {
        ArgumentNullException.ThrowIfNull(surfaceTypes);
        for (int i = 0; i < surfaceTypes.Count; i++)
        {
            var s = surfaceTypes[i];
            bool free;
            switch (s)
            {
                case SurfaceType.Wall:
                    free = GetTopItem(false) == null;
                    break;
                case SurfaceType.Ground:
                    free = IsGroundSlotAvailable();
                    Engine.Log.Info("Ground");
                    break;
                case SurfaceType.Nan:
                    free = true;
                    break;
                default:
                    free = SurfaceType == s;
                    break;
            }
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
    /// Whether the item may be placed with its anchor (or an upper part) in this cell; writes the surface
    /// it would stand on into <paramref name="onSurface"/>. Preference: the wall (when the item may hang
    /// and faces it), then the free floor, then whatever the top of the cell offers.
    /// </summary>
    public bool CanBePlaced(ItemFacade item, ref SurfaceType onSurface)
    {
        ArgumentNullException.ThrowIfNull(item);
        var allowed = item.canBePlacedOnSurface;
        if (!IsAnyFreeSlot(allowed))
        {
            item.GetPosition(out Vec3i itemPosition);
            GetPosition(out Vec3i here);
            // The upper cells of a tall item pass through cells that hold nothing of their own.
            if (!IsGround() && itemPosition.Y < here.Y) return true;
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
            Engine.Log.Info("Place on ground");
            return true;
        }
        return allowed.Contains(SurfaceType);
    }

    /// <summary>
    /// Whether the item faces a wall of this cell: on the left wall (yaw 180) an item turned 0, on the
    /// right wall (yaw 270) an item turned 90. A cell without walls accepts any turn.
    /// </summary>
    public bool ItemHasCorrectRotation(ItemFacade item)
    {
        ArgumentNullException.ThrowIfNull(item);
        float yaw = item.YawAngle;
        if (HasWall() && item.canBePlacedOnSurface.Contains(SurfaceType.Wall) && yaw != 0f && yaw != 90f) return false;
        bool hadWall = false;
        foreach (var panel in Items)
        {
            if (panel.ItemType != ItemType.Wall) continue;
            hadWall = true;
            if ((panel.YawAngle == 180f) == (yaw == 0f)) return true;
        }
        return !hadWall;
    }

    // ------------------------------------------------------------------ building

    /// <summary>Makes the item object of a record and places it here without touching the record; keeps it aside when it cannot be placed.</summary>
    public void CreateItem(ItemData itemData)
    {
        var item = _itemFactory.Create(itemData);
        item.GetPosition(out Vec3i p);
        item.Place(p, updateDataSets: false);
        if (!item.CanBePlaced) _unPlacedItems.Add(item);
    }

    /// <summary>Creates the furniture of the record 1.3 to 1.5 s from now, and refreshes the surface at 1.6 s.</summary>
    public void RebuildItems()
    {
        var timers = Engine.GetSystem<TimerService>();
        foreach (var entry in Cell.Items)
        {
            if (entry.Key == SurfaceType.Wall || entry.Key == SurfaceType.Ground) continue;
            var data = entry.Value;
            float delay = _random.Range(ItemDelayMin, ItemDelayMax);
            _pending.Add(timers.After(this, delay, () => { if (!GameObject.IsMarkedForDestroy) CreateItem(data); }));
        }
        _pending.Add(timers.After(this, SurfaceRefreshDelay, RefreshSurface));
    }

    private void RefreshSurface()
    {
        if (GameObject.IsMarkedForDestroy) return;
        var top = GetTopItem(true);
        if (top != null && top.Surface != SurfaceType.Wall) SurfaceType = top.Surface;
        _pending.Clear();
    }

    /// <summary>Gives the time of day to every item standing here (not to the ones kept aside).</summary>
    public void SetItemsDayMode(TimeOfDay timeOfDay)
    {
        foreach (var item in Items) item.SetDaytime(timeOfDay);
    }

    /// <summary>Shows or hides the placement grid after a short random delay, so a house's grid ripples.</summary>
    public void DisplayGrid(bool status)
    {
        if (Grid == null) return;
        var grid = Grid.GameObject;
        var t = grid.Transform;
        Tweens.Kill(t);
        float delay = _random.Range(GridDelayMin, GridDelayMax);
        var curve = _itemAnimationConfig.RotationCurve;
        if (status)
        {
            Grid.Color = Rgba.White;
            t.LocalScale = Vec3.Zero;
            grid.SetActive(true);
            t.ScaleTo(GridSprites.ShownScale, GridDuration).SetEase(curve).SetDelay(delay);
        }
        else
        {
            t.ScaleTo(0f, GridDuration).SetEase(curve).SetDelay(delay).OnComplete(() => grid.SetActive(false));
        }
    }

    /// <summary>Drops the cell's delayed work now (a house switch); destroying the cell does the same at the end of the frame.</summary>
    public void CancelPendingWork()
    {
        foreach (var h in _pending) h.Cancel();
        _pending.Clear();
        if (Grid != null) Tweens.Kill(Grid.GameObject.Transform);
    }

    protected override void OnDestroy()
    {
        CancelPendingWork();
        foreach (var item in Items) if (item.GameObject.IsAlive) item.GameObject.Destroy();
        foreach (var item in _unPlacedItems) if (item.GameObject.IsAlive) item.GameObject.Destroy();
    }
}

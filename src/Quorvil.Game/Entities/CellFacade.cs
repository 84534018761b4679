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
    public CellData Cell => Model.Record;

    /// <summary>Items whose footprint covers this cell, in the order they were added.</summary>
    public ItemViews Items => _items ??= new ItemViews(Model);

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
    private GridCell? _model;
    // perf: killing a target's tweens scans every running tween; a cell whose grid never moved has none to kill.
    private bool _gridAnimated;
    private ItemViews? _items;

    private void Setup(ItemFacade.Factory itemFactory, ItemAnimationConfig itemAnimationConfig, SurfacesConfig surfacesConfig, IRandom? random = null)
    {
        _itemFactory = itemFactory;
        _itemAnimationConfig = itemAnimationConfig;
        _surfacesConfig = surfacesConfig;
        _random = random ?? new SeededRandom();
    }

    /// <summary>The cell as the placement rules see it.</summary>
    public GridCell Model => _model ??= CreateModel(new CellData());

    private GridCell CreateModel(CellData record)
    {
        var model = new GridCell(record, record.Position, _surfacesConfig ?? new SurfacesConfig()) { View = this };
        _items = null;
        return model;
    }

    /// <summary>The surface the top of the cell offers (the record's <see cref="CellData.SurfaceType"/>).</summary>
    public SurfaceType SurfaceType => Model.SurfaceType;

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
        Model.MoveTo(position);
    }

    /// <summary>The cell's grid position (its scene position rounded, halves to even).</summary>
    public void GetPosition(out Vec3i position) => position = Model.Position;

    public Vec3 GetPosition() => Model.Position;

    public void SetParent(SceneTransform? parent) => GameObject.Transform.SetParent(parent);

    public void SetName(string name) => GameObject.Name = name;

    internal void SetRecord(CellData cellData) => _model = CreateModel(cellData ?? throw new ArgumentNullException(nameof(cellData)));

    // ------------------------------------------------------------------ contents (the rules are the model's)

    /// <summary>Lists the item here; a non-wall item's surface becomes the cell's; with <paramref name="updateDataSet"/> the record lists it too.</summary>
    public void AddItem(ItemFacade item, bool updateDataSet)
    {
        ArgumentNullException.ThrowIfNull(item);
        Model.AddItem(item.Model, updateDataSet);
    }

    /// <summary>Unlists the item (and its record) and works out the surface the cell offers now.</summary>
    public void RemoveItem(ItemFacade item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Model.RemoveItem(item.Model);
    }

    /// <summary>Takes every piece of furniture out (floor tiles and walls stay) and destroys it; returns the ids of those anchored here.</summary>
    public List<ItemID> RemoveAllItems()
    {
        var result = new List<ItemID>();
        var furniture = new List<GridItem>();
        foreach (var item in Model.Items) if (item.IsInteractive) furniture.Add(item);
        foreach (var item in furniture)
        {
            Model.RemoveItem(item);
            if (item.Anchor == Model.Position) result.Add(item.Data.Id);
            if (item.View is { } view && !view.GameObject.IsMarkedForDestroy) view.GameObject.Destroy();
        }
        return result;
    }

    /// <summary>The top piece of furniture (see <see cref="GridCell.GetTopItem"/>), or none.</summary>
    public ItemFacade? GetTopItem(bool horizontal) => Model.GetTopItem(horizontal)?.View;

    public bool IsGround() => Model.IsGround();

    public bool HasWall() => Model.HasWall();

    public bool IsGroundSlotAvailable() => Model.IsGroundSlotAvailable();

    public bool IsAnyFreeSlot(IReadOnlyList<SurfaceType> surfaceTypes) => Model.IsAnyFreeSlot(surfaceTypes);

    public bool IsSlotAvailable(SurfaceType slot) => Model.IsSlotAvailable(slot);

    /// <summary>Whether the item may stand here, and on what (see <see cref="GridCell.CanBePlaced"/>).</summary>
    public bool CanBePlaced(ItemFacade item, ref SurfaceType onSurface)
    {
        ArgumentNullException.ThrowIfNull(item);
        return Model.CanBePlaced(item.Model, ref onSurface);
    }

    public bool ItemHasCorrectRotation(ItemFacade item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return Model.ItemHasCorrectRotation(item.Model);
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

    /// <summary>
    /// Creates the furniture of the record 1.3 to 1.5 s from now (<paramref name="sooner"/> seconds
    /// less, for a house whose cells are asked over several frames), and refreshes the surface at 1.6 s.
    /// With <paramref name="house"/>, what comes due goes through its arrivals, which make no more than
    /// <see cref="House.PiecesPerFrame"/> pieces a frame and keep the order the timers came due in.
    /// </summary>
    public void RebuildItems(float sooner = 0f, House? house = null)
    {
        var timers = Engine.GetSystem<TimerService>();
        foreach (var entry in Cell.Items)
        {
            if (entry.Key == SurfaceType.Wall || entry.Key == SurfaceType.Ground) continue;
            var data = entry.Value;
            float delay = MathF.Max(0f, _random.Range(ItemDelayMin, ItemDelayMax) - sooner);
            _pending.Add(house != null
                ? timers.After(this, delay, () => house.Arrive(this, data))
                : timers.After(this, delay, () => { if (!GameObject.IsMarkedForDestroy) CreateItem(data); }));
        }
        _pending.Add(house != null
            ? timers.After(this, SurfaceRefreshDelay, () => house.Arrive(this, null))
            : timers.After(this, SurfaceRefreshDelay, RefreshSurface));
    }

    private void RefreshSurface()
    {
        if (GameObject.IsMarkedForDestroy) return;
        RefreshSurfaceNow();
    }

    internal void RefreshSurfaceNow()
    {
        Model.RefreshSurface();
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
        _gridAnimated = true;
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
        if (Grid != null && _gridAnimated) Tweens.Kill(Grid.GameObject.Transform);
        _gridAnimated = false;
    }

    protected override void OnDestroy()
    {
        CancelPendingWork();
        foreach (var item in Items) if (item.GameObject.IsAlive) item.GameObject.Destroy();
        foreach (var item in _unPlacedItems) if (item.GameObject.IsAlive) item.GameObject.Destroy();
    }
}

/// <summary>The scene objects of a cell's pieces, in the cell's order (a view over the model's list).</summary>
public sealed class ItemViews : IReadOnlyList<ItemFacade>
{
    private readonly GridCell _cell;

    internal ItemViews(GridCell cell) => _cell = cell;

    public int Count => _cell.Items.Count;

    public ItemFacade this[int index] => _cell.Items[index].View
        ?? throw new InvalidOperationException($"The piece {_cell.Items[index]} of cell {_cell} has no scene object");

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<ItemFacade> IEnumerable<ItemFacade>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<ItemFacade>
    {
        private readonly ItemViews _views;
        private int _index;

        internal Enumerator(ItemViews views)
        {
            _views = views;
            _index = -1;
        }

        public readonly ItemFacade Current => _views[_index];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _views.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}

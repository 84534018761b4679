using Quorvil.Controllers;
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Entities;

/// <summary>
/// Turns the player's current house record into cell objects: one <see cref="CellFacade"/> per
/// <see cref="CellData"/>, kept by grid position, with the ground cells and the horizontal bounds,
/// then four passes over every cell (floor and walls, furniture, day or night look, wall bases).
/// The one place through which the rest of the game reaches a cell by position. Rebuilt when the
/// player switches houses; raises <see cref="Set"/> after every build. Lives on the scene object
/// named "House" (the factories put their objects under it).
/// </summary>
public sealed class House : Component
{
    /// <summary>The shader colour of the lamp materials that follows the time of day.</summary>
    public static readonly int EmissionColor = ShaderProperty.ToId(ShaderProperty.LampEmissionColor);

    /// <summary>Raised with the house just built, at the end of every <see cref="ShowCurrentPlayerHouse"/>.</summary>
    public event Action<HouseData>? Set;

    /// <summary>A floor (<see cref="ItemType.Ground"/>) or wall covering was laid over the house: the type, the covering before, the new one.</summary>
    public event Action<ItemType, ItemID, ItemID>? CoveringChanged;

    /// <summary>The house on show.</summary>
    public HouseData? HouseData { get; private set; }

    /// <summary>Shared lamp materials whose emission is black by day and white otherwise; may be null or empty.</summary>
    public List<Material>? LightsMaterials;

    // The rules and the lookup by position are the grid's; these are the scene objects in build order.
    private readonly HouseGrid _grid = new();
    private readonly List<CellFacade> _cells = new();
    private readonly List<CellFacade> _ground = new();
    private readonly List<GridItem> _removed = new();
    private bool _subscribed;

    private PlayerData _playerData = null!;
    private CellFacade.Factory _cellfactory = null!;
    private ItemFacade.Factory? _itemFactory;
    private ITimeOfDaySource _daytimeLightingController = null!;

    private Material? _lampGlow;

    /// <param name="templates">When bound, the glow material of the lamp models follows the period along with <see cref="LightsMaterials"/>.</param>
    private void Setup(PlayerData playerData, CellFacade.Factory cellFactory, ITimeOfDaySource daytimeLightingController, ItemTemplateLibrary? templates = null,
        ItemFacade.Factory? itemFactory = null)
    {
        _itemFactory = itemFactory;
        _playerData = playerData;
        _cellfactory = cellFactory;
        _daytimeLightingController = daytimeLightingController;
        _lampGlow = templates?.LampGlow;
    }

    /// <summary>The placement rules of the house on show, over its records.</summary>
    public HouseGrid Grid => _grid;

    /// <summary>Every cell in build order.</summary>
    public IReadOnlyList<CellFacade> Cells => _cells;

    /// <summary>The ground cells (those with a floor tile) in build order.</summary>
    public IReadOnlyList<CellFacade> GroundCells => _ground;

    protected override void Start()
    {
        ShowCurrentPlayerHouse();
        _daytimeLightingController.TimeOfDayChanged += OnTimeOfDayChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        StopPacing();
        if (_subscribed) _daytimeLightingController.TimeOfDayChanged -= OnTimeOfDayChanged;
        _subscribed = false;
    }

    /// <summary>
    /// Houses with more cells than this are built over several frames, this many cells a frame, so no
    /// frame stalls; their floor and walls pop in a second later anyway.
    /// </summary>
    public const int CellsPerFrame = 150;

    private RoutineHandle? _staged;
    private RoutineHandle? _teardown;
    private readonly List<GameObject> _retired = new();

    // Where the objects of a house being taken apart wait: far below, where no camera looks and no ray goes.
    private static readonly Vec3 RetiredPlace = new(0f, -100000f, 0f);

    // The retired objects go a share a frame (the items first, so the cells' own clean-up finds them gone).
    private System.Collections.IEnumerator TearDown()
    {
        while (_retired.Count > 0)
        {
            var root = _retired[0];
            if (!root.IsAlive) { _retired.RemoveAt(0); continue; }
            var children = root.Transform.Children;
            int n = Math.Min(children.Count, CellsPerFrame * 2);
            // perf: from the front, where a destroyed child is found at once in its parent's list (from the back, the list is searched through for each).
            for (int i = 0, done = 0; i < children.Count && done < n; i++)
            {
                var child = children[i].GameObject;
                if (child.IsMarkedForDestroy) continue;
                child.Destroy();
                done++;
            }
            if (n == 0)
            {
                root.Destroy();
                _retired.RemoveAt(0);
            }
            yield return null;
        }
    }
    private readonly List<CellData> _records = new();

    /// <summary>Whether a large house is still being built over the coming frames (<see cref="Set"/> comes at its end).</summary>
    public bool IsBuilding => _staged is { IsRunning: true };

    /// <summary>
    /// Destroys the old cells and builds the player's current house. Furniture arrives 1.3 to 1.5 s later
    /// (no more than <see cref="PiecesPerFrame"/> pieces a frame, the rest in the next frames).
    /// A house of more than <see cref="CellsPerFrame"/> cells is built over the next frames and raises
    /// <see cref="Set"/> when its last cell is in.
    /// </summary>
    /// <exception cref="InvalidOperationException">The player owns no house of the current name (the old house is gone and <see cref="Set"/> is not raised).</exception>
    public void ShowCurrentPlayerHouse()
    {
        ReleasePreviousHouse();
        var house = HouseData = _playerData.GetCurrentHouse();
        _records.Clear();
        CollectCells(house, _records);
        if (_records.Count <= CellsPerFrame)
        {
            foreach (var record in _records) AddCell(house, record);
            RebuildFloorAndWalls(0);
            FinishBuild(house);
            return;
        }
        BuildChunk(house, 0);
        _staged = this.StartRoutine(BuildRest(house));
        _pacedUntil = double.PositiveInfinity;
        _allocatedAtCollection = GC.GetAllocatedBytesForCurrentThread();
        if (_pacing is not { IsRunning: true }) _pacing = this.StartRoutine(PaceCollections());
    }

    /// <summary>While a large house is built and furnished, a young-generation collection is run once this much has been allocated.</summary>
    public const long PacedCollectionBytes = 256 << 10;

    private RoutineHandle? _pacing;
    private double _pacedUntil;
    private long _allocatedAtCollection;

    /// <summary>Whether the young objects of a large house are being collected a quarter megabyte at a time (from its first share until its furniture is in).</summary>
    public bool IsPacingCollections => _pacing is { IsRunning: true };

    // perf: a large house is thousands of new objects that all survive; left to itself the runtime
    // collects them in one young-generation pass that copies tens of megabytes at once (30-50 ms).
    // Collecting each quarter megabyte as it comes (in practice, every frame that made one) copies it in
    // a pass of a few milliseconds instead (a whole megabyte a pass makes the longest ticks longer). In the
    // default mode the megabytes promoted soon start a background collection of the old generation,
    // which every pass asked for meanwhile waits on (20-40 ms), and the young passes themselves cost
    // several times more; so the runtime is held in low-latency mode while the house comes in, with the
    // old generation left alone. A background collection already running (the runtime's, or the one
    // asked for at the end of the last build) is let finish first: meanwhile the mode is not held and
    // no pass is asked for. Only the time of the collections depends on this, never the build's frames.
    private System.Collections.IEnumerator PaceCollections()
    {
        while (Engine.Time.TimeAsDouble < _pacedUntil || _arrivals.Count > 0)
        {
            if (IsCollectingOld()) ReleaseLatency();
            else
            {
                HoldLatency();
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now - _allocatedAtCollection >= PacedCollectionBytes)
                {
                    GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
                    _allocatedAtCollection = GC.GetAllocatedBytesForCurrentThread();
                }
            }
            yield return null;
        }
        ReleaseLatency();
        // What the build promoted and the old house left, collected beside the frames: the next build
        // then starts with room in the old generation, so none of its passes has to grow into a full one.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
    }

    private readonly OldGenerationWatch _oldGeneration = new();
    private int _collectingFrame = -1;
    private bool _collecting;

    // Once a frame: whether the old generation is being collected in the background.
    private bool IsCollectingOld()
    {
        if (!IsPacingCollections) return false;
        int frame = Engine.Time.FrameCount;
        if (_collectingFrame != frame) (_collectingFrame, _collecting) = (frame, _oldGeneration.IsBeingCollected());
        return _collecting;
    }

    // Whether a background collection of the old generation is under way. One has begun when the
    // count of old-generation collections rose, and ended once the last background (or full
    // blocking) collection reported is newer than the one known then.
    private sealed class OldGenerationWatch
    {
        private int _count = GC.CollectionCount(2);
        private long _background = GC.GetGCMemoryInfo(GCKind.Background).Index;
        private long _blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;

        public bool IsBeingCollected()
        {
            int count = GC.CollectionCount(2);
            if (count == _count) return false;
            long background = GC.GetGCMemoryInfo(GCKind.Background).Index;
            long blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking).Index;
            if (background == _background && blocking == _blocking) return true;
            (_count, _background, _blocking) = (count, background, blocking);
            return false;
        }
    }

    // Renewed every frame of the pacing (see BuildLatency).
    private void HoldLatency() => BuildLatency.Hold(this);

    private void ReleaseLatency() => BuildLatency.Release(this);

    private void StopPacing()
    {
        _pacing?.Stop();
        _pacing = null;
        ReleaseLatency();
    }

    // ------------------------------------------------------------------ furniture arrivals

    /// <summary>
    /// At most this many pieces of furniture are made in one frame; pieces whose time has come beyond
    /// that wait for the next frames, in the order their time came (a 40 × 40 house asks for a thousand
    /// within a fifth of a second).
    /// </summary>
    public const int PiecesPerFrame = 40;

    // What the cells' timers asked for and the frame could not take: a piece (Data set) or a surface refresh.
    private readonly Queue<(CellFacade Cell, ItemData? Data)> _arrivals = new();
    private int _arrivalFrame = -1;
    private int _madeThisFrame;
    private RoutineHandle? _arriving;

    /// <summary>Pieces of furniture whose time has come and that wait for a frame with room.</summary>
    public int WaitingPieces
    {
        get
        {
            int n = 0;
            foreach (var (_, data) in _arrivals) if (data != null) n++;
            return n;
        }
    }

    // A cell's timer came due for a piece (data) or for its surface refresh (null): done now if the frame
    // has room and nothing waits before it, else queued behind what waits. A refresh costs no room, but
    // keeps its place: it must find the cell's pieces in.
    internal void Arrive(CellFacade cell, ItemData? data)
    {
        int frame = Engine.Time.FrameCount;
        if (_arrivalFrame != frame) { _arrivalFrame = frame; _madeThisFrame = 0; }
        if (_arrivals.Count == 0 && (data == null || _madeThisFrame < PiecesPerFrame))
        {
            Deliver(cell, data);
            return;
        }
        _arrivals.Enqueue((cell, data));
        if (_arriving is not { IsRunning: true }) _arriving = this.StartRoutine(DrainArrivals());
    }

    // Each frame (before the timers), what waits goes first, up to the frame's room.
    private System.Collections.IEnumerator DrainArrivals()
    {
        while (_arrivals.Count > 0)
        {
            yield return null;
            int frame = Engine.Time.FrameCount;
            if (_arrivalFrame != frame) { _arrivalFrame = frame; _madeThisFrame = 0; }
            while (_arrivals.Count > 0)
            {
                var (cell, data) = _arrivals.Peek();
                if (data != null && _madeThisFrame >= PiecesPerFrame) break;
                _arrivals.Dequeue();
                // Logged as the cell's timer would have logged it; the rest still arrives.
                try { Deliver(cell, data); }
                catch (Exception e) { Engine.Log.Exception(e, $"A timer of {cell} failed"); }
            }
        }
    }

    private void Deliver(CellFacade cell, ItemData? data)
    {
        if (!cell.GameObject.IsAlive || cell.GameObject.IsMarkedForDestroy) return;
        if (data == null)
        {
            cell.RefreshSurfaceNow();
            return;
        }
        _madeThisFrame++;
        cell.CreateItem(data);
    }

    private System.Collections.IEnumerator BuildRest(HouseData house)
    {
        for (int next = CellsPerFrame; next < _records.Count; next += CellsPerFrame)
        {
            yield return null;
            BuildChunk(house, next);
        }
        // The passes begin in the last share's frame, so a house of a few shares is done in it as before.
        foreach (var _ in FinishBuildInSteps(house, PassCellsPerFrame)) yield return null;
        // The furniture comes over the next seconds, by the cells' timers: keep pacing until it is in.
        _pacedUntil = Engine.Time.TimeAsDouble + CellFacade.SurfaceRefreshDelay + 0.25;
    }

    // Creates the cells of one chunk and their floor and walls (a floor tile or wall panel needs only its own cell).
    private void BuildChunk(HouseData house, int start)
    {
        int from = _cells.Count;
        int end = Math.Min(start + CellsPerFrame, _records.Count);
        for (int i = start; i < end; i++) AddCell(house, _records[i]);
        RebuildFloorAndWalls(from);
    }

    private void RebuildFloorAndWalls(int from)
    {
        var log = Engine.Log;
        for (int i = from; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            try { cell.RebuildFloorAndWalls(); }
            catch (Exception e) { log.Error("Unable to rebuild floor/wall at " + cell.Name + " with error: " + e.Message + " " + e.StackTrace); }
        }
    }

    // The furniture, day-or-night and base passes, once every cell has its floor and walls, then Set.
    private void FinishBuild(HouseData house)
    {
        foreach (var _ in FinishBuildInSteps(house, int.MaxValue)) { }
    }

    /// <summary>A large house's passes take this many cells a frame, each pass after the one before.</summary>
    public const int PassCellsPerFrame = CellsPerFrame * 4;

    // The passes a share at a time, yielding after every <paramref name="cellsPerStep"/> cells. Furniture
    // asked for in a later step is asked for that much sooner, so it arrives when it would have in one go.
    private IEnumerable<int> FinishBuildInSteps(HouseData house, int cellsPerStep)
    {
        _records.Clear();
        var log = Engine.Log;
        double started = Engine.Time.TimeAsDouble;
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            try { cell.RebuildItems((float)(Engine.Time.TimeAsDouble - started), this); }
            catch (Exception e) { log.Error("Unable to rebuild items at " + cell.Name + " with error: " + e.Message + " " + e.StackTrace); }
            if ((i + 1) % cellsPerStep == 0) yield return i;
        }
        var timeOfDay = _daytimeLightingController.CurrentTimeOfDay;
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            try { cell.SetItemsDayMode(timeOfDay); }
            catch (Exception e) { log.Error("Unable to set time of day for item " + cell.Name + " with error: " + e.Message + " " + e.StackTrace); }
            if ((i + 1) % cellsPerStep == 0) yield return i;
        }
        // The lamp materials too: a period announced before the house listened must not leave them glowing by day.
        SetLampGlow(timeOfDay);
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            try { cell.RebuildBase(); }
            catch (Exception e) { log.Error("Unable to rebuild base at " + cell.Name + " with error: " + e.Message + " " + e.StackTrace); }
            if ((i + 1) % cellsPerStep == 0) yield return i;
        }
        Set?.Invoke(house);
    }

    // The cell records in build order, leaving out what a damaged record cannot give.
    private void CollectCells(HouseData house, List<CellData> records)
    {
        var grid = house.WorldGrid;
        // The height is the longest slot's, so a damaged first column or slot does not hide the rest.
        int height = 0;
        if (grid != null)
            foreach (var column in grid)
                if (column != null)
                    foreach (var slot in column)
                        if (slot != null && slot.Length > height) height = slot.Length;
        if (grid == null || height == 0)
        {
            Engine.Log.Error($"House {house.Name} has no cells; nothing is built");
            return;
        }
        for (int a = 0; a < grid.Length; a++)
        {
            var column = grid[a];
            if (column == null) continue;
            for (int b = 0; b < column.Length; b++)
            {
                var slot = column[b];
                for (int c = 0; c < height; c++)
                {
                    // A damaged record (a short or missing slot) loses those cells, not the house.
                    var record = slot != null && c < slot.Length ? slot[c] : null;
                    if (record == null)
                    {
                        Engine.Log.Warning($"House {house.Name} lacks the cell [{a}][{b}][{c}]; it is left out");
                        continue;
                    }
                    if (!IsWithinReach(record.Position))
                    {
                        // One such cell would stretch the camera's bounds until the house is out of sight.
                        Engine.Log.Warning($"House {house.Name} has the cell [{a}][{b}][{c}] at ({record.Position.x}, {record.Position.y}, {record.Position.z}), far outside any house; it is left out");
                        continue;
                    }
                    records.Add(record);
                }
            }
        }
    }

    /// <summary>The largest grid coordinate a cell may have; a save with more is damaged.</summary>
    public const float MaxCellCoordinate = 1000f;

    private static bool IsWithinReach(Misc.SerializableVector3 p) =>
        Math.Abs(p.x) <= MaxCellCoordinate && Math.Abs(p.y) <= MaxCellCoordinate && Math.Abs(p.z) <= MaxCellCoordinate;

    private void AddCell(HouseData house, CellData record)
    {
        var cell = _cellfactory.Create(record);
        if (!_grid.Add(cell.Model))
        {
            Engine.Log.Error($"House {house.Name} has two cells at {cell.Model.Position}; the later one is left out");
            Engine.DestroyImmediate(cell.GameObject);
            return;
        }
        _cells.Add(cell);
        if (_grid.GroundCells.Count > _ground.Count) _ground.Add(cell);
    }

    /// <summary>Destroys every cell (and with them their items and delayed work) and resets the lookups.</summary>
    public void ReleasePreviousHouse()
    {
        _staged?.Stop();
        _staged = null;
        _arrivals.Clear();
        _arriving?.Stop();
        _arriving = null;
        // A large house's pacing ends with it (a large house shown next paces again).
        _pacedUntil = Math.Min(_pacedUntil, Engine.Time.TimeAsDouble);
        _records.Clear();
        foreach (var cell in _cells) cell.CancelPendingWork();
        if (_cells.Count > CellsPerFrame && _itemFactory != null)
        {
            // A large house is taken apart over the next frames, out of sight: one frame would stall.
            var items = _itemFactory.RetireContainer();
            var cells = _cellfactory.RetireContainer();
            if (items != null) _retired.Add(items);
            if (cells != null) _retired.Add(cells);
            foreach (var root in _retired) root.Transform.LocalPosition = RetiredPlace;
            if (_teardown is not { IsRunning: true }) _teardown = this.StartRoutine(TearDown());
        }
        else
        {
            foreach (var cell in _cells) cell.GameObject.Destroy();
        }
        _ground.Clear();
        _cells.Clear();
        _grid.Clear();
    }

    /// <summary>Lays a floor covering on every cell; the records change, the save file waits for the next save.</summary>
    public void SetFlooring(ItemConfig flooring)
    {
        ArgumentNullException.ThrowIfNull(flooring);
        var before = CoveringOf(ItemType.Ground);
        foreach (var cell in _cells)
        {
            try { cell.ChangeFloor(flooring); }
            catch (Exception e) { Engine.Log.Error("Unable to set flooring for " + cell.Name + " with error: " + e.Message + "\n" + e.StackTrace); }
        }
        if (before is { } from && from != flooring.Id) CoveringChanged?.Invoke(ItemType.Ground, from, flooring.Id);
    }

    /// <summary>Hangs a wall covering on every cell's walls.</summary>
    public void SetWalls(ItemConfig wall)
    {
        ArgumentNullException.ThrowIfNull(wall);
        var before = CoveringOf(ItemType.Wall);
        foreach (var cell in _cells)
        {
            try { cell.ChangeWalls(wall); }
            catch (Exception e) { Engine.Log.Error("Unable to set walls for " + cell.Name + " with error: " + e.Message + "\n" + e.StackTrace); }
        }
        if (before is { } from && from != wall.Id) CoveringChanged?.Invoke(ItemType.Wall, from, wall.Id);
    }

    /// <summary>The covering of the house's first floor tile or wall panel, or none.</summary>
    public ItemID? CoveringOf(ItemType type)
    {
        foreach (var cell in _grid.Cells)
            foreach (var item in cell.Items)
                if (item.ItemType == type) return item.Data.Id;
        return null;
    }

    /// <summary>The cell at the position, else the nearest ground cell (null only for a house without ground cells).</summary>
    public CellFacade? GetCell(Vec3i position)
    {
        if (_grid.TryGetCell(position, out var cell) && cell.View is { IsAlive: true } view) return view;
        return GetNearestGroundCell(position);
    }

    /// <summary>The cell exactly at the position, or false.</summary>
    public bool GetCell(out CellFacade? cell, Vec3i position)
    {
        cell = _grid.TryGetCell(position, out var model) ? model.View : null;
        return cell != null;
    }

    /// <summary>The ground cell nearest to the target; ties keep the one built first (null without ground cells).</summary>
    public CellFacade? GetNearestGroundCell(Vec3i target) => _grid.NearestGroundCell(target)?.View;

    /// <summary>The first ground cell: new items appear there (null without ground cells).</summary>
    public CellFacade? GetFirstCell() => _ground.Count > 0 ? _ground[0] : null;

    public void ShowGrid()
    {
        foreach (var cell in _ground) cell.DisplayGrid(true);
    }

    public void HideGrid()
    {
        foreach (var cell in _ground) cell.DisplayGrid(false);
    }

    /// <summary>Takes every piece of furniture out of the house; each is listed once.</summary>
    public List<ItemID> RemoveAllItems()
    {
        _removed.Clear();
        var ids = _grid.RemoveAllItems(_removed);
        foreach (var item in _removed)
            if (item.View is { } view && !view.GameObject.IsMarkedForDestroy) view.GameObject.Destroy();
        _removed.Clear();
        return ids;
    }

    /// <summary>The smallest and largest x and z of the cells, the origin included; false when both are zero.</summary>
    public bool GetBounds(out Vec3 min, out Vec3 max) => _grid.GetBounds(out min, out max);

    /// <summary>Relays a new period to every cell's items and sets the lamp materials' glow.</summary>
    public void OnTimeOfDayChanged(TimeOfDay newTimeOfDay)
    {
        foreach (var cell in _cells)
        {
            try { cell.SetItemsDayMode(newTimeOfDay); }
            catch (Exception e) { Engine.Log.Error("Unable to set time of day for item " + cell.Name + " with error: " + e.Message + " " + e.StackTrace); }
        }
        SetLampGlow(newTimeOfDay);
    }

    private void SetLampGlow(TimeOfDay timeOfDay)
    {
        var glow = timeOfDay == TimeOfDay.Day ? Rgba.Black : Rgba.White;
        _lampGlow?.SetColor(EmissionColor, glow);
        if (LightsMaterials == null) return;
        foreach (var material in LightsMaterials) material?.SetColor(EmissionColor, glow);
    }
}

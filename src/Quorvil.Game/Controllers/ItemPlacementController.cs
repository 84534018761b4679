using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Input;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Sound;
using Quorvil.UI.EditMode;
using Quorvil.UI.Tutorial;

namespace Quorvil.Controllers;

/// <summary>
/// Turns taps and drags into edits of the house while the edit mode is open: a tap picks a piece up
/// (the top of a stack first), a drag moves the piece in hand from cell to cell, and the edit screen's
/// actions spawn a piece from the inventory, turn it, put it down, return it or clear the house. At most
/// one piece is in hand. Every frame, in every state, it also hands the touches to the camera unless a
/// piece is being dragged. On the desktop the hovered piece is lit and a right or middle drag pans;
/// the edit screen turns its keys (R, Enter, Delete) into the same actions.
/// <para>
/// A piece in hand counts in the inventory as far as the save file knows (it is added back when taken
/// into hand and taken out again when put down), so closing the game, a kill or a house switch while
/// holding it never loses it: it is back in the inventory on the next start. <see cref="HeldCount"/>
/// tells a list how many of an item's pieces are in hand rather than in the inventory.
/// </para>
/// </summary>
public sealed class ItemPlacementController : Component, IItemPlacement, IEditHistory
{
    public enum State
    {
        Disabled = 0,
        AwaitInput = 1,
        DragObject = 2,
    }

    /// <summary>Longest ray cast through the pointer.</summary>
    public const float RayLength = 1000f;

    /// <summary>Volume of the start sound.</summary>
    public const float StartVolume = 0.2f;

    /// <summary>A piece became the one in hand; true for a piece just spawned from the inventory.</summary>
    public event Action<bool>? ItemActivated;

    /// <summary>The hand emptied through put-down, return or clearing.</summary>
    public event Action? ItemReleased;

    /// <summary>A piece was put down into the house.</summary>
    public event Action? ItemPlaced;

    /// <summary>Pieces went back to the inventory: 1 for the piece in hand, n for a cleared house.</summary>
    public event Action<int>? ItemRemoved;

    /// <summary>Kept for the layout's sake; no behaviour.</summary>
    public bool DrawDebugBtns;

    /// <summary>The piece in hand, or none.</summary>
    public ItemFacade? ActiveItem { get; private set; }

    /// <summary>Layers of the cells' colliders and of placed pieces.</summary>
    public LayerMask GridLayer = new((1 << Layers.Grid) | (1 << Layers.House));

    /// <summary>Layers of pieces that are not placed.</summary>
    public LayerMask ItemLayer = new(1 << Layers.Items);

    // Clips, set by the scene builder (FromBank).
    public AudioClip? StartSound, ItemSpawnSound, ItemChooseSound, ItemDespawnSound, ItemDragBegin, ItemDragEnd, ItemRotateSound;

    private State _state = State.Disabled;

    private ItemFacade.Factory _itemFactory = null!;
    private Camera _mainCamera = null!;
    private House _house = null!;
    private PlayerData _playerData = null!;
    private SoundManager? _soundManager;
    private ITutorialEventSink _tutorialManager = NoTutorialEvents.Instance;
    private CameraController? _cameraController;
    private ITimeOfDaySource? _daytimeLightingController;
    private InputSystem? _input;
    private EventSystem? _eventSystem;
    private PhysicsWorld? _physics;
    private bool _subscribed;
    private bool _panning;

    // Where the piece in hand stood in the house before it was picked up (none for a spawned piece).
    private GridPose? _origin;
    private ItemData? _spawning;
    private readonly HoverHighlight _hover = new();
    private readonly EditHistory _history = new();

    /// <summary>Injection; the sound manager, the tutorial, the camera and the day-time source may be absent.</summary>
    public void Setup(ItemFacade.Factory itemFactory, Camera mainCamera, House house, PlayerData playerData,
        SoundManager? soundManager = null, ITutorialEventSink? tutorialManager = null, CameraController? cameraController = null,
        ITimeOfDaySource? daytimeLightingController = null)
    {
        _itemFactory = itemFactory ?? throw new ArgumentNullException(nameof(itemFactory));
        _mainCamera = mainCamera ?? throw new ArgumentNullException(nameof(mainCamera));
        if (_subscribed) Unsubscribe();
        _house = house ?? throw new ArgumentNullException(nameof(house));
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _soundManager = soundManager;
        _tutorialManager = tutorialManager ?? NoTutorialEvents.Instance;
        _cameraController = cameraController;
        _daytimeLightingController = daytimeLightingController;
        _house.Set += OnHouseSet;
        _house.CoveringChanged += OnCoveringChanged;
        _subscribed = true;
    }

    /// <summary>Takes the placement clips from a bank by their names.</summary>
    public void UseSounds(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        StartSound = bank.Get(SoundNames.PlacementStart);
        ItemSpawnSound = bank.Get(SoundNames.ItemSpawn);
        ItemChooseSound = bank.Get(SoundNames.ItemChoose);
        ItemDespawnSound = bank.Get(SoundNames.ItemDespawn);
        ItemDragBegin = bank.Get(SoundNames.ItemDragBegin);
        ItemDragEnd = bank.Get(SoundNames.ItemDragEnd);
        ItemRotateSound = bank.Get(SoundNames.ItemRotate);
    }

    /// <summary>The edit state: disabled, waiting for a press, or dragging the piece in hand.</summary>
    public State CurrentState => _state;

    /// <summary>The edits of this run, for undo and redo.</summary>
    public EditHistory History => _history;

    /// <summary>The piece under the pointer that a press would pick up (lit on screen), or none.</summary>
    public ItemFacade? HoveredItem => _hover.Item;

    /// <summary>Pieces of the item that are in hand: counted by the inventory, but not there to take.</summary>
    public int HeldCount(ItemID id) => ActiveItem is { } item && item.IsAlive && item.ActualItemData.Id == id ? 1 : 0;

    /// <summary>Whether a piece is in hand.</summary>
    public bool HasActiveItem => ActiveItem is { IsAlive: true };

    /// <summary>The piece in hand's logical position and why it may not stand there; false with nothing in hand.</summary>
    public bool TryGetActiveItem(out Vec3 worldPosition, out PlacementRefusal refusal)
    {
        if (ActiveItem is not { IsAlive: true } item)
        {
            worldPosition = default;
            refusal = PlacementRefusal.None;
            return false;
        }
        worldPosition = item.Model.Position;
        refusal = item.LastPlacement.Refusal;
        return true;
    }

    /// <summary>Why the piece in hand may not stand where it is (None when it may, or when nothing is in hand).</summary>
    public PlacementRefusal ActiveRefusal => ActiveItem is { IsAlive: true } item ? item.LastPlacement.Refusal : PlacementRefusal.None;

    protected override void Awake()
    {
        _input = Engine.TryGetSystem<InputSystem>();
        _eventSystem = Engine.TryGetSystem<EventSystem>();
        _physics = PhysicsWorld.Of(Engine);
    }

    protected override void Start()
    {
        _soundManager?.PlaySound(StartSound, StartVolume);
        _tutorialManager.SubmitEvent("GameStart");
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Unsubscribe();
        _hover.Clear();
    }

    private void Unsubscribe()
    {
        _house.Set -= OnHouseSet;
        _house.CoveringChanged -= OnCoveringChanged;
        _subscribed = false;
    }

    public void Enable() => _state = State.AwaitInput;

    public void Disable()
    {
        _state = State.Disabled;
        _hover.Clear();
    }

    // ------------------------------------------------------------------ the frame

    protected override void Update()
    {
        var input = _input;
        if (input == null) return;
        // A right or middle drag pans the house, also while a piece is in hand or dragged.
        if (input.SecondaryHeld && !input.PointerHeld)
        {
            _panning = true;
            Span<Vec2> pointer = stackalloc Vec2[1];
            pointer[0] = input.PointerPosition;
            _cameraController?.DragAndZoom(pointer);
            return;
        }
        if (_panning)
        {
            // The pan ends: an empty frame forgets its last point, so the next gesture starts afresh.
            _panning = false;
            _cameraController?.DragAndZoom(ReadOnlySpan<Vec2>.Empty);
        }
        if (input.TouchCount < 2)
        {
            HandleItemInput();
            if (_state == State.DragObject) return;
        }
        _cameraController?.DragAndZoom(input);
    }

    /// <summary>One frame of item input in the current state.</summary>
    public void HandleItemInput()
    {
        var input = _input;
        if (input == null) return;
        switch (_state)
        {
            case State.Disabled:
                return;
            case State.AwaitInput:
                AwaitInput(input);
                return;
            case State.DragObject:
                Drag(input);
                return;
        }
    }

    private void AwaitInput(InputSystem input)
    {
        bool overControl = _eventSystem != null && _eventSystem.IsPointerOverControl();
        if (!input.PointerPressedThisFrame)
        {
            UpdateHover(input, overControl);
            return;
        }
        // A press on a button or a list entry belongs to the control, not to the furniture under it.
        if (overControl) return;
        var ray = _mainCamera.ScreenPointToRay(input.PointerPosition);
        if (ActiveItem != null && _physics!.Raycast(ray, out _, RayLength, ItemLayer))
        {
            _state = State.DragObject;
            _hover.Clear();
            _soundManager?.PlaySound(ItemDragBegin);
            return;
        }
        if (_physics!.Raycast(ray, out var hit, RayLength, GridLayer) && hit.GameObject.GetComponent<ItemFacade>() is { } item)
        {
            _hover.Clear();
            ActivateItem(item, hit.Point);
        }
    }

    private void UpdateHover(InputSystem input, bool overControl)
    {
        ItemFacade? candidate = null;
        if (!overControl && _physics!.Raycast(_mainCamera.ScreenPointToRay(input.PointerPosition), out var hit, RayLength, GridLayer)
            && hit.GameObject.GetComponent<ItemFacade>() is { } item)
            candidate = ResolveCandidate(item, hit.Point);
        if (candidate == ActiveItem) candidate = null;
        _hover.Set(candidate);
    }

    private void Drag(InputSystem input)
    {
        if (input.PointerReleasedThisFrame)
        {
            _state = State.AwaitInput;
            _soundManager?.PlaySound(ItemDragEnd);
            return;
        }
        var active = ActiveItem;
        if (active == null) return;
        // A spawned piece follows the pointer until the next click, but not over the edit screen's controls.
        if (!input.PointerHeld && _eventSystem != null && _eventSystem.IsPointerOverControl()) return;
        if (!_physics!.Raycast(_mainCamera.ScreenPointToRay(input.PointerPosition), out var hit, RayLength, GridLayer)) return;
        if (hit.GameObject == active.GameObject) return;
        Vec3 target;
        var rounded = GridPosition.Rounded(hit.Point);
        if (hit.GameObject.GetComponent<ItemFacade>() is { } hitItem)
        {
            bool high = hitItem.Surface == SurfaceType.HighTable;
            var offset = high ? new Vec3i(0, -1, 0) : Vec3i.Zero;
            var cell = _house.GetCell(rounded + offset);
            if (cell == null || !cell.IsAlive)
            {
                hitItem.GetPosition(out Vec3i at);
                cell = _house.GetCell(at);
            }
            if (cell == null) return;
            target = cell.GetPosition();
            if (target.Y < rounded.Y && !high) target.Y += 1f;
        }
        else
        {
            target = hit.Point + hit.Normal * 0.5f;
        }
        var next = GridPosition.Rounded(target);
        // perf: a drag within one cell changes nothing; the check and the glide run only on a new cell.
        active.GetPosition(out Vec3i now);
        if (next == now) return;
        active.SetPosition(next, true);
    }

    // ------------------------------------------------------------------ picking up

    /// <summary>Which piece a press on <paramref name="item"/> takes: a wall or floor tap takes what stands there, a stack gives its top.</summary>
    private ItemFacade? ResolveCandidate(ItemFacade item, Vec3 raycastHitPoint)
    {
        item.GetPosition(out Vec3i pos);
        switch (item.Surface)
        {
            case SurfaceType.Wall:
                {
                    var up = GridPosition.Rounded(raycastHitPoint).Y > pos.Y ? new Vec3i(0, 1, 0) : Vec3i.Zero;
                    return _house.GetCell(pos + up)?.GetTopItem(false) ?? _house.GetCell(pos)?.GetTopItem(false);
                }
            case SurfaceType.Ground:
                {
                    if (ActiveItem is { } active)
                    {
                        active.GetPosition(out Vec3i at);
                        if (at == pos) return active;
                    }
                    return _house.GetCell(pos)?.GetTopItem(true);
                }
            default:
                return item.CanBeHorizontalSurface() && item.HasAnythingPlacedOver(out var placed) ? placed : item;
        }
    }

    /// <summary>Takes the piece a press on <paramref name="item"/> means into hand; the piece in hand before is put down where it is, or returned.</summary>
    public void ActivateItem(ItemFacade item, Vec3 raycastHitPoint)
    {
        ArgumentNullException.ThrowIfNull(item);
        var candidate = ResolveCandidate(item, raycastHitPoint);
        if (candidate != null) TakeIntoHand(candidate);
    }

    // The second half of a pick-up, once it is known which piece is taken.
    private void TakeIntoHand(ItemFacade candidate)
    {
        _state = State.DragObject;
        if (candidate != ActiveItem)
        {
            bool wasPlaced = candidate.IsPlaced;
            var origin = wasPlaced ? PoseOf(candidate) : (GridPose?)null;
            candidate.Unlock();
            // The save must still hold the piece while it is in hand: it counts in the inventory until put down.
            if (wasPlaced || candidate.ActualItemData != _spawning) Hold(candidate.ActualItemData.Id);
            ItemActivated?.Invoke(false);
            if (ActiveItem is { } previous)
            {
                PutDownOrReturn(previous);
            }
            else
            {
                _house.ShowGrid();
            }
            candidate.UpdateCanBePlaced();
            ActiveItem = candidate;
            _origin = origin;
        }
        _soundManager?.PlaySound(ItemChooseSound);
    }

    // The previous piece is put down where it stands, or returned when it may not stand there.
    private void PutDownOrReturn(ItemFacade previous)
    {
        var origin = _origin;
        previous.GetPosition(out Vec3i at);
        if (previous.Place(at, true))
        {
            Unhold(previous.ActualItemData.Id);
            _history.RecordPutDown(previous.ActualItemData, origin, PoseOf(previous), _house.HouseData);
            ItemPlaced?.Invoke();
        }
        else
        {
            ReleaseActiveItem();
        }
    }

    /// <summary>Makes a piece of <paramref name="itemId"/> (already taken out of the inventory) on the first ground cell and takes it into hand.</summary>
    public void SpawnItem(ItemID itemId)
    {
        var inventory = _playerData.Inventory;
        // The piece in hand counts in the inventory; a list that took that very piece out gets it back and nothing is spawned.
        if (inventory.GetItemCount(itemId) < HeldCount(itemId))
        {
            inventory.ReturnToTheInventory(itemId);
            return;
        }
        var record = new ItemData { Id = itemId, Rotation = Yaw.Rotation(90f) };
        var item = _itemFactory.Create(record);
        var first = _house.GetFirstCell();
        if (first == null)
        {
            // A house without a floor has nowhere to show the piece: it stays in the inventory.
            item.GameObject.Destroy();
            inventory.ReturnToTheInventory(itemId);
            Engine.Log.Error($"The house has no floor to spawn {itemId} on; it went back to the inventory");
            return;
        }
        first.GetPosition(out Vec3i pos);
        int shift = 0;
        if (item.Form.Count >= 2)
            foreach (var offset in item.Form)
                if (offset.X > shift) shift = offset.X;
        pos.Z += shift;
        Hold(itemId);
        item.SetPosition(pos, true);
        item.SetDaytime(_daytimeLightingController?.CurrentTimeOfDay ?? TimeOfDay.Day);
        _soundManager?.PlaySound(ItemSpawnSound);
        _spawning = record;
        try { ActivateItem(item, item.GetPosition()); }
        finally { _spawning = null; }
        _house.ShowGrid();
        ItemActivated?.Invoke(true);
    }

    // ------------------------------------------------------------------ the edit screen's actions

    /// <summary>Turns the piece in hand a quarter about its vertical axis and checks it again.</summary>
    public void RotateActiveObject()
    {
        var active = ActiveItem;
        if (active == null) return;
        active.GetRotation(out Quat rotation);
        active.SetRotation(rotation * Yaw.Rotation(90f), true);
        _soundManager?.PlaySound(ItemRotateSound);
        _tutorialManager.SubmitEvent("ItemRotated");
    }

    /// <summary>Puts the piece in hand down where it is; refused (it stays in hand) where it may not stand.</summary>
    /// <returns>Whether the hand is empty afterwards.</returns>
    public bool PlaceActiveObject()
    {
        var active = ActiveItem;
        if (active == null) return true;
        active.GetPosition(out Vec3i at);
        if (!active.Place(at, true)) return false;
        Unhold(active.ActualItemData.Id);
        _history.RecordPutDown(active.ActualItemData, _origin, PoseOf(active), _house.HouseData);
        ActiveItem = null;
        _origin = null;
        _house.HideGrid();
        ItemReleased?.Invoke();
        ItemPlaced?.Invoke();
        Engine.Log.Info("item placed");
        return true;
    }

    /// <summary>Returns the piece in hand to the inventory, whether it was spawned or picked up from the house.</summary>
    public void CancelSpawn()
    {
        ReleaseActiveItem();
        _house.HideGrid();
        ItemReleased?.Invoke();
        _tutorialManager.SubmitEvent("ItemReturned");
    }

    /// <summary>The piece in hand goes back to the inventory (where the save has counted it since it was taken) and its object is destroyed.</summary>
    public void ReleaseActiveItem()
    {
        var active = ActiveItem;
        if (active != null)
        {
            if (_origin is { } origin) _history.RecordReturn(active.ActualItemData, origin, _house.HouseData);
            _soundManager?.PlaySound(ItemDespawnSound);
            if (active.IsAlive) active.GameObject.Destroy();
            ItemRemoved?.Invoke(1);
        }
        ActiveItem = null;
        _origin = null;
    }

    /// <summary>Returns the piece in hand and every piece of furniture in the house to the inventory.</summary>
    public void RemoveAllItems()
    {
        CancelSpawn();
        var before = EditHistory.Snapshot(_house);
        var ids = _house.RemoveAllItems();
        var inventory = _playerData.Inventory;
        foreach (var id in ids) inventory.ReturnToTheInventory(id);
        if (ids.Count > 0)
        {
            _history.RecordRemoveAll(before, _house.HouseData);
            ItemRemoved?.Invoke(ids.Count);
        }
    }

    /// <summary>Lays a floor covering over the whole house; like every covering laid through the house, it can be undone.</summary>
    public void SetFlooring(ItemConfig flooring) => _house.SetFlooring(flooring);

    /// <summary>Hangs a wall covering on the whole house; it can be undone.</summary>
    public void SetWalls(ItemConfig wall) => _house.SetWalls(wall);

    private void OnCoveringChanged(ItemType type, ItemID from, ItemID to) => _history.RecordCovering(type, from, to, _house.HouseData);

    // ------------------------------------------------------------------ undo and redo

    /// <summary>Whether there is an edit to undo (a piece in hand is put back first).</summary>
    public bool CanUndo => ActiveItem != null || _history.CanUndo(_house.HouseData);

    public bool CanRedo => ActiveItem == null && _history.CanRedo(_house.HouseData);

    /// <summary>Undoes the last edit through the player's own operations; a piece in hand goes back where it came from first.</summary>
    public void Undo()
    {
        if (ActiveItem != null)
        {
            PutBackActive();
            return;
        }
        _history.Undo(new EditOperations(this));
    }

    /// <summary>Does the last undone edit again.</summary>
    public void Redo()
    {
        if (ActiveItem != null) return;
        _history.Redo(new EditOperations(this));
    }

    // A piece in hand goes back to the spot it was picked from, or to the inventory when it was spawned.
    private void PutBackActive()
    {
        var active = ActiveItem!;
        if (_origin is { } origin)
        {
            active.SetRotation(origin.Rotation, false);
            active.SetPosition(origin.Cell, true);
            if (active.Place(origin.Cell, true))
            {
                Unhold(active.ActualItemData.Id);
                ActiveItem = null;
                _origin = null;
                _house.HideGrid();
                ItemReleased?.Invoke();
                ItemPlaced?.Invoke();
                _history.NotifyChanged();
                return;
            }
        }
        _origin = null;
        CancelSpawn();
        _history.NotifyChanged();
    }

    /// <summary>The operations undo and redo are carried out with: the player's own, without new history entries.</summary>
    internal readonly struct EditOperations
    {
        private readonly ItemPlacementController _c;

        public EditOperations(ItemPlacementController controller) => _c = controller;

        public House House => _c._house;

        /// <summary>Picks the piece of the record up from the house and returns it to the inventory.</summary>
        public bool Return(ItemData record)
        {
            var item = EditHistory.FindView(_c._house, record);
            if (item == null) return false;
            using var quiet = _c._history.Quiet();
            var state = _c._state;
            _c.TakeIntoHand(item);
            _c.RestoreState(state);
            if (_c.ActiveItem != item) return false;
            _c._origin = null;
            _c.CancelSpawn();
            return true;
        }

        /// <summary>Takes a piece of the id from the inventory and puts it down at the pose; the new record is returned.</summary>
        public ItemData? Put(ItemID id, GridPose pose)
        {
            var inventory = _c._playerData.Inventory;
            if (!inventory.PopItem(id)) return null;
            using var quiet = _c._history.Quiet();
            var state = _c._state;
            _c.SpawnItem(id);
            _c.RestoreState(state);
            var item = _c.ActiveItem;
            if (item == null) return null;
            item.SetRotation(pose.Rotation, false);
            item.SetPosition(pose.Cell, true);
            if (!_c.PlaceActiveObject())
            {
                _c.CancelSpawn();
                return null;
            }
            return item.ActualItemData;
        }

        /// <summary>Picks the piece of the record up and puts it down at the pose.</summary>
        public bool Move(ItemData record, GridPose pose)
        {
            var item = EditHistory.FindView(_c._house, record);
            if (item == null) return false;
            using var quiet = _c._history.Quiet();
            var state = _c._state;
            _c.TakeIntoHand(item);
            _c.RestoreState(state);
            if (_c.ActiveItem != item) return false;
            item.SetRotation(pose.Rotation, false);
            item.SetPosition(pose.Cell, true);
            bool placed = _c.PlaceActiveObject();
            if (!placed) _c.PutBackActive();
            return placed;
        }

        public void RemoveAll()
        {
            using var quiet = _c._history.Quiet();
            _c.RemoveAllItems();
        }

        public void Cover(ItemType type, ItemID id)
        {
            var config = _c._playerData.Inventory.InventoryConfig.GetItemConfig(id);
            using var quiet = _c._history.Quiet();
            if (type == ItemType.Ground) _c.SetFlooring(config);
            else _c.SetWalls(config);
        }
    }

    // An undo takes pieces into hand without a finger on them: no drag follows it.
    private void RestoreState(State before) => _state = before == State.DragObject ? State.AwaitInput : before;

    // ------------------------------------------------------------------ the hand and the save

    private void Hold(ItemID id) => _playerData.Inventory.ReturnToTheInventory(id);

    private void Unhold(ItemID id) => _playerData.Inventory.PopItem(id);

    // The turn as the record holds it, so a piece put back by an undo saves the very same numbers.
    private static GridPose PoseOf(ItemFacade item)
    {
        item.GetPosition(out Vec3i at);
        return new GridPose(at, item.ActualItemData.Rotation);
    }

    // A new house (a switch or a rebuild) drops the piece in hand: it is in the inventory already.
    private void OnHouseSet(HouseData house)
    {
        _hover.Clear();
        if (ActiveItem is { } active)
        {
            if (active.IsAlive) active.GameObject.Destroy();
            ActiveItem = null;
            _origin = null;
            ItemRemoved?.Invoke(1);
            ItemReleased?.Invoke();
        }
        if (_state == State.DragObject) _state = State.AwaitInput;
    }

    /// <summary>Lights the piece under the pointer by giving its model a glowing copy of its look.</summary>
    private sealed class HoverHighlight
    {
        private static readonly int Emission = ShaderProperty.EmissionColorId;
        private readonly Material _glow = CreateGlow();
        private readonly Material?[] _glowList = new Material?[1];
        private ItemFacade? _item;
        private IReadOnlyList<Material?>? _original;

        public ItemFacade? Item => _item is { IsAlive: true } ? _item : null;

        private static Material CreateGlow()
        {
            var m = new Material("Hover");
            m.SetColor(Emission, new Rgba(0.22f, 0.2f, 0.12f, 1f));
            return m;
        }

        public void Set(ItemFacade? item)
        {
            if (item == _item) return;
            Clear();
            if (item == null) return;
            var original = item.GetSharedMaterials();
            if (original == null || original.Count == 0) return;
            _item = item;
            _original = original;
            _glowList[0] = _glow;
            item.SetSharedMaterials(_glowList, 0);
        }

        public void Clear()
        {
            if (_item != null && _item.IsAlive && _original != null) _item.SetSharedMaterials(_original, 0);
            _item = null;
            _original = null;
        }
    }
}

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
/// An object of the house made from a catalogue entry: a piece of furniture, a floor tile or a wall
/// panel. It moves and turns on the grid while keeping its record (<see cref="ActualItemData"/>) in
/// step, checks its footprint against the cell rules, places itself into the cells it covers (and out
/// again), lets its visible part glide after every move, shows a green or red footprint grid while
/// loose, and switches a lamp's lights with the time of day. Made by <see cref="Factory"/>.
/// </summary>
public sealed partial class ItemFacade : Component
{
    public const float PopInDuration = 0.35f;
    public const float PopInHeight = 0.5f;
    public const float GridDuration = 0.35f;
    public const float GridShownScale = 0.4f;
    public const string TransformRefusal = "Not safety, relative to data sets. Use translation methods instead.";


    // Template fields: the catalogue shape, kept by the model.

    private readonly GridItem _model = new();

    public ItemFacade() => _model.View = this;

    public ItemType ItemType { get => _model.ItemType; set => _model.ItemType = value; }

    /// <summary>The visible part; lags behind the item's logical pose with glides. Required.</summary>
    public SceneTransform? VisualRoot;

    /// <summary>Sprites of the footprint grid.</summary>
    public List<SpriteRenderer> Grid = new();

    /// <summary>The surface this item offers on its top.</summary>
    public SurfaceType Surface { get => _model.Surface; set => _model.Surface = value; }

    /// <summary>Surfaces this item may stand or hang on.</summary>
    public List<SurfaceType> canBePlacedOnSurface { get => _model.CanBePlacedOnSurface; set => _model.CanBePlacedOnSurface = value; }

    /// <summary>Footprint offsets in the item's own space; the first is the anchor (0, 0, 0).</summary>
    public List<Vec3i> Form { get => _model.Form; set => _model.Form = value; }

    /// <summary>The item's record; for items of a built house, the very object in the cell record.</summary>
    public ItemData ActualItemData { get => _model.Data; set => _model.Data = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Result of the last placement check; true when the object is made.</summary>
    public bool CanBePlaced => _model.CanBePlaced;

    /// <summary>Whether the item is placed into its cells.</summary>
    public bool IsPlaced => _model.IsPlaced;

    /// <summary>The piece as the placement rules see it.</summary>
    public GridItem Model => _model;

    /// <summary>The answer of the last placement check, with the reason when it refused.</summary>
    public PlacementResult LastPlacement { get; private set; }

    private SceneTransform _transform = null!;
    private BoxCollider _collider = null!;
    private int _houseLayer;
    private int _itemLayer;
    private List<Light>? _lights;
    private BaseItemCallbacksHandler _callbacksHandler = null!;
    private bool _created;

    private House _house = null!;
    private ItemAnimationConfig _itemAnimationConfig = null!;
    private SurfacesConfig _surfacesConfig = null!;
    private ITimeOfDaySource _daytimeLightingController = null!;
    private IRandom? _random;

    private Vec3 _visualRootTargetLocalPos;
    private Vec3 _refPosition;
    private Quat _refRotation;
    private Tween _moveAnimation;
    private Tween _rotateAnimation;
    private bool _isVisualRootNull;
    private TimerHandle _popIn;
    private UI.ColourBlindSetting? _palette;
    // Whether the footprint sprites have had tweens (only GridAnimation starts them).
    private bool _gridTweened;

    private void Setup(House house, ItemAnimationConfig itemAnimationConfig, InventoryConfig inventoryConfig,
        SurfacesConfig surfacesConfig, ITimeOfDaySource daytimeLightingController, IRandom? random = null, UI.ColourBlindSetting? palette = null)
    {
        _palette = palette;
        _house = house;
        _itemAnimationConfig = itemAnimationConfig;
        _surfacesConfig = surfacesConfig;
        _daytimeLightingController = daytimeLightingController;
        _random = random;
        _ = inventoryConfig; // accepted for the catalogue's sake; the item reads its entry through the factory
    }

    /// <summary>The item hands out no transform: position and rotation change only through the methods that keep the record in step.</summary>
    /// <exception cref="InvalidOperationException">Always.</exception>
    public new SceneTransform Transform => throw new InvalidOperationException(TransformRefusal);

    /// <summary>Where the visible part rests relative to the item: the offset of the surface under it.</summary>
    public Vec3 VisualTargetLocalPosition => _visualRootTargetLocalPos;

    /// <summary>Lights of a lamp (empty for other items).</summary>
    public IReadOnlyList<Light> Lights => (IReadOnlyList<Light>?)_lights ?? Array.Empty<Light>();

    /// <summary>The item's yaw in degrees, 0 up to 360.</summary>
    public float YawAngle => _model.Yaw;

    internal BaseItemCallbacksHandler CallbacksHandler => _callbacksHandler;

    protected override void Awake() => EnsureCreated();

    /// <summary>The creation steps; run once, from Awake or from the first operation that needs them.</summary>
    internal void EnsureCreated()
    {
        if (_created) return;
        _collider = GameObject.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("Collider not found, Name: " + Name);
        _transform = GameObject.Transform;
        _houseLayer = Layers.NameToLayer("House");
        _itemLayer = GameObject.Layer;
        _callbacksHandler = BaseItemCallbacksHandler.CreateSpecificHandler(this);
        _isVisualRootNull = VisualRoot == null;
        if (VisualRoot == null)
            throw new InvalidOperationException($"Item '{Name}' has no {nameof(VisualRoot)}; give its template a visible part");
        VisualRoot.LocalScale = Vec3.Zero;
        if (ItemType == ItemType.Lighting)
        {
            _lights = new List<Light>();
            GameObject.GetComponentsInChildren(_lights, includeInactive: true);
            foreach (var light in _lights) light.Enabled = false;
        }
        _created = true;
        SetDaytime(_daytimeLightingController.CurrentTimeOfDay);
    }

    protected override void Start()
    {
        if (_isVisualRootNull) return;
        float delay = IsInteractiveItem() ? 0f : 1f + (_random?.Range(0.1f, 0.9f) ?? 0.5f);
        var final = IsInteractiveItem() ? _surfacesConfig.GetOffsetForSurface(ActualItemData.PlacedOnSurface) : Vec3.Zero;
        var timers = Engine.TryGetSystem<TimerService>();
        if (timers == null) { PopIn(final); return; }
        _popIn = timers.After(this, delay, () => PopIn(final));
    }

    private void PopIn(Vec3 final)
    {
        if (GameObject.IsMarkedForDestroy || VisualRoot == null) return;
        var curve = _itemAnimationConfig.RotationCurve;
        var visual = VisualRoot;
        visual.LocalMoveTo(final + new Vec3(0f, PopInHeight, 0f), PopInDuration).SetEase(curve)
            .OnComplete(() => { if (visual.GameObject.IsAlive) visual.LocalMoveTo(final, PopInDuration).SetEase(curve); });
        visual.ScaleTo(Vec3.One, PopInDuration).SetEase(curve);
    }

    protected override void OnDestroy() => _popIn.Cancel();

    // ------------------------------------------------------------------ pose

    public void SetParent(SceneTransform? parent) => GameObject.Transform.SetParent(parent);

    /// <summary>The item's own cell: its position truncated toward zero.</summary>
    public void GetPosition(out Vec3i position) => position = _model.Anchor;

    /// <summary>The whole-number position as a vector.</summary>
    public Vec3 GetPosition() => _model.Anchor;

    public void GetRotation(out Quat rotation) => rotation = GameObject.Transform.Rotation;

    /// <summary>Moves the item to the cell position (a wall panel 0.4 higher), writes its record, and glides its visible part there.</summary>
    public void SetPosition(Vec3i position, bool updateCanBePlaced)
    {
        EnsureCreated();
        BeginAnimationFrame();
        _visualRootTargetLocalPos = Vec3.Zero;
        if (_house.GetCell(out var cell, position))
        {
            _visualRootTargetLocalPos = _surfacesConfig.GetOffsetForSurface(cell!.SurfaceType);
            _callbacksHandler.OnItemMoved(cell);
        }
        _model.MoveTo(position);
        _transform.Position = _model.Position;
        if (updateCanBePlaced) UpdateCanBePlaced();
        EndAnimationFrame();
    }

    /// <summary>Turns the item, writes its record, tells the handler about the cell it is in, and glides its visible part.</summary>
    public void SetRotation(Quat rotation, bool updateCanBePlaced)
    {
        EnsureCreated();
        BeginAnimationFrame();
        _model.TurnTo(rotation);
        _transform.Rotation = _model.Rotation;
        _callbacksHandler.OnItemMoved(_house.GetCell(_model.Anchor));
        if (updateCanBePlaced) UpdateCanBePlaced();
        EndAnimationFrame();
    }

    /// <summary>Stops the running glides and remembers where the visible part is on screen.</summary>
    public void BeginAnimationFrame()
    {
        if (_isVisualRootNull) return;
        if (_moveAnimation.IsActive) _moveAnimation.Kill();
        if (_rotateAnimation.IsActive) _rotateAnimation.Kill();
        _refPosition = VisualRoot!.Position;
        _refRotation = VisualRoot.Rotation;
    }

    /// <summary>Puts the visible part back where it was on screen and glides it to its resting pose.</summary>
    public void EndAnimationFrame()
    {
        if (_isVisualRootNull) return;
        var visual = VisualRoot!;
        visual.SetPositionAndRotation(_refPosition, _refRotation);
        _moveAnimation = visual.LocalMoveTo(_visualRootTargetLocalPos, _itemAnimationConfig.MoveTime).SetEase(_itemAnimationConfig.MoveCurve);
        _rotateAnimation = visual.LocalRotateTo(Quat.Identity, _itemAnimationConfig.RotationTime).SetEase(_itemAnimationConfig.RotationCurve);
    }

    // ------------------------------------------------------------------ placement

    /// <summary>Checks every footprint cell against the cell rules, stores the answer in <see cref="CanBePlaced"/> and colours the grid.</summary>
    public void UpdateCanBePlaced()
    {
        EnsureCreated();
        var result = _house.Grid.Check(_model);
        LastPlacement = result;
        _callbacksHandler.OnCanBePlacedUpdated(result.IsAllowed);
        AnimateGrid();
    }

    /// <summary>The grid position of footprint entry <paramref name="index"/> under the item's current pose.</summary>
    public Vec3i FootprintCell(int index) => _model.FootprintCell(index);

    /// <summary>Places the item into every cell of its footprint; the anchor cell lists its record when <paramref name="updateDataSets"/> is set.</summary>
    /// <returns>False, changing nothing, when the last check refused the spot or the item is placed already.</returns>
    public bool Place(Vec3i position, bool updateDataSets)
    {
        EnsureCreated();
        var grid = _house.Grid;
        if (!grid.BeginPlace(_model)) return false;
        SetPosition(position, updateCanBePlaced: updateDataSets);
        GameObject.Layer = _houseLayer;
        grid.Enter(_model, updateDataSets);
        AnimateGrid();
        _callbacksHandler.OnItemPlaced();
        return true;
    }

    /// <summary>Takes a placed item out of its cells (its record leaves the anchor cell) so it can be moved.</summary>
    public void Unlock()
    {
        EnsureCreated();
        _house.Grid.Remove(_model);
        GameObject.Layer = _itemLayer;
        AnimateGrid();
    }

    /// <summary>Whether another item rests on this placed one; <paramref name="placedItem"/> is that item (else this one).</summary>
    public bool HasAnythingPlacedOver(out ItemFacade placedItem)
    {
        placedItem = this;
        if (!_house.Grid.HasAnythingPlacedOver(_model, out var top) || top.View is not { } view) return false;
        placedItem = view;
        return true;
    }

    /// <summary>Furniture, as opposed to floor tiles and wall panels.</summary>
    public bool IsInteractiveItem() => _model.IsInteractive;

    /// <summary>Furniture that other items may be put on.</summary>
    public bool CanBeHorizontalSurface() => _model.CanBeHorizontalSurface;

    /// <summary>Lamps glow in every period but the day.</summary>
    public void SetDaytime(TimeOfDay timeOfDay)
    {
        if (_lights == null) return;
        bool on = timeOfDay != TimeOfDay.Day;
        foreach (var light in _lights) light.Enabled = on;
    }

    /// <summary>Shows the footprint sprite while the item is loose (hides it once placed) and tints it green or red (blue or orange with the colour-blind palette).</summary>
    public void GridAnimation(SpriteRenderer sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        GridAnimation(sprite, completeRunning: true);
        _gridTweened = true;
    }

    // The footprint sprites, all at once.
    private void AnimateGrid()
    {
        // perf: completing a target's tweens scans every running tween; a new piece's sprites have none yet.
        bool tweened = _gridTweened;
        for (int i = 0; i < Grid.Count; i++) GridAnimation(Grid[i], completeRunning: tweened);
        if (Grid.Count > 0) _gridTweened = true;
    }

    private void GridAnimation(SpriteRenderer sprite, bool completeRunning)
    {
        var t = sprite.GameObject.Transform;
        if (completeRunning)
        {
            Tweens.Complete(t);
            Tweens.Complete(sprite);
        }
        var curve = _itemAnimationConfig.RotationCurve;
        if (IsPlaced && sprite.GameObject.ActiveSelf)
        {
            var go = sprite.GameObject;
            t.ScaleTo(0f, GridDuration).SetEase(curve).OnComplete(() => go.SetActive(false));
        }
        else if (!IsPlaced && !sprite.GameObject.ActiveSelf)
        {
            sprite.GameObject.SetActive(true);
            t.ScaleTo(GridShownScale, GridDuration).SetEase(curve);
        }
        // A refused place differs by pattern as well as by colour.
        sprite.Sprite = CanBePlaced ? GridSprites.Cell : GridSprites.Refused;
        var colour = Scenes.Palette.Footprint(CanBePlaced, _palette?.Enabled == true);
        Tweens.To(sprite, static s => s.Color, static (s, v) => s.Color = v, colour, GridDuration);
    }
}

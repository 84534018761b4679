using System.Numerics;
using Quorvil.Configs;
using Quorvil.Platform;

namespace Quorvil.Entities;

/// <summary>
/// A piece of the house as the placement rules see it: its catalogue shape (type, the surface it
/// offers, the surfaces it takes, its footprint), its record, where it logically stands and whether it
/// is placed. The only writer of the record's pose; <see cref="HouseGrid"/> writes the surface it
/// stands on and lists it in cells. The scene object (<see cref="ItemFacade"/>) follows it.
/// </summary>
public sealed class GridItem
{
    /// <summary>Wall panels stand this much above their cell; truncation reads them back as that cell.</summary>
    public const float WallLift = 0.4f;

    private Vec3 _position;
    private Quat _rotation = Quat.Identity;
    private float _yaw;
    private Matrix4x4 _pose = Matrix4x4.Identity;

    public ItemType ItemType { get; set; }

    /// <summary>The surface the item offers on its top.</summary>
    public SurfaceType Surface { get; set; }

    /// <summary>The surfaces it may stand or hang on.</summary>
    public List<SurfaceType> CanBePlacedOnSurface { get; set; } = new();

    /// <summary>Footprint offsets in the item's own space; the first is its anchor (0, 0, 0).</summary>
    public List<Vec3i> Form { get; set; } = new() { Vec3i.Zero };

    /// <summary>The record; for pieces of a built house, the very object in the cell record.</summary>
    public ItemData Data { get; set; } = new();

    /// <summary>Result of the last check; true until one refuses.</summary>
    public bool CanBePlaced { get; internal set; } = true;

    /// <summary>Listed in the cells it covers.</summary>
    public bool IsPlaced { get; internal set; }

    /// <summary>The scene object that shows this piece, if any.</summary>
    internal ItemFacade? View { get; set; }

    /// <summary>Where the item logically stands (a wall panel 0.4 above its cell).</summary>
    public Vec3 Position => _position;

    /// <summary>Its turn (a record turned by all-zero members reads as no turn).</summary>
    public Quat Rotation => _rotation;

    /// <summary>Its yaw in degrees, 0 up to 360.</summary>
    public float Yaw => _yaw;

    /// <summary>The item's own cell: its position truncated.</summary>
    public Vec3i Anchor => GridPosition.Truncated(_position);

    /// <summary>The cell that lists its record: its position rounded.</summary>
    public Vec3i AnchorCell => GridPosition.Rounded(_position);

    /// <summary>Furniture, as opposed to floor tiles and wall panels.</summary>
    public bool IsInteractive => ItemType != ItemType.Wall && ItemType != ItemType.Ground;

    /// <summary>Furniture that other items may be put on.</summary>
    public bool CanBeHorizontalSurface => IsInteractive
        && (Surface == SurfaceType.Table || Surface == SurfaceType.Flooring || Surface == SurfaceType.LowTable || Surface == SurfaceType.HighTable);

    /// <summary>Takes the catalogue shape of an entry.</summary>
    public static GridItem From(ItemConfig config, ItemData data)
    {
        ArgumentNullException.ThrowIfNull(config);
        return new GridItem
        {
            ItemType = config.ItemType,
            Surface = config.Surface,
            CanBePlacedOnSurface = new List<SurfaceType>(config.CanBePlacedOnSurface),
            Form = config.Form.Count > 0 ? new List<Vec3i>(config.Form) : new List<Vec3i> { Vec3i.Zero },
            Data = data ?? throw new ArgumentNullException(nameof(data)),
        };
    }

    /// <summary>Stands the item on a cell (a wall panel 0.4 higher) and writes the record's position.</summary>
    public void MoveTo(Vec3i cell)
    {
        Vec3 world = cell;
        if (ItemType == ItemType.Wall) world.Y += WallLift;
        _position = world;
        Data.Position = world;
        UpdatePose();
    }

    /// <summary>Turns the item and writes the record's rotation as given.</summary>
    public void TurnTo(Quat rotation)
    {
        _rotation = Usable(rotation);
        _yaw = Entities.Yaw.Of(_rotation);
        Data.Rotation = rotation;
        UpdatePose();
    }

    /// <summary>Gives a floor tile or wall panel another covering.</summary>
    public void ChangeCovering(ItemID id) => Data.Id = id;

    /// <summary>The cell of footprint entry <paramref name="index"/> under the current pose.</summary>
    public Vec3i FootprintCell(int index) => GridPosition.Rounded(Vector3.Transform((Vec3)Form[index], _pose));

    // The same product the scene's transform makes (scale one, under parents at the origin), so both agree to the bit.
    private void UpdatePose() =>
        _pose = Matrix4x4.CreateScale(Vector3.One) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);

    // A record written with all four members zero (floor tiles of template houses) means no turn.
    internal static Quat Usable(Quat q)
    {
        float lengthSquared = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? q : Quat.Identity;
    }

    public override string ToString() => $"{Data.Id} at {Anchor}";
}

using System.Text.Json.Serialization;
using Quorvil.Configs;
using Quorvil.Misc;

namespace Quorvil.Entities;

/// <summary>One owned house: its name (also its template's name) and its cells.</summary>
[JsonConverter(typeof(HouseDataConverter))]
public sealed class HouseData
{
    public string Name = "";

    /// <summary>Cells as WorldGrid[x][slot][y] for template houses; each cell's Position is authoritative.</summary>
    public CellData[][][] WorldGrid = null!;
}

/// <summary>One cell of a house and the items anchored in it.</summary>
[JsonConverter(typeof(CellDataConverter))]
public sealed class CellData
{
    /// <summary>Whole-number grid position stored as floats.</summary>
    public SerializableVector3 Position;

    /// <summary>The surface the cell offers: Ground where there is a floor, Nan otherwise.</summary>
    public SurfaceType SurfaceType;

    /// <summary>Items anchored here, keyed by the surface each item itself offers; null only when set to null.</summary>
    public List<KeyValuePair<SurfaceType, ItemData>> Items
    {
        get => _items ?? (ItemsSetToNull ? null! : (_items = new()));
        set
        {
            _items = value;
            ItemsSetToNull = value == null;
        }
    }

    /// <summary>The list of <see cref="Items"/> when one was made or set; null when none was asked for yet, or when it was set to null.</summary>
    // perf: most cells of a big house hold nothing, and only the house on show is built, so a
    // loaded cell gets its list when something first asks for it.
    internal List<KeyValuePair<SurfaceType, ItemData>>? ItemsIfMade => _items;

    /// <summary>Whether <see cref="Items"/> was set to null (a record without its list).</summary>
    internal bool ItemsSetToNull { get; private set; }

    private List<KeyValuePair<SurfaceType, ItemData>>? _items;

    public bool IsOuterCorner;
    public bool IsInnerCorner;
}

/// <summary>One placed item.</summary>
[JsonConverter(typeof(ItemDataConverter))]
public sealed class ItemData
{
    public const float DIRECTION_FACING_BACK = 0;
    public const float DIRECTION_FACING_FORWARD = 180;
    public const float DIRECTION_FACING_RIGHT = -90;
    public const float DIRECTION_FACING_LEFT = 90;

    public ItemID Id;

    /// <summary>The surface the item was last found to stand on.</summary>
    public SurfaceType PlacedOnSurface;

    /// <summary>World position.</summary>
    public SerializableVector3 Position;

    /// <summary>World rotation.</summary>
    public SerializableQuaternion Rotation;
}

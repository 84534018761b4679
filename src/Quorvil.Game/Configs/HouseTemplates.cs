using System.Text.Json.Serialization;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform;
using Quorvil.Platform.Logging;

namespace Quorvil.Configs;

/// <summary>A house the player can own, as columns of cell runs, a height, wall flags and an entrance.</summary>
public sealed class HouseTemplate
{
    /// <summary>One column: runs of cells along z and its wall flags.</summary>
    public struct TemplateCell
    {
        /// <summary>A run of cells z = StartCoord … StartCoord + Length − 1.</summary>
        public sealed class CellGroup
        {
            [JsonRequired]
            public int StartCoord;

            [JsonRequired]
            public int Length;

            public CellGroup() { }
            public CellGroup(int startCoord, int length) { StartCoord = startCoord; Length = length; }
        }

        [JsonRequired]
        public CellGroup[] CellGroups;

        /// <summary>A wall panel at the column's last cell.</summary>
        public bool LeftWall;

        /// <summary>Wall panels along the side facing the next column.</summary>
        public bool RightWall;

        /// <summary>Number of cells of the column.</summary>
        public readonly int GetLength()
        {
            int length = 0;
            foreach (var g in CellGroups) length += g.Length;
            return length;
        }

        /// <summary>z of the last cell of the last group.</summary>
        public readonly int GetEnd()
        {
            var last = CellGroups[^1];
            return last.StartCoord + last.Length - 1;
        }
    }

    [JsonRequired]
    public string Name = "";

    /// <summary>Price in gems in the shop.</summary>
    public int Price;

    /// <summary>Number of height levels.</summary>
    public int Height = 1;

    /// <summary>Key of the house's picture.</summary>
    public string Icon = "";

    /// <summary>x: column index, y: z coordinate of the entrance cell (x, 0, y).</summary>
    public SerializableVector2Int EntranceAnchor;

    /// <summary>Columns; the index is the column's x.</summary>
    [JsonRequired]
    public TemplateCell[] CellsHorizontal = Array.Empty<TemplateCell>();
}

/// <summary>Every house template; the first is the starting house and the fallback of a failed lookup.</summary>
public sealed class HouseTemplatesConfig : Config
{
    public const float LeftWallYaw = 180f;
    public const float RightWallYaw = -90f;

    public HouseTemplate[] Templates = Array.Empty<HouseTemplate>();

    /// <summary>The catalogue that supplies the default floor and wall; set by the loader.</summary>
    [JsonIgnore]
    public InventoryConfig InventoryConfig { get; set; } = new();

    /// <summary>Where a failed lookup is reported; set by the loader.</summary>
    [JsonIgnore]
    public ILog Log { get; set; } = NullLog.Instance;

    /// <summary>The first template of that name; otherwise an error line and the first template.</summary>
    public HouseTemplate GetTemplate(string templateName)
    {
        foreach (var t in Templates)
            if (string.Equals(t.Name, templateName, StringComparison.Ordinal)) return t;
        Log.Error(templateName + " not found, returning the first in array.");
        return Templates[0];
    }

    public HouseData FormHouseFromTemplate(string templateName) => FormHouseFromTemplate(GetTemplate(templateName));

    /// <summary>
    /// A new house record from the template: every cell, a floor tile on each bottom cell, wall
    /// panels along the back edges with corner marks, and the entrance tiles.
    /// </summary>
    public HouseData FormHouseFromTemplate(HouseTemplate template)
    {
        var house = new HouseData { Name = template.Name };
        var entrance = new Vec3i(template.EntranceAnchor.x, 0, template.EntranceAnchor.y);
        var columns = template.CellsHorizontal;
        int width = columns.Length, height = template.Height;
        house.WorldGrid = new CellData[width][][];
        for (int x = 0; x < width; x++)
        {
            var column = columns[x];
            var groups = column.CellGroups;
            int length = column.GetLength();
            house.WorldGrid[x] = new CellData[length][];
            int g = 0, offset = 0, groupsEnd = groups.Length > 0 ? groups[0].Length : 0;
            for (int j = 0; j < length; j++)
            {
                if (j >= groupsEnd)
                {
                    g++;
                    offset = 0;
                    groupsEnd += groups[g].Length;
                }
                int z = groups[g].StartCoord + offset;
                var slot = house.WorldGrid[x][j] = new CellData[height];
                for (int y = 0; y < height; y++)
                {
                    var cell = new CellData { Position = new SerializableVector3(x, y, z), SurfaceType = SurfaceType.Nan };
                    if (y == 0) FillBottomCell(cell, template, x, z, j == length - 1, entrance);
                    slot[y] = cell;
                }
                offset++;
            }
        }
        return house;
    }

    private void FillBottomCell(CellData cell, HouseTemplate template, int x, int z, bool lastSlot, Vec3i entrance)
    {
        var columns = template.CellsHorizontal;
        var column = columns[x];
        var position = new Vec3i(x, 0, z);
        cell.Items.Add(new(SurfaceType.Ground, FloorTile(position)));
        cell.SurfaceType = SurfaceType.Ground;
        if (position == entrance) cell.Items.AddRange(CreateEntranceGroundItems(position));
        if (lastSlot && column.LeftWall)
        {
            cell.Items.Add(new(SurfaceType.Wall, WallPanel(position, LeftWallYaw)));
            if (column.RightWall) cell.IsOuterCorner = true;
            else if (x > 0 && column.GetEnd() < columns[x - 1].GetEnd()) cell.IsInnerCorner = true;
        }
        if (column.RightWall && (x == columns.Length - 1 || z > columns[x + 1].GetEnd()))
            cell.Items.Add(new(SurfaceType.Wall, WallPanel(position, RightWallYaw)));
    }

    /// <summary>The four floor tiles in front of an entrance cell, keyed Nan: x −2, −1 by z −1, 0.</summary>
    public KeyValuePair<SurfaceType, ItemData>[] CreateEntranceGroundItems(Vec3i cellPosition)
    {
        var result = new KeyValuePair<SurfaceType, ItemData>[4];
        int i = 0;
        for (int dx = -2; dx <= -1; dx++)
            for (int dz = -1; dz <= 0; dz++)
                result[i++] = new(SurfaceType.Nan, FloorTile(cellPosition + new Vec3i(dx, 0, dz)));
        return result;
    }

    private ItemData FloorTile(Vec3i position) => new()
    {
        Id = InventoryConfig.DefaultFloor,
        Position = new SerializableVector3(position),
        PlacedOnSurface = SurfaceType.Nan,
        Rotation = default,
    };

    private ItemData WallPanel(Vec3i position, float yaw)
    {
        double half = yaw * Math.PI / 360.0;
        return new ItemData
        {
            Id = InventoryConfig.DefaultWall,
            Position = new SerializableVector3(position),
            PlacedOnSurface = SurfaceType.Nan,
            Rotation = new SerializableQuaternion(0f, (float)Math.Sin(half), 0f, (float)Math.Cos(half)),
        };
    }
}

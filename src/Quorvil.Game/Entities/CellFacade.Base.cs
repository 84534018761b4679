using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Logging;

namespace Quorvil.Entities;

// Floor tiles and wall panels are items of the cell like furniture; this part builds them, closes the
// corners where two walls meet, keeps each wall's base in the floor's look, and re-covers them.
public sealed partial class CellFacade
{
    public const float LeftWallYaw = 180f;
    public const float RightWallYaw = 270f;
    private const float WallYawTolerance = 0.001f;

    /// <summary>First build pass: creates the floor tile and wall panels of the record, then closes a corner.</summary>
    public void RebuildFloorAndWalls()
    {
        foreach (var entry in Cell.Items.ToArray())
            if (entry.Key == SurfaceType.Wall || entry.Key == SurfaceType.Ground) CreateItem(entry.Value);

        if (Cell.IsOuterCorner)
        {
            var wall = FirstWall(RightWallYaw);
            if (wall == null)
            {
                Engine.Log.Error("Unable to create corner: right wall not found");
                return;
            }
            var visual = wall.VisualRoot!;
            var panel = visual.GetChild(0);
            var strip = panel.GameObject.Clone(visual).Transform;
            strip.GameObject.Name = "Corner";
            strip.LocalScale = new Vec3(0.2f, panel.LocalScale.Y, panel.LocalScale.Z);
            strip.LocalPosition = panel.LocalPosition + new Vec3(0.6f, 0f, 0f);
        }
        else if (Cell.IsInnerCorner)
        {
            var wall = FirstWall(LeftWallYaw)
                ?? throw new InvalidOperationException("Inner corner without a left wall: the cell record lists no wall panel turned 180");
            var panel = wall.VisualRoot!.GetChild(0);
            panel.LocalPosition += new Vec3(-0.0025f, 0f, 0.0025f);
            var scale = panel.LocalScale;
            panel.LocalScale = new Vec3(1f, scale.Y, scale.Z);
        }
    }

    /// <summary>Gives the base (child 1) of every wall panel of a ground cell the floor tile's mesh and materials.</summary>
    public void RebuildBase()
    {
        if (!IsGround()) return;
        var floor = FirstOfType(ItemType.Ground)!;
        var materials = floor.GetSharedMaterials();
        var mesh = floor.GetSharedMesh();
        foreach (var item in Items)
        {
            if (item.ItemType != ItemType.Wall) continue;
            item.SetSharedMesh(mesh, 1);
            item.SetSharedMaterials(materials, 1);
        }
    }

    /// <summary>Re-covers the floor tiles of a ground cell (the entrance path kept aside too) and writes the covering into their records.</summary>
    public void ChangeFloor(ItemConfig newGround)
    {
        ArgumentNullException.ThrowIfNull(newGround);
        if (!IsGround()) return;
        var targets = new List<ItemFacade>();
        foreach (var item in Items) if (item.ItemType == ItemType.Ground) targets.Add(item);
        foreach (var item in _unPlacedItems) if (item.ItemType == ItemType.Ground) targets.Add(item);
        var template = _itemFactory.GetTemplate(newGround);
        foreach (var target in targets)
        {
            target.SetSharedMaterials(template.SharedMaterials, 0);
            target.Model.ChangeCovering(newGround.Id);
            target.SetSharedMesh(template.SharedMesh, 0);
        }
        RebuildBase();
    }

    /// <summary>Re-covers the wall panels and writes the covering into their records; bases and corner strips keep their look.</summary>
    public void ChangeWalls(ItemConfig newWall)
    {
        ArgumentNullException.ThrowIfNull(newWall);
        if (!HasWall()) return;
        var template = _itemFactory.GetTemplate(newWall);
        foreach (var item in Items)
        {
            if (item.ItemType != ItemType.Wall) continue;
            item.SetSharedMaterials(template.SharedMaterials, 0);
            item.Model.ChangeCovering(newWall.Id);
            item.SetSharedMesh(template.SharedMesh, 0);
        }
    }

    private ItemFacade? FirstWall(float yaw)
    {
        foreach (var item in Items)
            if (item.ItemType == ItemType.Wall && MathF.Abs(item.Model.Yaw - yaw) <= WallYawTolerance) return item;
        return null;
    }

    private ItemFacade? FirstOfType(ItemType type)
    {
        foreach (var item in Items) if (item.ItemType == type) return item;
        return null;
    }
}

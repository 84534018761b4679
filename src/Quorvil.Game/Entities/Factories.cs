using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Entities;

public sealed partial class CellFacade
{
    /// <summary>
    /// Makes a cell object from a <see cref="CellData"/>: clones the cell template (bound for this factory
    /// only) through the container, gives it the record, moves and names it, and puts it under "Cells"
    /// beneath the scene object named "House".
    /// </summary>
    public sealed class Factory : IFactory<CellData, CellFacade>
    {
        private DiContainer _container = null!;
        private Template _cellTemplate = null!;
        private GameObject? _factoryContainer;

        private void Setup(DiContainer container, Template cellTemplate)
        {
            _container = container;
            _cellTemplate = cellTemplate;
        }

        /// <summary>Hands over the object the cells so far were put under (to be taken apart by the caller); the next cell gets a new one.</summary>
        public GameObject? RetireContainer()
        {
            var old = _factoryContainer;
            _factoryContainer = null;
            return old is { IsAlive: true } ? old : null;
        }

        public CellFacade Create(CellData cellData)
        {
            ArgumentNullException.ThrowIfNull(cellData);
            if (_factoryContainer is not { IsAlive: true }) _factoryContainer = HouseRoot.CreateContainer(_container.Engine, "Cells");
            var go = _container.Instantiate(_cellTemplate);
            var cell = go.GetComponent<CellFacade>()
                ?? throw new InvalidOperationException($"The cell template '{_cellTemplate.Name}' has no {nameof(CellFacade)}; build it with {nameof(CellTemplates)}.{nameof(CellTemplates.Create)}");
            cell.SetRecord(cellData);
            cell.SetPosition(cellData.Position);
            cell.SetParent(_factoryContainer.Transform);
            cell.GetPosition(out Vec3i p);
            cell.SetName(p.ToString());
            // Only the floor layer takes grid ray casts: the cells above would stand between the camera and the floor.
            if (p.Y != 0) go.Layer = Layers.IgnoreRaycast;
            return cell;
        }
    }
}

public sealed partial class ItemFacade
{
    /// <summary>
    /// Makes an item object from an <see cref="ItemData"/>: clones its catalogue entry's template through
    /// the container (a wall panel: the default wall's, re-covered with its own look), turns and moves it
    /// to the record's pose, and puts it under "Items" beneath the scene object named "House". Only floor
    /// tiles check their placement while being made.
    /// </summary>
    public sealed class Factory : IFactory<ItemData, ItemFacade>
    {
        private DiContainer _container = null!;
        private InventoryConfig _inventoryConfig = null!;
        private ItemTemplateLibrary _templates = null!;
        private GameObject? _factoryContainer;

        private void Setup(DiContainer container, InventoryConfig inventoryConfig, ItemTemplateLibrary templates)
        {
            _container = container;
            _inventoryConfig = inventoryConfig;
            _templates = templates;
        }

        /// <summary>Hands over the object the items so far were put under (to be taken apart by the caller); the next item gets a new one.</summary>
        public GameObject? RetireContainer()
        {
            var old = _factoryContainer;
            _factoryContainer = null;
            return old is { IsAlive: true } ? old : null;
        }

        /// <summary>The template of a catalogue entry (a covering's look, for instance).</summary>
        public ItemTemplate GetTemplate(ItemConfig config) => _templates.Get(config);

        /// <exception cref="KeyNotFoundException">The record's id is not in the catalogue.</exception>
        public ItemFacade Create(ItemData itemData)
        {
            ArgumentNullException.ThrowIfNull(itemData);
            if (_factoryContainer is not { IsAlive: true }) _factoryContainer = HouseRoot.CreateContainer(_container.Engine, "Items");
            var config = _inventoryConfig.GetItemConfig(itemData.Id);
            var template = _templates.Get(config);
            ItemFacade item;
            if (config.ItemType == ItemType.Wall)
            {
                var wallTemplate = _templates.Get(_inventoryConfig.GetItemConfig(_inventoryConfig.DefaultWall));
                item = Clone(wallTemplate);
                item.SetMaterials(template);
            }
            else
            {
                item = Clone(template);
            }
            item.ActualItemData = itemData;
            bool check = item.Surface == SurfaceType.Ground;
            item.SetRotation(itemData.Rotation, check);
            item.SetParent(_factoryContainer.Transform);
            item.SetPosition(GridPosition.Truncated(itemData.Position), check);
            return item;
        }

        private ItemFacade Clone(ItemTemplate template)
        {
            var go = _container.Instantiate(template.Template);
            var item = go.GetComponent<ItemFacade>()
                ?? throw new InvalidOperationException($"The item template '{template.Template.Name}' has no {nameof(ItemFacade)}");
            item.EnsureCreated();
            return item;
        }
    }
}

/// <summary>Finds the scene object named "House" under which the factories keep their objects.</summary>
internal static class HouseRoot
{
    public const string Name = "House";

    public static GameObject CreateContainer(Engine engine, string name)
    {
        var house = Find(engine);
        return new GameObject(engine, name, house?.Transform);
    }

    public static GameObject? Find(Engine engine)
    {
        var roots = engine.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsAlive && roots[i].Name == Name) return roots[i];
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsAlive && roots[i].Transform.FindDeep(Name) is { } t) return t.GameObject;
        return null;
    }
}

/// <summary>The cell template object: a thin collider at the cell's floor and its placement grid sprite.</summary>
public static class CellTemplates
{
    public static Template Create() => new("Cell", static (engine, parent) =>
    {
        var root = new GameObject(engine, "Cell", parent) { Layer = Layers.Grid };
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vec3(0f, -0.05f, 0f);
        collider.Size = new Vec3(1f, 0.1f, 1f);
        var grid = root.CreateChild("Grid");
        grid.Transform.LocalPosition = new Vec3(0f, 0.015f, 0f);
        grid.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        grid.Transform.LocalScale = Vec3.Zero;
        var sprite = GridSprites.AddTo(grid);
        grid.SetActive(false);
        root.AddComponent(new CellFacade { Grid = sprite });
        return root;
    });
}

using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Entities;

/// <summary>
/// Wiring of the house world into a scene. Needs, bound in the scene or project container:
/// <c>PlayerData</c>, <c>InventoryConfig</c>, <c>SurfacesConfig</c>, <c>ItemAnimationConfig</c>, an
/// <see cref="ITimeOfDaySource"/> (the lighting controller) and the scene's <see cref="House"/>
/// (<see cref="CreateHouseObject"/>); optionally an <see cref="Configs.IItemModelLibrary"/> (else every item is
/// a plain box) and an <c>IRandom</c> (else each cell draws from a fresh seed).
/// </summary>
public static class HouseWorld
{
    /// <summary>Binds the item templates, the cell template (seen by the cell factory only) and both factories.</summary>
    public static void Bind(DiContainer container, Template? cellTemplate = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Bind<ItemTemplateLibrary>();
        container.For<CellFacade.Factory>().BindInstance(cellTemplate ?? CellTemplates.Create());
        container.BindFactory<CellData, CellFacade, CellFacade.Factory>();
        container.BindFactory<ItemData, ItemFacade, ItemFacade.Factory>();
    }

    /// <summary>
    /// The scene object named "House" with its <see cref="House"/> component, made at the root of the
    /// active scene (inside a scene builder: the scene being built). Bind the returned component as an
    /// instance; the container injects it with the rest of the scene and it builds the house before its first frame.
    /// </summary>
    public static House CreateHouseObject(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var root = new GameObject(engine, HouseRoot.Name);
        return root.AddComponent(new House());
    }
}

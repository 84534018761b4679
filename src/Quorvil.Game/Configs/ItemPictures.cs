using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;

namespace Quorvil.Configs;

/// <summary>
/// The catalogue's item pictures: one per item, rendered by the host from the item's model as the
/// house camera sees it, under the key the item's <see cref="ItemConfig.Image"/> names.
/// </summary>
public static class ItemPictures
{
    /// <summary>Picture keys are this prefix and the item's model name ("item/sofa_teal").</summary>
    public const string KeyPrefix = "item/";

    /// <summary>The picture key of <paramref name="config"/>: its <see cref="ItemConfig.Image"/>, or the standard key from its model when that is empty.</summary>
    public static string KeyFor(ItemConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return string.IsNullOrEmpty(config.Image) ? KeyPrefix + config.ItemTemplate : config.Image;
    }

    /// <summary>The framing of every item picture: the house camera's angles, the item filling 80 % of the square.</summary>
    public static PictureFraming Framing => new(CameraController.DefaultAngles, 0.8f);

    /// <summary>
    /// Requests a picture for every catalogue item not requested yet (an item without a picture key
    /// gets the standard one, so lists and cards find it); returns the engine's requests, whose
    /// progress a scene builder yields. A model the library lacks is pictured as its stand-in shape.
    /// </summary>
    public static PictureRequests RequestAll(Engine engine, InventoryConfig catalogue, IItemModelLibrary models, SurfacesConfig? surfaces = null)
    {
        var requests = PictureRequests.Of(engine);
        foreach (var _ in RequestInSteps(engine, catalogue, models, surfaces)) { }
        return requests;
    }

    /// <summary>
    /// <see cref="RequestAll"/> an item at a time (building an item's mesh is the slow part), so a
    /// scene builder can yield between items and keep its loading frames short.
    /// </summary>
    public static IEnumerable<int> RequestInSteps(Engine engine, InventoryConfig catalogue, IItemModelLibrary models, SurfacesConfig? surfaces = null)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(models);
        return Steps(PictureRequests.Of(engine), catalogue, models, surfaces);
    }

    private static IEnumerable<int> Steps(PictureRequests requests, InventoryConfig catalogue, IItemModelLibrary models, SurfacesConfig? surfaces)
    {
        int done = 0;
        foreach (var config in catalogue.ItemConfigs)
        {
            string key = KeyFor(config);
            config.Image = key;
            if (requests.IsRequested(key)) continue;
            string model = config.ItemTemplate ?? "";
            var mesh = models.HasModel(model) ? models.GetMesh(model) : FallbackItemModels.Build(config, surfaces);
            requests.Request(key, mesh, null, Framing);
            yield return ++done;
        }
    }
}

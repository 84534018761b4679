/*
 * Checks what requesting pictures for a catalogue of items hands to the renderer, and how the
 * requests end when no renderer is set. The tests share one loaded content object through the
 * class fixture, while each makes its own Engine and Recorder, so the counts of one test do not
 * reach the other. A Recorder is set on the engine's PictureRequests before RequestAll runs, and
 * its list is then compared with the catalogue.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Xunit;

namespace Quorvil.Game.Tests.Content;

public class ItemPicturesTests : IClassFixture<ShippedContent>
{
    private readonly ShippedContent _c;

    public ItemPicturesTests(ShippedContent content) { _c = content; }

    private sealed class Recorder : IPictureRenderer
    {
        /// <summary>
        /// Requests are stored in the order they arrive and never answered, which is why IsDone
        /// stays false in the first test.
        /// </summary>
        public readonly List<PictureRequest> Requests = new();
        public void Render(PictureRequest request) => Requests.Add(request);
    }

    [Fact]
    public void Every_catalogue_item_is_pictured_once_under_its_image_key_from_the_house_camera()
    {
        var engine = new Engine();
        var recorder = new Recorder();
        PictureRequests.Install(engine).SetRenderer(recorder);

        var requests = ItemPictures.RequestAll(engine, _c.Catalogue, _c.Models, _c.Surfaces);
        ItemPictures.RequestAll(engine, _c.Catalogue, _c.Models, _c.Surfaces); // a reloaded menu asks again

        // Items with the same Image key share one picture, so distinct keys are counted. The
        // recorder must match that count after two RequestAll calls, which shows that the second
        // call rendered nothing again.
        var keys = _c.Catalogue.ItemConfigs.Select(i => i.Image).Distinct().ToList();
        Assert.Equal(keys.Count, recorder.Requests.Count);
        Assert.Equal(keys.Count, requests.Requested);
        foreach (var item in _c.Catalogue.ItemConfigs)
        {
            Assert.Equal(ItemPictures.KeyPrefix + item.ItemTemplate, item.Image);
            // Single throws on two requests with one key as well as on none, so this also checks
            // for duplicates.
            var request = recorder.Requests.Single(r => r.Key == item.Image);
            Assert.True(request.Mesh.TriangleCount > 0, $"{item.Name}: its picture mesh is empty");
            Assert.Same(_c.Models.GetMesh(item.ItemTemplate), request.Mesh);
            Assert.Equal(CameraController.DefaultAngles, request.Framing.Angles);
            Assert.Equal(0.8f, request.Framing.Fill);
        }
        Assert.False(requests.IsDone);
    }

    [Fact]
    public void Without_a_host_the_requests_are_answered_at_once_and_an_item_without_a_key_or_model_still_gets_one()
    {
        var engine = new Engine();
        // Image is left unset here: RequestAll itself must write "item/no_such_model" into the
        // config.
        var catalogue = new InventoryConfig
        {
            ItemConfigs =
            {
                new ItemConfig { Id = new ItemID(1, ItemRarity.Common), Name = "Nameless", ItemTemplate = "no_such_model", ItemType = ItemType.Office },
            },
        };
        var recorder = new Recorder();
        PictureRequests.Of(engine).SetRenderer(recorder);

        ItemPictures.RequestAll(engine, catalogue, _c.Models, _c.Surfaces);

        Assert.Equal("item/no_such_model", catalogue.ItemConfigs[0].Image);
        Assert.True(recorder.Requests.Single().Mesh.TriangleCount > 0, "the stand-in shape is pictured");

        // This engine has no renderer, so the requests count as done although none was made into a
        // picture.
        var headless = ItemPictures.RequestAll(new Engine(), _c.Catalogue, _c.Models, _c.Surfaces);
        Assert.True(headless.IsDone);
        Assert.Equal(0, headless.Made);
    }
}

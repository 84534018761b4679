/*
 * Checks how picture requests are counted, answered and looked up by key. Each test but the fill
 * one puts a PictureRequests system on a fresh engine, asks for pictures of one shared cube and
 * reads back the counters, the progress and the state of single keys. Without a renderer the
 * system answers a request itself, inside the call. With HeldRenderer set, the test plays the
 * host: requests pile up in its list until the test calls Complete for their keys.
 */
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Xunit;

namespace Quorvil.Platform.Tests.Rendering;

public class PictureRequestsTests
{
    private static readonly Mesh Cube = new MeshBuilder().AddBox(Vec3.Zero, Vec3.One, Rgba.White).Build("cube");

    /// <summary>A host that keeps requests until the test answers them.</summary>
    private sealed class HeldRenderer : IPictureRenderer
    {
        public readonly List<PictureRequest> Requests = new();
        public void Render(PictureRequest request) => Requests.Add(request);
    }

    [Fact]
    public void Without_a_renderer_every_request_completes_at_once_without_a_picture()
    {
        var requests = PictureRequests.Install(new Engine());
        Assert.True(requests.IsDone);
        // Nothing asked for counts as finished, so progress is 1 with zero requests.
        Assert.Equal(1f, requests.Progress);

        Assert.True(requests.Request("item/a", Cube));
        Assert.True(requests.Request("item/b", Cube));

        Assert.True(requests.IsDone);
        // Completed counts answers and Made counts pictures, so two requests answered without a
        // picture give 2, 2 and 0.
        Assert.Equal((2, 2, 0), (requests.Requested, requests.Completed, requests.Made));
        Assert.False(requests.Has("item/a"));
        Assert.True(requests.IsRequested("item/a"));
    }

    [Fact]
    public void A_renderer_completes_requests_over_time_and_progress_follows_once_per_key()
    {
        var engine = new Engine();
        var requests = PictureRequests.Of(engine);
        Assert.Same(requests, PictureRequests.Install(engine));
        var host = new HeldRenderer();
        requests.SetRenderer(host);

        requests.Request("a", Cube);
        requests.Request("b", Cube, new Material("red") { Color = Rgba.Red }, new PictureFraming(new Vec3(10, 20, 0), 0.5f));
        requests.Request("c", Cube);
        Assert.False(requests.Request("a", Cube), "a key is requested once");
        Assert.Equal(3, host.Requests.Count);
        Assert.Equal(PictureFraming.Item, host.Requests[0].Framing); // the default framing is the item framing
        Assert.Equal(0.5f, host.Requests[1].Framing.Fill);
        Assert.Equal(Rgba.Red, host.Requests[1].Material!.Color);
        Assert.False(requests.IsDone);
        Assert.Equal(0f, requests.Progress);

        requests.Complete("a", made: true);
        requests.Complete("a", made: false); // a second answer changes nothing
        requests.Complete("unknown", made: true);
        // One key of three is answered. Had the repeated answer or the unknown key been counted,
        // this would be 2/3 or more.
        Assert.Equal(1f / 3f, requests.Progress, 5);
        Assert.True(requests.Has("a"));
        Assert.False(requests.Has("b"));

        requests.Complete("b", made: false);
        requests.Complete("c", made: true);
        Assert.True(requests.IsDone);
        Assert.Equal((3, 2), (requests.Completed, requests.Made));
        // An answer without a picture completes the key, yet Has stays false for it.
        Assert.False(requests.Has("b"));
    }

    /// <summary>
    /// NaN needs a case of its own, as it compares false with both bounds; it ends at 0.8 and not
    /// at either limit.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0.8f)]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0.1f)]
    [InlineData(float.NaN, 0.8f)]
    public void Fill_is_kept_within_a_tenth_and_the_whole_square(float given, float expected) =>
        Assert.Equal(expected, new PictureFraming(PictureFraming.HouseAngles, given).Fill);

    [Fact]
    public void Bad_requests_name_their_argument()
    {
        var requests = PictureRequests.Install(new Engine());
        Assert.Equal("key", Assert.ThrowsAny<ArgumentException>(() => requests.Request("", Cube)).ParamName);
        Assert.Equal("mesh", Assert.Throws<ArgumentNullException>(() => requests.Request("k", null!)).ParamName);
        // The key was valid and only the mesh was missing, so a refused request must not leave its
        // key recorded.
        Assert.False(requests.IsRequested("k"));
    }
}

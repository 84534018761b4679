/*
 * Checks that the cache key of a picture repeats for equal inputs and changes when the mesh's
 * colour or size, the material, the integer argument or the framing's angles change. Each case
 * alters one input and compares with the same base key.
 */
using Quorvil.Desktop.Pictures;
using Quorvil.Platform;
using Quorvil.Platform.Rendering;

namespace Quorvil.Desktop.Tests;

public class PictureCacheKeyTests
{
    [Fact]
    public void TheKeyFollowsEverythingThePictureIsMadeFrom()
    {
        static Mesh Box(Rgba colour, float size = 1) => new MeshBuilder().AddBox(Vec3.Zero, Vec3.One * size, colour).Build("Box");
        var red = Rgba.Hex("#E03C31");
        var framing = PictureFraming.Item;
        string key = ModelPictures.CacheKey(Box(red), null, 256, framing);
        // Box builds a new mesh on each call, so equal keys here mean the key comes from contents
        // and not from object identity.
        Assert.Equal(key, ModelPictures.CacheKey(Box(red), null, 256, framing));
        Assert.NotEqual(key, ModelPictures.CacheKey(Box(Rgba.White), null, 256, framing));
        Assert.NotEqual(key, ModelPictures.CacheKey(Box(red, 1.5f), null, 256, framing));
        Assert.NotEqual(key, ModelPictures.CacheKey(Box(red), new Material("Tint") { Color = Rgba.White * 0.5f }, 256, framing));
        Assert.NotEqual(key, ModelPictures.CacheKey(Box(red), null, 128, framing));
        Assert.NotEqual(key, ModelPictures.CacheKey(Box(red), null, 256, new PictureFraming(new Vec3(30, 45, 0), framing.Fill)));
    }
}

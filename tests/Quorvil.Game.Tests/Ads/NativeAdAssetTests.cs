/*
 * Checks the view that displays a native ad: its setters fill picture and text slots, switch a
 * slot's object on or off and report whether a value was present. A nested View builds a canvas
 * with all slots wired up, and a table of delegates runs one test over several slots. The ad
 * choices logo has its own test because it also decides whether the whole view is available.
 */
using Quorvil.Platform;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Xunit;

namespace Quorvil.Game.Tests.Ads;

public class NativeAdAssetTests
{
    private sealed class View
    {
        public readonly Engine Engine = StandardEngine.Create();
        public readonly NativeAdAsset Asset;

        public View()
        {
            var canvas = UiFactory.CreateCanvas(Engine);
            Image Picture(string name) => canvas.GameObject.CreateUiChild(name, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(200, 100)).AddComponent<Image>();
            Label Text(string name) => canvas.GameObject.CreateUiChild(name, Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(300, 60)).AddComponent<Label>();
            Asset = canvas.GameObject.AddComponent<NativeAdAsset>();
            Asset.MainOnClickHandler = Picture("ClickHandler");
            Asset.MainIcon = Picture("Icon");
            Asset.AdChoicesLogo = Picture("AdChoices");
            Asset.MainImage = Picture("Image");
            Asset.HeadlineText = Text("Headline");
            Asset.AdvertiserText = Text("Advertiser");
            Asset.BodyText = Text("Body");
        }
    }

    /// <summary>
    /// Width and height differ, so a swapped pair would show in the sprite's size.
    /// </summary>
    private static readonly AdTexture Texture = new("ad/icon", 64, 32);

    /// <summary>
    /// A case holds a setter, a getter for the slot's object and whether the value counts as
    /// present. Null, an empty string and an empty array all count as absent. The delegates take
    /// the asset as an argument because the test builds a new view for each case.
    /// </summary>
    public static TheoryData<Func<NativeAdAsset, bool>, Func<NativeAdAsset, GameObject?>, bool> Slots => new()
    {
        { a => a.SetMainIcon(Texture), a => a.GetMainIcon(), true },
        { a => a.SetMainIcon(null), a => a.GetMainIcon(), false },
        { a => a.SetImage(new[] { Texture, new AdTexture("other", 1, 1) }), a => a.GetMainImage(), true },
        { a => a.SetImage(Array.Empty<AdTexture>()), a => a.GetMainImage(), false },
        { a => a.SetHeadlineText("Cosy sofas"), a => a.GetHeadlineText(), true },
        { a => a.SetHeadlineText(""), a => a.GetHeadlineText(), false },
        { a => a.SetAdvertiserText("Quorvil"), a => a.GetAdvertiserText(), true },
        { a => a.SetBodyText(null), a => a.GetBodyText(), false },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_slot_is_on_exactly_when_its_value_is_present_and_then_takes_touches(Func<NativeAdAsset, bool> set, Func<NativeAdAsset, GameObject?> slot, bool present)
    {
        var v = new View();
        Assert.Equal(present, set(v.Asset));
        var go = slot(v.Asset)!;
        Assert.Equal(present, go.ActiveSelf);
        Assert.Equal(present ? 1 : 0, go.GetComponents<BoxCollider>().Length);
        if (!present) return;
        // Filling it again replaces the collider rather than adding one.
        set(v.Asset);
        // A frame runs before the count, so a removal that the engine completes only during a tick
        // is included.
        v.Engine.Tick(1 / 60f);
        Assert.Single(go.GetComponents<BoxCollider>());
    }

    [Fact]
    public void The_ad_choices_logo_makes_the_view_available_and_dresses_the_click_handler()
    {
        var v = new View();
        Assert.False(v.Asset.SetAdChoisesLogo(null));
        Assert.False(v.Asset.IsAvailable());
        Assert.True(v.Asset.SetAdChoisesLogo(Texture));
        Assert.True(v.Asset.IsAvailable());
        Assert.Equal("ad/icon", v.Asset.MainOnClickHandler!.Sprite);
        // The getter returns the click handler's object, not the separate AdChoicesLogo picture
        // wired up in View.
        Assert.Same(v.Asset.MainOnClickHandler.GameObject, v.Asset.GetAdChoisesLogo());
        var sprite = v.Asset.AdChoicesSprite!;
        Assert.Equal(new Vec2(64, 32), sprite.RectSize);
        Assert.Equal(Vec2.Half, sprite.Pivot);
    }
}

using Quorvil.Platform;
using Quorvil.Platform.Physics;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Ads;
using UiImage = Quorvil.Platform.UI.Image;
using UiLabel = Quorvil.Platform.UI.Label;

namespace Quorvil.UI;

/// <summary>
/// The view of a native advertisement inside the message popup: icon, ad-choices logo, main image,
/// headline, advertiser and body. Each setter switches its slot on exactly when the value is present.
/// Native advertisements are not served, so the popup keeps this view hidden; it is filled only by tests.
/// </summary>
public sealed class NativeAdAsset : Component
{
    // Set by the layout.
    public UiImage? MainOnClickHandler { get; set; }
    public UiImage? MainIcon { get; set; }
    public UiImage? AdChoicesLogo { get; set; }
    public UiImage? MainImage { get; set; }
    public UiLabel? BodyText { get; set; }
    public UiLabel? HeadlineText { get; set; }
    public UiLabel? AdvertiserText { get; set; }

    /// <summary>The sprites made from the textures set last, by slot (icon, logo, image).</summary>
    public Sprite? MainIconSprite { get; private set; }
    public Sprite? AdChoicesSprite { get; private set; }
    public Sprite? MainImageSprite { get; private set; }

    /// <summary>True when the ad-choices logo is on.</summary>
    public bool IsAvailable() => AdChoicesLogo != null && AdChoicesLogo.GameObject.ActiveSelf;

    public bool SetMainIcon(AdTexture? iconTexture)
    {
        if (!SetPicture(MainIcon, iconTexture, out var sprite)) return false;
        MainIconSprite = sprite;
        UpdateColliderFor(MainIcon!.GameObject);
        return true;
    }

    public bool SetAdChoisesLogo(AdTexture? adChoicesLogoTexture)
    {
        if (!SetPicture(AdChoicesLogo, adChoicesLogoTexture, out var sprite)) return false;
        AdChoicesSprite = sprite;
        if (MainOnClickHandler != null) MainOnClickHandler.Sprite = sprite!.TextureKey;
        return true;
    }

    /// <summary>Shows the first texture of <paramref name="images"/>.</summary>
    public bool SetImage(IReadOnlyList<AdTexture>? images)
    {
        var first = images is { Count: > 0 } ? images[0] : null;
        if (!SetPicture(MainImage, first, out var sprite)) return false;
        MainImageSprite = sprite;
        UpdateColliderFor(MainImage!.GameObject);
        return true;
    }

    public bool SetHeadlineText(string? headlineText) => SetText(HeadlineText, headlineText);

    public bool SetAdvertiserText(string? advertiserText) => SetText(AdvertiserText, advertiserText);

    public bool SetBodyText(string? bodyText) => SetText(BodyText, bodyText);

    public GameObject? GetMainIcon() => MainIcon?.GameObject;
    public GameObject? GetMainImage() => MainImage?.GameObject;
    public GameObject? GetHeadlineText() => HeadlineText?.GameObject;
    public GameObject? GetAdvertiserText() => AdvertiserText?.GameObject;
    public GameObject? GetBodyText() => BodyText?.GameObject;
    public GameObject? GetAdChoisesLogo() => MainOnClickHandler?.GameObject;

    private static bool SetPicture(UiImage? slot, AdTexture? texture, out Sprite? sprite)
    {
        sprite = null;
        slot?.GameObject.SetActive(texture != null);
        if (texture == null || slot == null) return false;
        // The whole texture, pivot in the middle.
        sprite = new Sprite(texture.Key, texture.Key, new Vec2(texture.Width, texture.Height), Vec2.Half);
        slot.Sprite = texture.Key;
        return true;
    }

    private bool SetText(UiLabel? slot, string? text)
    {
        bool present = !string.IsNullOrEmpty(text);
        slot?.GameObject.SetActive(present);
        if (!present || slot == null) return false;
        slot.Text = text!;
        UpdateColliderFor(slot.GameObject);
        return true;
    }

    /// <summary>Gives <paramref name="target"/> a fresh box collider over its rectangle so touches on it register.</summary>
    private static void UpdateColliderFor(GameObject target)
    {
        foreach (var old in target.GetComponents<BoxCollider>())
        {
            old.Enabled = false;
            old.Engine.Destroy(old);
        }
        var collider = target.AddComponent<BoxCollider>();
        if (target.Transform is Quorvil.Platform.UI.RectTransform rect)
        {
            var size = rect.Rect.Size;
            collider.Size = new Vec3(size.X, size.Y, 1);
            collider.Center = new Vec3(rect.Rect.Center.X, rect.Rect.Center.Y, 0);
        }
    }
}

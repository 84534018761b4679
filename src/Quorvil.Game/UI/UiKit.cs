using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Scenes;

namespace Quorvil.UI;

/// <summary>
/// The building blocks every window is made of, in one style: rounded cards with a soft shadow,
/// pill buttons, localized captions. Sizes are on the 1080 × 1920 reference; no text is smaller
/// than 36 units, so it stays readable at half size.
/// </summary>
public static class UiKit
{
    public const float TitleSize = 64, BodySize = 46, CaptionSize = 40, SmallSize = 36;

    /// <summary>An object without a picture, anchored at a point of its parent.</summary>
    public static GameObject Group(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Vec2? pivot = null) =>
        parent.CreateUiChild(name, anchor, anchor, position, size, pivot);

    /// <summary>An object stretched over its parent, without a picture.</summary>
    public static GameObject Stretch(GameObject parent, string name)
    {
        var go = parent.CreateUiChild(name, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        return go;
    }

    /// <summary>
    /// A card: a holder (the part windows animate) with a soft shadow and the rounded body on it.
    /// Content goes under the returned body.
    /// </summary>
    public static Image Card(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Rgba colour, float radius = 48, float shadow = 10)
    {
        var holder = Group(parent, name, anchor, position, size);
        // Shadow and body stretch over the holder, so resizing the holder resizes the card.
        if (shadow > 0)
        {
            var s = UiBuild.Fill(holder, "Shadow", Palette.CardShadow);
            s.RectTransform.AnchoredPosition = new Vec2(0, -shadow);
            s.Type = ImageType.Sliced;
            s.CornerRadius = radius;
            s.RaycastTarget = false;
        }
        var body = UiBuild.Fill(holder, "Body", colour);
        body.Type = ImageType.Sliced;
        body.CornerRadius = radius;
        return body;
    }

    /// <summary>A dimmed full-screen backdrop that eats touches behind a popup; off until the popup shows.</summary>
    public static GameObject Backdrop(GameObject parent, string name = "Backdrop")
    {
        var dim = UiBuild.Fill(parent, name, Palette.Dim);
        dim.GameObject.SetActive(false);
        return dim.GameObject;
    }

    /// <summary>Makes a click on the backdrop itself close its popup.</summary>
    public static void ClosesOnClick(GameObject backdrop, Action close) => backdrop.AddComponent<BackdropClose>().Close = close;

    /// <summary>A label showing a localization key's text, following language switches.</summary>
    public static Label Caption(GameObject parent, string name, string key, Vec2 anchor, Vec2 position, Vec2 size, float fontSize, Rgba colour,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = UiBuild.Text(parent, name, "", anchor, position, size, fontSize, colour, alignment);
        label.GameObject.AddComponent<LocalizedText>().Key = key;
        return label;
    }

    /// <summary>A label stretched over its parent with an inset on the sides.</summary>
    public static Label FillText(GameObject parent, string name, string text, float fontSize, Rgba colour, TextAlignment alignment = TextAlignment.MiddleCenter,
        float left = 0, float right = 0)
    {
        var go = parent.CreateUiChild(name, Vec2.Zero, Vec2.One, new Vec2((left - right) / 2f, 0), new Vec2(-(left + right), 0));
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a click sound; add its caption with <see cref="Caption"/> or <see cref="FillText"/>.</summary>
    public static Button Button(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Rgba colour, float radius = -1)
    {
        var image = UiBuild.Box(parent, name, anchor, position, size, colour, radius < 0 ? size.Y / 2f : radius);
        var button = image.GameObject.AddComponent<Button>();
        button.Colors = new ColorBlock
        {
            Normal = Rgba.White,
            Highlighted = new Rgba(0.97f, 0.97f, 0.97f, 1),
            Pressed = new Rgba(0.84f, 0.84f, 0.84f, 1),
            Disabled = new Rgba(0.8f, 0.8f, 0.8f, 0.55f),
        };
        image.GameObject.AddComponent<ClickSound>();
        return button;
    }

    /// <summary>A pill button with a localized caption filling it.</summary>
    public static Button TextButton(GameObject parent, string name, string key, Vec2 anchor, Vec2 position, Vec2 size, Rgba colour, Rgba textColour,
        float fontSize = BodySize)
    {
        var button = Button(parent, name, anchor, position, size, colour);
        var label = FillText(button.GameObject, "Caption", "", fontSize, textColour, TextAlignment.MiddleCenter, 24, 24);
        label.GameObject.AddComponent<LocalizedText>().Key = key;
        return button;
    }

    /// <summary>The round close button in a card's top-right corner.</summary>
    public static Button CloseButton(GameObject card, string name = "Close Button")
    {
        var button = Button(card, name, Vec2.One, new Vec2(-72, -72), new Vec2(96, 96), Palette.Sand);
        FillText(button.GameObject, "Cross", "X", 46, Palette.InkSoft);
        return button;
    }

    /// <summary>A picture by sprite key that keeps its own shape.</summary>
    public static Image Icon(GameObject parent, string name, string sprite, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var image = UiBuild.Box(parent, name, anchor, position, size, Palette.White, 0, sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>Adds an animated part to a window: it slides (anchored position) and scales between its hidden and shown poses.</summary>
    public static Animatable.Item Animate(Animatable animatable, Transform target, Vec2 hidden, Vec2 shown, float hiddenScale = 1f, float time = 0.45f, float delay = 0f,
        Ease ease = Ease.OutCubic)
    {
        var item = new Animatable.Item
        {
            Target = target,
            TreatAsRectTransform = true,
            MoveFromLocal = new Vec3(hidden.X, hidden.Y, 0),
            MoveToLocal = new Vec3(shown.X, shown.Y, 0),
            ScaleFrom = new Vec3(hiddenScale, hiddenScale, 1),
            ScaleTo = Vec3.One,
            Delay = delay,
            Time = time,
            Ease = ease,
        };
        animatable._animatedItems.Add(item);
        // Windows start in their hidden pose; Show brings them in.
        if (target is RectTransform rect) rect.AnchoredPosition = hidden;
        target.LocalScale = item.ScaleFrom;
        return item;
    }
}

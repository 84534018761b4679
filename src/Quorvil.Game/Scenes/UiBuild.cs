using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Scenes;

/// <summary>Small builders for the scenes' UI, on the 1080 × 1920 reference.</summary>
public static class UiBuild
{
    /// <summary>An image stretched over its parent.</summary>
    public static Image Fill(GameObject parent, string name, Rgba colour)
    {
        var go = parent.CreateUiChild(name, Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var image = go.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>An image of a given size, anchored at a point of its parent.</summary>
    public static Image Box(GameObject parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Rgba colour, float cornerRadius = 0, string sprite = "")
    {
        var go = parent.CreateUiChild(name, anchor, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = colour;
        image.Sprite = sprite;
        if (cornerRadius > 0)
        {
            image.Type = ImageType.Sliced;
            image.CornerRadius = cornerRadius;
        }
        return image;
    }

    /// <summary>A text label of a given size, anchored at a point of its parent.</summary>
    public static Label Text(GameObject parent, string name, string text, Vec2 anchor, Vec2 position, Vec2 size, float fontSize, Rgba colour, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var go = parent.CreateUiChild(name, anchor, anchor, position, size);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }
}

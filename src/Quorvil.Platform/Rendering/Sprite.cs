namespace Quorvil.Platform.Rendering;

/// <summary>Fixed edges of a sliced picture in pixels, kept unstretched when it is drawn larger.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

/// <summary>
/// A named picture: a texture the host resolves by <see cref="TextureKey"/>, the part of it used
/// (pixels, origin bottom-left), the pivot (0–1 inside that part) and how many pixels make one world unit.
/// </summary>
public sealed class Sprite
{
    /// <param name="size">The size in pixels of the part of the texture used.</param>
    public Sprite(string name, string textureKey, Vec2 size, Vec2? pivot = null, float pixelsPerUnit = 100f, Vec2 position = default, SpriteBorder border = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureKey);
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be above 0");
        Name = name ?? textureKey;
        TextureKey = textureKey;
        RectPosition = position;
        RectSize = size;
        Pivot = pivot ?? Vec2.Half;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public string Name { get; }
    public string TextureKey { get; }
    /// <summary>Bottom-left corner of the used part, in texture pixels.</summary>
    public Vec2 RectPosition { get; }
    public Vec2 RectSize { get; }
    public Vec2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public SpriteBorder Border { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vec2 WorldSize => RectSize / PixelsPerUnit;

    public override string ToString() => Name;
}

namespace Quorvil.Platform.UI;

/// <summary>How an image fills its rectangle.</summary>
public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>A card: the corners keep <see cref="Image.CornerRadius"/>, the middle stretches.</summary>
    Sliced = 1,
    /// <summary>Only <see cref="Image.FillAmount"/> of the rectangle is drawn (progress bars, radial timers).</summary>
    Filled = 2,
}

/// <summary>Which way a filled image grows.</summary>
public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 2,
}

/// <summary>
/// A picture: a sprite (by key; the host resolves keys to textures, an empty key draws a plain
/// rectangle of the colour), a colour, and how it fills its rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;

    /// <summary>The sprite's key; empty for a plain coloured rectangle.</summary>
    public string Sprite { get; set; } = "";

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>
    /// Where filling starts: horizontal 0 = left, 1 = right; vertical 0 = bottom, 1 = top;
    /// radial 0 = bottom, 1 = right, 2 = top, 3 = left.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise (else counter-clockwise).</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The drawn fraction of a filled image, kept in [0, 1] (NaN counts as 0).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Mathf.Clamp01(value);
    }

    /// <summary>Rounded-corner radius in canvas units for sliced images (rounded cards); 0 for square corners.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) && value > 0 ? value : 0;
    }

    /// <summary>Draw the sprite at its own aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

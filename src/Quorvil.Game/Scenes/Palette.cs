using Quorvil.Platform;

namespace Quorvil.Scenes;

/// <summary>The game's one palette: warm creams, a teal accent, a coral call to action.</summary>
public static class Palette
{
    public static readonly Rgba Cream = Rgba.Hex("#FBF3E6");
    public static readonly Rgba Sand = Rgba.Hex("#F1E2C9");
    public static readonly Rgba Ink = Rgba.Hex("#3B3345");
    public static readonly Rgba InkSoft = Rgba.Hex("#7A6F86");
    public static readonly Rgba Teal = Rgba.Hex("#3FA7A0");
    public static readonly Rgba TealDark = Rgba.Hex("#2C7F7A");
    public static readonly Rgba Coral = Rgba.Hex("#F07F5F");
    public static readonly Rgba Sky = Rgba.Hex("#9FD4E8");
    public static readonly Rgba Shade = new(0.13f, 0.11f, 0.17f, 0.72f);

    // Windows: cards on cream, rows on sand, one teal accent, coral for the big call to action and for danger.
    public static readonly Rgba White = Rgba.Hex("#FFFFFF");
    public static readonly Rgba Line = Rgba.Hex("#E4D3B6");
    public static readonly Rgba TealSoft = Rgba.Hex("#D5EEEA");
    public static readonly Rgba CoralDark = Rgba.Hex("#C95A3C");
    public static readonly Rgba Gold = Rgba.Hex("#F2B01E");
    public static readonly Rgba Disabled = Rgba.Hex("#CFC5B8");
    public static readonly Rgba CardShadow = new(0.23f, 0.2f, 0.27f, 0.22f);
    public static readonly Rgba Dim = new(0.13f, 0.11f, 0.17f, 0.55f);
}

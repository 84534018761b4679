using Quorvil.Configs;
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

    // Rarity, common to legendary: the usual colours, and a set told apart with any kind of colour
    // vision (light grey, bluish green, deep blue, reddish purple, yellow); badges also carry one to five stars.
    private static readonly Rgba[] RarityColours =
        { Rgba.Hex("#A7B1BC"), Rgba.Hex("#5DBB63"), Rgba.Hex("#3D8BEA"), Rgba.Hex("#A55EEA"), Rgba.Hex("#F5A623") };
    private static readonly Rgba[] RarityColoursSafe =
        { Rgba.Hex("#DDDDDD"), Rgba.Hex("#009E73"), Rgba.Hex("#0050A0"), Rgba.Hex("#CC79A7"), Rgba.Hex("#F0C000") };

    /// <summary>The colour of a rarity, from the colour-blind-safe set when asked.</summary>
    public static Rgba Rarity(ItemRarity rarity, bool colourBlindSafe) =>
        (colourBlindSafe ? RarityColoursSafe : RarityColours)[Math.Clamp((int)rarity, 0, RarityColours.Length - 1)];

    // The placement footprint: green and red, or blue and orange for colour-blind players; the
    // refused tile is also hatched and crossed.
    public static readonly Rgba FootprintFree = new(0f, 1f, 0f, 1f), FootprintRefused = new(1f, 0f, 0f, 1f);
    public static readonly Rgba FootprintFreeSafe = Rgba.Hex("#2F8CFF"), FootprintRefusedSafe = Rgba.Hex("#FF9F1A");

    public static Rgba Footprint(bool canPlace, bool colourBlindSafe) => colourBlindSafe
        ? (canPlace ? FootprintFreeSafe : FootprintRefusedSafe)
        : (canPlace ? FootprintFree : FootprintRefused);
}

/*
 * Checks that the colour-blind palette stays distinguishable under three kinds of dichromacy and
 * typical vision. Seen turns a colour into what such an eye perceives, Closest finds the smallest
 * distance between two colours of a set, and the test demands a minimum for the rarities and for
 * the two footprints.
 */
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Scenes;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class PaletteTests
{
    // Full dichromacy in linear RGB (Machado, Oliveira and Fernandes 2009, severity 1).
    private static readonly Dictionary<string, float[,]> Vision = new()
    {
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
        ["typical"] = new[,] { { 1f, 0f, 0f }, { 0f, 1f, 0f }, { 0f, 0f, 1f } },
    };

    /// <summary>
    /// The matrices apply to linear light, so colours are decoded here before the multiplication
    /// and encoded again by Srgb.
    /// </summary>
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    /// <summary>
    /// Negative weights can push a result out of range: pure green under protanopia gives -0.048
    /// for blue, which is clamped to 0.
    /// </summary>
    private static float Srgb(float c) { c = Math.Clamp(c, 0f, 1f); return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f; }

    private static (float, float, float) Seen(Rgba c, float[,] m)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        return (Srgb(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b), Srgb(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b), Srgb(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b));
    }

    /// <summary>
    /// Straight-line distance in encoded RGB, where black to white is about 1.73. Fewer than two
    /// colours give float.MaxValue, which passes whatever minimum is set.
    /// </summary>
    private static float Closest(IReadOnlyList<Rgba> colours, float[,] m)
    {
        float closest = float.MaxValue;
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
            {
                var (a, b, c) = Seen(colours[i], m);
                var (d, e, f) = Seen(colours[j], m);
                closest = MathF.Min(closest, MathF.Sqrt((a - d) * (a - d) + (b - e) * (b - e) + (c - f) * (c - f)));
            }
        return closest;
    }

    [Theory]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    [InlineData("typical")]
    public void The_colour_blind_palette_keeps_every_rarity_and_both_footprints_apart(string vision)
    {
        var rarities = Enum.GetValues<ItemRarity>().Select(r => Palette.Rarity(r, colourBlindSafe: true)).ToList();
        Assert.True(Closest(rarities, Vision[vision]) >= 0.2f, $"two rarities look alike with {vision}");
        var footprint = new[] { Palette.Footprint(true, colourBlindSafe: true), Palette.Footprint(false, colourBlindSafe: true) };
        Assert.True(Closest(footprint, Vision[vision]) >= 0.5f, $"the free and refused footprint look alike with {vision}");
    }
}

/*
 * Paints mission icons from flat and gradient-filled shapes, offering each as a name with a
 * function that paints it. Nothing is drawn until such a function is called, and each call works
 * on a new Painter, so the icons share no state. Within an icon the order of the fills matters, as
 * later shapes cover earlier ones. Coordinates are literal numbers with y growing downward.
 */
using System.Numerics;
using Quorvil.Platform;
using static Quorvil.Desktop.Pictures.Painter;

namespace Quorvil.Desktop.Pictures;

/// <summary>The missions' card icons that no item picture shows: the two chests, the furnished house and the shopping bag.</summary>
internal static class MissionPictures
{
    /// <summary>
    /// The shapes do not scale with this: their coordinates are fixed and reach 124, so a smaller
    /// size would cut them off.
    /// </summary>
    private const int Size = ProceduralPictures.Size;

    /// <summary>
    /// The two chests differ only in their arguments, hence the lambdas; the other painters need
    /// none and are passed directly.
    /// </summary>
    public static IEnumerable<(string Name, Func<Painter> Paint)> All()
    {
        yield return ("mission/basic_box", () => Chest(Rgba.Hex("#B86B3A"), Rgba.Hex("#8A4A24"), Rgba.Hex("#F2B01E"), gem: false));
        yield return ("mission/special_box", () => Chest(Rgba.Hex("#8E5AD8"), Rgba.Hex("#5E3A9E"), Rgba.Hex("#FFD36B"), gem: true));
        yield return ("mission/furnish", Furnish);
        yield return ("mission/shop", Bag);
    }

    private static Painter Chest(Rgba wood, Rgba dark, Rgba metal, bool gem)
    {
        var p = new Painter(Size, Size);
        p.Fill(RoundedRect(14, 108, 100, 10, 5), new Rgba(0, 0, 0, 0.14f));
        // Body, then the domed lid over it, the metal bands and the lock plate.
        p.FillGradient(RoundedRect(16, 58, 96, 52, 8), wood, dark);
        // The dome is a circle cut to the chest's width: its top lies at y = 74 - 58 = 16. The
        // rectangle below fills the lid down to 62, overlapping the body, which starts at 58.
        p.FillGradient(Union(RoundedRect(16, 36, 96, 26, 6), Intersect(Circle(64, 74, 58), RoundedRect(16, 14, 96, 40, 0))),
            Rgba.Lerp(wood, Rgba.White, 0.2f), wood);
        // Covers the seam between lid and body, from y 56 to 64, so it must come after both.
        p.Fill(RoundedRect(14, 56, 100, 8, 3), metal);
        p.Fill(RoundedRect(30, 20, 10, 90, 3), metal);
        p.Fill(RoundedRect(88, 20, 10, 90, 3), metal);
        p.Fill(RoundedRect(53, 50, 22, 26, 5), metal);
        p.Fill(Circle(64, 61, 4), dark);
        if (gem)
        {
            // Lies between the lock plate's lower edge at 76 and the chest's bottom at 110.
            var stone = Polygon(new(56, 80), new(72, 80), new(78, 88), new(64, 102), new(50, 88));
            p.FillGradient(stone, Rgba.Hex("#7FF7E8"), Rgba.Hex("#0FA3B8"));
        }
        return p;
    }

    private static Painter Furnish()
    {
        var p = new Painter(Size, Size);
        p.Fill(RoundedRect(8, 110, 112, 10, 5), new Rgba(0, 0, 0, 0.12f));
        // An armchair beside a floor lamp.
        var sofa = Rgba.Hex("#3FA7A0");
        var sofaDark = Rgba.Hex("#2C7F7A");
        p.Fill(RoundedRect(18, 44, 66, 50, 14), sofaDark);
        p.FillGradient(RoundedRect(22, 46, 58, 40, 12), Rgba.Lerp(sofa, Rgba.White, 0.2f), sofa);
        p.Fill(RoundedRect(10, 66, 20, 40, 9), sofaDark);
        p.Fill(RoundedRect(72, 66, 20, 40, 9), sofaDark);
        // Drawn after the arms, so the seat overlaps the inner edge of each by 4.
        p.Fill(RoundedRect(26, 78, 50, 24, 8), sofa);
        p.Fill(RoundedRect(16, 104, 8, 10, 2), Rgba.Hex("#6B4A2B"));
        p.Fill(RoundedRect(78, 104, 8, 10, 2), Rgba.Hex("#6B4A2B"));
        p.Fill(RoundedRect(105, 40, 4, 72, 2), Rgba.Hex("#6B5B4B"));
        p.Fill(RoundedRect(96, 108, 22, 6, 3), Rgba.Hex("#6B5B4B"));
        // Pole, foot and shade are all centred on x = 107; the shade comes last and hides the
        // pole's top end.
        p.FillGradient(Polygon(new(97, 18), new(117, 18), new(124, 42), new(90, 42)), Rgba.Hex("#FFE9A8"), Rgba.Hex("#F2B01E"));
        return p;
    }

    private static Painter Bag()
    {
        var p = new Painter(Size, Size);
        p.Fill(RoundedRect(18, 110, 92, 10, 5), new Rgba(0, 0, 0, 0.12f));
        // Cutting away everything below the ring's centre leaves an arch. Its ends reach y 44, and
        // the bag, painted next from 42 down, hides them.
        var handle = Subtract(Ring(64, 44, 20, 8), RoundedRect(0, 44, Size, Size, 0));
        p.Fill(handle, Rgba.Hex("#C95A3C"));
        p.FillGradient(Polygon(new(24, 42), new(104, 42), new(112, 112), new(16, 112)), Rgba.Hex("#F69A7E"), Rgba.Hex("#F07F5F"));
        p.Fill(RoundedRect(24, 42, 80, 10, 3), Rgba.Hex("#FBB8A3"));
        p.Fill(Circle(44, 58, 4), Rgba.Hex("#C95A3C"));
        p.Fill(Circle(84, 58, 4), Rgba.Hex("#C95A3C"));
        // A heart on the front.
        var heart = Union(Union(Circle(56, 78, 9), Circle(72, 78, 9)), Polygon(new(48, 82), new(80, 82), new(64, 100)));
        // The two circles span x 47 to 65 and 63 to 81, so they overlap and leave no gap above the
        // point.
        p.Fill(heart, Rgba.White);
        return p;
    }
}

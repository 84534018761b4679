/*
 * Pairs a fixed set of picture names with functions that draw them from filled shapes, so the
 * caller decides when a picture is painted: walking All() only hands out the delegates. Each
 * painter makes its own canvas, lays fills on it from back to front and returns it, so the order
 * of the Fill calls decides what stays visible. A shape is a function from a point to a distance,
 * and shapes are joined, clipped or cut before they are filled. Coordinates are pixels with y
 * growing downward. The shared state is two rarity arrays, read by the same index.
 */
using System.Numerics;
using Quorvil.Platform;
using static Quorvil.Desktop.Pictures.Painter;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// The pictures the screens need, drawn by code at load: currency icons, the lock, rarity badges, the
/// tutorial's hand, language flags, card and button shapes. Each is a name and a painter.
/// </summary>
internal static class ProceduralPictures
{
    /// <summary>
    /// Many painters place their shapes with literal numbers meant for a 128-pixel canvas, such as
    /// the centre 64, 64. Changing this value alone would enlarge the canvas and leave those
    /// drawings in its upper left.
    /// </summary>
    public const int Size = 128;

    /// <summary>Rarity colours from common to legendary, shared by badges and card frames.</summary>
    public static readonly Rgba[] RarityColors =
    [
        Rgba.Hex("#A7B1BC"), Rgba.Hex("#5DBB63"), Rgba.Hex("#3D8BEA"), Rgba.Hex("#A55EEA"), Rgba.Hex("#F5A623"),
    ];

    /// <summary>
    /// Runs parallel to RarityColors: All() counts over the names and takes the colour at the same
    /// index. A sixth name without a sixth colour would throw only when that badge is painted, not
    /// while the list is built. The lowercased name becomes part of the picture's name, so renaming
    /// an entry changes the key, as in rarity/common.
    /// </summary>
    public static readonly string[] RarityNames = ["Common", "Uncommon", "Rare", "Epic", "Legendary"];

    /// <summary>Every picture name with its painter (called once each).</summary>
    public static IEnumerable<(string Name, Func<Painter> Paint)> All()
    {
        yield return ("coin", Coin);
        yield return ("gem", Gem);
        yield return ("lock", Lock);
        yield return ("hand", Hand);
        // The plain shapes are white and differ only in corner radius.
        yield return ("card", () => Shape(Rgba.White, 22));
        yield return ("button", () => Shape(Rgba.White, 40));
        yield return ("panel", () => Shape(Rgba.White, 28));
        yield return ("circle", () => { var p = new Painter(Size, Size); p.Fill(Circle(64, 64, 62), Rgba.White); return p; });
        yield return ("particle", SoftDot);
        // The placement footprint, tinted by the game: a free cell is a plain tile, a refused one is
        // hatched and crossed, so the two differ by shape as well as by colour.
        // The sky: a sun with a glow, a shaded crescent moon, a cloud of several soft puffs; the game tints them.
        yield return ("sky_sun", Sun);
        yield return ("sky_moon", Moon);
        yield return ("sky_cloud", Cloud);
        yield return ("grid", () => GridCell(blocked: false));
        yield return ("grid_blocked", () => GridCell(blocked: true));
        for (int i = 0; i < RarityNames.Length; i++)
        {
            // The lambda runs later and would otherwise capture the loop's single i, which is 5
            // once the loop ends and lies outside RarityColors. A copy per turn keeps each badge's
            // own index.
            int k = i;
            // The star count is the index plus one, so Common shows one star and Legendary five.
            yield return ($"rarity/{RarityNames[k].ToLowerInvariant()}", () => Badge(RarityColors[k], k + 1));
        }
        yield return ("flag_English", UnionFlag);
        yield return ("flag_Ukrainian", () => TwoBands(Rgba.Hex("#0057B7"), Rgba.Hex("#FFD700")));
        yield return ("flag_Russian", () => Stripes(false, Rgba.White, Rgba.Hex("#0039A6"), Rgba.Hex("#D52B1E")));
        yield return ("flag_German", () => Stripes(false, Rgba.Hex("#000000"), Rgba.Hex("#DD0000"), Rgba.Hex("#FFCE00")));
        yield return ("flag_French", () => Stripes(true, Rgba.Hex("#002395"), Rgba.White, Rgba.Hex("#ED2939")));
        yield return ("flag_Korean", KoreanFlag);
        yield return ("flag_Japanese", JapaneseFlag);
        // House icons of the house list and the main menu's house card, one per template.
        yield return ("house/cottage", () => HouseIcon(Rgba.Hex("#F3D9B1"), Rgba.Hex("#E07A5F"), floors: 1, wide: false, tower: false));
        yield return ("house/loft", () => HouseIcon(Rgba.Hex("#CFE3F0"), Rgba.Hex("#3D5A80"), floors: 2, wide: false, tower: false));
        yield return ("house/villa", () => HouseIcon(Rgba.Hex("#F6EAD7"), Rgba.Hex("#C1666B"), floors: 1, wide: true, tower: false));
        // The mission pictures join the same sequence, so their names share one set of names with
        // those given here.
        foreach (var picture in MissionPictures.All()) yield return picture;
        yield return ("house/tower", () => HouseIcon(Rgba.Hex("#E3D5F2"), Rgba.Hex("#6D597A"), floors: 3, wide: false, tower: true));
        yield return ("house/studio", () => HouseIcon(Rgba.Hex("#FFF1C9"), Rgba.Hex("#E9A23B"), floors: 1, wide: false, tower: true));
        yield return ("house/bungalow", () => HouseIcon(Rgba.Hex("#D8EFD3"), Rgba.Hex("#4F8A5B"), floors: 1, wide: true, tower: false));
        yield return ("house/corner", () => HouseIcon(Rgba.Hex("#F7D6CF"), Rgba.Hex("#9C3D54"), floors: 2, wide: true, tower: false));
        yield return ("house/atrium", () => HouseIcon(Rgba.Hex("#D6E4F5"), Rgba.Hex("#2F6690"), floors: 2, wide: false, tower: true));
    }

    private static Painter UnionFlag()
    {
        const float w = Size, h = 88;
        var p = new Painter(Size, 88);
        var field = RoundedRect(0, 0, w, h, 8);
        p.Fill(field, Rgba.Hex("#012169"));
        // Builds a straight band around the segment from a to b by shifting both ends sideways by
        // half, so the full width is twice half. The corners run clockwise on screen, as in
        // Clockwise. The two ends must differ, because a zero-length vector cannot be normalized.
        Func<Vector2, float> Band(Vector2 a, Vector2 b, float half)
        {
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * half;
            return Polygon(a - n, b - n, b + n, a + n);
        }
        var diagonals = Union(Band(new(0, 0), new(w, h), 9), Band(new(0, h), new(w, 0), 9));
        // Clipping to the field keeps the bands inside the flag's rounded corners. The same clip
        // is repeated for each layer because each fill stands alone.
        p.Fill(Intersect(diagonals, field), Rgba.White);
        var thin = Union(Band(new(0, 0), new(w, h), 3.5f), Band(new(0, h), new(w, 0), 3.5f));
        p.Fill(Intersect(thin, field), Rgba.Hex("#C8102E"));
        // The upright cross goes over the diagonals and hides their crossing. The white arm is 28
        // wide and the red one after it 16, so the vertical arm covers x 50 to 78 in white, then
        // 56 to 72 in red, leaving a 6-pixel white edge on both sides.
        p.Fill(Intersect(Union(RoundedRect(w / 2 - 14, 0, 28, h, 0), RoundedRect(0, h / 2 - 14, w, 28, 0)), field), Rgba.White);
        p.Fill(Intersect(Union(RoundedRect(w / 2 - 8, 0, 16, h, 0), RoundedRect(0, h / 2 - 8, w, 16, 0)), field), Rgba.Hex("#C8102E"));
        return p;
    }

    private static Painter TwoBands(Rgba top, Rgba bottom)
    {
        var p = new Painter(Size, 88);
        var field = RoundedRect(0, 0, Size, 88, 8);
        // Each half is a square-cornered rectangle clipped by the rounded field, so the outer
        // corners are round while the seam at y 44 stays straight.
        p.Fill(Intersect(RoundedRect(0, 0, Size, 44, 0), field), top);
        p.Fill(Intersect(RoundedRect(0, 44, Size, 44, 0), field), bottom);
        return p;
    }

    /// <summary>The window's icon: the cottage of the house list.</summary>
    public static Painter WindowIcon() => HouseIcon(Rgba.Hex("#F3D9B1"), Rgba.Hex("#E07A5F"), floors: 1, wide: false, tower: false);

    /// <summary>
    /// Builds the house upward from a fixed ground line at y 112, so more floors raise the roof and
    /// leave the door where it is. The cottage has one 30-pixel storey and a 76-pixel body: its
    /// walls start at x 26 and y 82, and its roof peaks at y 48.
    /// </summary>
    private static Painter HouseIcon(Rgba wall, Rgba roof, int floors, bool wide, bool tower)
    {
        var p = new Painter(Size, Size);
        // When both flags are set, wide decides the width, while the storey and roof heights still
        // follow tower.
        float bodyW = wide ? 100 : tower ? 56 : 76;
        float storey = tower ? 26 : 30;
        float bodyH = floors * storey;
        float left = (Size - bodyW) / 2, bottom = 112, top = bottom - bodyH;
        // Ground shadow, walls, roof, door, windows.
        p.Fill(RoundedRect(left - 10, bottom - 4, bodyW + 20, 10, 5), new Rgba(0, 0, 0, 0.12f));
        p.FillGradient(RoundedRect(left, top, bodyW, bodyH, 4), wall, wall * new Rgba(0.88f, 0.88f, 0.88f, 1));
        float roofH = tower ? 36 : 34;
        // The roof overhangs the walls by 8 pixels on each side and reaches 2 pixels below their
        // top, so no gap shows between them.
        p.Fill(Polygon(new(left - 8, top + 2), new(Size / 2f, top - roofH), new(left + bodyW + 8, top + 2)), roof);
        p.Fill(RoundedRect(Size / 2f - 9, bottom - 26, 18, 26, 3), roof * new Rgba(0.7f, 0.7f, 0.7f, 1));
        var glass = Rgba.Hex("#FFE9A8");
        for (int f = 0; f < floors; f++)
        {
            // Floors count from the ground up, and each window starts 8 pixels below the top of
            // its storey. With 30-pixel storeys that gives y 90 for the ground floor and y 60 for
            // the next.
            float y = bottom - storey * (f + 1) + 8;
            // The door takes the middle of the ground floor, so its windows are measured from the
            // side walls. Upper floors have no door and set theirs around the centre line with 8
            // pixels between them.
            if (f == 0)
            {
                p.Fill(RoundedRect(left + 8, y, 14, 12, 2), glass);
                p.Fill(RoundedRect(left + bodyW - 22, y, 14, 12, 2), glass);
            }
            else
            {
                p.Fill(RoundedRect(Size / 2f - 16, y, 12, 12, 2), glass);
                p.Fill(RoundedRect(Size / 2f + 4, y, 12, 12, 2), glass);
            }
        }
        return p;
    }

    private static Painter Coin()
    {
        var p = new Painter(Size, Size);
        // The darker disc is 2 pixels larger and sits 4 lower than the bright face painted over
        // it. It shows as a 6-pixel edge at the bottom and not at the very top, which gives the
        // coin its thickness.
        p.Fill(Circle(64, 66, 60), Rgba.Hex("#B7791F"));
        p.FillGradient(Circle(64, 62, 58), Rgba.Hex("#FFE27A"), Rgba.Hex("#F2B01E"));
        p.Fill(Ring(64, 62, 42, 6), Rgba.Hex("#D8921A"));
        p.Fill(RoundedRect(56, 36, 16, 52, 6), Rgba.Hex("#FFF3B0"));
        return p;
    }

    private static Painter Gem()
    {
        var p = new Painter(Size, Size);
        var outline = Polygon(new(34, 18), new(94, 18), new(122, 52), new(64, 118), new(6, 52));
        p.FillGradient(outline, Rgba.Hex("#7FF7E8"), Rgba.Hex("#0FA3B8"));
        // The two facets meet along the line y 52 from x 44 to 84. The outline's gradient stays
        // visible at the sides, forming the remaining facets.
        p.Fill(Polygon(new(34, 18), new(94, 18), new(84, 52), new(44, 52)), Rgba.Hex("#C9FFF8"));
        p.Fill(Polygon(new(44, 52), new(84, 52), new(64, 118)), Rgba.Hex("#37D3D8"));
        return p;
    }

    private static Painter Lock()
    {
        var p = new Painter(Size, Size);
        // Cutting away everything below y 56 leaves an arch. Its ends are 12 wide around x 36 and
        // 92, so the two straight legs at x 30 and 86 continue it exactly. The legs end at y 64,
        // behind the lock body that starts at y 58 and is painted later.
        var shackle = Subtract(Ring(64, 52, 28, 12), RoundedRect(0, 56, Size, Size, 0));
        p.Fill(Union(shackle, Union(RoundedRect(30, 48, 12, 16, 0), RoundedRect(86, 48, 12, 16, 0))), Rgba.Hex("#9AA5B1"));
        p.FillGradient(RoundedRect(18, 58, 92, 62, 14), Rgba.Hex("#FFCF4D"), Rgba.Hex("#E19A12"));
        p.Fill(Circle(64, 82, 9), Rgba.Hex("#6B4A0B"));
        p.Fill(RoundedRect(60, 84, 8, 20, 3), Rgba.Hex("#6B4A0B"));
        return p;
    }

    private static Painter Hand()
    {
        var p = new Painter(Size, Size);
        // A pointing hand: index finger up, the other fingers folded into the palm.
        var finger = RoundedRect(48, 6, 22, 70, 11);
        var palm = RoundedRect(36, 56, 62, 62, 18);
        var thumb = RoundedRect(20, 66, 30, 20, 10);
        var shape = Union(finger, Union(palm, thumb));
        // Subtracting 4 from the distance grows the whole silhouette by 4 pixels. The skin colour
        // is then filled at the true size, leaving a dark outline; reversing the two fills would
        // hide the hand.
        p.Fill(p2 => shape(p2) - 4, Rgba.Hex("#3A2A1A"));
        p.Fill(shape, Rgba.Hex("#FFD9B8"));
        p.Fill(RoundedRect(70, 62, 3, 26, 1.5f), Rgba.Hex("#D9A47E"));
        p.Fill(RoundedRect(84, 64, 3, 24, 1.5f), Rgba.Hex("#D9A47E"));
        return p;
    }

    private static Painter Shape(Rgba color, float radius)
    {
        var p = new Painter(Size, Size);
        p.Fill(RoundedRect(1, 1, Size - 2, Size - 2, radius), color);
        return p;
    }

    private static Painter SoftDot()
    {
        var p = new Painter(32, 32);
        // Eight discs shrink from radius 15 to 2.4, each adding a little white. With ordinary
        // alpha blending, opacity climbs from 0.18 at the rim to about 0.80 at the centre, where
        // all eight overlap.
        for (int ring = 0; ring < 8; ring++)
            p.Fill(Circle(16, 16, 15 - ring * 1.8f), new Rgba(1, 1, 1, 0.18f));
        return p;
    }

    private static Painter Sun()
    {
        var p = new Painter(Size, Size);
        // The layers go from wide and faint to small and bright, so the glow stays behind the
        // disc.
        p.FillSoft(Circle(64, 64, 44), new Rgba(1, 1, 1, 0.22f), 36); // the glow
        p.FillSoft(Circle(64, 64, 33), new Rgba(1, 1, 1, 0.35f), 10);
        p.FillSoft(Circle(64, 64, 26), Rgba.White, 2.5f);            // the disc
        p.FillSoft(Circle(58, 58, 14), new Rgba(1, 1, 0.92f, 0.6f), 14);
        return p;
    }

    private static Painter Moon()
    {
        var p = new Painter(Size, Size);
        var disc = Circle(64, 64, 34);
        p.FillSoft(Circle(64, 64, 40), new Rgba(1, 1, 1, 0.10f), 28);  // a faint halo
        p.FillSoft(disc, new Rgba(0.55f, 0.6f, 0.75f, 0.30f), 2);        // the unlit part, just seen
        // Cutting an offset circle out of the disc leaves a crescent on the lower left. At y 64 it
        // runs from x 30 to about 51, and the shading circle used below reaches left to about x
        // 43, so it darkens just the inner part.
        var lit = Subtract(disc, Circle(80, 54, 31));
        p.FillSoft(lit, Rgba.White, 2);
        // The terminator: the crescent darkens toward its inner edge.
        p.FillSoft(Intersect(disc, Circle(76, 56, 34)), new Rgba(0.62f, 0.67f, 0.8f, 0.55f), 10);
        // Three small spots mark the lit side. They come after the shading so that it does not
        // tint them.
        p.FillSoft(Intersect(lit, Circle(44, 76, 5)), new Rgba(0.78f, 0.8f, 0.88f, 0.9f), 2);
        p.FillSoft(Intersect(lit, Circle(40, 56, 3.5f)), new Rgba(0.8f, 0.82f, 0.9f, 0.9f), 2);
        p.FillSoft(Intersect(lit, Circle(56, 88, 3)), new Rgba(0.8f, 0.82f, 0.9f, 0.9f), 2);
        return p;
    }

    private static Painter Cloud()
    {
        var p = new Painter(Size * 2, Size);
        // The puffs are joined into one shape before filling, because separate translucent fills
        // would show darker or brighter patches where they overlap. The rounded bar closes the
        // gaps between the circles and gives the cloud a level base at y 108.
        var puffs = Union(Union(Union(Circle(78, 78, 30), Circle(118, 58, 40)), Union(Circle(162, 64, 34), Circle(196, 82, 24))),
            RoundedRect(50, 70, 168, 38, 19));
        p.FillSoft(puffs, new Rgba(1, 1, 1, 0.55f), 16);
        p.FillSoft(puffs, Rgba.White, 5);
        // A cooler, darker underside gives the puffs their roundness.
        p.FillSoft(Intersect(puffs, RoundedRect(0, 84, 256, 44, 0)), new Rgba(0.8f, 0.84f, 0.93f, 0.6f), 12);
        p.FillSoft(Intersect(puffs, Circle(110, 48, 22)), new Rgba(1, 1, 1, 0.9f), 14); // a highlight on the top puff
        return p;
    }

    private static Painter GridCell(bool blocked)
    {
        var p = new Painter(Size, Size);
        var tile = RoundedRect(6, 6, 116, 116, 18);
        p.Fill(tile, new Rgba(1, 1, 1, 0.35f));
        // Subtracting the inner square leaves an opaque frame 10 pixels wide, from 6 to 16 on each
        // side, around the translucent middle.
        p.Fill(Subtract(tile, RoundedRect(16, 16, 96, 96, 10)), Rgba.White);
        if (!blocked) return p;
        // Works as Band does in UnionFlag: a strip of width twice half around the segment, with
        // the same corner order and the same need for two different ends.
        Func<Vector2, float> Bar(Vector2 a, Vector2 b, float half)
        {
            var d = Vector2.Normalize(b - a);
            var n = new Vector2(-d.Y, d.X) * half;
            return Polygon(a - n, b - n, b + n, a + n);
        }
        var inner = RoundedRect(16, 16, 96, 96, 10);
        // Each bar climbs at 45 degrees and is shifted 36 pixels sideways from the one before.
        // Clipping to the inner square keeps the hatching off the frame.
        for (int i = -2; i <= 2; i++)
            p.Fill(Intersect(Bar(new Vector2(i * 36 - 40, 128), new Vector2(i * 36 + 88, 0), 5), inner), new Rgba(1, 1, 1, 0.75f));
        p.Fill(Union(Bar(new Vector2(38, 38), new Vector2(90, 90), 9), Bar(new Vector2(38, 90), new Vector2(90, 38), 9)), Rgba.White);
        return p;
    }

    private static Painter Badge(Rgba color, int stars)
    {
        var p = new Painter(Size, Size);
        // The dark plate reaches past the bright face by 4 pixels at the sides, 2 at the top and 6
        // at the bottom, so it reads as a raised edge.
        p.Fill(RoundedRect(4, 24, 120, 80, 22), Rgba.Lerp(color, Rgba.Black, 0.35f));
        p.FillGradient(RoundedRect(8, 26, 112, 72, 20), Rgba.Lerp(color, Rgba.White, 0.35f), color);
        // Dividing the 112-pixel face by one more than the star count spaces the stars evenly and
        // keeps the row centred. One star lands at x 64; two land at about 45.3 and 82.7.
        float gap = 112f / (stars + 1);
        for (int i = 0; i < stars; i++)
            p.Fill(Star(8 + gap * (i + 1), 62, 13), Rgba.White);
        return p;
    }

    private static Func<Vector2, float> Star(float cx, float cy, float r)
    {
        // Five points as the union of five thin triangles through the centre.
        Func<Vector2, float>? star = null;
        for (int i = 0; i < 5; i++)
        {
            // Starts at minus 90 degrees, which points up because y grows downward, then turns 72
            // degrees for each point. The triangle's other corners lie about 126 degrees to either
            // side of the tip at 0.38 of the radius, behind the centre, so all five triangles
            // overlap there.
            float a = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            var tip = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            var l = new Vector2(cx + MathF.Cos(a + 2.2f) * r * 0.38f, cy + MathF.Sin(a + 2.2f) * r * 0.38f);
            var rr = new Vector2(cx + MathF.Cos(a - 2.2f) * r * 0.38f, cy + MathF.Sin(a - 2.2f) * r * 0.38f);
            var tri = Polygon(Clockwise(rr, tip, l));
            star = star == null ? tri : Union(star, tri);
        }
        // The circle's radius, 0.4 of the star's, is just larger than the 0.38 of the triangles'
        // base corners, so it covers them and rounds off the middle. The loop has run five times
        // by now, so star is set.
        return Union(star!, Circle(cx, cy, r * 0.4f));
    }

    /// <summary>
    /// Orders three corners clockwise as seen on screen, swapping the last two when the cross
    /// product is not positive. For (0,0), (10,0), (0,10) it is 100, so the order stays; corners on
    /// one line give 0 and are swapped, with no effect on their empty area.
    /// </summary>
    private static Vector2[] Clockwise(Vector2 a, Vector2 b, Vector2 c)
    {
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        return cross > 0 ? [a, b, c] : [a, c, b];
    }

    private static Painter Stripes(bool vertical, Rgba a, Rgba b, Rgba c)
    {
        var p = new Painter(Size, 88);
        Rgba[] colors = [a, b, c];
        for (int i = 0; i < 3; i++)
        {
            // Each stripe is half a pixel longer than its third, so rounding leaves no see-through
            // line at the seams; the next stripe paints over the excess. Dividing by 3f keeps the
            // fractions: the second vertical stripe starts at about 42.67, not 42.
            var r = vertical ? RoundedRect(i * Size / 3f, 0, Size / 3f + 0.5f, 88, 0) : RoundedRect(0, i * 88 / 3f, Size, 88 / 3f + 0.5f, 0);
            p.Fill(Intersect(r, RoundedRect(0, 0, Size, 88, 8)), colors[i]);
        }
        return p;
    }

    private static Painter KoreanFlag()
    {
        var p = new Painter(Size, 88);
        p.Fill(RoundedRect(0, 0, Size, 88, 8), Rgba.White);
        p.Fill(Intersect(Circle(64, 44, 22), RoundedRect(0, 0, Size, 44, 0)), Rgba.Hex("#CD2E3A"));
        p.Fill(Intersect(Circle(64, 44, 22), RoundedRect(0, 44, Size, 44, 0)), Rgba.Hex("#0047A0"));
        // The circle is first split straight across at y 44. These two discs of half its radius
        // then push red below the line on the left and blue above it on the right, turning the
        // split into an S-curve, so they must follow the halves.
        p.Fill(Circle(53, 44, 11), Rgba.Hex("#CD2E3A"));
        p.Fill(Circle(75, 44, 11), Rgba.Hex("#0047A0"));
        // The pairs are block centres, placed symmetrically about the flag's middle at 64, 44.
        foreach (var (x, y) in new[] { (20f, 14f), (108f, 14f), (20f, 74f), (108f, 74f) })
            p.Fill(RoundedRect(x - 9, y - 7, 18, 14, 2), Rgba.Black);
        return p;
    }

    private static Painter JapaneseFlag()
    {
        var p = new Painter(Size, 88);
        p.Fill(RoundedRect(0, 0, Size, 88, 8), Rgba.White);
        // Centred on the 128 by 88 field, the disc leaves 18 pixels above and below.
        p.Fill(Circle(64, 44, 26), Rgba.Hex("#BC002D"));
        return p;
    }
}

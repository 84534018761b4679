using Quorvil.Desktop.Pictures;

namespace Quorvil.Desktop.Tests;

public class PictureAtlasTests
{
    private readonly record struct Placed(int X, int Y, int W, int H);

    /// <summary>Places until the packer says no; checks every place against the page and all earlier ones.</summary>
    private static List<Placed> Fill(ShelfPacker packer, Func<int, (int W, int H)> size, int max = 10_000)
    {
        var placed = new List<Placed>();
        for (int i = 0; i < max; i++)
        {
            var (w, h) = size(i);
            int usedBefore = packer.UsedHeight;
            if (!packer.TryPlace(w, h, out int x, out int y)) break;
            var p = new Placed(x, y, w, h);
            AssertInside(packer, p);
            foreach (var q in placed) AssertApart(packer.Padding, p, q);
            Assert.True(packer.UsedHeight >= usedBefore, "a page's used rows never shrink");
            placed.Add(p);
        }
        return placed;
    }

    private static void AssertInside(ShelfPacker packer, Placed p)
    {
        int pad = packer.Padding;
        Assert.True(p.X - pad >= 0 && p.Y - pad >= 0, $"{p} starts outside the page");
        Assert.True(p.X + p.W + pad <= packer.Width && p.Y + p.H + pad <= packer.MaxHeight, $"{p} ends outside the page");
        Assert.True(p.Y + p.H + pad <= packer.UsedHeight, $"{p} lies below the used rows");
    }

    /// <summary>Two pictures with their borders never share a texel.</summary>
    private static void AssertApart(int pad, Placed a, Placed b)
    {
        bool apart = a.X + a.W + pad <= b.X - pad || b.X + b.W + pad <= a.X - pad
            || a.Y + a.H + pad <= b.Y - pad || b.Y + b.H + pad <= a.Y - pad;
        Assert.True(apart, $"{a} and {b} overlap with their borders");
    }

    public static TheoryData<string, int> Mixes => new()
    {
        // The game's mix: item pictures, icons, wide badges, small pictures, the white block.
        { "game", 1 },
        { "random", 2 },
        { "random", 3 },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void Places_never_overlap_keep_their_border_and_stay_on_the_page(string mix, int seed)
    {
        var packer = new ShelfPacker(1040, 1040, 1);
        var random = new Random(seed);
        (int, int)[] game = [(256, 256), (128, 128), (128, 88), (256, 128), (32, 32), (3, 3)];
        var placed = Fill(packer, i => mix == "game" ? game[(i * 7 + i / 3) % game.Length] : (random.Next(1, 300), random.Next(1, 300)));
        Assert.True(placed.Count > 10, "a page holds many pictures");
        // Full means full: even the smallest shape found no room only when the rows ran out.
        Assert.True(packer.UsedHeight > packer.MaxHeight - 302, $"the page stopped at {packer.UsedHeight} of {packer.MaxHeight} rows");
    }

    [Fact]
    public void Pictures_coming_later_go_below_or_beside_the_earlier_ones_which_stay_where_they_are()
    {
        var packer = new ShelfPacker(16 * 258, 4 * 258 + 8, 1);
        var first = Fill(packer, _ => (256, 256), max: 20);
        var copy = first.ToList();
        // Later: item pictures from the cache, then painted icons of another height.
        var later = Fill(packer, i => i % 2 == 0 ? (256, 256) : (128, 88), max: 20);
        Assert.Equal(20, later.Count);
        Assert.Equal(copy, first);
        foreach (var a in later) foreach (var b in first) AssertApart(1, a, b);
        // Sixteen item pictures to a shelf: the first twenty take two shelves.
        Assert.Equal(2, first.Select(p => p.Y).Distinct().Count());
    }

    [Fact]
    public void A_released_place_is_reused_and_a_picture_too_big_is_refused()
    {
        var packer = new ShelfPacker(300, 300, 1);
        Assert.False(packer.TryPlace(299, 10, out _, out _)); // 299 + 2 border texels > 300
        Assert.True(packer.TryPlace(298, 100, out int x, out int y));
        Assert.True(packer.TryPlace(298, 100, out _, out _));
        Assert.False(packer.TryPlace(298, 100, out _, out _)); // 3 × 102 rows > 300
        packer.Release(x, y, 298, 100);
        Assert.True(packer.TryPlace(200, 90, out int x2, out int y2));
        Assert.Equal((x, y), (x2, y2));
        Assert.Throws<ArgumentOutOfRangeException>(() => packer.TryPlace(0, 5, out _, out _));
    }
}

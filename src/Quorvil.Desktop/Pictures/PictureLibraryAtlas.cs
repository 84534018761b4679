using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// Where a picture is drawn from: a texture (an atlas page or the picture's own) and the texels it
/// covers there. Valid until the next picture comes: a page that grows gets a new texture.
/// </summary>
internal readonly record struct PictureRegion(Texture2D Texture, int X, int Y, int Width, int Height)
{
    public Rectangle Source => new(X, Y, Width, Height);

    /// <summary>The texture coordinate of a point <paramref name="u"/>, <paramref name="v"/> (0..1, v from the top) of the picture.</summary>
    public System.Numerics.Vector2 Uv(float u, float v) =>
        new((X + u * Width) / Texture.Width, (Y + v * Height) / Texture.Height);
}

/// <summary>
/// Shelf packing of rectangles into a page: shelves (rows) are opened top to bottom as needed, each
/// as tall as the rectangle that opened it. Each rectangle gets <see cref="Padding"/> free texels on every side (the atlas fills
/// them so bilinear sampling at a picture's edge never reads its neighbour). A freed place is reused by
/// a later rectangle that fits in it.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly record struct Shelf(int Y, int Height, int Used);

    private readonly List<Shelf> _shelves = new();
    private readonly List<(int X, int Y, int W, int H)> _free = new();

    public ShelfPacker(int width, int maxHeight, int padding)
    {
        if (width <= 2 * padding || maxHeight <= 2 * padding) throw new ArgumentOutOfRangeException(nameof(width), "the page is too small for its padding");
        Width = width;
        MaxHeight = maxHeight;
        Padding = padding;
    }

    public int Width { get; }
    public int MaxHeight { get; }
    public int Padding { get; }

    /// <summary>The rows in use: the bottom of the lowest shelf.</summary>
    public int UsedHeight => _shelves.Count == 0 ? 0 : _shelves[^1].Y + _shelves[^1].Height;

    /// <summary>
    /// Finds a place for a <paramref name="width"/> × <paramref name="height"/> rectangle; <paramref name="x"/>,
    /// <paramref name="y"/> are its top-left inside the padding. False when the page has no room left.
    /// </summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has a size");
        int w = width + 2 * Padding, h = height + 2 * Padding;
        x = y = 0;
        if (w > Width || h > MaxHeight) return false;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.W < w || f.H < h) continue;
            _free.RemoveAt(i);
            x = f.X + Padding; y = f.Y + Padding;
            return true;
        }
        // The shelf that wastes the least height; a rectangle far lower than a shelf opens its own.
        int best = -1;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.Height < h || s.Used + w > Width || h * 2 < s.Height) continue;
            if (best < 0 || s.Height < _shelves[best].Height) best = i;
        }
        if (best < 0)
        {
            int top = UsedHeight;
            if (top + h > MaxHeight)
            {
                // No room for a new shelf: any shelf it fits in will do.
                for (int i = 0; i < _shelves.Count && best < 0; i++)
                    if (_shelves[i].Height >= h && _shelves[i].Used + w <= Width) best = i;
                if (best < 0) return false;
            }
            else
            {
                _shelves.Add(new Shelf(top, h, 0));
                best = _shelves.Count - 1;
            }
        }
        var shelf = _shelves[best];
        x = shelf.Used + Padding; y = shelf.Y + Padding;
        _shelves[best] = shelf with { Used = shelf.Used + w };
        return true;
    }

    /// <summary>Gives back the place of a rectangle placed at <paramref name="x"/>, <paramref name="y"/> (as <see cref="TryPlace"/> returned it).</summary>
    public void Release(int x, int y, int width, int height) =>
        _free.Add((x - Padding, y - Padding, width + 2 * Padding, height + 2 * Padding));
}

/// <summary>
/// The UI's pictures in a few large textures, so consecutive pictures (and, through raylib's shapes
/// texture, the plain rectangles between them) draw in one call. Pictures may come at any time (item
/// pictures arrive over the first frames and from the cache): a page grows downwards as its shelves
/// fill, up to four rows of sixteen item pictures (the bulk) with their borders, and a full page is
/// followed by a new one.
/// perf: growing copies the page into a larger texture, so for a moment both exist (on a software
/// driver textures are the process's own memory); pages stay small enough that this moment costs less
/// than the room fixed-size pages would leave empty. Each picture gets a one-texel border copied
/// from its opposite edge: bilinear sampling then reads exactly what it read from the picture's own
/// texture, whose wrap mode repeats. Copies run on the GPU (OpenGL 4.3 copy-image); without it the
/// atlas reports itself unavailable and every picture keeps its own texture.
/// </summary>
internal sealed unsafe partial class PictureAtlas : IDisposable
{
    public const int Padding = 1, GrowStep = 64;
    private const int ItemCell = ModelPictures.DefaultSize + 2 * Padding;
    public const int PageWidth = 16 * ItemCell, MaxPageHeight = 4 * ItemCell + 8;

    /// <summary>The largest side a picture may have to go into the atlas; larger ones keep their own texture.</summary>
    public const int MaxSide = 512;

    private sealed class Page
    {
        public required ShelfPacker Packer;
        public Texture2D Texture;
    }

    private readonly List<Page> _pages = new();
    private readonly (int X, int Y) _white;

    private PictureAtlas()
    {
        // A small white block for raylib's shapes: solid and rounded rectangles then sample the atlas too.
        var page = AddPage();
        if (!page.Packer.TryPlace(3, 3, out int wx, out int wy)) throw new InvalidOperationException("an empty page has room");
        Span<byte> white = stackalloc byte[3 * 3 * 4];
        white.Fill(255);
        Ensure(page, wy + 3 + Padding);
        fixed (byte* p = white) Rlgl.UpdateTexture(page.Texture.Id, wx, wy, 3, 3, PixelFormat.UncompressedR8G8B8A8, p);
        _white = (wx, wy);
    }

    /// <summary>An atlas, or null where the driver cannot copy between textures (pictures then keep their own).</summary>
    public static PictureAtlas? TryCreate()
    {
        if (!CanCopyImages()) return null;
        return new PictureAtlas();
    }

    public int PageCount => _pages.Count;

    /// <summary>Each page's rows and the rows its shelves use (for the log).</summary>
    public string Describe()
    {
        var b = new System.Text.StringBuilder();
        foreach (var p in _pages) b.Append(b.Length > 0 ? ", " : "").Append(System.Globalization.CultureInfo.InvariantCulture, $"{p.Texture.Width}×{p.Texture.Height} ({p.Packer.UsedHeight} rows used)");
        return b.ToString();
    }

    /// <summary>Bytes of texture memory the pages hold.</summary>
    public long Bytes
    {
        get
        {
            long n = 0;
            foreach (var p in _pages) n += (long)p.Texture.Width * p.Texture.Height * 4;
            return n;
        }
    }

    /// <summary>The texture and rectangle raylib's shapes should use while the UI draws (a white texel in the first page).</summary>
    public (Texture2D Texture, Rectangle Source) Shapes => (_pages[0].Texture, new Rectangle(_white.X + 1, _white.Y + 1, 1, 1));

    public PictureRegion Region(in Slot slot)
    {
        var page = _pages[slot.Page];
        return new PictureRegion(page.Texture, slot.X, slot.Y, slot.Width, slot.Height);
    }

    /// <summary>A picture's place in the atlas.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    /// <summary>Copies <paramref name="texture"/> (RGBA8) into the atlas; the caller may then unload it.</summary>
    public bool TryAdd(Texture2D texture, out Slot slot)
    {
        if (!TryPlace(texture.Width, texture.Height, out slot)) return false;
        var page = _pages[slot.Page];
        Copy(texture.Id, 0, 0, page.Texture.Id, slot.X, slot.Y, slot.Width, slot.Height);
        Border(page, slot);
        return true;
    }

    /// <summary>Uploads RGBA8 pixels (top row first) straight into the atlas.</summary>
    public bool TryAdd(ReadOnlySpan<byte> rgba, int width, int height, out Slot slot)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        if (!TryPlace(width, height, out slot)) return false;
        var page = _pages[slot.Page];
        fixed (byte* p = rgba) Rlgl.UpdateTexture(page.Texture.Id, slot.X, slot.Y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
        Border(page, slot);
        return true;
    }

    /// <summary>A texture of its own with the picture's pixels (for a picture the 3D pass also draws).</summary>
    public Texture2D Extract(in Slot slot)
    {
        uint id = Rlgl.LoadTexture(null, slot.Width, slot.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = new Texture2D { Id = id, Width = slot.Width, Height = slot.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Copy(_pages[slot.Page].Texture.Id, slot.X, slot.Y, id, 0, 0, slot.Width, slot.Height);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>Gives the picture's place back for a later one.</summary>
    public void Release(in Slot slot) => _pages[slot.Page].Packer.Release(slot.X, slot.Y, slot.Width, slot.Height);

    private bool TryPlace(int width, int height, out Slot slot)
    {
        slot = default;
        if (width > MaxSide || height > MaxSide || width <= 0 || height <= 0) return false;
        for (int i = 0; ; i++)
        {
            var page = i < _pages.Count ? _pages[i] : AddPage();
            if (page.Packer.TryPlace(width, height, out int x, out int y))
            {
                Ensure(page, y + height + Padding);
                slot = new Slot(i, x, y, width, height);
                return true;
            }
            if (i == _pages.Count - 1 && page.Packer.UsedHeight == 0) return false; // does not fit an empty page
        }
    }

    private Page AddPage()
    {
        var page = new Page { Packer = new ShelfPacker(PageWidth, MaxPageHeight, Padding) };
        _pages.Add(page);
        return page;
    }

    /// <summary>Grows the page's texture to at least <paramref name="rows"/> rows, keeping what it holds.</summary>
    private static void Ensure(Page page, int rows)
    {
        if (page.Texture.Id != 0 && page.Texture.Height >= rows) return;
        int height = Math.Min(MaxPageHeight, (rows + GrowStep - 1) / GrowStep * GrowStep);
        uint id = Rlgl.LoadTexture(null, PageWidth, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"a {PageWidth} × {height} atlas page could not be made");
        var grown = new Texture2D { Id = id, Width = PageWidth, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(grown, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(grown, TextureWrap.Clamp);
        if (page.Texture.Id != 0)
        {
            // Draws still batched may name the old texture: they go out before it is gone.
            Rlgl.DrawRenderBatchActive();
            Copy(page.Texture.Id, 0, 0, id, 0, 0, PageWidth, page.Texture.Height);
            Raylib.UnloadTexture(page.Texture);
        }
        page.Texture = grown;
    }

    /// <summary>The one-texel frame: each side takes the opposite edge, as a repeating texture's sampler would.</summary>
    private static void Border(Page page, in Slot s)
    {
        uint t = page.Texture.Id;
        int x = s.X, y = s.Y, w = s.Width, h = s.Height;
        Copy(t, x + w - 1, y, t, x - 1, y, 1, h);     // left border ← right column
        Copy(t, x, y, t, x + w, y, 1, h);             // right border ← left column
        Copy(t, x - 1, y + h - 1, t, x - 1, y - 1, w + 2, 1); // top border ← bottom row (corners included)
        Copy(t, x - 1, y, t, x - 1, y + h, w + 2, 1);         // bottom border ← top row
    }

    private const uint GlTexture2D = 0x0DE1, GlVersion = 0x1F02;

    private static void Copy(uint src, int sx, int sy, uint dst, int dx, int dy, int w, int h) =>
        GlCopyImageSubData(src, GlTexture2D, 0, sx, sy, 0, dst, GlTexture2D, 0, dx, dy, 0, w, h, 1);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyImageSubData")]
    private static partial void GlCopyImageSubData(uint srcName, uint srcTarget, int srcLevel, int srcX, int srcY, int srcZ,
        uint dstName, uint dstTarget, int dstLevel, int dstX, int dstY, int dstZ, int width, int height, int depth);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GlGetString(uint name);

    /// <summary>Whether the context is OpenGL 4.3 or later (copy-image is core there).</summary>
    private static bool CanCopyImages()
    {
        try
        {
            var version = Marshal.PtrToStringAnsi((nint)GlGetString(GlVersion));
            if (version == null) return false;
            int dot = version.IndexOf('.');
            if (dot <= 0 || dot + 1 >= version.Length) return false;
            if (!int.TryParse(version.AsSpan(0, dot), out int major)) return false;
            int minor = version[dot + 1] - '0';
            if (major < 4 || (major == 4 && minor < 3)) return false;
            return NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glCopyImageSubData", out _);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    public void Dispose()
    {
        foreach (var p in _pages) if (p.Texture.Id != 0) Raylib.UnloadTexture(p.Texture);
        _pages.Clear();
    }
}

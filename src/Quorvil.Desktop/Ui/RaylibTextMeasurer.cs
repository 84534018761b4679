using System.Buffers;
using System.Text;
using Quorvil.Desktop.Fonts;
using Quorvil.Platform.UI;
using Raylib_cs;

namespace Quorvil.Desktop.Ui;

/// <summary>
/// Measures text with the fonts the host draws it in, so the UI's wrapping and preferred sizes match
/// the picture. Widths are in the units of the font size given (canvas units for labels).
/// </summary>
internal sealed unsafe class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Lines are this many font sizes apart (the drawing uses the same figure).</summary>
    public const float LineHeightFactor = 1.2f;

    private readonly FontLibrary _fonts;

    public RaylibTextMeasurer(FontLibrary fonts) { _fonts = fonts; }

    public float MeasureWidth(ReadOnlySpan<char> text, string fontName, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0) return 0;
        var font = _fonts.Resolve(fontName);
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        byte[]? rented = null;
        // perf: short texts are encoded on the stack; measuring allocates nothing.
        Span<byte> buffer = max <= 1024 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        int n = Encoding.UTF8.GetBytes(text, buffer);
        buffer[n] = 0;
        float width;
        fixed (byte* p = buffer) width = Raylib.MeasureTextEx(font, (sbyte*)p, fontSize, 0).X;
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
        return width;
    }

    public float LineHeight(string fontName, float fontSize) => fontSize * LineHeightFactor;
}

using System.Runtime.InteropServices;
using System.Text;
using Quorvil.Platform.UI;

namespace Quorvil.Desktop.Ui;

/// <summary>
/// A label's text broken into lines and colour runs, each piece's UTF-8 bytes kept in one native block,
/// so drawing a label every frame encodes nothing. Rebuilt only when the text, font, size, wrapping or
/// width changes. Positions are in canvas units from the rectangle's top-left.
/// </summary>
internal sealed unsafe class LabelLayout : IDisposable
{
    public struct Piece
    {
        public int Line;
        public float X;
        public int Run;
        public int Offset; // into the native block, NUL-terminated
    }

    private readonly List<Piece> _pieces = new();
    private readonly List<float> _lineWidths = new();
    private byte* _bytes;
    private int _capacity;

    // What the layout was made from.
    private int _textVersion = -1;
    private string? _font;
    private float _size, _width;
    private HorizontalWrapMode _wrap;
    private uint _fontTexture;

    // perf: kept for the next build, so a label whose text changes while it stands (a countdown) allocates nothing.
    private List<(int Start, int Length)> _lines = new();

    public IReadOnlyList<Piece> Pieces => _pieces;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public int LineCount => _lineWidths.Count;

    public sbyte* TextOf(in Piece piece) => (sbyte*)(_bytes + piece.Offset);

    /// <summary>Whether the layout matches these inputs (so it need not be rebuilt); the text by its label's version.</summary>
    public bool Matches(int textVersion, string font, float size, HorizontalWrapMode wrap, float width, uint fontTexture) =>
        textVersion == _textVersion && font == _font && size == _size && wrap == _wrap && fontTexture == _fontTexture &&
        (wrap == HorizontalWrapMode.Overflow || width == _width);

    public void Build(ReadOnlySpan<char> text, int textVersion, IReadOnlyList<TextRun> runs, string font, float size, HorizontalWrapMode wrap, float width, uint fontTexture, ITextMeasurer measurer)
    {
        _textVersion = textVersion; _font = font; _size = size; _wrap = wrap; _width = width; _fontTexture = fontTexture;
        _pieces.Clear();
        _lineWidths.Clear();
        _lines.Clear();
        float maxWidth = wrap == HorizontalWrapMode.Wrap ? width : 0;
        TextWrapper.Wrap(text, maxWidth, measurer, font, size, ref _lines, static (ref List<(int, int)> l, int s, int n) => l.Add((s, n)));

        // Room for every piece's bytes and its NUL: no piece is longer than the text.
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + _lines.Count * Math.Max(runs.Count, 1) + 1;
        if (most > _capacity)
        {
            NativeMemory.Free(_bytes);
            _capacity = Math.Max(most, 64);
            _bytes = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        // Pieces: each line cut where the colour runs change.
        int used = 0;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (ls, ln) = _lines[li];
            _lineWidths.Add(measurer.MeasureWidth(text.Slice(ls, ln), font, size));
            for (int ri = 0; ri < runs.Count; ri++)
            {
                int a = Math.Max(ls, runs[ri].Start), b = Math.Min(ls + ln, runs[ri].Start + runs[ri].Length);
                if (b <= a) continue;
                _pieces.Add(new Piece { Line = li, X = measurer.MeasureWidth(text.Slice(ls, a - ls), font, size), Run = ri, Offset = used });
                used += Encoding.UTF8.GetBytes(text.Slice(a, b - a), new Span<byte>(_bytes + used, _capacity - used));
                _bytes[used++] = 0;
            }
        }
    }

    public void Dispose()
    {
        NativeMemory.Free(_bytes);
        _bytes = null;
        _capacity = 0;
    }
}

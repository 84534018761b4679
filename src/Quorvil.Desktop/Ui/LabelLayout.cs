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
    private string? _text;
    private string? _font;
    private float _size, _width;
    private HorizontalWrapMode _wrap;
    private uint _fontTexture;

    public IReadOnlyList<Piece> Pieces => _pieces;
    public IReadOnlyList<float> LineWidths => _lineWidths;
    public int LineCount => _lineWidths.Count;

    public sbyte* TextOf(in Piece piece) => (sbyte*)(_bytes + piece.Offset);

    /// <summary>Whether the layout matches these inputs (so it need not be rebuilt).</summary>
    public bool Matches(string text, string font, float size, HorizontalWrapMode wrap, float width, uint fontTexture) =>
        ReferenceEquals(text, _text) && font == _font && size == _size && wrap == _wrap && fontTexture == _fontTexture &&
        (wrap == HorizontalWrapMode.Overflow || width == _width);

    public void Build(string text, IReadOnlyList<TextRun> runs, string font, float size, HorizontalWrapMode wrap, float width, uint fontTexture, ITextMeasurer measurer)
    {
        _text = text; _font = font; _size = size; _wrap = wrap; _width = width; _fontTexture = fontTexture;
        _pieces.Clear();
        _lineWidths.Clear();
        var lines = new List<(int Start, int Length)>();
        float maxWidth = wrap == HorizontalWrapMode.Wrap ? width : 0;
        TextWrapper.Wrap(text.AsSpan(), maxWidth, measurer, font, size, ref lines, static (ref List<(int, int)> l, int s, int n) => l.Add((s, n)));

        // Pieces: each line cut where the colour runs change.
        var encoded = new List<byte>(text.Length * 2);
        for (int li = 0; li < lines.Count; li++)
        {
            var (ls, ln) = lines[li];
            _lineWidths.Add(measurer.MeasureWidth(text.AsSpan(ls, ln), font, size));
            for (int ri = 0; ri < runs.Count; ri++)
            {
                int a = Math.Max(ls, runs[ri].Start), b = Math.Min(ls + ln, runs[ri].Start + runs[ri].Length);
                if (b <= a) continue;
                _pieces.Add(new Piece { Line = li, X = measurer.MeasureWidth(text.AsSpan(ls, a - ls), font, size), Run = ri, Offset = encoded.Count });
                encoded.AddRange(Encoding.UTF8.GetBytes(text.Substring(a, b - a)));
                encoded.Add(0);
            }
        }
        if (encoded.Count > _capacity)
        {
            NativeMemory.Free(_bytes);
            _capacity = Math.Max(encoded.Count, 64);
            _bytes = (byte*)NativeMemory.Alloc((nuint)_capacity);
        }
        for (int i = 0; i < encoded.Count; i++) _bytes[i] = encoded[i];
    }

    public void Dispose()
    {
        NativeMemory.Free(_bytes);
        _bytes = null;
        _capacity = 0;
    }
}

namespace Quorvil.Platform.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}

/// <summary>What text does at the sides of its rectangle.</summary>
public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>What text does below its rectangle.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A text label (the engine's text widget): the text (with the colour tag when <see cref="RichText"/> is on), font name, size,
/// colour, alignment and wrapping, and its preferred size from the engine's <see cref="ITextMeasurer"/>.
/// The tag parse and the measured sizes are cached until something they depend on changes.
/// Labels take no pointer hits unless <see cref="Graphic.RaycastTarget"/> is switched on, so a caption
/// never blocks the button it sits on.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private string _fontName = "";
    private float _fontSize = 36;
    private bool _richText = true;
    private HorizontalWrapMode _wrap = HorizontalWrapMode.Wrap;

    private readonly List<TextRun> _runs = new();
    private string _plain = "";
    private bool _parseDirty;
    private int _textVersion;

    // perf: text set from characters (SetText) stays in this buffer, its string made only if read;
    // the plain text of such a text is parsed into the second buffer. A countdown then allocates nothing.
    private char[] _typed = [];
    private int _typedLength;
    private bool _textInBuffer;
    private char[] _plainChars = [];
    private int _plainLength;
    private bool _plainInBuffer;

    private int _measureStamp = -1;
    private int _stamp;
    private ITextMeasurer? _measuredWith;
    private float _preferredWidth;
    private float _preferredHeight;
    private float _heightForWidth = float.NaN;

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text as set, tags included; null becomes empty.</summary>
    public string Text
    {
        get
        {
            if (_textInBuffer) { _text = new string(_typed, 0, _typedLength); _textInBuffer = false; }
            return _text;
        }
        set
        {
            value ??= "";
            if (_textInBuffer)
            {
                if (TextSpan.SequenceEqual(value)) { _text = value; _textInBuffer = false; return; }
                _textInBuffer = false;
            }
            else if (ReferenceEquals(_text, value) || _text == value) return;
            _text = value; TextChanged();
        }
    }

    /// <summary>
    /// Sets the text from characters: the same text again changes nothing, and a new one is kept in a
    /// buffer the label reuses, so text that changes while it stands (a countdown) allocates nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (TextSpan.SequenceEqual(value)) return;
        if (_typed.Length < value.Length) _typed = new char[Math.Max(value.Length, _typed.Length * 2)];
        value.CopyTo(_typed);
        _typedLength = value.Length;
        _textInBuffer = true;
        TextChanged();
    }

    private ReadOnlySpan<char> TextSpan => _textInBuffer ? _typed.AsSpan(0, _typedLength) : _text.AsSpan();

    private void TextChanged() { _parseDirty = true; _stamp++; _textVersion++; }

    /// <summary>Counts the changes of the drawn text (its characters or whether tags are read), for caches of its layout.</summary>
    public int TextVersion => _textVersion;

    /// <summary>The font's family name; empty for the host's default font.</summary>
    public string FontName { get => _fontName; set { value ??= ""; if (_fontName != value) { _fontName = value; _stamp++; } } }

    /// <summary>Font size in canvas units (kept above 0).</summary>
    public float FontSize
    {
        get => _fontSize;
        set { float v = float.IsFinite(value) && value > 0 ? value : 1; if (_fontSize != v) { _fontSize = v; _stamp++; } }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get => _wrap; set { if (_wrap != value) { _wrap = value; _stamp++; } } }

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { float v = float.IsFinite(value) && value > 0 ? value : 1; if (_lineSpacing != v) { _lineSpacing = v; _stamp++; } }
    }

    private float _lineSpacing = 1f;

    /// <summary>Read the colour tag (else tags are shown as written).</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; TextChanged(); } } }

    /// <summary>The text without tags: what is drawn.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            if (_plainInBuffer) { _plain = new string(_plainChars, 0, _plainLength); _plainInBuffer = false; }
            return _plain;
        }
    }

    /// <summary>The text without tags, as characters (reading it makes no string).</summary>
    public ReadOnlySpan<char> PlainSpan
    {
        get
        {
            EnsureParsed();
            return _plainInBuffer ? _plainChars.AsSpan(0, _plainLength) : _plain.AsSpan();
        }
    }

    /// <summary>Runs covering <see cref="PlainText"/> in order, each with its tag colour (or none).</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return _runs; } }

    /// <summary>The colour to draw a run in: its tag colour, else the label's <see cref="Graphic.DrawColor"/>; the tint applies to both.</summary>
    public Rgba GetRunColor(TextRun run) => run.TagColor is { } c ? c * TintColor : DrawColor;

    /// <summary>The width the text needs on its lines (explicit newlines break, nothing else).</summary>
    public float PreferredWidth { get { EnsureMeasured(); return _preferredWidth; } }

    /// <summary>The height the text needs, wrapped at the rectangle's width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureMeasured();
            if (_wrap == HorizontalWrapMode.Overflow || GameObject == null || Transform is not RectTransform rt) return _preferredHeight;
            float width = rt.Rect.Width;
            if (width >= _preferredWidth) return _preferredHeight;
            if (_heightForWidth is var h && !float.IsNaN(h) && _lastWrapWidth == width) return h;
            _lastWrapWidth = width;
            _heightForWidth = LineCount(width) * LineHeightUnits;
            return _heightForWidth;
        }
    }

    private float _lastWrapWidth = float.NaN;

    /// <summary>The smallest share of <see cref="FontSize"/> a label shrinks to.</summary>
    public const float MinFitScale = 0.5f;

    /// <summary>
    /// Shrink the text (to no less than <see cref="MinFitScale"/> of its size) rather than break a word
    /// in two or, when <see cref="VerticalOverflow"/> truncates, lose lines below the rectangle. On by default.
    /// </summary>
    public bool ShrinkToFit { get => _shrinkToFit; set { if (_shrinkToFit != value) { _shrinkToFit = value; _stamp++; } } }

    private bool _shrinkToFit = true;
    private int _fitStamp = -1;
    private float _fitWidth = float.NaN, _fitHeight = float.NaN, _fitSize;
    private ITextMeasurer? _fitMeasurer;

    /// <summary>
    /// The size the text is drawn at in a rectangle of <paramref name="width"/> × <paramref name="height"/>
    /// canvas units: <see cref="FontSize"/>, or less where <see cref="ShrinkToFit"/> needs it.
    /// Cached until the text, the font, the size or the rectangle changes.
    /// </summary>
    public float FittedFontSize(float width, float height)
    {
        if (!_shrinkToFit || _wrap == HorizontalWrapMode.Overflow || !(width > 0)) return _fontSize;
        var m = Measurer;
        if (_fitStamp == _stamp && _fitWidth == width && _fitHeight == height && ReferenceEquals(_fitMeasurer, m)) return _fitSize;
        _fitStamp = _stamp; _fitWidth = width; _fitHeight = height; _fitMeasurer = m;

        float min = _fontSize * MinFitScale;
        float size = _fontSize;
        // perf: a few wraps when the text or the rectangle changes, none per frame.
        while (size > min && !Fits(m, size, width, height)) size = MathF.Max(min, MathF.Floor(size * 0.94f * 4f) / 4f);
        _fitSize = size;
        return size;
    }

    private bool Fits(ITextMeasurer m, float size, float width, float height)
    {
        int dummy = 0;
        int lines = TextWrapper.Wrap(PlainSpan, width, m, _fontName, size, ref dummy, static (ref int _, int _, int _) => { }, out bool brokeWord);
        if (brokeWord) return false;
        if (VerticalOverflow == VerticalWrapMode.Overflow || lines <= 1) return true;
        return lines * m.LineHeight(_fontName, size) * LineSpacing <= height + 0.5f;
    }

    /// <summary>The measurer in use: the engine's, else the approximate one.</summary>
    public ITextMeasurer Measurer => (GameObject != null ? Engine.TryGetSystem<ITextMeasurer>() : null) ?? ApproximateTextMeasurer.Instance;

    private float LineHeightUnits => Measurer.LineHeight(_fontName, _fontSize) * LineSpacing;

    /// <summary>Lines of the plain text wrapped at <paramref name="width"/> (no wrapping when ≤ 0).</summary>
    public int LineCount(float width)
    {
        int dummy = 0;
        return TextWrapper.Wrap(PlainSpan, width, Measurer, _fontName, _fontSize, ref dummy, static (ref int _, int _, int _) => { });
    }

    private void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _plainInBuffer = false;
        if (_textInBuffer)
        {
            var source = TextSpan;
            if (_plainChars.Length < source.Length) _plainChars = new char[Math.Max(source.Length, _plainChars.Length * 2)];
            if (_richText) _plainLength = UI.RichText.Parse(source, _runs, _plainChars);
            else
            {
                source.CopyTo(_plainChars);
                _plainLength = source.Length;
                _runs.Clear();
                if (source.Length > 0) _runs.Add(new TextRun(0, source.Length, null));
            }
            _plainInBuffer = true;
            _plain = "";
        }
        else if (_richText) _plain = UI.RichText.Parse(_text, _runs);
        else
        {
            _plain = _text;
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(0, _text.Length, null));
        }
    }

    private void EnsureMeasured()
    {
        var m = Measurer;
        if (_measureStamp == _stamp && ReferenceEquals(_measuredWith, m)) return;
        _measureStamp = _stamp;
        _measuredWith = m;
        _heightForWidth = float.NaN;
        var plain = PlainSpan;
        float widest = 0;
        int lines = 1;
        int start = 0;
        for (int i = 0; i <= plain.Length; i++)
        {
            if (i < plain.Length && plain[i] != '\n') continue;
            widest = MathF.Max(widest, m.MeasureWidth(plain[start..i], _fontName, _fontSize));
            if (i < plain.Length) lines++;
            start = i + 1;
        }
        _preferredWidth = widest;
        _preferredHeight = lines * m.LineHeight(_fontName, _fontSize) * LineSpacing;
    }
}

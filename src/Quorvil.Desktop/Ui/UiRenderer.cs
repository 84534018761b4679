using System.Numerics;
using Quorvil.Desktop.Conversion;
using Quorvil.Desktop.Fonts;
using Quorvil.Desktop.Pictures;
using Quorvil.Platform;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.UI;
using Raylib_cs;
using UiImage = Quorvil.Platform.UI.Image;

namespace Quorvil.Desktop.Ui;

/// <summary>
/// The UI pass: every graphic of the engine's canvases in draw order — images (solid, rounded,
/// sprites, filled) and labels (font of the language, alignment, colour runs) — clipped by the masks
/// above them, with the canvas groups' opacity already in each item's colour.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly PictureLibrary _pictures;
    private readonly FontLibrary _fonts;
    private readonly ITextMeasurer _measurer;
    private readonly ILog _log;
    private readonly UiDrawList _list = new();
    private readonly ScissorStack _scissor = new();
    private readonly Dictionary<Label, LabelLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<Label> _gone = new();
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private long _frame;
    private readonly Dictionary<Label, long> _lastDrawn = new(ReferenceEqualityComparer.Instance);

    // Draw calls as raylib's batch makes them: a new one whenever the texture changes or the batch
    // is flushed (a clip changes, a radial fill).
    private uint _batchTexture;
    private uint _shapesTexture;
    private int _drawCalls;

    /// <summary>Draw calls the last UI pass made (a new one at every texture change or flush).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Pictures (textured images) the last UI pass drew.</summary>
    public int PictureDraws { get; private set; }
    private int _pictureDraws;

    private void Note(uint texture)
    {
        if (texture == _batchTexture) return;
        _batchTexture = texture;
        _drawCalls++;
    }

    private void Flushed() => _batchTexture = 0;

    public UiRenderer(Engine engine, PictureLibrary pictures, FontLibrary fonts, ITextMeasurer measurer, ILog log)
    {
        _engine = engine;
        _pictures = pictures;
        _fonts = fonts;
        _measurer = measurer;
        _log = log;
    }

    public void Draw(int width, int height)
    {
        var registry = UiRegistry.For(_engine);
        var screen = new Vec2(width, height);
        if (registry.ScreenSize != screen) registry.ScreenSize = screen;
        _list.Build(_engine);
        var map = new ScreenMap(width, height);
        var items = _list.Items;
        bool clipping = false;
        Rect clip = default;
        _drawCalls = 0;
        _pictureDraws = 0;
        Flushed();
        // Plain and rounded rectangles sample a white texel of the atlas, so they batch with the pictures.
        var shapes = Raylib.GetShapesTexture();
        var shapesSource = Raylib.GetShapesTextureRectangle();
        var atlas = _pictures.Atlas;
        if (atlas != null) { var (t, r) = atlas.Shapes; Raylib.SetShapesTexture(t, r); _shapesTexture = t.Id; }
        else _shapesTexture = shapes.Id;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.HasClip != clipping || (item.HasClip && !item.Clip.Equals(clip)))
            {
                if (clipping || _scissor.Depth > 0) Flushed();
                _scissor.Clear();
                clipping = item.HasClip;
                clip = item.Clip;
                if (clipping) { var r = map.ToWindow(clip.X, clip.Y, clip.Width, clip.Height); _scissor.Push(r.X, r.Y, r.Width, r.Height); Flushed(); }
            }
            if (clipping && _scissor.IsEmpty) continue;
            try
            {
                if (item.Graphic is UiImage image) DrawImage(image, item, map);
                else if (item.Graphic is Label label) DrawLabel(label, item, map);
            }
            catch (Exception e)
            {
                _log.Exception(e, $"Drawing '{item.Graphic.GameObject.Name}' failed");
            }
        }
        _scissor.Clear();
        // The shapes texture goes back before the batch is drawn by anyone else.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShapesTexture(shapes, shapesSource);
        DrawCalls = _drawCalls;
        PictureDraws = _pictureDraws;
        SweepLayouts();
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(UiImage image, in UiDrawItem item, ScreenMap map)
    {
        if (item.Color.A <= 0) return;
        var color = Colors.ToColor(item.Color);
        Vector2 p0 = map.ToWindow(item.Corner0), p1 = map.ToWindow(item.Corner1), p2 = map.ToWindow(item.Corner2), p3 = map.ToWindow(item.Corner3);
        bool axisAligned = MathF.Abs(p0.X - p1.X) < 0.01f && MathF.Abs(p1.Y - p2.Y) < 0.01f;
        var rect = new Rectangle(MathF.Min(p1.X, p3.X), MathF.Min(p1.Y, p3.Y), MathF.Abs(p3.X - p1.X), MathF.Abs(p3.Y - p1.Y));
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // A picture still being made shows nothing until it is there (item pictures come over the first frames).
        if (image.Sprite.Length > 0 && _pictures.IsComing(image.Sprite)) return;
        PictureRegion picture = default;
        bool hasTexture = image.Sprite.Length > 0 && TryPicture(image.Sprite, out picture);
        var texture = picture.Texture;

        // Canvas units to pixels along the rectangle's width, for radii.
        var rt = image.RectTransform;
        float k = rt != null && rt.Rect.Width > 0 ? Vector2.Distance(p1, p2) / rt.Rect.Width : 1f;

        if (image.Type == ImageType.Filled && image.FillAmount <= 0f) return;
        if (hasTexture) _pictureDraws++;
        uint drawTexture = hasTexture ? texture.Id : _shapesTexture;
        bool radial = image.Type == ImageType.Filled && image.FillAmount < 1f && image.FillMethod == FillMethod.Radial360;
        if (radial) Flushed(); // it draws on its own, between two flushes
        Note(drawTexture);
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            if (radial)
            {
                DrawRadial(image, rect, hasTexture ? picture : null, color);
                Flushed();
                return;
            }
            DrawLinearFill(image, rect, hasTexture ? picture : null, color);
            return;
        }
        if (!axisAligned)
        {
            if (hasTexture) DrawQuad(p0, p1, p2, p3, texture.Id, picture.Uv(0, 0), picture.Uv(1, 1), color);
            else
            {
                var s = Raylib.GetShapesTextureRectangle();
                var st = Raylib.GetShapesTexture();
                DrawQuad(p0, p1, p2, p3, st.Id, new Vector2(s.X / st.Width, s.Y / st.Height), new Vector2((s.X + s.Width) / st.Width, (s.Y + s.Height) / st.Height), color);
            }
            return;
        }
        if (hasTexture && image.PreserveAspect) rect = Fit(rect, picture.Width, picture.Height);
        float radius = image.CornerRadius * k;
        if (!hasTexture)
        {
            if (radius > 0.5f) Raylib.DrawRectangleRounded(rect, Math.Clamp(2 * radius / MathF.Min(rect.Width, rect.Height), 0f, 1f), 8, color);
            else Raylib.DrawRectangleRec(rect, color);
            return;
        }
        var src = picture.Source;
        if (image.Type == ImageType.Sliced && radius > 0.5f)
        {
            // The picture's corners keep their size; its middle stretches.
            int border = (int)MathF.Min(MathF.Min(picture.Width, picture.Height) / 2f - 1, radius);
            var patch = new NPatchInfo { Source = src, Left = border, Top = border, Right = border, Bottom = border, Layout = NPatchLayout.NinePatch };
            Raylib.DrawTextureNPatch(texture, patch, rect, Vector2.Zero, 0, color);
            return;
        }
        Raylib.DrawTexturePro(texture, src, rect, Vector2.Zero, 0, color);
    }

    private bool TryPicture(string key, out PictureRegion picture)
    {
        if (_pictures.TryGetRegion(key, out picture)) return true;
        // A kept picture that could not be read back is on its way again, not missing.
        if (_pictures.IsComing(key)) return false;
        if (_missingSprites.Add(key)) _log.Warning($"The picture '{key}' is not loaded; a plain rectangle is drawn instead");
        return false;
    }

    private static Rectangle Fit(Rectangle r, int w, int h)
    {
        float s = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * s, fh = h * s;
        return new Rectangle(r.X + (r.Width - fw) / 2, r.Y + (r.Height - fh) / 2, fw, fh);
    }

    private static void DrawLinearFill(UiImage image, Rectangle r, PictureRegion? picture, Color color)
    {
        float a = image.FillAmount;
        Rectangle dst;
        float u0 = 0, u1 = 1, v0 = 0, v1 = 1; // v from the top
        if (image.FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * a;
            if (image.FillOrigin == 1) { dst = new Rectangle(r.X + r.Width - w, r.Y, w, r.Height); u0 = 1 - a; }
            else { dst = new Rectangle(r.X, r.Y, w, r.Height); u1 = a; }
        }
        else
        {
            float h = r.Height * a;
            if (image.FillOrigin == 1) { dst = new Rectangle(r.X, r.Y, r.Width, h); v1 = a; }
            else { dst = new Rectangle(r.X, r.Y + r.Height - h, r.Width, h); v0 = 1 - a; }
        }
        if (picture is { } p)
            Raylib.DrawTexturePro(p.Texture, new Rectangle(p.X + u0 * p.Width, p.Y + v0 * p.Height, (u1 - u0) * p.Width, (v1 - v0) * p.Height), dst, Vector2.Zero, 0, color);
        else Raylib.DrawRectangleRec(dst, color);
    }

    /// <summary>A radial fill as a fan of thin triangles from the centre to the rectangle's edge.</summary>
    private static void DrawRadial(UiImage image, Rectangle r, PictureRegion? picture, Color color)
    {
        const int Steps = 64;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Start angle (window space, y down): 0 bottom, 1 right, 2 top, 3 left.
        float start = image.FillOrigin switch { 1 => 0f, 2 => -MathF.PI / 2, 3 => MathF.PI, _ => MathF.PI / 2 };
        // With y down, a growing angle turns clockwise as the player sees it.
        float sweep = 2 * MathF.PI * image.FillAmount * (image.FillClockwise ? 1 : -1);
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * image.FillAmount));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // the fan's sense follows the fill direction
        // After Begin: a new draw mode starts a draw call with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(picture?.Texture.Id ?? Rlgl.GetTextureIdDefault());
        // Texture coordinates of the picture's corners (its own texture: 0..1; the atlas: its rectangle there).
        Vector2 uv0 = picture?.Uv(0, 0) ?? Vector2.Zero, uv1 = picture?.Uv(1, 1) ?? Vector2.One;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 prev = EdgePoint(r, c, start);
        for (int i = 1; i <= n; i++)
        {
            Vector2 next = EdgePoint(r, c, start + sweep * i / n);
            Vertex(r, c, uv0, uv1); Vertex(r, next, uv0, uv1); Vertex(r, prev, uv0, uv1);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(Rectangle r, Vector2 p, Vector2 uv0, Vector2 uv1)
        {
            Rlgl.TexCoord2f(uv0.X + (uv1.X - uv0.X) * (p.X - r.X) / r.Width, uv0.Y + (uv1.Y - uv0.Y) * (p.Y - r.Y) / r.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static Vector2 EdgePoint(Rectangle r, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? (r.Width / 2) / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? (r.Height / 2) / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    /// <summary>A turned rectangle: corners bottom-left, top-left, top-right, bottom-right (window space).</summary>
    private static void DrawQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, uint textureId, Vector2 uv0, Vector2 uv1, Color color)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId); // after Begin, which may start a draw call with the default texture
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- labels

    private void DrawLabel(Label label, in UiDrawItem item, ScreenMap map)
    {
        var text = label.PlainSpan;
        if (text.IsEmpty || item.GroupAlpha <= 0) return;
        var rt = label.RectTransform;
        if (rt == null) return;
        var rectCanvas = rt.Rect;
        Vector2 tl = map.ToWindow(item.Corner1), tr = map.ToWindow(item.Corner2);
        float widthPx = Vector2.Distance(tl, tr);
        float k = rectCanvas.Width > 0 ? widthPx / rectCanvas.Width : 1f;
        if (k <= 0) return;

        var font = _fonts.Resolve(label.FontName);
        // A label too small for its text shrinks rather than break a word or lose a line.
        float fontSize = label.FittedFontSize(rectCanvas.Width, rectCanvas.Height);
        if (!_layouts.TryGetValue(label, out var layout)) { layout = new LabelLayout(); _layouts.Add(label, layout); }
        if (!layout.Matches(label.TextVersion, label.FontName, fontSize, label.HorizontalOverflow, rectCanvas.Width, font.Texture.Id))
            layout.Build(text, label.TextVersion, label.Runs, label.FontName, fontSize, label.HorizontalOverflow, rectCanvas.Width, font.Texture.Id, _measurer);
        _lastDrawn[label] = _frame;

        float lineHeight = fontSize * RaylibTextMeasurer.LineHeightFactor * label.LineSpacing;
        int lines = layout.LineCount;
        float blockHeight = fontSize * RaylibTextMeasurer.LineHeightFactor + (lines - 1) * lineHeight;
        float rectHeight = rectCanvas.Height;
        int align = (int)label.Alignment;
        int h = align % 3, v = align / 3;
        float top = v switch { 0 => 0, 1 => (rectHeight - blockHeight) / 2, _ => rectHeight - blockHeight };
        // The glyph box sits a little below the line top; centre it in the line's extra height.
        float inset = fontSize * (RaylibTextMeasurer.LineHeightFactor - 1f) / 2f;
        float sizePx = fontSize * k;
        var pieces = layout.Pieces;
        var runs = label.Runs;
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            float lineTop = top + piece.Line * lineHeight;
            if (label.VerticalOverflow == VerticalWrapMode.Truncate && piece.Line > 0 && lineTop + fontSize > rectHeight + 0.5f) break;
            float lineWidth = layout.LineWidths[piece.Line];
            float x = h switch { 0 => 0, 1 => (rectCanvas.Width - lineWidth) / 2, _ => rectCanvas.Width - lineWidth } + piece.X;
            var run = piece.Run < runs.Count ? runs[piece.Run] : default;
            var colour = run.TagColor is null ? item.Color : label.GetRunColor(run) * new Rgba(1, 1, 1, item.GroupAlpha);
            var pos = new Vector2(tl.X + x * k, tl.Y + (lineTop + inset) * k);
            Note(font.Texture.Id);
            Raylib.DrawTextEx(font, layout.TextOf(piece), pos, sizePx, 0, Colors.ToColor(colour));
        }
    }

    private void SweepLayouts()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        foreach (var (label, last) in _lastDrawn)
            if (_frame - last > 120 || !label.IsAlive) _gone.Add(label);
        foreach (var label in _gone)
        {
            _lastDrawn.Remove(label);
            if (_layouts.Remove(label, out var l)) l.Dispose();
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var l in _layouts.Values) l.Dispose();
        _layouts.Clear();
    }
}

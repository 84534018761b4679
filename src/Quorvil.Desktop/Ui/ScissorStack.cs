using Raylib_cs;

namespace Quorvil.Desktop.Ui;

/// <summary>
/// Nested clipping for raylib, whose scissor mode does not nest: each push clips to the intersection
/// with the rectangle below it, each pop restores the one below (or switches clipping off).
/// Rectangles are window pixels, origin top-left.
/// </summary>
internal sealed class ScissorStack
{
    private readonly Action<int, int, int, int> _begin;
    private readonly Action _end;
    private readonly List<(int X, int Y, int W, int H)> _stack = new(8);

    public ScissorStack() : this(Raylib.BeginScissorMode, Raylib.EndScissorMode) { }

    /// <summary>For tests: the calls that switch the native clip.</summary>
    public ScissorStack(Action<int, int, int, int> begin, Action end)
    {
        _begin = begin;
        _end = end;
    }

    public int Depth => _stack.Count;

    /// <summary>The rectangle in force (whole pixels), or null when nothing clips.</summary>
    public (int X, int Y, int W, int H)? Current => _stack.Count > 0 ? _stack[^1] : null;

    public void Push(float x, float y, float width, float height)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + MathF.Max(width, 0)), y1 = (int)MathF.Ceiling(y + MathF.Max(height, 0));
        if (_stack.Count > 0)
        {
            var (px, py, pw, ph) = _stack[^1];
            x0 = Math.Max(x0, px); y0 = Math.Max(y0, py);
            x1 = Math.Min(x1, px + pw); y1 = Math.Min(y1, py + ph);
        }
        var r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _stack.Add(r);
        _begin(r.Item1, r.Item2, r.Item3, r.Item4);
    }

    /// <summary>Whether everything would be clipped away (callers may skip drawing).</summary>
    public bool IsEmpty => _stack.Count > 0 && (_stack[^1].W == 0 || _stack[^1].H == 0);

    public void Pop()
    {
        if (_stack.Count == 0) return;
        _stack.RemoveAt(_stack.Count - 1);
        if (_stack.Count == 0) _end();
        else { var (x, y, w, h) = _stack[^1]; _begin(x, y, w, h); }
    }

    /// <summary>Ends every clip (at the end of a canvas, so a fault in one never clips the next).</summary>
    public void Clear()
    {
        if (_stack.Count == 0) return;
        _stack.Clear();
        _end();
    }
}

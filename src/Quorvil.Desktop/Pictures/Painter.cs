using System.Numerics;
using Quorvil.Platform;

namespace Quorvil.Desktop.Pictures;

/// <summary>
/// A tiny antialiased painter for the procedural pictures: shapes are signed distance functions in
/// pixel units (negative inside), composited "over" into an RGBA float buffer. Runs once at load.
/// Coordinates: origin top-left, y down (as the picture is stored).
/// </summary>
internal sealed class Painter
{
    private readonly Vector4[] _px;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Fills every pixel where <paramref name="sdf"/> is negative, with a one-pixel soft edge.</summary>
    public void Fill(Func<Vector2, float> sdf, Rgba color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Blend(ref _px[y * Width + x], new Vector4(color.R, color.G, color.B, color.A * cover));
            }
    }

    /// <summary>Fills like <see cref="Fill"/> with an edge that fades over <paramref name="softness"/> pixels (half inside, half outside).</summary>
    public void FillSoft(Func<Vector2, float> sdf, Rgba color, float softness)
    {
        float k = 1f / MathF.Max(softness, 1f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float t = Math.Clamp(0.5f - d * k, 0f, 1f);
                float cover = t * t * (3 - 2 * t);
                if (cover <= 0) continue;
                Blend(ref _px[y * Width + x], new Vector4(color.R, color.G, color.B, color.A * cover));
            }
    }

    /// <summary>Fills with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void FillGradient(Func<Vector2, float> sdf, Rgba top, Rgba bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Rgba.Lerp(top, bottom, (y + 0.5f) / Height);
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Blend(ref _px[y * Width + x], new Vector4(c.R, c.G, c.B, c.A * cover));
            }
        }
    }

    private static void Blend(ref Vector4 dst, Vector4 src)
    {
        float a = src.W + dst.W * (1 - src.W);
        if (a <= 0) { dst = default; return; }
        var rgb = (new Vector3(src.X, src.Y, src.Z) * src.W + new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1 - src.W)) / a;
        dst = new Vector4(rgb, a);
    }

    /// <summary>The picture as 8-bit RGBA bytes, rows from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var (r, g, b, a) = new Rgba(_px[i].X, _px[i].Y, _px[i].Z, _px[i].W).ToBytes();
            bytes[i * 4] = r; bytes[i * 4 + 1] = g; bytes[i * 4 + 2] = b; bytes[i * 4 + 3] = a;
        }
        return bytes;
    }

    // ---------------------------------------------------------------- shapes

    public static Func<Vector2, float> Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    public static Func<Vector2, float> Ring(float cx, float cy, float r, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2;

    /// <summary>A rectangle from (x, y) of size (w, h) with corner radius <paramref name="radius"/>.</summary>
    public static Func<Vector2, float> RoundedRect(float x, float y, float w, float h, float radius)
    {
        var c = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - radius, h / 2 - radius);
        return p =>
        {
            var q = Vector2.Abs(p - c) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        };
    }

    /// <summary>A convex polygon given clockwise on screen (y down).</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] pts) => p =>
    {
        float d = float.MinValue;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var e = Vector2.Normalize(b - a);
            var n = new Vector2(e.Y, -e.X); // outward for clockwise on screen (y down)
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    };

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));
}

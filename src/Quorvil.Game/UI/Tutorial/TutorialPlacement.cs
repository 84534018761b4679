using Quorvil.Platform;

namespace Quorvil.UI.Tutorial;

/// <summary>
/// Where the hand and the hint bubble go beside a target, in screen pixels. Sizes are canvas units
/// multiplied by the canvas scale <c>s</c>; <c>at</c> is the point both start from (the target's centre).
/// </summary>
public static class TutorialPlacement
{
    /// <summary>The hand's position; <paramref name="mirrored"/> tells whether it faces left.</summary>
    public static Vec2 Hand(Vec2 at, Vec2 handSize, Vec2 targetSize, float s, Alignment alignment, out bool mirrored)
    {
        var h = handSize * s;
        var t = targetSize * s;
        float x = alignment.horizontalAlignment switch
        {
            HorizontalAlignment.Left => at.X - h.X / 2f - t.X / 2f,
            HorizontalAlignment.Mid => at.X + t.X / 2f,
            HorizontalAlignment.Right => at.X + h.X / 2f + t.X / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment.horizontalAlignment, "use Left, Mid or Right"),
        };
        float y = alignment.verticalAlignment switch
        {
            VerticalAlignment.Top => at.Y + h.Y / 2f + t.Y / 2f,
            VerticalAlignment.Mid => at.Y - t.Y / 2f,
            VerticalAlignment.Bottom => at.Y - h.Y / 2f - t.Y / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment.verticalAlignment, "use Top, Mid or Bottom"),
        };
        mirrored = alignment.horizontalAlignment == HorizontalAlignment.Left;
        return new Vec2(x, y);
    }

    /// <summary>The hint bubble's centre.</summary>
    public static Vec2 Hint(Vec2 at, Vec2 bubbleSize, Vec2 targetSize, float s, Alignment alignment)
    {
        var b = bubbleSize * s;
        var t = targetSize * s;
        float x = alignment.horizontalAlignment switch
        {
            HorizontalAlignment.Left => at.X - b.X / 2f - t.X / 2f,
            HorizontalAlignment.Mid => at.X,
            HorizontalAlignment.Right => at.X + b.X / 2f + t.X / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment.horizontalAlignment, "use Left, Mid or Right"),
        };
        float y = alignment.verticalAlignment switch
        {
            VerticalAlignment.Top => at.Y + b.Y / 1.75f + t.Y / 2f,
            VerticalAlignment.Mid => at.Y,
            VerticalAlignment.Bottom => at.Y - b.Y / 1.75f - t.Y / 2f,
            _ => throw new ArgumentOutOfRangeException(nameof(alignment), alignment.verticalAlignment, "use Top, Mid or Bottom"),
        };
        return new Vec2(x, y);
    }

    /// <summary>Moves a centred box of <paramref name="size"/> pixels inside the screen, <paramref name="margin"/> from its edges, so a hint beside an edge control stays readable.</summary>
    public static Vec2 KeepOnScreen(Vec2 centre, Vec2 size, Vec2 screen, float margin)
    {
        float halfW = size.X / 2f + margin, halfH = size.Y / 2f + margin;
        float x = screen.X < 2 * halfW ? screen.X / 2f : Math.Clamp(centre.X, halfW, screen.X - halfW);
        float y = screen.Y < 2 * halfH ? screen.Y / 2f : Math.Clamp(centre.Y, halfH, screen.Y - halfH);
        return new Vec2(x, y);
    }
}

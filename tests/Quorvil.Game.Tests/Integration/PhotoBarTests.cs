/*
 * Opens the photo window, waits for it to settle, then compares the world rectangles of five named
 * controls pairwise.
 */
using Quorvil.Game.Tests.Ui;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.UI.PhotoMode;
using Xunit;

namespace Quorvil.Game.Tests.Integration;

/// <summary>The photo bar's hint ran under its save button.</summary>
public sealed class PhotoBarTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_bars_controls_do_not_overlap()
    {
        // Rectangles are read only after a second of frames, once the window has been shown and
        // laid out.
        _game.Find<PhotoModeWindow>().Show();
        _game.Seconds(1f);
        var body = _game.Object("Photo Bar");
        var parts = new List<(string Name, Rect Rect)>();
        foreach (var name in new[] { "Photo Time", PhotoModeLayout.SliderName, "Hint", PhotoModeLayout.SaveButtonName, PhotoModeLayout.CloseButtonName })
            parts.Add((name, Find(body.Transform, name).GameObject.RectTransform().GetWorldRect()));
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                // Strict comparisons let edges touch: a control ending at x = 100 and another
                // starting at 100 do not overlap.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b}");
            }
    }

    /// <summary>
    /// A missing control throws with its name, so a renamed object cannot slip through unchecked.
    /// </summary>
    private static Transform Find(Transform t, string name) => TryFind(t, name) ?? throw new InvalidOperationException($"no '{name}' in the photo bar");

    /// <summary>
    /// Depth first, starting with t itself; the first match wins, so names should be unique within
    /// the bar.
    /// </summary>
    private static Transform? TryFind(Transform t, string name)
    {
        if (t.GameObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (TryFind(t.GetChild(i), name) is { } found) return found;
        return null;
    }
}

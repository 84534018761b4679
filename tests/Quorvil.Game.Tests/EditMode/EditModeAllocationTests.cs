/*
 * Checks that drag-scrolling the item list while a piece is held costs no managed memory in any
 * measured frame. The order matters: let the screen settle, schedule three drags, play the first
 * two unmeasured, then read the thread's allocation counter around each frame of the third. The
 * test also checks that the list moved, since a list standing still would pass without proving
 * anything.
 */
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.UI;
using Quorvil.UI.EditMode;
using Xunit;

namespace Quorvil.Game.Tests.EditMode;

/// <summary>The edit screen's frames, once the list stands: dragging the list and holding a piece allocate nothing.</summary>
public sealed class EditModeAllocationTests : IDisposable
{
    private readonly EditModeFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void Scrolling_the_list_back_and_forth_with_a_piece_in_hand_allocates_no_managed_memory()
    {
        _game.Give("Armchair", 2);
        _game.Open();
        _game.SelectTab(ItemType.LivingRoom);
        _game.Shown().Single(e => e.Config!.Name == "Armchair").OnClick();
        _game.Frames(60);

        var list = (RectTransform)_game.Object("Item List").Transform;
        var r = list.GetWorldRect();
        float y = r.Y + r.Height / 2;
        // Scripted input is keyed by frame number, so the first event goes one frame ahead of the
        // current one.
        int f = _game.Engine.Time.FrameCount + 1;
        // Warm: one drag each way, so every path has run once.
        f = _game.Input.Drag(f, new Vec2(r.X + r.Width * 0.8f, y), new Vec2(r.X + r.Width * 0.2f, y), 40) + 2;
        f = _game.Input.Drag(f, new Vec2(r.X + r.Width * 0.2f, y), new Vec2(r.X + r.Width * 0.8f, y), 40) + 2;
        // This drag is queued before the measured window opens, so scripting it does not count.
        // The 60 frames added at the end keep any motion after the release inside the measurement.
        int measured = _game.Input.Drag(f + 60, new Vec2(r.X + r.Width * 0.8f, y), new Vec2(r.X + r.Width * 0.1f, y), 120) + 60;
        while (_game.Engine.Time.FrameCount < f + 60) _game.Frames(1);

        var content = _game.List.Content;
        float leftmost = content.AnchoredPosition.X;
        long total = 0;
        var allocating = new List<string>();
        while (_game.Engine.Time.FrameCount < measured)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            _game.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b;
            // The strings built here are allocated after the reading and before the next one, so
            // they stay out of the totals.
            if (bytes > 0) { total += bytes; if (allocating.Count < 10) allocating.Add($"frame {_game.Engine.Time.FrameCount}: {bytes} bytes"); }
            leftmost = MathF.Min(leftmost, content.AnchoredPosition.X);
        }
        Assert.True(leftmost < -200, $"the list moved: its left edge reached {leftmost}");
        Assert.True(total == 0, $"{total} bytes allocated while the list scrolled:\n{string.Join("\n", allocating)}");
    }
}

using Quorvil.Platform;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

/// <summary>The main menu in tall and wide windows: every control inside the window, none over another or under the banner.</summary>
public sealed class MenuShapeTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    // Window size, interface size in percent, whether the wide layout is expected.
    [Theory]
    [InlineData(540, 960, 100, false)]
    [InlineData(1280, 720, 100, true)]
    [InlineData(1920, 1080, 100, true)]
    [InlineData(1024, 768, 150, true)]
    [InlineData(800, 1280, 100, false)]
    [InlineData(540, 960, 80, false)]
    [InlineData(1920, 1080, 150, true)]
    public void No_control_is_outside_the_window_or_over_another(int width, int height, int uiScale, bool wide)
    {
        UiScale.Percent = uiScale;
        Resize(width, height);
        Assert.Equal(wide, _game.Find<MainMenuOrientation>().IsWide);

        var controls = new List<(string Name, Rect Rect)>();
        foreach (var button in _game.Find<MainMenuController>().Buttons.ByName.Values) controls.Add((button.Name, button.GameObject.RectTransform().GetWorldRect()));
        foreach (var pill in new[] { "Coin Balance", "Gem Balance" }) controls.Add((pill, _game.Object(pill).RectTransform().GetWorldRect()));
        var banner = BannerStrip();

        foreach (var (name, r) in controls)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} is outside {width}×{height}");
            Assert.False(Overlap(r, banner), $"{name} {r} is under the banner {banner}");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].Name} {controls[i].Rect} overlaps {controls[j].Name} {controls[j].Rect} at {width}×{height}");
    }

    private UiScaleSetting UiScale => _game.Boot.Scenes.ActiveContainer!.Resolve<UiScaleSetting>();

    [Theory]
    [InlineData(540, 960, 150)]   // a tall window has no room: the settings stay as large as fits
    [InlineData(1280, 720, 150)]
    [InlineData(1280, 720, 80)]
    [InlineData(1024, 768, 120)]
    [InlineData(1920, 1080, 110)]
    public void Windows_follow_the_interface_size_as_far_as_they_fit_whole(int width, int height, int uiScale)
    {
        UiScale.Percent = uiScale;
        Resize(width, height);
        Assert.True(_game.Press(MainMenuButtons.SettingsName));
        _game.Seconds(0.6f);
        float requested = uiScale / 100f;
        var applied = _game.Object("Settings Window").GetComponent<WindowFitScale>()!.Applied;
        var cardRect = _game.Card("Settings Window").GetWorldRect();
        // The size asked for, unless the card would leave the window: then as large as still fits.
        Assert.True(applied <= requested + 1e-4f, $"grew to {applied}, more than the {requested} asked for");
        Assert.True(MathF.Abs(applied - requested) < 1e-3f || cardRect.Height >= 0.9f * height, $"{applied} only, with room left ({cardRect.Height} of {height})");
        var card = _game.Card("Settings Window").GetWorldRect();
        Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"the settings card {card} leaves the {width}×{height} window");
        var dim = _game.Object("Settings Window").Transform.GetChild(0).GameObject.RectTransform().GetWorldRect();
        Assert.True(dim.X <= 0.5f && dim.Y <= 0.5f && dim.X + dim.Width >= width - 0.5f && dim.Y + dim.Height >= height - 0.5f, "the backdrop still dims the whole window");
    }

    [Fact]
    public void Turning_the_window_back_restores_the_tall_layout()
    {
        var edit = _game.Object(MainMenuButtons.EditName).RectTransform();
        Resize(540, 960);
        var tall = edit.GetWorldRect();
        Resize(1280, 720);
        Resize(540, 960);
        Assert.Equal(tall, edit.GetWorldRect());
    }

    // The house's floor on the screen: in a wide window it grows into the middle between the two
    // columns, while a tall window keeps the zoom the scene sets.
    [Theory]
    // The floor's width as a share of the window's height: a third in a tall window, and half in a
    // wide one (it stayed a third there, a small house in a wide sky).
    [InlineData(540, 960, 0.3f)]
    [InlineData(1280, 720, 0.45f)]
    [InlineData(1920, 1080, 0.45f)]
    public void The_house_fills_the_free_middle_of_the_window(int width, int height, float leastHeightShare)
    {
        Resize(width, height);
        var camera = _game.Find<Controllers.CameraController>();
        var lens = camera.GetComponent<Platform.Rendering.Camera>()!;
        if (width < height) Assert.Equal(6.5f, lens.OrthographicSize);
        _game.Find<Entities.House>().GetBounds(out var min, out var max);
        float left = float.MaxValue, right = float.MinValue;
        foreach (var corner in new[] { min, max, new Vec3(min.X, 0, max.Z), new Vec3(max.X, 0, min.Z) })
        {
            var p = lens.WorldToScreenPoint(corner);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
        }
        Assert.True(right - left >= leastHeightShare * height, $"the floor spans {left}..{right} in a {width}×{height} window");
        if (width < height) return;
        // Between the box buttons at the left and the edit button at the right.
        float columnEnd = _game.Object(MainMenuButtons.BasicBoxName).RectTransform().GetWorldRect() is var l ? l.X + l.Width : 0;
        float columnStart = _game.Object(MainMenuButtons.EditName).RectTransform().GetWorldRect().X;
        Assert.True(left >= columnEnd && right <= columnStart, $"the floor spans {left}..{right}, the columns leave {columnEnd}..{columnStart}");
    }

    [Fact]
    public void The_edit_screen_in_a_wide_window_frames_the_house_as_a_tall_one_above_its_list_and_leaving_frames_it_wide_again()
    {
        Resize(1280, 720);
        var lens = _game.Find<Controllers.CameraController>().GetComponent<Platform.Rendering.Camera>()!;
        float wide = lens.OrthographicSize;
        Assert.True(wide < 6f, $"wide menu zoom {wide}");
        Assert.True(_game.Press(MainMenuButtons.EditName));
        _game.Seconds(1.5f);
        Assert.Equal(6.5f, lens.OrthographicSize, 3);
        Assert.True(_game.Press("Exit Button"));
        _game.Seconds(1.5f);
        Assert.True(_game.Find<MainMenuController>().IsOpen);
        Assert.Equal(wide, lens.OrthographicSize, 3);
    }

    private void Resize(int width, int height)
    {
        UiRegistry.For(_game.Engine).ScreenSize = new Vec2(width, height);
        // The host gives the cameras the window's size when it draws.
        foreach (var lens in _game.Engine.FindObjectsOfTypeList<Platform.Rendering.Camera>()) { lens.PixelWidth = width; lens.PixelHeight = height; }
        _game.Seconds(1.5f); // a frame to follow the window, then the banner and the menu settle
    }

    private Rect BannerStrip()
    {
        foreach (var canvas in _game.Engine.FindObjectsOfTypeList<Canvas>())
            if (canvas.Name == "Banner" && canvas.GameObject.ActiveInHierarchy)
                return canvas.Transform.Find("Strip")!.GameObject.RectTransform().GetWorldRect();
        throw new InvalidOperationException("no banner is showing");
    }

    // Edges that only touch do not overlap.
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}

using Quorvil.Controllers;
using Quorvil.Game.Tests.Ads;
using Quorvil.Entities;
using Quorvil.Platform.Rendering;
using Quorvil.Platform;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.UI;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class WindowRuleTests
{
    private const float Frame = 1f / 60f;
    private readonly Engine _engine = StandardEngine.Create();
    private readonly ScriptedAds _sdk = new();
    private readonly AdsManager _ads;
    private readonly CameraController _camera;
    private readonly Platform.Rendering.Camera _lens;

    public WindowRuleTests()
    {
        using (_engine.DeferAwake())
        {
            _ads = new GameObject(_engine, "AdsManager").AddComponent<AdsManager>();
            _ads.Setup(_sdk);
        }
        _sdk.CompleteInit();
        var go = new GameObject(_engine, "Main Camera");
        _lens = go.AddComponent<Platform.Rendering.Camera>();
        _lens.Orthographic = true;
        _lens.OrthographicSize = 8f; // the first zoom, which a reset returns to
        _camera = go.AddComponent<CameraController>();
    }

    private (BaseWindow Window, Animatable Animatable, RectTransform Panel) MakeWindow(Action<BaseWindow>? flags = null, WindowHost? host = null)
    {
        var canvas = UiFactory.CreateCanvas(_engine, "Canvas").GameObject;
        var root = canvas.CreateUiChild("Window");
        var panel = root.CreateUiChild("Panel").RectTransform();
        var window = new BaseWindow();
        flags?.Invoke(window);
        window.Setup(_ads, _camera, null!, new PlayerData(), host);
        root.AddComponent(window);
        var animatable = root.AddComponent<Animatable>();
        animatable._animatedItems.Add(new Animatable.Item
        {
            Target = panel, TreatAsRectTransform = true,
            MoveFromLocal = new Vec3(0, -1000, 0), MoveToLocal = Vec3.Zero,
            ScaleFrom = Vec3.One, ScaleTo = Vec3.One, Time = 0.5f,
        });
        return (window, animatable, panel);
    }

    // What happened to the banner since the last look: a new one was asked for ("on"), the one there
    // was taken down ("off"), or nothing ("").
    private FakeBanner? _seen;

    private string BannerChange()
    {
        var current = _ads.BannerView as FakeBanner;
        string change = current != null && current != _seen ? "on" : current == null && _seen != null ? "off" : "";
        _seen = current;
        return change;
    }

    private void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame) + 1; i++) _engine.Tick(Frame);
    }

    // Flags: banner, banner on exit, camera, reset camera, camera on exit, ignore all; then the banner calls
    // once shown and once hidden, and the camera's touch control and zoom at show, once shown and once hidden.
    // The player zoomed to 5 before the window opened and the camera was switched off before it closed.
    [Theory]
    [InlineData(true, false, true, false, false, false, "on", "", true, 5f, false, 5f)]
    [InlineData(false, true, false, false, true, false, "off", "on", false, 5f, true, 5f)]
    [InlineData(false, false, false, true, false, false, "off", "", false, 8f, false, 5f)]
    [InlineData(true, true, true, true, true, true, "", "", true, 8f, false, 8f)]
    [InlineData(false, false, false, true, false, true, "", "", false, 8f, false, 8f)]
    public void Banner_and_camera_follow_the_flags_at_the_right_moments(bool banner, bool bannerOnExit, bool scroll, bool reset, bool scrollOnExit, bool ignoreAll,
        string shownCalls, string hiddenCalls, bool touchWhileOpen, float zoomWhileOpen, bool touchAfterHide, float zoomAfterHide)
    {
        var (window, _, _) = MakeWindow(w =>
        {
            w._hasBanner = banner; w._requestsBannerOnExit = bannerOnExit; w._allowsCameraScroll = scroll;
            w._resetsCamera = reset; w._allowsCameraScrollOnexit = scrollOnExit; w._ignoresAllSettings = ignoreAll;
        });
        _engine.Tick(Frame);
        _ads.ShowBanner(); // a banner is up when the window opens
        BannerChange();
        _lens.OrthographicSize = 5f;
        if (scroll) _camera.Disable(); else _camera.Enable();
        bool shown = false;
        window.Show(() => shown = true);
        Assert.Equal("", BannerChange()); // the banner waits for the animation
        Assert.Equal(touchWhileOpen, _camera.TouchControlEnabled); // the camera does not
        Assert.Equal(zoomWhileOpen, _lens.OrthographicSize);
        Run(0.6f);
        Assert.True(shown);
        Assert.Equal(shownCalls, BannerChange());

        _camera.Disable();
        bool hidden = false;
        window.Hide(() => hidden = true);
        Run(0.25f);
        Assert.Equal("", BannerChange()); // nothing until the window is out
        Assert.False(_camera.TouchControlEnabled);
        Run(0.4f);
        Assert.True(hidden);
        Assert.Equal(hiddenCalls, BannerChange());
        Assert.Equal(touchAfterHide, _camera.TouchControlEnabled);
        Assert.Equal(zoomAfterHide, _lens.OrthographicSize);
    }

    // A drag on a list holds the camera still; when it ends, the camera is on only if the open windows allow it.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_drag_on_a_list_never_switches_the_camera_on_under_a_window_that_stills_the_house(bool windowAllows, bool onAfterDrag)
    {
        var host = new WindowHost(_ads, _camera);
        var (window, _, _) = MakeWindow(w => { w.Policy = WindowPolicy.OverMenu(); w._allowsCameraScroll = windowAllows; }, host);
        var list = new GameObject(_engine, "List").AddComponent<CameraControllerBlocker>();
        list.Setup(_camera, host);

        list.OnBeginDrag(null!);
        window.Show(); // opened by something else while the drag runs
        Assert.False(_camera.TouchControlEnabled);
        list.OnEndDrag(null!);
        Assert.Equal(onAfterDrag, _camera.TouchControlEnabled);

        list.OnBeginDrag(null!);
        list.OnBeginDrag(null!); // a second begin without an end counts once
        window.Hide();
        Run(0.6f);
        Assert.False(_camera.TouchControlEnabled); // the window allows it on exit, the drag still holds it
        list.GameObject.SetActive(false); // a list switched off mid-drag lets go
        Assert.True(_camera.TouchControlEnabled);
    }

    [Fact]
    public void Object_lists_switch_at_once_on_show_and_only_after_the_hide_animation()
    {
        var on = new GameObject(_engine, "Shown With Window");
        var off = new GameObject(_engine, "Hidden With Window");
        on.SetActive(false);
        var (window, _, _) = MakeWindow(w => { w._objectsToEnableWhenShown.Add(on); w._objectsToDisableWhenShown.Add(off); });

        window.Show();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Run(0.6f);
        window.Hide();
        Run(0.25f);
        Assert.True(on.ActiveSelf); // still animating out
        Run(0.4f);
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
    }

    [Fact]
    public void Hide_during_show_finishes_the_show_first_then_leaves_from_the_shown_pose()
    {
        var (window, _, panel) = MakeWindow(w => w._hasBanner = true);
        var order = new List<string>();
        window.Show(() => order.Add("shown"));
        Run(0.1f);
        Assert.NotEqual(Vec2.Zero, panel.AnchoredPosition);

        window.Hide(() => order.Add("hidden"));
        Assert.Equal(new[] { "shown" }, order);
        Assert.NotNull(_ads.BannerView); // the show's banner decision ran too
        Assert.Equal(Vec2.Zero, panel.AnchoredPosition); // the shown pose is where the hide starts
        Run(0.6f);
        Assert.Equal(new[] { "shown", "hidden" }, order);
        Assert.Equal(new Vec2(0, -1000), panel.AnchoredPosition);
    }

    [Fact]
    public void Show_twice_restarts_from_the_hidden_pose()
    {
        var (window, _, panel) = MakeWindow();
        int completions = 0;
        window.Show(() => completions++);
        Run(0.3f);
        window.Show(() => completions++);
        Assert.Equal(1, completions); // the first show was finished
        Assert.Equal(new Vec2(0, -1000), panel.AnchoredPosition);
        Run(0.6f);
        Assert.Equal(2, completions);
        Assert.Equal(Vec2.Zero, panel.AnchoredPosition);
    }

    // (delay, time) pairs; the winner has the largest sum, the first among equals, the first when none is above zero.
    [Theory]
    [InlineData("0:1,0.5:1,0.2:1", 1)]
    [InlineData("0.5:1,1:0.5,0:1.5", 0)]
    [InlineData("0:0,0:0", 0)]
    [InlineData("0:0.2,0:0.75,0.25:0.5", 1)]
    [InlineData("0.5:0.5,0:1,0.25:0.25", 0)]
    public void The_item_that_ends_last_carries_the_completion(string items, int expected)
    {
        var list = items.Split(',').Select(p => p.Split(':')).Select(p => new Animatable.Item
        {
            Delay = float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture),
            Time = float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture),
        }).ToList();
        Assert.Equal(expected, Animatable.FindLastItem(list));
    }

    [Fact]
    public void Completion_comes_when_the_carrying_item_ends_not_the_first_to_end()
    {
        var (window, animatable, _) = MakeWindow();
        var late = window.GameObject.CreateUiChild("Late").RectTransform();
        animatable._animatedItems.Add(new Animatable.Item { Target = late, TreatAsRectTransform = true, ScaleFrom = Vec3.Zero, ScaleTo = Vec3.One, Delay = 0.4f, Time = 0.4f });
        bool done = false;
        animatable.Show(() => done = true);
        Run(0.6f);
        Assert.False(done); // the panel (0.5 s) is done, the late item (0.8 s) is not
        Run(0.3f);
        Assert.True(done);
    }

    [Theory]
    [InlineData(true, 0f, 0f, 5f, 1f, 2f, 1f, false, true)]     // equal positions, different scales: scales only
    [InlineData(true, 0f, 300f, 5f, 1f, 1f, 1f, true, false)]   // equal scales: moves only
    [InlineData(true, 0f, 0f, 9f, 1f, 1f, 1f, false, false)]    // a UI element: z plays no part, nothing happens
    [InlineData(false, 0f, 0f, 9f, 1f, 1f, 1f, true, false)]    // a plain transform: z is a move
    public void An_item_moves_or_scales_only_where_its_poses_differ(bool rect, float fromY, float toY, float toZ, float scaleFrom, float scaleTo, float _,
        bool moves, bool scales)
    {
        var canvas = UiFactory.CreateCanvas(_engine, "Canvas").GameObject;
        var target = rect ? canvas.CreateUiChild("Part").Transform : new GameObject(_engine, "Part").Transform;
        var before = target.LocalPosition;
        var animatable = new GameObject(_engine, "Window").AddComponent<Animatable>();
        animatable._animatedItems.Add(new Animatable.Item
        {
            Target = target, TreatAsRectTransform = rect,
            MoveFromLocal = new Vec3(0, fromY, 0), MoveToLocal = new Vec3(0, toY, toZ),
            ScaleFrom = Vec3.One * scaleFrom, ScaleTo = Vec3.One * scaleTo, Time = 0.2f,
        });
        bool done = false;
        animatable.Show(() => done = true);
        Assert.Equal(moves || scales, Tweens.IsTweening(target));
        Assert.Equal(!(moves || scales), done); // nothing to animate: completes at once
        Run(0.3f);
        Assert.True(done);
        Assert.Equal(scales ? scaleTo : 1f, target.LocalScale.X, 4);
        if (moves) Assert.Equal(rect ? new Vec3(0, toY, before.Z) : new Vec3(0, toY, toZ), rect ? new Vec3(0, ((RectTransform)target).AnchoredPosition.Y, target.LocalPosition.Z) : target.LocalPosition);
        else Assert.Equal(before, target.LocalPosition);
    }
}

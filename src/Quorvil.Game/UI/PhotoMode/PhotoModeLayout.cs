/*
 * Builds the photo mode bar, its time slider and the message pill, and returns the PhotoModeWindow
 * that holds them. Build lays out the objects first, then adds the window and hands it the bar,
 * slider and labels; TimeSlider assembles the slider from plain boxes. PhotoModeButton receives
 * the window through its Setup and opens it once the settings window has hidden.
 */
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.PhotoMode;

/// <summary>Photo mode's objects: one bar at the bottom with the time of day, its slider, "Save picture", the close button and where the last picture went.</summary>
public static class PhotoModeLayout
{
    public const string SaveButtonName = "Photo Save Button", CloseButtonName = "Photo Close Button", SliderName = "Photo Time Slider";

    public static PhotoModeWindow Build(GameObject canvas)
    {
        var root = Stretch(canvas, "Photo Mode");
        var card = Card(root, "Photo Bar", new Vec2(0.5f, 0), new Vec2(0, 190), new Vec2(1000, 300), Palette.Cream);
        var bar = card.Transform.Parent!.GameObject;
        var body = card.GameObject;
        var time = UiBuild.Text(body, "Photo Time", "12:00", new Vec2(0, 1), new Vec2(130, -70), new Vec2(200, 80), TitleSize, Palette.Ink);
        var slider = TimeSlider(body);
        Caption(body, "Hint", "Photo.Hint", new Vec2(0.5f, 0), new Vec2(-165, 60), new Vec2(610, 70), SmallSize, Palette.InkSoft, TextAlignment.MiddleLeft);
        var save = TextButton(body, SaveButtonName, "Photo.Save", new Vec2(1, 0), new Vec2(-190, 70), new Vec2(300, 100), Palette.Coral, Palette.White, CaptionSize);
        var close = CloseButton(body, CloseButtonName);
        // Where the picture went, on a dark pill so it reads over any sky.
        var messageBack = UiBuild.Box(root, "Photo Message Back", new Vec2(0.5f, 0), new Vec2(0, 420), new Vec2(1000, 120), Palette.Shade, 36);
        messageBack.RaycastTarget = false;
        var message = FillText(messageBack.GameObject, "Photo Message", "", SmallSize, Palette.White, TextAlignment.MiddleCenter, 30, 30);

        var window = root.AddComponent<PhotoModeWindow>();
        var animatable = root.AddComponent<Animatable>();
        // The shown position must repeat the (0, 190) given to Card, or the bar would come to rest
        // away from its layout. At -500 the 300 tall bar has its top at -350, below the screen.
        Animate(animatable, (RectTransform)bar.Transform, new Vec2(0, -500), new Vec2(0, 190), time: 0.35f);
        // The house is free to pan and zoom; the banner waits until photo mode is left.
        window.Policy = new WindowPolicy { AllowsCameraScroll = true, AllowsCameraScrollOnExit = true, RequestsBannerOnExit = true };
        // The window is given the label, not this parent; the label can appear only while the pill
        // is active.
        messageBack.GameObject.SetActive(false);
        window.Bar = bar;
        window.TimeSlider = slider;
        window.TimeLabel = time;
        window.Message = message;
        save.OnClick.AddListener(window.SavePicture);
        close.OnClick.AddListener(window.Hide);
        return window;
    }

    private static Slider TimeSlider(GameObject body)
    {
        // A transparent box that takes the touches, since the track, handle and dot opt out. It
        // reaches 31 units above and below the thin track, which makes dragging easier.
        var hit = UiBuild.Box(body, SliderName, new Vec2(0, 1), new Vec2(545, -70), new Vec2(600, 84), new Rgba(1, 1, 1, 0));
        // Night, morning, day and evening along the track.
        var track = UiBuild.Box(hit.GameObject, "Track", Vec2.Half, Vec2.Zero, new Vec2(560, 22), Palette.Line, 11);
        track.RaycastTarget = false;
        var handleArea = track.GameObject.CreateUiChild("Handle Area", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        // The slider stretches the handle over its area's height, so the size given is added to
        // the track's 22: 22 + 38 = 60, a circle with radius 30.
        var handle = UiBuild.Box(handleArea, "Handle", Vec2.Half, Vec2.Zero, new Vec2(60, 60 - 22), Palette.White, 30);
        handle.RaycastTarget = false;
        UiBuild.Box(handle.GameObject, "Dot", Vec2.Half, Vec2.Zero, new Vec2(26, 26), Palette.Coral, 13).RaycastTarget = false;
        var slider = hit.GameObject.AddComponent<Slider>();
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0;
        // Whole minutes of one day: 0 is 00:00, 720 is 12:00 and 1439 is 23:59. Stopping one short
        // of 1440 keeps midnight from appearing at both ends.
        slider.MaxValue = 24 * 60 - 1;
        slider.WholeNumbers = true;
        return slider;
    }
}

/*
 * Enters photo mode from the running menu, by key or through the settings, and checks what
 * disappears, what the controls change and what returns on leaving. Saving a picture takes two
 * sides: the window asks for it through ScreenCaptures, and a taker fetches the path and reports
 * the result. The tests play the taker themselves or leave it out to provoke the failure message.
 */
using Quorvil.Controllers;
using Quorvil.Platform;
using Quorvil.Platform.Input;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.UI;
using Quorvil.UI.PhotoMode;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class PhotoModeTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    private PhotoModeWindow Photo => _game.Find<PhotoModeWindow>();

    /// <summary>
    /// Goes by ActiveInHierarchy, so a canvas beneath a switched-off parent is not listed.
    /// </summary>
    private List<string> VisibleCanvases()
    {
        var names = new List<string>();
        foreach (var canvas in _game.Engine.FindObjectsOfTypeList<Canvas>())
            if (canvas.GameObject.ActiveInHierarchy) names.Add(canvas.Name);
        return names;
    }

    /// <summary>
    /// Schedules the press for the next frame and runs two, so it has been handled on return.
    /// Callers write Platform.Input.Key.P because a bare Key in an expression here means this
    /// method.
    /// </summary>
    private void Key(Key key)
    {
        _game.Input.KeyPress(_game.Engine.Time.FrameCount + 1, key);
        _game.Frames(2);
    }

    [Fact]
    public void P_hides_the_interface_frees_the_camera_and_the_picture_is_taken_without_controls()
    {
        // The banner has to be up first, or its absence in photo mode would prove nothing.
        _game.RunUntil(() => VisibleCanvases().Contains("Banner"));
        var camera = _game.Find<CameraController>();
        Key(Platform.Input.Key.P);
        _game.Seconds(0.5f);
        Assert.True(Photo.IsOpen);
        Assert.Equal(new[] { "Photo Canvas" }, VisibleCanvases());
        Assert.True(camera.TouchControlEnabled);

        // The time of day follows the slider, not the clock (12:00 in these runs).
        var daylight = _game.Find<DaytimeLightingController>();
        // The slider counts minutes from midnight: 2 × 60 + 30 = 150, shown as 02:30.
        Photo.TimeSlider.Value = 2 * 60 + 30;
        _game.Frames(2);
        Assert.Equal(TimeOfDay.Night, daylight.CurrentTimeOfDay);
        Assert.Equal("02:30", _game.Object("Photo Time").GetComponent<Label>()!.Text);

        // The host's part, played here: take the picture after the frame, report it written.
        var captures = ScreenCaptures.Of(_game.Engine);
        // Set before the press, since a press with no taker is reported as not saved, as the last
        // test shows.
        captures.HasTaker = true;
        Assert.True(_game.Press(PhotoModeLayout.SaveButtonName));
        Assert.True(captures.TryTake(out var path));
        Assert.False(_game.Object("Photo Bar").ActiveInHierarchy); // nothing of the interface in the picture
        Assert.StartsWith(_game.DataFolder, path); // no pictures folder of its own on this machine
        Assert.EndsWith(".png", path);
        captures.Complete(true);
        _game.Frames(2);
        Assert.True(_game.Object("Photo Bar").ActiveInHierarchy);
        Assert.Contains(path, _game.Object("Photo Message").GetComponent<Label>()!.Text);

        Key(Platform.Input.Key.P);
        _game.Seconds(0.6f);
        Assert.False(Photo.IsOpen);
        // With no preview time left, the slider's 02:30 no longer holds the lighting.
        Assert.Null(daylight.PreviewTime);
        Assert.Contains("Menu Canvas", VisibleCanvases());
        _game.RunUntil(() => VisibleCanvases().Contains("Banner")); // asked for again once photo mode is left
    }

    [Fact]
    public void The_settings_button_closes_the_settings_first_and_Escape_leaves_photo_mode_for_the_menu()
    {
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.6f);
        Assert.True(_game.Press("Photo Mode Button"));
        // Long enough for the settings to close and photo mode to open after them.
        _game.Seconds(0.8f);
        Assert.True(Photo.IsOpen);
        Assert.False(_game.Find<Quorvil.UI.Settings.SettingController>().IsOpen);
        Assert.DoesNotContain("Banner", VisibleCanvases()); // the settings' own exit did not bring it back

        _game.Input.Back(_game.Engine.Time.FrameCount + 1);
        _game.Seconds(0.6f);
        Assert.False(Photo.IsOpen);
        Assert.False(_game.Find<Quorvil.UI.MessagePopup>().IsOpen); // leaving photo mode is not a quit question
        Assert.Contains("Menu Canvas", VisibleCanvases());
    }

    [Fact]
    public void Without_a_window_to_take_it_from_the_picture_is_reported_as_not_saved()
    {
        // HasTaker is left unset here, so the save must fail at once, and the bar has to come back
        // for the player to read why.
        Key(Platform.Input.Key.P);
        _game.Seconds(0.5f);
        Assert.True(_game.Press(PhotoModeLayout.SaveButtonName));
        _game.Frames(2);
        Assert.StartsWith("The picture could not be saved to", _game.Object("Photo Message").GetComponent<Label>()!.Text);
        Assert.True(_game.Object("Photo Bar").ActiveInHierarchy);
    }
}

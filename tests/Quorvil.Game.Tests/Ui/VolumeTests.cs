/*
 * Checks that volume, interface size and the colour-blind switch are written to the preferences
 * and come back from them. VolumeTests drags the sliders, compares the mixer's sources with the
 * stored values, then reads those values through a new VolumeSettings. ComfortSettingsTests works
 * the controls, reloads the scene and looks the controls up again. Pointer input is queued for a
 * coming frame, so frames must run after each gesture before its effect can be read.
 */
using Quorvil.Platform;
using Quorvil.Platform.UI;
using Quorvil.Sound;
using Quorvil.UI;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using Xunit;

namespace Quorvil.Game.Tests.Ui;

public sealed class VolumeTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    private SoundManager Sounds => _game.Find<SoundManager>();

    // Drags the named slider's knob to a share of its track, as a player would.
    private void DragTo(string slider, float share)
    {
        // The rectangle is in world coordinates, so it is measured at the moment of the drag, with
        // the settings window already open and still.
        var track = _game.Object(slider).Transform.Find("Track")!.GameObject.RectTransform().GetWorldRect();
        float midY = track.Y + track.Height / 2;
        var from = new Vec2(track.X + track.Width / 2, midY);
        // The value follows where the pointer ends, not how far it travelled. On a track at X 100
        // with width 200, a share of 0.25 ends at X 150. A share of 0.5 ends where it began and
        // must still set one half.
        var to = new Vec2(track.X + track.Width * share, midY);
        int frame = _game.Engine.Time.FrameCount + 1;
        _game.Input.Drag(frame, from, to, 8);
        // Runs enough frames for the queued drag to finish and be let go, since the preference is
        // written on release.
        _game.Frames(14);
    }

    [Fact]
    public void The_sliders_scale_what_the_mixer_plays_and_are_written_when_let_go()
    {
        Assert.Equal(1f, Sounds.SfxSource!.Volume);
        Assert.Equal(0.6f, Sounds.MusicSource!.Volume, 4);
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.6f);

        DragTo("Effects Volume", 0.25f);
        DragTo("Music Volume", 0.5f);
        Assert.Equal(0.25f, Sounds.SfxSource.Volume, 2);        // the effects' own level is full
        Assert.Equal(0.6f * 0.5f, Sounds.MusicSource.Volume, 2); // the music's own level is 0.6
        Assert.Equal(0.25f, _game.Preferences.GetFloat(VolumeSettings.EffectsKey), 2);
        // The preference holds the slider's share, 0.5, not the mixed 0.3. Storing the mixed level
        // would apply the music's own 0.6 again at the next start.
        Assert.Equal(0.5f, _game.Preferences.GetFloat(VolumeSettings.MusicKey), 2);

        // The next start (a fresh read of the preferences file) hears and shows the same.
        var reread = new VolumeSettings(new Platform.Storage.PreferencesStore(new Platform.Storage.DataFolder(_game.DataFolder), new Platform.Logging.CaptureLog()));
        Assert.Equal(0.25f, reread.Effects, 2);
        Assert.Equal(0.5f, reread.Music, 2);
        Assert.True(Sounds.SfxSource.Volume > 0); // the switches are separate: sound still on
        Assert.True(_game.Player.Settings.Sound);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(0.4f, 0.4f)]
    public void A_stored_volume_out_of_range_reads_as_the_nearest_sensible_one(float stored, float read)
    {
        var preferences = new Platform.Storage.PreferencesStore(new Platform.Storage.DataFolder(_game.DataFolder), new Platform.Logging.CaptureLog());
        // The NaN row is never stored as a number. It is written as text that cannot be read as
        // one, and must give full volume. Finite values are stored as they are and limited on
        // reading: -3 gives 0, 7 gives 1 and 0.4 stays.
        if (float.IsFinite(stored)) preferences.SetFloat(VolumeSettings.MusicKey, stored);
        else preferences.SetString(VolumeSettings.MusicKey, "loud");
        Assert.Equal(read, new VolumeSettings(preferences).Music, 4);
    }
}

public sealed class ComfortSettingsTests : IDisposable
{
    private readonly MenuFixture _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_interface_size_and_the_colour_blind_palette_are_kept_and_shown_after_a_reload()
    {
        Assert.True(_game.Press("Settings Button"));
        _game.Seconds(0.6f);
        Assert.True(_game.Press("Interface Larger"));
        Assert.True(_game.Press("Interface Larger"));
        // Two steps up and one down leave one step up, which must be stored as 110.
        Assert.True(_game.Press("Interface Smaller"));
        var rect = _game.Object("Colour Blind Row").Transform.Find("Switch")!.GameObject.RectTransform().GetWorldRect();
        // The switch is tapped at its centre through the input queue, so hit testing is covered
        // too; the tap lands on the next frame.
        _game.Input.Tap(_game.Engine.Time.FrameCount + 1, new Vec2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2));
        _game.Frames(4);
        Assert.Equal(110, _game.Preferences.GetInt(UiScaleSetting.Key));
        Assert.Equal(1, _game.Preferences.GetInt(ColourBlindSetting.Key));

        var old = _game.Find<MainMenuController>();
        _game.Boot.Scenes.ReloadActive();
        _game.RunUntil(() => _game.Engine.FindObjectOfType<MainMenuController>() is { } m && m != old && _game.Engine.ActiveScene.Name == "Menu");
        _game.Seconds(0.5f);
        Assert.Equal("110 %", _game.Object("Interface Size").GetComponent<Label>()!.Text);
        // Found again by name, because the switch measured before the reload belonged to the old
        // scene.
        var colourBlind = _game.Object("Colour Blind Row").Transform.Find("Switch")!.GameObject.GetComponent<CustomToggle>()!;
        _game.Seconds(0.3f);
        Assert.Equal(CustomToggle.OnKnobX, colourBlind.Handle.LocalPosition.X, 1);
    }
}

/*
 * Tests the sound manager's rules for effects and music against a backend that records calls
 * instead of playing them. The fixture wires one object with an effects source, a music source and
 * the manager, and injects player data and a time source that a test can change. Tests then call
 * the manager, change settings or the period, step frames, and read the recorded calls or the
 * music source's clip. Sound and music have separate settings, and much of the testing is about
 * which of the two governs a given action.
 */
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Sound;
using Xunit;

namespace Quorvil.Game.Tests.Sound;

/// <summary>A sound manager on one object with its two sources, injected by the container, over the recording backend.</summary>
internal sealed class SoundFixture
{
    /// <summary>
    /// These numbers follow from the fixture adding the effects source before the music source.
    /// Swapping those two lines would make the checks look at the wrong voice.
    /// </summary>
    public const int Sfx = 1, Music = 2; // voices, in the order the sources are enabled

    public readonly CaptureLog Log = new();
    public readonly Engine Engine;
    public readonly RecordingAudioBackend Audio = new();
    public readonly PlayerData Player = new();
    public readonly FixedTimeOfDay Time = new(TimeOfDay.Night);
    public readonly SoundManager Manager;

    /// <summary>
    /// The clips are shared by all fixtures and are told apart by name or by reference, never by
    /// their content.
    /// </summary>
    public static readonly AudioClip Authored = Clip("Authored", 10);
    public static readonly AudioClip Day = Clip("Day", 10);
    public static readonly AudioClip Night = Clip("Night", 10);
    public static readonly AudioClip Boxes = Clip("Boxes", 10);
    public static readonly AudioClip Click = Clip("Click");
    public static readonly AudioClip Coin = Clip("Coin");

    /// <summary>
    /// A mono clip of zeros: 0.5 seconds gives 24,000 samples. Only its name and length matter, as
    /// the backend counts playing time and does not listen.
    /// </summary>
    public static AudioClip Clip(string name, float seconds = 0.5f) => new(name, 48000, 1, new float[(int)(48000 * seconds)]);

    public SoundFixture(bool sound = true, bool music = true, bool withTable = true)
    {
        // The settings are written before the manager wakes, because it decides at its start
        // whether to play music.
        Player.Settings.Sound = sound;
        Player.Settings.Music = music;
        Engine = StandardEngine.Create(Log);
        AudioSystem.Install(Engine, Audio);
        var container = new DiContainer(Engine);
        container.BindInstance(Player);
        container.BindInstance<ITimeOfDaySource>(Time);
        // While this block is open no Awake runs. Sources, clips, table and injection are
        // therefore complete when it ends and the manager starts; without it the manager would
        // wake inside AddComponent with nothing assigned.
        using (Engine.DeferAwake())
        {
            var go = new GameObject(Engine, "SoundManager");
            var sfx = go.AddComponent<AudioSource>();
            var musicSource = go.AddComponent<AudioSource>();
            musicSource.Loop = true;
            musicSource.Clip = Authored;
            Manager = go.AddComponent<SoundManager>();
            Manager.SfxSource = sfx;
            Manager.MusicSource = musicSource;
            Manager.BackgroundSounds = new SoundManager.BackgroundSoundItem { DayClip = Day, NightClip = Night };
            if (withTable)
            {
                Manager.GenericSoundsCollection.Add(new() { SoundType = GenericSounds.Click, Clip = Click });
                Manager.GenericSoundsCollection.Add(new() { SoundType = GenericSounds.CoinSingle, Clip = Coin });
                Manager.GenericSoundsCollection.Add(new() { SoundType = GenericSounds.Click, Clip = Coin }); // the first entry wins
            }
            container.InjectGameObject(go);
        }
    }

    /// <summary>The clip the music source holds (the device hears it once it plays).</summary>
    public AudioClip? MusicClip => Manager.MusicSource!.Clip;
    public bool MusicPlaying => Audio.IsPlaying(Music);

    /// <summary>
    /// The space after the voice number keeps voice 1 from also matching a voice such as 10.
    /// </summary>
    public List<string> OneShots() => Audio.Calls.Where(c => c.StartsWith($"OneShot {Sfx} ", StringComparison.Ordinal)).ToList();

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Engine.Tick(1 / 60f);
    }

    /// <summary>
    /// Rounds to whole frames, since a product such as 0.9f * 60 may fall just under 54 and a plain
    /// cast would lose a frame.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s * 60));
}

public class SoundManagerTests
{
    /// <summary>
    /// A null clip is requested in each case as well and must leave no call, so the expected list
    /// holds one entry at most. The volume is passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, "OneShot 1 Click 1")]
    [InlineData(true, 0.2f, "OneShot 1 Click 0.2")]
    [InlineData(false, 1f, null)]
    public void Effects_play_as_one_shots_only_with_the_sound_setting_on(bool sound, float volume, string? expected)
    {
        var f = new SoundFixture(sound);
        f.Manager.PlaySound(SoundFixture.Click, volume);
        f.Manager.PlaySound((AudioClip?)null);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, f.OneShots());
    }

    /// <summary>
    /// The first clip lasts half a second, or 30 frames, and the second starts after three. Both
    /// must still be playing at frame six, with no stop in between.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_do_not_cut_each_other()
    {
        var f = new SoundFixture();
        f.Manager.PlaySound(SoundFixture.Click);
        f.Frames(3);
        f.Manager.PlaySound(SoundFixture.Coin);
        f.Frames(3);
        Assert.Equal(2, f.Audio.OneShotsPlaying(SoundFixture.Sfx));
        Assert.DoesNotContain($"Stop {SoundFixture.Sfx}", f.Audio.Calls);
    }

    /// <summary>
    /// The fixture's table has entries only for Click and CoinSingle, so the last three rows expect
    /// null: nothing to play.
    /// </summary>
    public static TheoryData<Action<SoundManager>, string?> Buttons => new()
    {
        { m => m.PlayButtonClick(), "Click" },
        { m => m.PlayCoin(), "Coin" },
        { m => m.PlaySound(GenericSounds.Click), "Click" },
        { m => m.PlayButtonClickAlter(), null },
        { m => m.PlayNegative(), null },
        { m => m.PlayCoinsMany(), null },
    };

    /// <summary>
    /// Each button is pressed twice to show that a missing sound warns on each request, not just
    /// the first time. The Click rows also prove that the first of two table entries is used, as
    /// the second would play Coin.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void Button_sounds_come_from_the_generic_table_and_a_missing_one_warns_and_plays_nothing(Action<SoundManager> press, string? clip)
    {
        var f = new SoundFixture();
        press(f.Manager);
        press(f.Manager);
        if (clip != null)
        {
            Assert.Equal(new[] { $"OneShot 1 {clip} 1", $"OneShot 1 {clip} 1" }, f.OneShots());
            Assert.Equal(0, f.Log.Count(LogLevel.Warning));
        }
        else
        {
            Assert.Empty(f.OneShots());
            var warnings = f.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
            Assert.Equal(2, warnings.Count); // once per request
            Assert.All(warnings, w => Assert.Matches("^(ClickAlter|Negative|CoinsMany) not found in sound collection\\.$", w));
        }
    }

    /// <summary>
    /// The time source says night, yet the clip set on the source is played first. The period takes
    /// over the music only when it changes or is applied.
    /// </summary>
    [Fact]
    public void At_start_the_authored_clip_plays_when_music_is_on()
    {
        var on = new SoundFixture();
        Assert.Same(SoundFixture.Authored, on.MusicClip);
        Assert.True(on.MusicPlaying);
        var off = new SoundFixture(music: false);
        off.Frames();
        Assert.False(off.MusicPlaying);
    }

    /// <summary>
    /// Four periods share two tracks. The music has been running for two seconds before the call,
    /// so a position of 0 proves a restart.
    /// </summary>
    [Theory]
    [InlineData(TimeOfDay.Morning, "Day")]
    [InlineData(TimeOfDay.Day, "Day")]
    [InlineData(TimeOfDay.Evening, "Night")]
    [InlineData(TimeOfDay.Night, "Night")]
    public void The_period_picks_the_day_or_the_night_track_which_starts_from_its_beginning(TimeOfDay period, string track)
    {
        var f = new SoundFixture();
        f.Seconds(2);
        f.Manager.UpdateBackgroundMusicByTime(period);
        Assert.Equal(track, f.MusicClip!.Name);
        Assert.True(f.MusicPlaying);
        Assert.Equal(0f, f.Audio.GetTime(SoundFixture.Music));
    }

    /// <summary>
    /// Morning and Day use the same clip, so that change must not restart it: after one second the
    /// position is still above 0.5, while a restart would put it at 0. Evening needs the other clip
    /// and switches.
    /// </summary>
    [Fact]
    public void Period_changes_follow_the_cycle_and_the_same_track_keeps_playing()
    {
        var f = new SoundFixture();
        f.Time.Set(TimeOfDay.Morning);
        Assert.Equal("Day", f.MusicClip!.Name);
        f.Seconds(1);
        f.Time.Set(TimeOfDay.Day);
        Assert.True(f.Audio.GetTime(SoundFixture.Music) > 0.5f, "the day track runs on from morning into day");
        f.Time.Set(TimeOfDay.Evening);
        Assert.Equal("Night", f.MusicClip!.Name);
        Assert.True(f.MusicPlaying);
    }

    /// <summary>
    /// Choosing a track and playing it are separate: the period changes the clip even while music
    /// is off, and turning music on plays whatever clip is held then.
    /// </summary>
    [Fact]
    public void The_music_setting_starts_and_stops_the_music_at_once_whatever_clip_it_holds()
    {
        var f = new SoundFixture(music: false);
        f.Time.Set(TimeOfDay.Evening); // the night track is set but stays silent
        Assert.Equal("Night", f.MusicClip!.Name);
        Assert.False(f.MusicPlaying);
        f.Player.SetMusicSetting(true);
        Assert.True(f.MusicPlaying);
        Assert.Equal("Night", f.MusicClip!.Name);
        f.Player.SetMusicSetting(false);
        Assert.False(f.MusicPlaying);
        f.Player.SetSfxSetting(false); // nothing to start
        Assert.False(f.MusicPlaying);
    }

    /// <summary>
    /// The box track, the timed pause and the timed effect all depend on the sound setting, so with
    /// it off the three calls change nothing. The background music keeps to its own setting.
    /// </summary>
    [Fact]
    public void With_sound_off_the_box_music_does_not_replace_the_track_and_pauses_do_nothing_but_music_follows_its_setting()
    {
        var f = new SoundFixture(sound: false);
        f.Manager.ChangeBackgroundMusic(SoundFixture.Boxes);
        Assert.Same(SoundFixture.Authored, f.MusicClip);
        f.Manager.StopBGSoundForTime(1);
        f.Manager.PlaySoundForTime(SoundFixture.Click, 1);
        Assert.True(f.MusicPlaying);
        Assert.Empty(f.OneShots());
        f.Player.SetMusicSetting(false);
        Assert.False(f.MusicPlaying);
    }

    /// <summary>
    /// The opposite case: with sound on, the box track plays even though music is off. The reset
    /// returns to the track of the current period and obeys the music setting again, so it is
    /// silent.
    /// </summary>
    [Fact]
    public void With_music_off_the_box_music_plays_and_closing_the_box_screen_silences_it_again()
    {
        var f = new SoundFixture(music: false);
        f.Time.Set(TimeOfDay.Day);
        f.Manager.ChangeBackgroundMusic(SoundFixture.Boxes);
        Assert.Equal("Boxes", f.MusicClip!.Name);
        Assert.True(f.MusicPlaying);
        f.Manager.ResetBackgroundMusic();
        Assert.Equal("Day", f.MusicClip!.Name);
        Assert.False(f.MusicPlaying);
    }

    /// <summary>
    /// The limit is 1 second, or 60 frames. At frame 1 + 54 = 55 both effects play; at 55 + 12 = 67
    /// both are gone. The stop acts on the whole source, so the untimed five-second clip is cut
    /// too.
    /// </summary>
    [Fact]
    public void A_timed_effect_cuts_every_effect_when_its_time_is_up()
    {
        var f = new SoundFixture();
        var longClip = SoundFixture.Clip("Long", 5);
        f.Manager.PlaySound(longClip);
        f.Manager.PlaySoundForTime(SoundFixture.Clip("Timed", 5), 1f);
        f.Frames();
        Assert.Equal(2, f.Audio.OneShotsPlaying(SoundFixture.Sfx));
        f.Seconds(0.9f);
        Assert.Equal(2, f.Audio.OneShotsPlaying(SoundFixture.Sfx));
        f.Seconds(0.2f);
        Assert.Equal(0, f.Audio.OneShotsPlaying(SoundFixture.Sfx));
        Assert.Contains($"Stop {SoundFixture.Sfx}", f.Audio.Calls);
    }

    /// <summary>
    /// The pauses run from 0 to 1.0 and from 0.5 to 1.5 seconds. At 1.1 the first has ended and the
    /// music plays, although the second is still running. By 1.6 the second has ended as well and
    /// has started the music once more.
    /// </summary>
    [Fact]
    public void Overlapping_music_pauses_each_restart_the_music_when_their_own_time_is_up_whatever_the_setting()
    {
        var f = new SoundFixture();
        f.Manager.StopBGSoundForTime(1f);
        Assert.False(f.MusicPlaying);
        f.Seconds(0.5f);
        f.Manager.StopBGSoundForTime(1f);
        f.Player.Settings.Music = false; // changed without a notice: the pause does not look
        f.Seconds(0.6f);
        Assert.True(f.MusicPlaying); // the first pause ended
        f.Seconds(0.5f);
        int plays = f.Audio.Calls.Count(c => c.StartsWith($"Play {SoundFixture.Music} ", StringComparison.Ordinal));
        Assert.Equal(3, plays); // at start, then once per pause
    }

    /// <summary>
    /// The frame lets the destruction finish, and the calls are cleared after it so that a stop
    /// made while shutting down is not counted. A handler still subscribed would then show up as a
    /// new call or a logged error.
    /// </summary>
    [Fact]
    public void A_destroyed_manager_no_longer_listens()
    {
        var f = new SoundFixture();
        f.Manager.GameObject.Destroy();
        f.Frames();
        f.Audio.ClearCalls();
        f.Player.SetMusicSetting(false);
        f.Time.Set(TimeOfDay.Day);
        Assert.Empty(f.Audio.Calls);
        Assert.Equal(0, f.Log.Count(LogLevel.Error));
    }
}

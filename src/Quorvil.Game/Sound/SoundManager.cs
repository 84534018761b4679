using System.Collections;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Sound;

/// <summary>
/// Plays every sound of the menu scene through two sources: one for effects (overlapping one-shots)
/// and one for music. Effects follow the player's Sound setting, music the Music setting; the music is
/// the day track in the morning and by day and the night track in the evening and at night, and the box
/// screen may replace it while it is open.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>One entry of the generic table.</summary>
    public sealed class GenericSoundItem
    {
        public GenericSounds SoundType;
        public AudioClip? Clip;
    }

    /// <summary>The day and night tracks.</summary>
    public sealed class BackgroundSoundItem
    {
        public AudioClip? DayClip;
        public AudioClip? NightClip;
    }

    private PlayerData _playerData = null!;
    private ITimeOfDaySource _daytimeLightingController = null!;
    private bool _subscribed;

    // Set from the sound bank by AddTo before the component is created.

    /// <summary>The generic sounds; the first entry of a type wins.</summary>
    public List<GenericSoundItem> GenericSoundsCollection { get; } = new();

    public BackgroundSoundItem BackgroundSounds { get; set; } = new();

    /// <summary>The effects source.</summary>
    public AudioSource? SfxSource { get; set; }

    /// <summary>The music source; its own clip plays until the first day or night track is chosen.</summary>
    public AudioSource? MusicSource { get; set; }

    /// <summary>Injection: the player's settings and the day and night cycle.</summary>
    public void Setup(PlayerData playerData, ITimeOfDaySource daytimeLightingController)
    {
        if (_subscribed) Unsubscribe();
        _playerData = playerData ?? throw new ArgumentNullException(nameof(playerData));
        _daytimeLightingController = daytimeLightingController ?? throw new ArgumentNullException(nameof(daytimeLightingController));
        _playerData.SettingsUpdated += UpdateMusicSetting;
        _daytimeLightingController.TimeOfDayChanged += UpdateBackgroundMusicByTime;
        _subscribed = true;
    }

    private bool SoundOn => _playerData?.Settings.Sound == true;

    // The sources must be enabled before this component (add them to the object first, as AddTo does).
    protected override void OnEnable() => UpdateMusicSetting();

    protected override void OnDestroy()
    {
        if (_subscribed) Unsubscribe();
    }

    private void Unsubscribe()
    {
        _playerData.SettingsUpdated -= UpdateMusicSetting;
        _daytimeLightingController.TimeOfDayChanged -= UpdateBackgroundMusicByTime;
        _subscribed = false;
    }

    // ------------------------------------------------------------------ effects

    /// <summary>Plays <paramref name="sound"/> once on the effects source when the Sound setting is on; one-shots overlap.</summary>
    public void PlaySound(AudioClip? sound) => PlaySound(sound, 1f);

    /// <summary>The same with a volume scale (the placement controller's start sound plays at 0.2).</summary>
    public void PlaySound(AudioClip? sound, float volume)
    {
        if (!SoundOn || sound == null || SfxSource == null) return;
        SfxSource.PlayOneShot(sound, volume);
    }

    /// <summary>Plays the generic table's clip for <paramref name="genericSound"/>.</summary>
    public void PlaySound(GenericSounds genericSound) => PlaySound(GetGenericSound(genericSound));

    public void PlayButtonClick() => PlaySound(GenericSounds.Click);
    public void PlayButtonClickAlter() => PlaySound(GenericSounds.ClickAlter);
    public void PlayNegative() => PlaySound(GenericSounds.Negative);
    public void PlayCoin() => PlaySound(GenericSounds.CoinSingle);
    public void PlayCoinsMany() => PlaySound(GenericSounds.CoinsMany);

    /// <summary>The clip of the first table entry of <paramref name="sound"/>; none (with a warning) when the table has no entry.</summary>
    public AudioClip? GetGenericSound(GenericSounds sound)
    {
        foreach (var item in GenericSoundsCollection)
            if (item != null && item.SoundType == sound) return item.Clip;
        Engine.Log.Warning(sound + " not found in sound collection.");
        return null;
    }

    /// <summary>Plays <paramref name="sound"/> on the effects source, then cuts the effects source off (every effect) after <paramref name="durationInSec"/> seconds of game time.</summary>
    public void PlaySoundForTime(AudioClip? sound, float durationInSec)
    {
        if (!SoundOn || sound == null || SfxSource == null) return;
        this.StartRoutine(PlayForTime(sound, Seconds(durationInSec)));
    }

    private IEnumerator PlayForTime(AudioClip sound, float seconds)
    {
        SfxSource!.PlayOneShot(sound);
        yield return Wait.Seconds(seconds);
        SfxSource.Stop();
    }

    // ------------------------------------------------------------------ music

    /// <summary>Starts or stops the music to match the Music setting (listener of the settings' change).</summary>
    public void UpdateMusicSetting()
    {
        var music = MusicSource;
        if (music == null || _playerData == null) return;
        bool on = _playerData.Settings.Music;
        if (music.IsPlaying && !on) music.Stop();
        else if (!music.IsPlaying && on && music.Clip != null) music.Play();
    }

    /// <summary>Puts the day track (morning, day) or the night track (evening, night) on the music source, then follows the Music setting.</summary>
    public void UpdateBackgroundMusicByTime(TimeOfDay timeOfDay)
    {
        if (MusicSource == null) return;
        // A new clip stops the source, so the new track starts from its beginning (or stays silent with Music off).
        MusicSource.Clip = timeOfDay is TimeOfDay.Morning or TimeOfDay.Day ? BackgroundSounds.DayClip : BackgroundSounds.NightClip;
        UpdateMusicSetting();
    }

    /// <summary>Back to the day or night track of the current period.</summary>
    public void ResetBackgroundMusic() => UpdateBackgroundMusicByTime(_daytimeLightingController.CurrentTimeOfDay);

    /// <summary>Replaces the music with <paramref name="sound"/> and plays it, when the Sound setting is on.</summary>
    public void ChangeBackgroundMusic(AudioClip? sound)
    {
        if (!SoundOn || sound == null || MusicSource == null) return;
        MusicSource.Clip = sound;
        MusicSource.Play();
    }

    /// <summary>Pauses the music for <paramref name="durationInSec"/> seconds, then plays it again whatever the Music setting says by then.</summary>
    public void StopBGSoundForTime(float durationInSec)
    {
        if (!SoundOn || MusicSource == null) return;
        this.StartRoutine(StopMusicForTime(Seconds(durationInSec)));
    }

    private IEnumerator StopMusicForTime(float seconds)
    {
        MusicSource!.Stop();
        yield return Wait.Seconds(seconds);
        if (MusicSource.Clip != null) MusicSource.Play();
    }

    // A bad duration from the layout waits no time rather than stopping the routine.
    private static float Seconds(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Adds the two sources and the manager to <paramref name="host"/>, with the generic table and the
    /// day and night tracks taken from <paramref name="bank"/> by name. The music source loops and holds
    /// the night track (a game started at night hears it until the box screen changes the music). Call
    /// it where the container injects the object's components before they are created.
    /// </summary>
    public static SoundManager AddTo(GameObject host, SoundBank bank, float effectsVolume = 1f, float musicVolume = 0.6f)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(bank);
        var sfx = host.AddComponent<AudioSource>();
        sfx.Volume = effectsVolume;
        var music = host.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = musicVolume;
        music.Clip = bank.Get(SoundNames.MusicNight);
        var manager = host.AddComponent<SoundManager>();
        manager.SfxSource = sfx;
        manager.MusicSource = music;
        foreach (var type in Enum.GetValues<GenericSounds>())
        {
            var clip = bank.Get(type.ToString());
            if (clip != null) manager.GenericSoundsCollection.Add(new GenericSoundItem { SoundType = type, Clip = clip });
        }
        manager.BackgroundSounds = new BackgroundSoundItem { DayClip = bank.Get(SoundNames.MusicDay), NightClip = bank.Get(SoundNames.MusicNight) };
        return manager;
    }
}

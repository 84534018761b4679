using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Storage;

namespace Quorvil.Sound;

/// <summary>
/// The two volume sliders' values (0–1), kept in the preferences store (the on/off switches stay in
/// the save). A change is heard at once; <see cref="Persist"/> writes it, so a drag writes once when
/// it ends instead of on every frame.
/// </summary>
public sealed class VolumeSettings
{
    public const string EffectsKey = "EffectsVolume", MusicKey = "MusicVolume";

    private readonly IPreferences _preferences;
    private float _effects, _music;

    public VolumeSettings(IPreferences preferences)
    {
        _preferences = preferences;
        _effects = Read(EffectsKey);
        _music = Read(MusicKey);
    }

    /// <summary>Raised after either volume changed.</summary>
    public event Action? Changed;

    public float Effects
    {
        get => _effects;
        set => Set(ref _effects, value);
    }

    public float Music
    {
        get => _music;
        set => Set(ref _music, value);
    }

    /// <summary>Writes the volumes to the preferences store where they differ from what it holds.</summary>
    public void Persist()
    {
        Write(EffectsKey, _effects);
        Write(MusicKey, _music);
    }

    private void Set(ref float field, float value)
    {
        float v = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
        if (v == field) return;
        field = v;
        Changed?.Invoke();
    }

    // A damaged or hand-edited value reads as full volume rather than as silence or more than full.
    private float Read(string key)
    {
        float v = _preferences.GetFloat(key, 1f);
        return float.IsFinite(v) ? Mathf.Clamp01(v) : 1f;
    }

    private void Write(string key, float value)
    {
        if (_preferences.HasKey(key) && _preferences.GetFloat(key, -1f) == value) return;
        _preferences.SetFloat(key, value);
    }
}

/// <summary>
/// On the sound manager's object: scales its effects and music sources by the volume sliders, on top
/// of the levels the sources were made with (the mixer multiplies every voice by its source's volume).
/// </summary>
public sealed class VolumeMixer : Component
{
    private VolumeSettings? _volumes;
    private SoundManager? _sounds;
    private float _effectsLevel = 1f, _musicLevel = 1f;

    public void Setup(VolumeSettings volumes) => _volumes = volumes;

    protected override void Awake()
    {
        _sounds = GetComponent<SoundManager>();
        if (_sounds?.SfxSource != null) _effectsLevel = _sounds.SfxSource.Volume;
        if (_sounds?.MusicSource != null) _musicLevel = _sounds.MusicSource.Volume;
        if (_volumes == null) return;
        _volumes.Changed += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_volumes != null) _volumes.Changed -= Apply;
    }

    private void Apply()
    {
        if (_sounds == null || _volumes == null) return;
        if (_sounds.SfxSource != null) _sounds.SfxSource.Volume = _effectsLevel * _volumes.Effects;
        if (_sounds.MusicSource != null) _sounds.MusicSource.Volume = _musicLevel * _volumes.Music;
    }
}

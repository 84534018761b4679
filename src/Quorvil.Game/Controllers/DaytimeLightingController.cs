using System.Collections;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Rendering;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;

namespace Quorvil.Controllers;

/// <summary>
/// Follows the clock: once a minute it sets the sky backdrop, the main light, the ambient horizon
/// colour, the sun-and-moon rig's target angle, the stars and the clouds from the sky table, names
/// the period of the day and announces a change of period. The rig eases toward its target every
/// frame. In test mode a day passes in 1,440 frames, from 06:00.
/// </summary>
public sealed class DaytimeLightingController : Component, ITimeOfDaySource
{
    /// <summary>Real seconds between two clock passes at most (a new minute on the clock also starts one).</summary>
    public const float PassInterval = 60f;

    private const float DegreesPerMinute = 0.25f;

    private IClock _clock = SystemClock.Instance;
    private IRandom? _random;
    private Material? _skyMaterial;
    private Vec3 _desiredSunAndMoonAnchorRotation;
    private bool _spawningStars;
    private int _balanceId, _lowerColorId, _intensityId;
    private bool _warnedUncovered;

    /// <summary>Raised with the new period whenever a clock pass finds a period other than the current one.</summary>
    public event Action<TimeOfDay>? TimeOfDayChanged;

    /// <summary>The current period; <see cref="TimeOfDay.Night"/> until the first pass finds another.</summary>
    public TimeOfDay CurrentTimeOfDay { get; private set; } = TimeOfDay.Night;

    // Set by the sky's builder (SkyRig) before the component starts.

    /// <summary>Runs the fast test clock (from 06:00, a minute per frame) instead of the wall clock.</summary>
    public bool Testing { get; set; }

    /// <summary>The renderer of the sky backdrop; its material gets the sky colours.</summary>
    public MeshRenderer? BackgroundRenderer { get; set; }

    /// <summary>The sky table, rows from the earliest segment of the day to the latest.</summary>
    public IReadOnlyList<SkyViewConfig> SkyViewConfigs { get; set; } = Array.Empty<SkyViewConfig>();

    /// <summary>The scene's main directional light.</summary>
    public Light? GeneralLight { get; set; }

    public IReadOnlyList<ParticleEmitter> Clouds { get; set; } = Array.Empty<ParticleEmitter>();

    /// <summary>The transform that carries sun and moon; its z angle follows the clock.</summary>
    public Transform? SunAndMoonAnchor { get; set; }

    /// <summary>How fast the rig turns toward its target (fraction per second).</summary>
    public float SkyBodiesRotationSpeed { get; set; } = 5f;

    public ParticleEmitter? Stars { get; set; }
    public int StarsStartSpawnTime { get; set; } = 20;
    public int StarsStopSpawnTime { get; set; } = 4;

    /// <summary>Stars per second while they spawn.</summary>
    public float StarsSpawnRate { get; set; } = 0.5f;

    /// <summary>
    /// Seconds of sky the emitters run at once after the first pass, so a scene that starts at night
    /// already shows its stars and the clouds are spread across the sky (0: none).
    /// </summary>
    public float PrewarmSeconds { get; set; }

    /// <summary>Whether stars are being spawned now.</summary>
    public bool SpawningStars => _spawningStars;

    /// <summary>The z angle (degrees) the rig turns toward.</summary>
    public float DesiredSkyBodiesAngle => _desiredSunAndMoonAnchorRotation.Z;

    /// <summary>The backdrop's own material, taken when the component starts.</summary>
    public Material? SkyMaterial => _skyMaterial;

    /// <summary>Injection: the clock read (the wall clock, or a set or fast one from the command line) and the random source of the clouds.</summary>
    private TimeSpan? _previewTime;
    private bool _started;

    /// <summary>
    /// A time of day shown instead of the clock's (photo mode's slider), applied at once; null follows
    /// the clock again.
    /// </summary>
    public TimeSpan? PreviewTime
    {
        get => _previewTime;
        set
        {
            _previewTime = value is { } t ? new TimeSpan(t.Hours, t.Minutes, 0) : null;
            if (_started) Pass(Now.Hour, Now.Minute);
        }
    }

    private DateTime Now => _previewTime is { } preview ? _clock.Now.Date + preview : _clock.Now;

    public void Setup(IClock clock, IRandom random)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    protected override void Start()
    {
        if (BackgroundRenderer != null)
        {
            var shared = BackgroundRenderer.SharedMaterial;
            _skyMaterial = BackgroundRenderer.Material;
            // The host draws the settings' sky when one is set; make it the instance this component drives.
            var settings = RenderSettings.Of(Engine);
            if (settings.Skybox == null || settings.Skybox == shared) settings.Skybox = _skyMaterial;
        }
        else
        {
            Engine.Log.Warning($"{nameof(DaytimeLightingController)} on '{Name}' has no sky backdrop; the sky colours are not shown");
        }
        _balanceId = ShaderProperty.ToId(ShaderProperty.SkyBalance);
        _lowerColorId = ShaderProperty.ToId(ShaderProperty.SkyLowerColor);
        _intensityId = ShaderProperty.ToId(ShaderProperty.SkyIntensity);
        if (SunAndMoonAnchor != null) _desiredSunAndMoonAnchorRotation = SunAndMoonAnchor.LocalEulerAngles;
        if (SkyViewConfigs.Count == 0 || SkyViewConfigs[^1].EndHour < 24)
            Engine.Log.Warning($"{nameof(DaytimeLightingController)} on '{Name}': the sky table does not reach 24:00; uncovered hours keep the last look");
        _started = true;
        this.StartRoutine(Testing ? TestRoutine() : WallClockRoutine());
    }

    protected override void Update()
    {
        if (SunAndMoonAnchor == null) return;
        float t = Mathf.Clamp01(SkyBodiesRotationSpeed * Engine.Time.DeltaTime);
        SunAndMoonAnchor.LocalRotation = Quat.Lerp(SunAndMoonAnchor.LocalRotation, Quat.Euler(_desiredSunAndMoonAnchorRotation), t);
    }

    private IEnumerator WallClockRoutine()
    {
        var now = Now;
        SetDesiredSkyBodiesRotation(now.Hour, now.Minute);
        SnapSkyBodies();
        while (true)
        {
            now = Now;
            int minuteOfDay = now.Hour * 60 + now.Minute;
            Pass(now.Hour, now.Minute);
            Prewarm();
            double next = Engine.Time.UnscaledTimeAsDouble + PassInterval;
            // perf: one clock read per frame; a pass runs when the clock shows a new minute (a set or
            // fast clock moves on its own) or after a minute of real time at the latest.
            do
            {
                yield return null;
                now = Now;
            }
            while (now.Hour * 60 + now.Minute == minuteOfDay && Engine.Time.UnscaledTimeAsDouble < next);
        }
    }

    private IEnumerator TestRoutine()
    {
        var clock = _clock.Now.Date.AddHours(6);
        SetDesiredSkyBodiesRotation(clock.Hour, clock.Minute);
        SnapSkyBodies();
        bool first = true;
        while (true)
        {
            // Waiting first keeps it to one pass per frame (the routine starts before the frame's end).
            yield return Wait.EndOfFrame;
            clock = clock.AddMinutes(1);
            Pass(clock.Hour, clock.Minute);
            if (first) Prewarm();
            first = false;
        }
    }

    /// <summary>One clock pass at <paramref name="hours"/>:<paramref name="minutes"/>.</summary>
    internal void Pass(int hours, int minutes)
    {
        SetDesiredSkyBodiesRotation(hours, minutes);
        ControlStars(hours);
        UpdateCloudsSpawnRate();
        BlendSkyColor(hours, minutes);
        TrackTimeOfDay(hours);
    }

    private void Prewarm()
    {
        if (!(PrewarmSeconds > 0)) return;
        float seconds = PrewarmSeconds;
        PrewarmSeconds = 0f;
        for (int i = 0; i < Clouds.Count; i++) Run(Clouds[i], seconds);
        Run(Stars, seconds);

        static void Run(ParticleEmitter? emitter, float seconds)
        {
            if (emitter == null || !emitter.IsPlaying) return;
            for (float t = 0; t < seconds; t += 0.5f) emitter.Simulate(0.5f);
        }
    }

    private void SnapSkyBodies()
    {
        if (SunAndMoonAnchor != null) SunAndMoonAnchor.LocalRotation = Quat.Euler(_desiredSunAndMoonAnchorRotation);
    }

    /// <summary>One full turn a day: 0° at midnight, 90° at 06:00, 180° at noon.</summary>
    internal void SetDesiredSkyBodiesRotation(int hours, int minutes) =>
        _desiredSunAndMoonAnchorRotation.Z = (hours * 60 + minutes) * DegreesPerMinute;

    /// <summary>Stars spawn from the start hour until the stop hour; they are only switched off after having been switched on.</summary>
    internal void ControlStars(int currentHour)
    {
        if (_spawningStars && StarsStopSpawnTime <= currentHour && currentHour < StarsStartSpawnTime)
        {
            if (Stars != null) Stars.RateOverTime = 0f;
            _spawningStars = false;
        }
        else if (!_spawningStars && (currentHour >= StarsStartSpawnTime || currentHour < StarsStopSpawnTime))
        {
            if (Stars != null) Stars.RateOverTime = StarsSpawnRate;
            _spawningStars = true;
        }
    }

    /// <summary>Each cloud layer gets a fresh rate from 0 to 0.1125 per second, in steps of 0.0125.</summary>
    internal void UpdateCloudsSpawnRate()
    {
        for (int i = 0; i < Clouds.Count; i++)
        {
            int r = _random?.Range(0, 10) ?? 5;
            if (Clouds[i] != null) Clouds[i].RateOverTime = r * 0.025f * 0.5f;
        }
    }

    /// <summary>Blends the look from the previous row's values to the current row's along the current row's curve.</summary>
    internal void BlendSkyColor(int hours, int minutes)
    {
        int i = FindRow(hours);
        if (i < 0)
        {
            // An uncovered hour keeps the last look; said once so the log is not flooded.
            if (!_warnedUncovered) Engine.Log.Warning($"The sky table has no row for hour {hours}; the sky keeps its last look");
            _warnedUncovered = true;
            return;
        }
        var rows = SkyViewConfigs;
        var current = rows[i];
        int previousIndex = i == 0 ? rows.Count - 1 : i - 1;
        var previous = rows[previousIndex];
        int start = previousIndex == rows.Count - 1 ? 0 : previous.EndHour;
        float length = (current.EndHour - start) * 60f;
        float p = length > 0 ? ((hours - start) * 60f + minutes) / length : 1f;
        float w = Mathf.Clamp01(current.Curve.Evaluate(p));

        if (_skyMaterial != null)
        {
            _skyMaterial.SetColor(_lowerColorId, Rgba.Lerp(previous.SkyLowerColor, current.SkyLowerColor, w));
            _skyMaterial.SetFloat(_balanceId, Mathf.Lerp(previous.SkyBalance, current.SkyBalance, w));
            _skyMaterial.SetFloat(_intensityId, Mathf.Lerp(previous.Intensity, current.Intensity, w));
        }
        if (GeneralLight != null) GeneralLight.Intensity = Mathf.Lerp(previous.DirectionalLightIntensity, current.DirectionalLightIntensity, w);
        RenderSettings.Of(Engine).AmbientEquatorColor = Rgba.Lerp(previous.AmbientColor, current.AmbientColor, w);
    }

    /// <summary>Names the period of <paramref name="hours"/> and announces a change; an uncovered hour changes nothing.</summary>
    internal void TrackTimeOfDay(int hours)
    {
        int i = FindRow(hours);
        if (i < 0) return;
        var found = SkyViewConfigs[i].TimeOfDay;
        if (found == CurrentTimeOfDay) return;
        CurrentTimeOfDay = found;
        Engine.Log.Info($"Time of day: {found}");
        TimeOfDayChanged?.Invoke(found);
    }

    /// <summary>The first row whose segment ends after <paramref name="hours"/> (strictly), or −1.</summary>
    private int FindRow(int hours)
    {
        var rows = SkyViewConfigs;
        for (int i = 0; i < rows.Count; i++)
            if (hours < rows[i].EndHour) return i;
        return -1;
    }
}

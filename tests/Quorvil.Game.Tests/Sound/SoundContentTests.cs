/*
 * Checks the real sounds file shipped with the game, not test clips. A theory runs over the wired
 * sound names and measures level, length and edges of the clip behind each. A second test builds a
 * sound manager from the same bank over a recording backend and checks that its table and music
 * tracks are filled. Both share one lazily loaded bank.
 */
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Sound;
using Xunit;
using Xunit.Abstractions;

namespace Quorvil.Game.Tests.Sound;

/// <summary>The game's own sounds file: everything the scenes wire exists and sounds like something, at a sane level.</summary>
public class SoundContentTests
{
    /// <summary>
    /// Static and lazy because xUnit makes a new instance for each theory case; otherwise the
    /// sounds would be synthesised again for every name.
    /// </summary>
    private static readonly Lazy<SoundBank> Bank = new(() => SoundBank.Load(Path.Combine(AppContext.BaseDirectory, "content", SoundBank.FileName)));
    private readonly ITestOutputHelper _output;

    public SoundContentTests(ITestOutputHelper output) { _output = output; }

    /// <summary>
    /// Collects names by reflection, so a new enum value or SoundNames field is tested without a
    /// change here. The fields must be static strings, or the read or the cast fails.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var g in Enum.GetNames<GenericSounds>()) names.Add(g);
        foreach (var f in typeof(SoundNames).GetFields()) names.Add((string)f.GetValue(null)!);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_wired_sound_exists_is_audible_and_peaks_below_minus_3_dbfs(string name)
    {
        var clip = Bank.Value.Get(name);
        Assert.NotNull(clip);
        float peak = 0;
        double sum = 0;
        foreach (float x in clip!.ToFloats())
        {
            Assert.True(float.IsFinite(x));
            peak = MathF.Max(peak, MathF.Abs(x));
            sum += x * x;
        }
        double rmsDb = 10 * Math.Log10(sum / clip.SampleCount);
        // In plain amplitude the peak must lie between about 0.032 and 0.708. A silent clip has
        // peak 0, whose logarithm is minus infinity, and fails here.
        Assert.InRange(20 * Math.Log10(peak), -30, -3);
        Assert.True(rmsDb > -40, $"{name} is nearly silent ({rmsDb:0.0} dBFS RMS)");
        if (name.StartsWith("Music", StringComparison.Ordinal))
        {
            Assert.Equal(2, clip.Channels);
            // Music must last 20 to 40 seconds, but the box track may be as short as 12.
            Assert.InRange(clip.Length, name == SoundNames.MusicBoxes ? 12 : 20, 40);
        }
        else
        {
            // Effects start and end in silence: no click.
            Assert.Equal(0f, clip.Sample(0));
            Assert.Equal(0f, clip.Sample(clip.SampleCount - 1));
            Assert.InRange(clip.Length, 0.02f, 2f);
        }
    }

    [Fact]
    public void The_bank_wires_a_complete_sound_manager_and_synthesises_quickly()
    {
        var bank = Bank.Value;
        _output.WriteLine($"{bank.Clips.Count} clips synthesised in {bank.SynthesisTime.TotalMilliseconds:0} ms");
        Assert.True(bank.SynthesisTime < TimeSpan.FromSeconds(5), $"synthesis took {bank.SynthesisTime}");

        var engine = StandardEngine.Create();
        var audio = new RecordingAudioBackend();
        AudioSystem.Install(engine, audio);
        SoundManager manager;
        // Awake is held back until the block ends, so Setup can hand over the player and the time
        // of day before the manager starts its music.
        using (engine.DeferAwake())
        {
            manager = SoundManager.AddTo(new GameObject(engine, "SoundManager"), bank);
            manager.Setup(new PlayerData(), new FixedTimeOfDay(TimeOfDay.Night));
        }
        foreach (var g in Enum.GetValues<GenericSounds>()) Assert.NotNull(manager.GetGenericSound(g));
        Assert.Same(bank[SoundNames.MusicDay], manager.BackgroundSounds.DayClip);
        Assert.Same(bank[SoundNames.MusicNight], manager.BackgroundSounds.NightClip);
        // Started at night: the night track plays from the start, looping.
        Assert.Contains($"Play 2 {SoundNames.MusicNight} loop=True volume=0.6 at=0", audio.Calls);
    }
}

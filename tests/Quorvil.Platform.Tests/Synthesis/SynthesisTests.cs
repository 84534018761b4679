/*
 * Checks the sound code from note text to finished clips: pitch parsing, rendering of sound and
 * music definitions, and loading a JSON sounds file into a bank of named clips. The synthesizer
 * tests build definitions in code, render them and measure the samples themselves (peak level,
 * zero crossings, energy, step size), so they need no reference recordings. The bank tests write
 * JSON into a temporary folder and load it from disk, and a bad file must throw with both the
 * place and the problem. Tests share constants and helpers but no changing state, so they can run
 * in any order.
 */
using Quorvil.Platform.Audio;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Json;
using Xunit;

namespace Quorvil.Platform.Tests.Synthesis;

public class PitchTests
{
    /// <summary>
    /// A note is a letter in either case, an optional # or b, and an octave; a bare number is taken
    /// as hertz. Notes are tuned from A4 = 440: C4 lies nine semitones lower, 440 × 2^(−9/12) =
    /// 261.63.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("c6", 1046.5f)]
    [InlineData("220", 220f)]
    [InlineData("110.5", 110.5f)]
    public void Notes_and_frequencies_parse(string text, float hertz)
    {
        Assert.True(Pitch.TryParse(text, out float f));
        // The expected values are rounded to two decimals, so the tolerance has to cover that
        // rounding.
        Assert.Equal(hertz, f, 0.02f);
    }

    /// <summary>
    /// A missing octave and an octave of 12 both fail. The last two rows are valid numbers, so
    /// their refusal shows that a frequency has a lower and an upper bound as well as a format.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C12")]
    [InlineData("-5")]
    [InlineData("99999")]
    public void Anything_else_is_refused(string text) => Assert.False(Pitch.TryParse(text, out _));
}

public class SynthesizerTests
{
    private const int Rate = 48000;

    /// <summary>
    /// Converts the largest absolute sample to decibels below full scale: a peak of 1 gives 0 dB,
    /// 0.5 about −6 dB. Silence or an empty span gives negative infinity.
    /// </summary>
    private static float PeakDb(ReadOnlySpan<float> s)
    {
        float peak = 0;
        foreach (float x in s) peak = MathF.Max(peak, MathF.Abs(x));
        return 20 * MathF.Log10(peak);
    }

    /// <summary>Frequency from upward zero crossings over the middle of the clip.</summary>
    private static float Frequency(ReadOnlySpan<float> s, int channels = 1)
    {
        // Measures the middle half of the clip to keep the attack and release out. For a 0.6 s
        // clip of 28800 samples that is 7200 to 21600; a 440 Hz tone crosses upward 132 times
        // there, and 132 × 48000 / 14400 = 440. The sum uses Rate, so the clip must have been
        // rendered at that rate.
        int from = s.Length / channels / 4, to = s.Length / channels * 3 / 4, crossings = 0;
        // A step from below zero to zero or above happens once per cycle of a plain tone.
        // Multiplying by the channel count reads the first channel of interleaved samples.
        for (int i = from + 1; i < to; i++)
            if (s[(i - 1) * channels] < 0 && s[i * channels] >= 0) crossings++;
        return crossings * (float)Rate / (to - from);
    }

    /// <summary>
    /// No decay and full sustain hold the tone level between attack and release, which gives the
    /// pitch and peak checks a steady stretch to measure.
    /// </summary>
    private static SoundDefinition Tone(string note, float length = 0.5f, float peakDb = -6) => new()
    {
        Name = "Tone",
        PeakDb = peakDb,
        Layers = { new LayerDefinition { Notes = { note }, Length = length, Attack = 0.01f, Decay = 0, Sustain = 1, Release = 0.1f } },
    };

    [Theory]
    [InlineData("A4", 440f, -6f)]
    [InlineData("C5", 523.25f, -12f)]
    [InlineData("E6", 1318.5f, -3f)]
    public void A_tone_sounds_at_its_pitch_and_peaks_where_asked_starting_and_ending_in_silence(string note, float hertz, float peakDb)
    {
        var clip = SoundSynthesizer.Render(Tone(note, peakDb: peakDb), Rate);
        var s = clip.ToFloats();
        Assert.Equal(1, clip.Channels);
        // 0.5 s of note plus 0.1 s of release.
        Assert.Equal(0.6f, clip.Length, 0.01f);
        // Crossings are whole numbers, so one more or less shifts the result by about 3.3 Hz; the
        // 1% margin allows 4.4 Hz at A4.
        Assert.Equal(hertz, Frequency(s), hertz * 0.01f);
        Assert.Equal(peakDb, PeakDb(s), 0.05f);
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // Soft ends: no jump at the first or last millisecond.
        for (int i = 1; i < 48; i++) Assert.True(MathF.Abs(s[i] - s[i - 1]) < 0.05f);
        // At 48000 samples a second, 48 samples are one millisecond. A sine of 1318.5 Hz at −3 dB
        // steps by up to about 0.12 per sample at full level, so the 0.05 limit holds only where
        // the envelope has faded the tone.
        for (int i = s.Length - 48; i < s.Length; i++) Assert.True(MathF.Abs(s[i] - s[i - 1]) < 0.05f);
    }

    [Fact]
    public void A_pitch_sweep_ends_at_its_target_and_a_chord_strums()
    {
        // The sweep is over after 0.05 s and Frequency starts measuring a quarter of the way into
        // the clip, so it sees the target pitch, 880 Hz, and none of the slide.
        var sweep = new SoundDefinition
        {
            Name = "Sweep",
            Layers = { new LayerDefinition { Notes = { "A4" }, SweepTo = "A5", SweepTime = 0.05f, Length = 1f, Decay = 0, Sustain = 1 } },
        };
        Assert.Equal(880f, Frequency(SoundSynthesizer.Render(sweep, Rate).ToFloats()), 10f);

        var chord = new SoundDefinition
        {
            Name = "Strum",
            Layers = { new LayerDefinition { Notes = { "C5", "E5", "G5" }, Strum = 0.2f, Length = 0.1f, Release = 0.05f } },
        };
        var clip = SoundSynthesizer.Render(chord, Rate);
        // The third note starts at 2 × 0.2 s and lasts 0.1 s plus 0.05 s of release: 0.55 s.
        Assert.Equal(0.55f, clip.Length, 0.01f);
        // Silence between the first note's end and the next note's start is not there: each starts 0.2 s after the last.
        float EnergyAt(float t) { float e = 0; for (int i = (int)(t * Rate); i < (int)(t * Rate) + 480; i++) e += clip.Sample(i) * clip.Sample(i); return e; }
        // Each window is 480 samples, or 10 ms, taken right where the second and third notes
        // start.
        Assert.True(EnergyAt(0.2f) > 0 && EnergyAt(0.4f) > 0);
        // The first note has died away by 0.15 s and the second starts at 0.2 s, so the window at
        // 0.17 s falls in the gap between them.
        Assert.True(EnergyAt(0.17f) < EnergyAt(0.21f));
    }

    [Fact]
    public void Rendering_is_deterministic_and_noise_is_filtered()
    {
        var def = new SoundDefinition
        {
            Name = "Burst",
            Reverb = new ReverbDefinition(),
            Tail = 0.2f,
            Layers = { new LayerDefinition { Kind = LayerKind.Noise, Length = 0.2f, Filter = new FilterDefinition { Kind = FilterKind.Lowpass, Cutoff = 500 } } },
        };
        var a = SoundSynthesizer.Render(def, Rate).ToFloats();
        var b = SoundSynthesizer.Render(def, Rate).ToFloats();
        // Compares the samples exactly, so noise drawn from a generator that carries its state
        // from one render to the next would fail here.
        Assert.Equal(a, b);
        // Reverb feeds on its own output; a runaway loop would show up as infinity or NaN.
        Assert.All(a, x => Assert.True(float.IsFinite(x)));
        // Low-passed at 500 Hz, the noise crosses zero far less often than white noise would (~24 kHz).
        Assert.True(Frequency(a) < 1500, $"zero-crossing rate {Frequency(a)} Hz");
    }

    [Fact]
    public void A_music_loop_has_the_bars_length_in_stereo_and_joins_end_to_start()
    {
        // Two bars at four beats each make 8 beats, and both patterns must fill them. The chord
        // track plays 4 + 3 + 1 beats, where "+" joins notes and "-" rests; the noise track plays
        // 0.5 + 0.5 beats, repeated 8 times.
        var music = new MusicDefinition
        {
            Name = "Loop",
            Tempo = 120,
            Bars = 2,
            PeakDb = -9,
            Reverb = new ReverbDefinition { Mix = 0.3f, Room = 0.8f },
            Echo = new EchoDefinition { Delay = 0.375f, Feedback = 0.4f, Mix = 0.3f },
            Tracks =
            {
                // The last note rings over the loop's end into its start.
                new TrackDefinition { Pan = -0.5f, Instrument = new LayerDefinition { Harmonics = { 1, 0.3f }, Decay = 0.5f, Release = 0.8f }, Pattern = { "C4+E4+G4:4 | -:3 G4:1" } },
                new TrackDefinition { Pan = 0.5f, Instrument = new LayerDefinition { Kind = LayerKind.Noise, Decay = 0.02f, Release = 0.02f }, Gate = 0.1f, Repeat = 8, Pattern = { "x:0.5 x:0.5:0.5" } },
            },
        };
        var clip = SoundSynthesizer.RenderMusic(music, Rate);
        Assert.Equal(2, clip.Channels);
        // 8 beats × 0.5 s at tempo 120. Release, echo and reverb do not lengthen a loop as a
        // release lengthens a single sound; they wrap round to its start.
        Assert.Equal(4f, clip.Length, 0.001f);
        Assert.Equal(-9f, PeakDb(clip.ToFloats()), 0.05f);
        var s = clip.ToFloats();
        float maxStep = 0;
        // Samples alternate left and right, so the previous sample of the same channel is two
        // places back.
        for (int i = 2; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 2]));
        for (int c = 0; c < 2; c++)
        {
            // Playback jumps from the last sample of a channel to its first. That jump may be no
            // larger than the largest step found inside the loop, or the join would be heard as a
            // click.
            float seam = MathF.Abs(s[c] - s[s.Length - 2 + c]);
            Assert.True(seam <= maxStep, $"channel {c}: the seam jumps {seam}, more than any step inside the loop ({maxStep})");
            Assert.True(MathF.Abs(s[c]) > 1e-5f, "the ringing of the last note should be heard at the start");
        }
        // Panned apart: the left channel has more of the chord, the right more of the shaker.
        double left = 0, right = 0;
        // Even positions are left, odd ones right. The energies are compared for being different,
        // which two identical channels would fail.
        for (int i = 0; i < s.Length; i += 2) { left += s[i] * s[i]; right += s[i + 1] * s[i + 1]; }
        Assert.NotEqual(left, right);
    }

    [Fact]
    public void Clips_are_made_only_at_the_rates_the_game_plays()
    {
        // An unsupported rate throws instead of being replaced by a nearby one.
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundSynthesizer.Render(Tone("A4"), 22050));
        Assert.Equal(44100, SoundSynthesizer.Render(Tone("A4"), 44100).SampleRate);
    }
}

public class SoundBankTests
{
    private static string Write(TempFolder dir, string json)
    {
        string path = Path.Combine(dir.Path, SoundBank.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void A_sounds_file_loads_into_named_clips()
    {
        using var dir = new TempFolder();
        // Besides the content, this text tests the reader's tolerance: it holds a line comment and
        // a comma after the last member, which strict JSON forbids.
        var path = Write(dir, """
            {
              // comments are allowed
              "sampleRate": 44100,
              "sounds": [ { "name": "Ping", "layers": [ { "notes": ["A5"], "length": 0.05 } ] } ],
              "music": [ { "name": "Tune", "tempo": 90, "bars": 1, "tracks": [ { "instrument": {}, "pattern": ["C4:2 -:1 E4:1"] } ] } ],
            }
            """);
        var bank = SoundBank.Load(path);
        Assert.Equal(2, bank.Clips.Count);
        Assert.Equal(44100, bank["Ping"].SampleRate);
        Assert.Equal(2, bank["Tune"].Channels);
        Assert.Null(bank.Get("Missing"));
        // Get answers an unknown name with null, while the indexer throws and lists the known
        // names, here "Ping", so that a typo is easy to find.
        var e = Assert.Throws<KeyNotFoundException>(() => bank["Missing"]);
        Assert.Contains("Ping", e.Message);
        Assert.True(bank.SynthesisTime > TimeSpan.Zero);
    }

    /// <summary>
    /// Each row holds the file's text, the JSON path where the mistake must be reported and a piece
    /// of the message. Indexes count from 0, so a repeated name is reported at its second use,
    /// sounds[1]. In the first music row 2 bars need 8 beats and "C4:4" plays 4. An empty path,
    /// used for the unknown member "volume", leaves the place unchecked.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { """{ "sounds": [ { "name": "A", "layers": [ { "notes": ["H9"] } ] } ] }""", "$.sounds[0].layers[0].notes[0]", "'H9' is not a note" },
        { """{ "sounds": [ { "name": "A", "peakDb": 0, "layers": [ { "notes": ["A4"] } ] } ] }""", "$.sounds[0].peakDb", "outside -40" },
        { """{ "sounds": [ { "name": "A", "layers": [] } ] }""", "$.sounds[0].layers", "no layers" },
        { """{ "sounds": [ { "name": "A", "layers": [ { "notes": ["A4"] } ] }, { "name": "A", "layers": [ { "notes": ["A4"] } ] } ] }""", "$.sounds[1].name", "used twice" },
        { """{ "sounds": [ { "name": "A", "layers": [ { "notes": ["A4"], "harmonics": [1, 0.5], "ratios": [1] } ] } ] }""", "$.sounds[0].layers[0].ratios", "one ratio per harmonic" },
        { """{ "music": [ { "name": "M", "bars": 2, "tracks": [ { "instrument": {}, "pattern": ["C4:4"] } ] } ] }""", "$.music[0].tracks[0].pattern", "plays 4 beats" },
        { """{ "music": [ { "name": "M", "bars": 1, "tracks": [ { "instrument": {}, "pattern": ["x:4"] } ] } ] }""", "$.music[0].tracks[0].pattern", "'x' is a hit for noise tracks" },
        { """{ "music": [ { "name": "M", "bars": 1, "tracks": [ { "instrument": {}, "pattern": ["C4-4"] } ] } ] }""", "$.music[0].tracks[0].pattern", "is not a step" },
        { """{ "sampleRate": 8000 }""", "$.sampleRate", "44100 or 48000" },
        { """{ "sounds": [ { "name": "A", "volume": 1, "layers": [ { "notes": ["A4"] } ] } ] }""", "", "volume" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_mistake_stops_the_load_naming_the_place(string json, string place, string problem)
    {
        using var dir = new TempFolder();
        var e = Assert.Throws<ContentException>(() => SoundBank.Load(Write(dir, json)));
        Assert.Contains(problem, e.Message);
        if (place.Length > 0) Assert.Equal(place, e.Place);
    }
}

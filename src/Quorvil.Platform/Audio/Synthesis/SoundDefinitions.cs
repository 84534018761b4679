namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>Every sound of a game as authored in its sounds file: one-shot effects and music loops.</summary>
public sealed class SoundLibraryDefinition
{
    /// <summary>Samples per second of every clip (44100 or 48000).</summary>
    public int SampleRate { get; set; } = 48000;
    public List<SoundDefinition> Sounds { get; set; } = new();
    public List<MusicDefinition> Music { get; set; } = new();
}

/// <summary>A one-shot effect: layers of tones and noise bursts, with optional echo and reverb.</summary>
public sealed class SoundDefinition
{
    public string Name { get; set; } = "";
    /// <summary>The clip's loudest sample after rendering, in dB below full scale (−40…−3).</summary>
    public float PeakDb { get; set; } = -6f;
    /// <summary>Seconds of room after the last layer ends, for echo and reverb to ring out.</summary>
    public float Tail { get; set; }
    public EchoDefinition? Echo { get; set; }
    public ReverbDefinition? Reverb { get; set; }
    public List<LayerDefinition> Layers { get; set; } = new();
}

/// <summary>What a layer makes.</summary>
public enum LayerKind
{
    /// <summary>Notes built from harmonics (partials), each with the layer's envelope.</summary>
    Tone = 0,
    /// <summary>A filtered noise burst with the layer's envelope.</summary>
    Noise = 1,
}

/// <summary>
/// One layer of a sound, or the instrument of a music track: what it sounds like (harmonics,
/// envelope, pitch sweep, vibrato, detune, filter) and, in a sound, when and what it plays.
/// </summary>
public sealed class LayerDefinition
{
    public LayerKind Kind { get; set; } = LayerKind.Tone;
    /// <summary>Start in seconds (sounds only).</summary>
    public float At { get; set; }
    /// <summary>Notes ("C5", "F#4", "Bb3") or frequencies ("440"); several make a chord (sounds only).</summary>
    public List<string> Notes { get; set; } = new();
    /// <summary>Seconds between the chord's notes: a strum or an arpeggio.</summary>
    public float Strum { get; set; }
    /// <summary>Seconds from the start of a note to its release (sounds only; music takes it from the pattern).</summary>
    public float Length { get; set; } = 0.1f;
    /// <summary>Amplitude of each harmonic, the fundamental first.</summary>
    public List<float> Harmonics { get; set; } = new() { 1f };
    /// <summary>Frequency ratio of each partial (for bells and chimes); by default 1, 2, 3, …</summary>
    public List<float>? Ratios { get; set; }
    /// <summary>Extra decay per partial step, per second: higher partials fade first, as on a plucked string.</summary>
    public float Damping { get; set; }
    /// <summary>Seconds to full level (soft start).</summary>
    public float Attack { get; set; } = 0.005f;
    /// <summary>Time constant in seconds of the fall from full level to <see cref="Sustain"/>.</summary>
    public float Decay { get; set; } = 0.2f;
    /// <summary>Level held until the release (0–1).</summary>
    public float Sustain { get; set; }
    /// <summary>Seconds of fade to silence after the release.</summary>
    public float Release { get; set; } = 0.05f;
    /// <summary>The note or frequency the pitch glides to (exponentially) over <see cref="SweepTime"/>.</summary>
    public string? SweepTo { get; set; }
    public float SweepTime { get; set; }
    /// <summary>Vibrato depth in cents and rate in Hz.</summary>
    public float VibratoCents { get; set; }
    public float VibratoRate { get; set; } = 5f;
    /// <summary>Cents of a second, detuned copy of each note (warmth); 0 for none.</summary>
    public float Detune { get; set; }
    public float Gain { get; set; } = 1f;
    public FilterDefinition? Filter { get; set; }
}

public enum FilterKind
{
    Lowpass = 0,
    Highpass = 1,
    Bandpass = 2,
}

/// <summary>A resonant filter over a layer; the cutoff may glide to <see cref="CutoffTo"/> over the note.</summary>
public sealed class FilterDefinition
{
    public FilterKind Kind { get; set; } = FilterKind.Lowpass;
    public float Cutoff { get; set; } = 4000f;
    public float? CutoffTo { get; set; }
    public float Q { get; set; } = 0.707f;
}

/// <summary>A feedback echo.</summary>
public sealed class EchoDefinition
{
    public float Delay { get; set; } = 0.25f;
    public float Feedback { get; set; } = 0.3f;
    public float Mix { get; set; } = 0.25f;
}

/// <summary>A small room reverb.</summary>
public sealed class ReverbDefinition
{
    public float Mix { get; set; } = 0.2f;
    /// <summary>0–1: how long the room rings.</summary>
    public float Room { get; set; } = 0.7f;
    /// <summary>0–1: how fast the high end fades in the room.</summary>
    public float Damp { get; set; } = 0.4f;
}

/// <summary>A music loop: tracks of patterns over a fixed number of bars; notes past the end wrap to the start.</summary>
public sealed class MusicDefinition
{
    public string Name { get; set; } = "";
    /// <summary>Beats per minute.</summary>
    public float Tempo { get; set; } = 100f;
    public int BeatsPerBar { get; set; } = 4;
    public int Bars { get; set; } = 8;
    public float PeakDb { get; set; } = -9f;
    public EchoDefinition? Echo { get; set; }
    public ReverbDefinition? Reverb { get; set; }
    public List<TrackDefinition> Tracks { get; set; } = new();
}

/// <summary>
/// One voice of a music loop. The pattern is a list of steps "NOTE:BEATS" or "NOTE:BEATS:VELOCITY";
/// a chord joins notes with '+' ("C4+E4+G4:4"), a rest is "-:1", and '|' between bars is ignored.
/// </summary>
public sealed class TrackDefinition
{
    public string Name { get; set; } = "";
    public LayerDefinition Instrument { get; set; } = new();
    /// <summary>−1 (left) … 1 (right).</summary>
    public float Pan { get; set; }
    public float Gain { get; set; } = 1f;
    /// <summary>Fraction of each step's beats the note holds before its release.</summary>
    public float Gate { get; set; } = 0.9f;
    /// <summary>The pattern's lines, played one after another.</summary>
    public List<string> Pattern { get; set; } = new();
    /// <summary>How often the whole pattern plays.</summary>
    public int Repeat { get; set; } = 1;
    /// <summary>Beats into the loop where the pattern starts.</summary>
    public float Offset { get; set; }
}

/*
 * Walks a sound library in authored order and stops at the first problem, which it returns as a
 * place and a sentence; null means nothing was found. The sample rate comes first, then the sounds
 * with their layers, then the music with its tracks, and one set of names spans both lists. The
 * helpers return null for a pass, so calls chain with ?? and the leftmost failure wins. Notes and
 * patterns go through the same Pitch and PatternParser that SoundSynthesizer renders with.
 */
namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>Finds the first thing in a sounds file the synthesiser cannot make, with its place ("$.sounds[2].layers[0]").</summary>
internal static class SoundDefinitionChecker
{
    public static (string Place, string Problem)? Check(SoundLibraryDefinition library)
    {
        if (library.SampleRate is not (44100 or 48000)) return ("$.sampleRate", $"{library.SampleRate} is not a sample rate the game plays; use 44100 or 48000.");
        // Shared by both loops below, so a music loop can't reuse a sound's name. The comparison
        // is ordinal: "Hit" and "hit" are two names.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int s = 0; s < library.Sounds.Count; s++)
        {
            var sound = library.Sounds[s];
            string at = $"$.sounds[{s}]";
            if (sound == null) return (at, "an entry is null; remove it or write the sound.");
            // Order matters: ?? runs a check only when those before it passed, and CheckName goes
            // first so that later messages can quote a usable name.
            var p = CheckName(sound.Name, names, at) ?? CheckPeak(sound.PeakDb, at)
                ?? NonNegative(sound.Tail, at + ".tail") ?? CheckEcho(sound.Echo, at) ?? CheckReverb(sound.Reverb, at);
            if (p != null) return p;
            if (sound.Layers.Count == 0) return (at + ".layers", $"sound '{sound.Name}' has no layers; give it at least one tone or noise layer.");
            for (int l = 0; l < sound.Layers.Count; l++)
            {
                var layer = sound.Layers[l];
                string lat = $"{at}.layers[{l}]";
                if (layer == null) return (lat, "a layer is null; remove it or write the layer.");
                p = CheckLayer(layer, lat, inMusic: false);
                if (p != null) return p;
            }
        }
        for (int m = 0; m < library.Music.Count; m++)
        {
            var music = library.Music[m];
            string at = $"$.music[{m}]";
            if (music == null) return (at, "an entry is null; remove it or write the music.");
            var p = CheckName(music.Name, names, at) ?? CheckPeak(music.PeakDb, at) ?? CheckEcho(music.Echo, at) ?? CheckReverb(music.Reverb, at);
            if (p != null) return p;
            // Written as a negated range so that NaN, which satisfies no comparison, is refused as
            // well.
            if (!(music.Tempo is >= 30 and <= 240)) return (at + ".tempo", $"{music.Tempo} beats per minute is outside 30…240.");
            if (music.BeatsPerBar is < 1 or > 16) return (at + ".beatsPerBar", $"{music.BeatsPerBar} beats per bar is outside 1…16.");
            if (music.Bars is < 1 or > 256) return (at + ".bars", $"{music.Bars} bars is outside 1…256.");
            if (music.Tracks.Count == 0) return (at + ".tracks", $"music '{music.Name}' has no tracks.");
            // The range checks above keep this product between 1 and 4096 beats.
            int loopBeats = music.Bars * music.BeatsPerBar;
            for (int t = 0; t < music.Tracks.Count; t++)
            {
                var track = music.Tracks[t];
                string tat = $"{at}.tracks[{t}]";
                if (track == null) return (tat, "a track is null; remove it or write the track.");
                if (track.Instrument == null) return (tat + ".instrument", "the track has no instrument.");
                p = CheckLayer(track.Instrument, tat + ".instrument", inMusic: true);
                if (p != null) return p;
                // RenderNotes plays a pattern at least once whatever Repeat says, while the sum
                // below multiplies by it. Without this check a repeat of 0 would be reported as a
                // pattern of 0 beats.
                if (track.Repeat < 1) return (tat + ".repeat", "repeat must be 1 or more.");
                List<PatternStep> steps;
                // A syntax error arrives as a FormatException and becomes an ordinary result;
                // other exceptions pass through to the caller.
                try { steps = PatternParser.Parse(track.Pattern); }
                catch (FormatException e) { return (tat + ".pattern", e.Message + "."); }
                // With 4 bars of 4 the loop has 16 beats, so an 8-beat pattern needs a repeat of
                // 2. The track's offset isn't counted, because it only shifts the start and notes
                // past the end wrap round. The tolerance below absorbs float rounding in summed
                // fractional steps.
                float beats = PatternParser.Beats(steps) * track.Repeat;
                if (MathF.Abs(beats - loopBeats) > 1e-3f)
                    return (tat + ".pattern", $"track '{track.Name}' plays {beats} beats (pattern × repeat) but the loop has {loopBeats} ({music.Bars} bars of {music.BeatsPerBar}); make them match.");
                bool noise = track.Instrument.Kind == LayerKind.Noise;
                // A hit is carried as 0 Hz, so each entry must be zero on a noise track and
                // non-zero on a tone track: 440 on a noise track gives false != true and is
                // reported. A step without notes passes on both.
                foreach (var step in steps)
                    foreach (float hz in step.Notes)
                        if ((hz == 0) != noise)
                            return (tat + ".pattern", noise ? "a noise track plays hits 'x:BEATS', not notes." : "'x' is a hit for noise tracks; a tone track plays notes.");
            }
        }
        return null;
    }

    /// <summary>
    /// Serves both a sound's layers and a track's instrument; inMusic only drops the note list,
    /// since a track takes its pitches from the pattern.
    /// </summary>
    private static (string, string)? CheckLayer(LayerDefinition layer, string at, bool inMusic)
    {
        if (layer.Kind == LayerKind.Tone && !inMusic)
        {
            if (layer.Notes.Count == 0) return (at + ".notes", "a tone layer needs at least one note (C5, F#4, 440).");
            for (int n = 0; n < layer.Notes.Count; n++)
                if (!Pitch.TryParse(layer.Notes[n], out _)) return ($"{at}.notes[{n}]", $"'{layer.Notes[n]}' is not a note such as C4, F#5 or Bb3, nor a frequency in Hz.");
        }
        // Checked for noise layers too, because Render parses SweepTo before it looks at the kind.
        if (layer.SweepTo != null && !Pitch.TryParse(layer.SweepTo, out _)) return (at + ".sweepTo", $"'{layer.SweepTo}' is not a note or a frequency.");
        if (layer.Harmonics.Count is 0 or > 24) return (at + ".harmonics", "give 1 to 24 harmonic amplitudes.");
        if (layer.Ratios != null && layer.Ratios.Count != layer.Harmonics.Count) return (at + ".ratios", "give one ratio per harmonic.");
        // The negated comparison catches zero, negatives and NaN; IsFinite is still needed for
        // positive infinity.
        if (layer.Ratios != null && layer.Ratios.Exists(r => !(r > 0) || !float.IsFinite(r))) return (at + ".ratios", "ratios must be positive numbers.");
        // These must pass before the sum below, which relies on Length and Release being finite
        // and not negative.
        var p = NonNegative(layer.At, at + ".at") ?? NonNegative(layer.Strum, at + ".strum") ?? NonNegative(layer.Length, at + ".length")
            ?? NonNegative(layer.Attack, at + ".attack") ?? NonNegative(layer.Decay, at + ".decay") ?? NonNegative(layer.Release, at + ".release")
            ?? NonNegative(layer.SweepTime, at + ".sweepTime") ?? NonNegative(layer.Damping, at + ".damping") ?? NonNegative(layer.VibratoRate, at + ".vibratoRate");
        if (p != null) return p;
        // The limit is on the sum, so 29 s with a release of 2 s is refused under ".length", while
        // exactly 30 s passes.
        if (layer.Length + layer.Release > 30) return (at + ".length", "a note of more than 30 seconds is not an effect; shorten it.");
        if (!(layer.Sustain is >= 0 and <= 1)) return (at + ".sustain", "sustain is a level from 0 to 1.");
        if (!float.IsFinite(layer.Gain) || layer.Gain < 0 || layer.Gain > 4) return (at + ".gain", "gain is a number from 0 to 4.");
        // An omitted CutoffTo is null, which matches neither bound and so passes. Q must be above
        // 0.
        if (layer.Filter is { } f && (!(f.Cutoff is >= 20 and <= 20000) || f.CutoffTo is < 20 or > 20000 || !(f.Q is > 0 and <= 30)))
            return (at + ".filter", "the filter needs a cutoff of 20…20000 Hz (cutoffTo too) and a q of 0…30.");
        return null;
    }

    /// <summary>
    /// Add both tests and records the name, so call this once per entry; a second call would report
    /// the entry as its own duplicate.
    /// </summary>
    private static (string, string)? CheckName(string? name, HashSet<string> names, string at)
    {
        if (string.IsNullOrWhiteSpace(name)) return (at + ".name", "every sound needs a name.");
        if (!names.Add(name)) return (at + ".name", $"the name '{name}' is used twice; give each sound its own.");
        return null;
    }

    /// <summary>
    /// The bounds are the ones SoundSynthesizer clamps to, so a level outside them is reported here
    /// instead of being changed silently at rendering.
    /// </summary>
    private static (string, string)? CheckPeak(float db, string at) =>
        db is >= SoundSynthesizer.MinPeakDb and <= SoundSynthesizer.MaxPeakDb ? null
            : (at + ".peakDb", $"{db} dBFS is outside {SoundSynthesizer.MinPeakDb}…{SoundSynthesizer.MaxPeakDb}; louder clips distort when they overlap.");

    private static (string, string)? NonNegative(float value, string at) =>
        float.IsFinite(value) && value >= 0 ? null : (at, $"{value} must be a number of 0 or more.");

    /// <summary>
    /// Null means no echo and passes. The lower delay bound and the upper feedback bound are
    /// exclusive: 0.005 s or 0.95 is refused, while a delay of 2 s and a mix of 0 or 1 are
    /// accepted.
    /// </summary>
    private static (string, string)? CheckEcho(EchoDefinition? echo, string at) =>
        echo == null || (echo.Delay is > 0.005f and <= 2f && echo.Feedback is >= 0 and < 0.95f && echo.Mix is >= 0 and <= 1) ? null
            : (at + ".echo", "an echo needs a delay of 0.005…2 s, feedback 0…0.95 and mix 0…1.");

    /// <summary>
    /// Null means no reverb; otherwise all three values must lie in 0 to 1, ends included, and one
    /// message covers them all.
    /// </summary>
    private static (string, string)? CheckReverb(ReverbDefinition? reverb, string at) =>
        reverb == null || (reverb.Mix is >= 0 and <= 1 && reverb.Room is >= 0 and <= 1 && reverb.Damp is >= 0 and <= 1) ? null
            : (at + ".reverb", "a reverb needs mix, room and damp from 0 to 1.");
}

/*
 * Turns the text lines of a music pattern into a flat list of steps in time order. Parse splits
 * the lines on whitespace, checks each token and runs one beat counter through them all, so a line
 * break has no effect on timing. Beats reads the pattern's length off the last step, and so relies
 * on the order Parse leaves.
 */
using System.Globalization;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>One step of a music pattern: when it starts (beats from the pattern start), how long, what sounds.</summary>
internal readonly record struct PatternStep(float Beat, float Beats, float[] Notes, float Velocity);

/// <summary>Reads patterns: steps "NOTE:BEATS[:VELOCITY]", chords "C4+E4+G4:4", rests "-:1", '|' ignored.</summary>
internal static class PatternParser
{
    public static List<PatternStep> Parse(IReadOnlyList<string> lines)
    {
        var steps = new List<PatternStep>();
        float beat = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            foreach (var token in (lines[l] ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "|") continue;
                var parts = token.Split(':');
                if (parts.Length is < 2 or > 3)
                    throw new FormatException($"pattern line {l + 1}: '{token}' is not a step; write NOTE:BEATS such as C4:1, a chord C4+E4:2 or a rest -:1");
                // Written as !(beats > 0) so that NaN, which fails every comparison, is refused
                // too.
                if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float beats) || !(beats > 0) || !float.IsFinite(beats))
                    throw new FormatException($"pattern line {l + 1}: '{token}' needs a positive number of beats after ':'");
                float velocity = 1;
                if (parts.Length == 3 && (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out velocity) || velocity < 0 || velocity > 2))
                    throw new FormatException($"pattern line {l + 1}: '{token}' has a velocity outside 0…2");
                float[] notes;
                if (parts[0] == "-") notes = Array.Empty<float>();
                else if (parts[0] == "x") notes = new[] { 0f }; // a hit of a noise instrument
                else
                {
                    // A stray '+', as in "C4+", leaves an empty name, which Pitch.TryParse
                    // refuses.
                    var names = parts[0].Split('+');
                    notes = new float[names.Length];
                    for (int i = 0; i < names.Length; i++)
                        if (!Pitch.TryParse(names[i], out notes[i]))
                            throw new FormatException($"pattern line {l + 1}: '{names[i]}' in '{token}' is not a note such as C4, F#5 or Bb3");
                }
                steps.Add(new PatternStep(beat, beats, notes, velocity));
                // A chord moves time on once, and a rest does too: "C4:1 C4+E4:2 -:1" starts its
                // steps at 0, 1 and 3 and ends at 4.
                beat += beats;
            }
        }
        return steps;
    }

    /// <summary>
    /// A closing rest counts towards the length, because Parse keeps rests as steps without notes.
    /// </summary>
    public static float Beats(List<PatternStep> steps) => steps.Count == 0 ? 0 : steps[^1].Beat + steps[^1].Beats;
}

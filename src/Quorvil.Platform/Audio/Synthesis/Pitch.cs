using System.Globalization;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>Note names and frequencies: "A4" is 440 Hz; sharps '#', flats 'b'; a plain number is Hz.</summary>
public static class Pitch
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G from C

    /// <summary>The frequency of <paramref name="text"/>, or false when it is neither a note nor a positive number.</summary>
    public static bool TryParse(string? text, out float hertz)
    {
        hertz = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
        {
            hertz = f;
            return float.IsFinite(f) && f > 0 && f < 24000;
        }
        char letter = char.ToUpperInvariant(s[0]);
        if (letter < 'A' || letter > 'G') return false;
        int semitone = Semitones[letter - 'A'];
        int i = 1;
        while (i < s.Length && (s[i] == '#' || s[i] == 'b'))
        {
            semitone += s[i] == '#' ? 1 : -1;
            i++;
        }
        if (i >= s.Length || !int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return false;
        if (octave < -1 || octave > 9) return false;
        int midi = (octave + 1) * 12 + semitone;
        hertz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    /// <summary>Like <see cref="TryParse"/>, throwing a <see cref="FormatException"/> that says what is allowed.</summary>
    public static float Parse(string? text) =>
        TryParse(text, out float hz) ? hz : throw new FormatException($"'{text}' is not a note: write a name and octave such as C4, F#5 or Bb3, or a frequency in Hz");
}

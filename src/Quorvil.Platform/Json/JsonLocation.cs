using System.Text.Json;

namespace Quorvil.Platform.Json;

/// <summary>Describes where a JSON failure happened, for messages that let a person find the fault.</summary>
public static class JsonLocation
{
    /// <summary>
    /// "line L, position P, at PATH" from a <see cref="JsonException"/> (line and position 1-based),
    /// or an empty text when the exception carries no place.
    /// </summary>
    public static string Describe(JsonException e)
    {
        var parts = new List<string>(3);
        if (e.LineNumber is long line) parts.Add($"line {line + 1}");
        if (e.BytePositionInLine is long pos) parts.Add($"position {pos + 1}");
        if (!string.IsNullOrEmpty(e.Path)) parts.Add($"at {e.Path}");
        return string.Join(", ", parts);
    }
}

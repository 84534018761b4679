using System.Text.Json;

namespace Quorvil.Platform.Json;

/// <summary>A content file that cannot be used: names the file and the place, so the author can mend it.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string place, string problem, Exception? inner = null)
        : base(Compose(file, place, problem), inner)
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    public ContentException() : base("A content file could not be used.") { File = Place = Problem = ""; }
    public ContentException(string message) : base(message) { File = Place = ""; Problem = message; }
    public ContentException(string message, Exception inner) : base(message, inner) { File = Place = ""; Problem = message; }

    /// <summary>The file's path as given to the reader.</summary>
    public string File { get; }

    /// <summary>"line L, position P, at $.path", or just the path for a rule broken by valid JSON.</summary>
    public string Place { get; }

    public string Problem { get; }

    private static string Compose(string file, string place, string problem) =>
        string.IsNullOrEmpty(place) ? $"{file}: {problem}" : $"{file}: {place}: {problem}";
}

/// <summary>Reads authored JSON files strictly: a mistake is an error with its file and place, never a guess.</summary>
public static class ContentReader
{
    /// <summary>Reads <paramref name="path"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="ContentException">The file is missing, unreadable, malformed, or does not match <typeparamref name="T"/>.</exception>
    public static T Read<T>(string path, JsonSerializerOptions options) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, "", "cannot be read (" + e.Message + "); the game needs this file to start.", e);
        }
        try
        {
            return JsonSerializer.Deserialize<T>(bytes, options)
                ?? throw new ContentException(path, "line 1", "holds null; it must hold a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ContentException(path, JsonLocation.Describe(e), FirstLine(e.Message), e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            throw new ContentException(path, "", e.Message, e);
        }
    }

    // The serializer appends its own "Path: … | LineNumber: …" to the message; the place is given separately.
    private static string FirstLine(string message)
    {
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}

using System.Text.Json;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>
/// Options for the look's content files (sky, item models): the catalogue's own rules (colours as hex,
/// vectors as arrays, enums by name, curves as lists of keys, unknown members refused).
/// </summary>
internal static class ContentJson
{
    public static JsonSerializerOptions Options => ContentLoader.Options;

    /// <exception cref="ContentException">The file is missing or malformed; the message names the file and the place.</exception>
    public static T Read<T>(string path) where T : class => ContentReader.Read<T>(path, Options);
}

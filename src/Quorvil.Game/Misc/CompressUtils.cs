using System.Text.Json;

namespace Quorvil.Misc;

/// <summary>The game's JSON entry points for anything that is not the save file itself.</summary>
public static class CompressUtils
{
    private static readonly JsonSerializerOptions Pretty = new(SaveJson.Options) { WriteIndented = true };

    /// <summary>JSON text of <paramref name="obj"/>, compact unless <paramref name="pretty"/>.</summary>
    public static string Serialize(object obj, bool pretty)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return JsonSerializer.Serialize(obj, obj.GetType(), pretty ? Pretty : SaveJson.Options);
    }

    /// <summary>Reads <paramref name="text"/>; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T Deserialize<T>(string text) => JsonSerializer.Deserialize<T>(text, SaveJson.Options)!;
}

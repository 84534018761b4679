using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform.Json;

namespace Quorvil.Misc;

/// <summary>Generated serialisation of the player's record: it is written on every balance or inventory change.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(PlayerData))]
internal sealed partial class SaveJsonContext : JsonSerializerContext
{
}

/// <summary>The serializer options and generated metadata of the save file.</summary>
internal static class SaveJson
{
    /// <summary>Save rules (fields, enums as integers, shortest floats, ItemID as text) with generated metadata first.</summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    public static readonly JsonTypeInfo<PlayerData> PlayerData = (JsonTypeInfo<PlayerData>)Options.GetTypeInfo(typeof(PlayerData));

    private static JsonSerializerOptions CreateOptions()
    {
        var options = JsonOptionsFactory.ForSaves(new ItemIdConverter());
        // perf: a whole save fits one pooled buffer, so it reaches the file in a few large writes.
        options.DefaultBufferSize = 256 * 1024;
        options.TypeInfoResolver = JsonTypeInfoResolver.Combine(SaveJsonContext.Default, new DefaultJsonTypeInfoResolver());
        options.MakeReadOnly();
        return options;
    }
}

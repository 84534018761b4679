using Quorvil.Platform;
using Quorvil.Platform.Json;

namespace Quorvil.Configs;

/// <summary>Every item model of the content folder, with its colours resolved.</summary>
public sealed class ItemModelSet
{
    internal ItemModelSet(Dictionary<string, ModelDefinition> models, Dictionary<string, Rgba> palette)
    {
        Models = models;
        Palette = palette;
    }

    public IReadOnlyDictionary<string, ModelDefinition> Models { get; }
    public IReadOnlyDictionary<string, Rgba> Palette { get; }

    /// <summary>A part's colour: a palette name or a hex colour.</summary>
    public bool TryResolveColour(string text, out Rgba colour)
    {
        if (Palette.TryGetValue(text, out colour)) return true;
        return text.StartsWith('#') && Rgba.TryParseHex(text, out colour);
    }
}

/// <summary>
/// Reads content/models/: palette.json (named colours) and every other *.json file as a set of named
/// models. Checks every part, so a typo stops the start with the file, the model and the part named.
/// </summary>
public static class ItemModelLoader
{
    public const string ModelsFolder = "models";
    public const string PaletteFile = "palette.json";

    /// <exception cref="ContentException">A file is missing or malformed, a model is named twice, or a part is unusable.</exception>
    public static ItemModelSet LoadFolder(string folder)
    {
        string palettePath = Path.Combine(folder, PaletteFile);
        var palette = new Dictionary<string, Rgba>(ContentJson.Read<Configs.PaletteFile>(palettePath).Colours, StringComparer.Ordinal);
        var models = new Dictionary<string, ModelDefinition>(StringComparer.Ordinal);
        var origin = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var path in files)
        {
            if (Path.GetFileName(path) == PaletteFile) continue;
            var file = ContentJson.Read<ModelFile>(path);
            foreach (var (key, model) in file.Models)
            {
                if (origin.TryGetValue(key, out var first))
                    throw new ContentException(path, $"at $.Models.{key}", $"model \"{key}\" is also defined in {first}; give each model its own name.");
                if (key.Contains('#', StringComparison.Ordinal))
                    throw new ContentException(path, $"at $.Models.{key}", $"model \"{key}\": '#' is reserved for the part roles (\"#glow\", \"#mask\"); rename the model.");
                origin[key] = path;
                models[key] = model;
            }
        }
        var set = new ItemModelSet(models, palette);
        foreach (var (key, model) in models) Check(set, key, model, origin[key]);
        return set;
    }

    private static void Check(ItemModelSet set, string key, ModelDefinition? model, string path)
    {
        if (model?.Parts == null || model.Parts.Count == 0)
            throw new ContentException(path, $"at $.Models.{key}", $"model \"{key}\" has no parts; give it at least one shape.");
        for (int i = 0; i < model.Parts.Count; i++)
        {
            var part = model.Parts[i];
            string at = $"at $.Models.{key}.Parts[{i}]";
            if (part == null) throw new ContentException(path, at, "a part is null.");
            if (!Enum.IsDefined(part.Shape)) throw new ContentException(path, at, "unknown shape.");
            if (!(part.Size.X >= 0 && part.Size.Y >= 0 && part.Size.Z >= 0) || part.Size == Vec3.Zero)
                throw new ContentException(path, at, $"the size {part.Size} must not be negative or zero.");
            if (!set.TryResolveColour(part.Color ?? "", out _))
                throw new ContentException(path, at, $"colour \"{part.Color}\" is neither in the palette nor a #RRGGBB colour.");
            if (part.Segments is < 0 or > 64) throw new ContentException(path, at, $"{part.Segments} segments; use 3 to 64, or 0 for the default.");
        }
    }
}

using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvil.Platform.Json;

namespace Quorvil.Platform.Audio.Synthesis;

/// <summary>
/// The game's clips, synthesised from a sounds file when the game loads. The file is read strictly: a
/// mistake is a <see cref="ContentException"/> naming the file and the place. Clips are rendered in
/// parallel; <see cref="SynthesisTime"/> says how long it took.
/// </summary>
public sealed class SoundBank
{
    public const string FileName = "sounds.json";

    private readonly Dictionary<string, AudioClip> _clips;

    private SoundBank(Dictionary<string, AudioClip> clips, TimeSpan time)
    {
        _clips = clips;
        SynthesisTime = time;
    }

    /// <summary>Options for sounds files: camelCase names, enums by name, comments and trailing commas allowed, unknown members refused.</summary>
    public static JsonSerializerOptions Options { get; } = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        // perf: generated readers; reflection over these types costs about 100 ms at start.
        TypeInfoResolver = SoundJsonContext.Default,
    };

    public IReadOnlyDictionary<string, AudioClip> Clips => _clips;

    /// <summary>Wall time the synthesis took.</summary>
    public TimeSpan SynthesisTime { get; }

    /// <summary>The clip called <paramref name="name"/>, or null.</summary>
    public AudioClip? Get(string name) => _clips.TryGetValue(name, out var clip) ? clip : null;

    /// <summary>The clip called <paramref name="name"/>; a missing one is an error naming what exists.</summary>
    public AudioClip this[string name] => Get(name)
        ?? throw new KeyNotFoundException($"No sound '{name}' in the sound bank; define it in {FileName} (it has: {string.Join(", ", _clips.Keys)})");

    /// <summary>Reads, checks and synthesises the sounds file at <paramref name="path"/>.</summary>
    public static SoundBank Load(string path) => Synthesize(Read(path));

    /// <summary>Reads and checks a sounds file.</summary>
    /// <exception cref="ContentException">The file is missing, malformed or asks for something the synthesiser cannot make.</exception>
    public static SoundLibraryDefinition Read(string path)
    {
        var library = ContentReader.Read<SoundLibraryDefinition>(path, Options);
        var problem = SoundDefinitionChecker.Check(library);
        if (problem != null) throw new ContentException(path, problem.Value.Place, problem.Value.Problem);
        return library;
    }

    /// <summary>Renders every sound and music loop (checked definitions), in parallel.</summary>
    public static SoundBank Synthesize(SoundLibraryDefinition library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var watch = Stopwatch.StartNew();
        int sounds = library.Sounds.Count, total = sounds + library.Music.Count;
        var clips = new AudioClip[total];
        // Music loops take longest; start them first so they do not finish last on their own.
        Parallel.For(0, total, i =>
        {
            int index = (i + library.Music.Count) % total;
            clips[index] = index < sounds
                ? SoundSynthesizer.Render(library.Sounds[index], library.SampleRate)
                : SoundSynthesizer.RenderMusic(library.Music[index - sounds], library.SampleRate);
        });
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips) byName[clip.Name] = clip;
        return new SoundBank(byName, watch.Elapsed);
    }
}

/// <summary>Generated JSON readers for the sound definitions.</summary>
[JsonSerializable(typeof(SoundLibraryDefinition))]
internal sealed partial class SoundJsonContext : JsonSerializerContext
{
}

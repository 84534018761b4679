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

    /// <summary>Version of the cached clip files: raise it whenever a change to the synthesiser alters the samples a definition gives.</summary>
    // 2: samples kept as 16-bit rather than floats.
    public const int CacheFormat = 2;

    /// <summary>Renders every sound and music loop (checked definitions), in parallel; clips kept in <paramref name="cache"/> from an earlier run are read back instead.</summary>
    public static SoundBank Synthesize(SoundLibraryDefinition library, Storage.ContentCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(library);
        var watch = Stopwatch.StartNew();
        int sounds = library.Sounds.Count, total = sounds + library.Music.Count;
        var clips = new AudioClip[total];
        int fromCache = 0;
        void Make(int index)
        {
            object definition = index < sounds ? library.Sounds[index] : library.Music[index - sounds];
            string? key = cache != null ? CacheKey(definition, library.SampleRate) : null;
            bool music = definition is MusicDefinition;
            var clip = key != null ? FromCache(cache!, key, NameOf(definition), music) : null;
            if (clip != null) { Interlocked.Increment(ref fromCache); clips[index] = clip; return; }
            clip = definition is SoundDefinition sound
                ? SoundSynthesizer.Render(sound, library.SampleRate)
                : SoundSynthesizer.RenderMusic((MusicDefinition)definition, library.SampleRate);
            // A music loop just kept plays from the file too, as on the next start.
            if (key != null && WriteToCache(cache!, key, clip) && music) clip = FromCache(cache!, key, clip.Name, mapped: true) ?? clip;
            clips[index] = clip;
        }
        // perf: the music loops one after another, shortest first (each renders its tracks' notes in
        // parallel and needs a few loop-long channels while it mixes), beside the effects in parallel:
        // only one loop's channels are ever in memory at once.
        var music = Enumerable.Range(0, library.Music.Count).OrderBy(m => LoopSeconds(library.Music[m])).ToArray();
        Parallel.Invoke(
            () => { foreach (int m in music) Make(sounds + m); },
            () => Parallel.For(0, sounds, Make));
        var byName = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var clip in clips) byName[clip.Name] = clip;
        return new SoundBank(byName, watch.Elapsed) { FromCacheCount = fromCache };
    }

    private static float LoopSeconds(MusicDefinition music) => music.Bars * music.BeatsPerBar * 60f / music.Tempo;

    /// <summary>Clips read back from the cache rather than synthesised.</summary>
    public int FromCacheCount { get; private init; }

    private static string NameOf(object definition) => definition is SoundDefinition s ? s.Name : ((MusicDefinition)definition).Name;

    /// <summary>The cache key of a clip: a hash of its whole definition (as JSON), the sample rate and the synthesiser's format version.</summary>
    public static string CacheKey(object definition, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(definition);
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        Span<byte> numbers = stackalloc byte[8];
        BitConverter.TryWriteBytes(numbers, CacheFormat);
        BitConverter.TryWriteBytes(numbers[4..], sampleRate);
        hash.AppendData(numbers);
        hash.AppendData(System.Text.Encoding.UTF8.GetBytes(definition.GetType().Name));
        hash.AppendData(JsonSerializer.SerializeToUtf8Bytes(definition, definition.GetType(), Options));
        return Storage.ContentCache.KeyOf(hash);
    }

    // An entry is the rate and channel count, then the clip's 16-bit samples as they are in memory.
    private static bool WriteToCache(Storage.ContentCache cache, string key, AudioClip clip)
    {
        Span<byte> head = stackalloc byte[8];
        BitConverter.TryWriteBytes(head, clip.SampleRate);
        BitConverter.TryWriteBytes(head[4..], clip.Channels);
        return cache.Write(key, CacheFormat, head, System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Pcm));
    }

    // perf: the clip plays from the file's bytes, not a copy: an effect from the bytes as read, a music
    // loop from the file mapped (its pages come in as it plays, so loops not playing take no memory).
    private static AudioClip? FromCache(Storage.ContentCache cache, string key, string name, bool mapped)
    {
        ReadOnlyMemory<byte> payload;
        if (mapped)
        {
            if (!cache.TryMap(key, CacheFormat, out var entry)) return null;
            payload = entry!.Memory;
        }
        else
        {
            if (!cache.TryRead(key, CacheFormat, out var kept)) return null;
            payload = kept;
        }
        if (payload.Length < 8 || (payload.Length - 8) % sizeof(short) != 0) return null;
        var head = payload.Span;
        int rate = BitConverter.ToInt32(head[..4]), channels = BitConverter.ToInt32(head[4..8]);
        if (rate <= 0 || channels is < 1 or > 2 || (payload.Length - 8) / sizeof(short) % channels != 0) return null;
        return AudioClip.FromPcm(name, rate, channels, payload[8..]);
    }
}

/// <summary>Generated JSON readers for the sound definitions.</summary>
[JsonSerializable(typeof(SoundLibraryDefinition))]
internal sealed partial class SoundJsonContext : JsonSerializerContext
{
}

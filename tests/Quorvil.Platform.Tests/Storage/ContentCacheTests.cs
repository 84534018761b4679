/*
 * Checks ContentCache both through SoundBank, which stores synthesized clips in it, and directly
 * with raw bytes. The sound tests write a small library to a temporary folder, synthesize it
 * repeatedly with one cache and use FromCacheCount to tell reused clips from new ones. The others
 * damage entry files, block the cache folder or resolve the default folder from a made-up
 * environment.
 */
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Xunit;

namespace Quorvil.Platform.Tests.Storage;

public sealed class ContentCacheTests
{
    /// <summary>
    /// One sound and one tune make two clips, so the cache counts below run from 0 to 2. "A5"
    /// occurs once, which lets a test change the sound and leave the tune alone.
    /// </summary>
    private const string Sounds = """
        {
          "sampleRate": 44100,
          "sounds": [ { "name": "Ping", "layers": [ { "notes": ["A5"], "length": 0.05 } ] } ],
          "music": [ { "name": "Tune", "tempo": 90, "bars": 1, "tracks": [ { "instrument": {}, "pattern": ["C4:2 -:1 E4:1"] } ] } ]
        }
        """;

    /// <summary>
    /// Goes through a real file, as Read takes a path. A second call in the same folder overwrites
    /// that file, while the definition returned earlier stays usable for comparison.
    /// </summary>
    private static SoundLibraryDefinition Library(TempFolder dir, string json = Sounds)
    {
        string path = dir.File(SoundBank.FileName);
        File.WriteAllText(path, json);
        return SoundBank.Read(path);
    }

    [Fact]
    public void A_cached_clip_has_the_samples_of_a_fresh_synthesis()
    {
        using var dir = new TempFolder();
        var log = new CaptureLog();
        var cache = new ContentCache(dir.File("cache"), "sounds", "QPCM", log);
        var library = Library(dir);
        var fresh = SoundBank.Synthesize(library, cache);
        var again = SoundBank.Synthesize(library, cache);
        // The first run finds an empty cache and makes both clips; the second must take both from
        // it.
        Assert.Equal((0, 2), (fresh.FromCacheCount, again.FromCacheCount));
        foreach (var name in new[] { "Ping", "Tune" })
        {
            Assert.Equal((fresh[name].SampleRate, fresh[name].Channels), (again[name].SampleRate, again[name].Channels));
            Assert.True(fresh[name].Pcm.SequenceEqual(again[name].Pcm), name);
        }
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_changed_definition_is_a_new_entry_and_a_damaged_one_is_made_again()
    {
        using var dir = new TempFolder();
        var log = new CaptureLog();
        var cache = new ContentCache(dir.File("cache"), "sounds", "QPCM", log);
        var library = Library(dir);
        SoundBank.Synthesize(library, cache);
        var changed = Library(dir, Sounds.Replace("\"A5\"", "\"B5\"", StringComparison.Ordinal));
        // The key follows the definition's content: a new note gives Ping another key, while the
        // untouched Tune keeps its own. Hence one clip out of two comes from the cache below.
        Assert.NotEqual(SoundBank.CacheKey(library.Sounds[0], 44100), SoundBank.CacheKey(changed.Sounds[0], 44100));
        Assert.Equal(SoundBank.CacheKey(library.Music[0], 44100), SoundBank.CacheKey(changed.Music[0], 44100));
        Assert.Equal(1, SoundBank.Synthesize(changed, cache).FromCacheCount);

        // One entry with a flipped byte, one cut short: both are refused, deleted and made again.
        var files = Directory.GetFiles(cache.Folder!);
        var bytes = File.ReadAllBytes(files[0]);
        // Flipping one bit leaves the length as it was, so a length check alone could not notice
        // this damage.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(files[0], bytes);
        File.WriteAllBytes(files[1], File.ReadAllBytes(files[1])[..20]);
        // Made without a cache, so damaged entries cannot affect it. It uses the first library,
        // which is fine for Tune because both libraries define it alike.
        var reference = SoundBank.Synthesize(library);
        var remade = SoundBank.Synthesize(changed, cache);
        // GetFiles promises no order, so one of the two damaged files may be the old A5 entry,
        // which the changed library never asks for. Only one refusal is certain.
        Assert.True(cache.DamagedCount >= 1);
        Assert.True(remade["Tune"].Pcm.SequenceEqual(reference["Tune"].Pcm));
        // Both clips now come from the cache, which shows that the remade ones were written back.
        Assert.Equal(2, SoundBank.Synthesize(changed, cache).FromCacheCount);
        Assert.Equal(0, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Entries_written_in_two_parts_read_back_whole_into_one_reused_buffer_or_mapped()
    {
        using var dir = new TempFolder();
        var cache = new ContentCache(dir.File("cache"), "pictures", "QPIC", new CaptureLog());
        // The cast wraps after 255, so the body repeats 0 to 255. Entry "a" is 3 + 1000 bytes and
        // "b" is 500, small enough for the buffer that "a" needed.
        byte[] head = { 1, 2, 3 }, body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        cache.Write("a", 7, head, body);
        cache.Write("b", 7, body.AsSpan(0, 500));

        byte[]? buffer = null;
        // Starting from null, the read has to supply the array itself. Its bytes are compared
        // before the next read, which fills the same buffer again.
        Assert.True(cache.TryRead("a", 7, ref buffer, out var a));
        Assert.Equal(head.Concat(body), a.ToArray());
        var first = buffer;
        Assert.True(cache.TryRead("b", 7, ref buffer, out var b));
        Assert.Same(first, buffer); // the smaller entry fits: no new array
        Assert.Equal(body[..500], b.ToArray());
        Assert.True(cache.TryMap("a", 7, out var mapped));
        // The mapping is released here, before the temporary folder is removed at the end of the
        // test.
        using (mapped) Assert.Equal(head.Concat(body), mapped!.Memory.ToArray());

        Assert.False(cache.TryRead("a", 8, ref buffer, out _)); // another format version is not this entry
        Assert.False(cache.TryRead("missing", 7, ref buffer, out _));
        // A damaged entry is not mapped either, and goes.
        string b2 = Path.Combine(cache.Folder!, "b.bin");
        var bytes = File.ReadAllBytes(b2);
        bytes[20] ^= 1;
        File.WriteAllBytes(b2, bytes);
        Assert.False(cache.TryMap("b", 7, out _));
        Assert.False(File.Exists(b2));
    }

    [Fact]
    public void An_unwritable_cache_folder_warns_once_and_everything_is_still_made()
    {
        using var dir = new TempFolder();
        // A plain file holds the folder's path, so the folder cannot be created, whatever rights
        // the test runs with.
        File.WriteAllText(dir.File("in-the-way"), "a file where the cache folder should be");
        var log = new CaptureLog();
        var cache = new ContentCache(dir.File("in-the-way"), "sounds", "QPCM", log);
        var library = Library(dir);
        var first = SoundBank.Synthesize(library, cache);
        var second = SoundBank.Synthesize(library, cache);
        Assert.Equal(2, second.Clips.Count);
        Assert.Equal((0, 0), (first.FromCacheCount, second.FromCacheCount));
        // Two runs of two clips each meet the same obstacle, yet the log gets a single warning.
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "cannot be written"));
    }

    /// <summary>
    /// A relative or missing XDG_CACHE_HOME falls back to .cache under HOME; with neither variable
    /// set there is no folder, and the result is null.
    /// </summary>
    [Theory]
    [InlineData("/home/p/.cache", "/home/p", "/home/p/.cache/quorvil-homes")]
    [InlineData("relative", "/home/p", "/home/p/.cache/quorvil-homes")]
    [InlineData(null, "/home/p", "/home/p/.cache/quorvil-homes")]
    [InlineData(null, null, null)]
    public void The_folder_follows_the_XDG_rules(string? xdg, string? home, string? expected)
    {
        Assert.Equal(expected, ContentCache.DefaultFolder(name => name == "XDG_CACHE_HOME" ? xdg : name == "HOME" ? home : null));
    }
}

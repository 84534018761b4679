using System.Globalization;
using System.Text.Json;
using Quorvil.Entities;
using Quorvil.Platform.Storage;

namespace Quorvil.Misc;

/// <summary>
/// The save file: one compact JSON document of <see cref="PlayerData"/> in UTF-8 without a
/// byte-order mark. Every write streams into a temporary file and renames it over the old one.
/// </summary>
public sealed class SaveFile
{
    public const string FileName = "SaveFile.txt";

    /// <summary>Suffix of the copy kept beside a save that failed to load, followed by the local time.</summary>
    public const string DamagedSuffix = ".damaged-";

    public SaveFile(string path, IFileSystem? fileSystem = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        FileSystem = fileSystem ?? LocalFileSystem.Instance;
    }

    public string Path { get; }

    /// <summary>The disk the file lives on (tests put failures in between).</summary>
    public IFileSystem FileSystem { get; }

    public bool Exists => FileSystem.FileExists(Path);

    /// <summary>Replaces the file with <paramref name="data"/>.</summary>
    public void Write(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        FileStore.WriteAtomic(Path, stream => WriteTo(stream, data), FileSystem);
    }

    /// <summary>Streams the document of <paramref name="data"/> into <paramref name="stream"/>.</summary>
    public static void WriteTo(Stream stream, PlayerData data) => JsonSerializer.Serialize(stream, data, SaveJson.PlayerData);

    /// <summary>Reads the file into a new record.</summary>
    /// <exception cref="JsonException">Malformed JSON, an unreadable item id, or a document that is not an object.</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public PlayerData Read()
    {
        using var stream = FileSystem.OpenRead(Path);
        long size = stream.CanSeek ? stream.Length : 0;
        if (size > Array.MaxLength) throw new InvalidDataException($"The save file is {size} bytes long; that is no save.");
        if (stream.CanSeek)
        {
            // The game's own form streams through one buffer; anything else is read again from the start.
            if (RawSaveReader.TryRead(stream) is { } record) return record;
            stream.Position = 0;
        }
        return ReadWhole(stream, size);
    }

    // The general way: the whole file in one buffer and one pass of the serializer, which reports
    // every damage. perf: reading from the stream instead makes the serializer buffer and re-scan
    // every house before its converter may read it.
    private static PlayerData ReadWhole(Stream stream, long size)
    {
        // One byte more than the file, so reading it whole never grows the buffer.
        byte[] bytes = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, Math.Max(size + 1, 4096)));
        int length = 0;
        int read;
        while ((read = stream.Read(bytes, length, bytes.Length - length)) > 0)
        {
            length += read;
            if (length == bytes.Length) Array.Resize(ref bytes, bytes.Length * 2);
        }
        return JsonSerializer.Deserialize(bytes.AsSpan(0, length), SaveJson.PlayerData)
            ?? throw new JsonException("The save file holds null instead of the player's record.");
    }

    /// <summary>
    /// Copies the file to "SaveFile.txt.damaged-yyyyMMdd-HHmmss" (local time) beside it, adding "-2",
    /// "-3", … when that name is taken; returns the copy's path. When the file cannot be read for a
    /// copy (locked, no read permission, no room for a second copy) it is renamed to that name
    /// instead, so the new player written next never replaces the only copy of the old one.
    /// </summary>
    public string KeepDamagedCopy(DateTime localTime)
    {
        string stem = Path + DamagedSuffix + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string copy = stem;
        for (int n = 2; FileSystem.FileExists(copy); n++) copy = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            FileStore.Copy(Path, copy, FileSystem);
        }
        catch (Exception)
        {
            FileSystem.Move(Path, copy, overwrite: false);
        }
        return copy;
    }

    /// <summary>
    /// Deletes temporary files that an interrupted write of this save left beside it (a crash or a
    /// kill between creating and renaming one). Returns how many were deleted.
    /// </summary>
    public int RemoveStaleTemporaryFiles(TimeSpan minimumAge) => FileStore.RemoveStaleTemporaryFiles(Path, minimumAge, FileSystem);

    /// <summary>
    /// Runs the serializer over a small record of every kind the save holds, and the atomic write
    /// once on a scratch file beside the save (deleted at once), so the first real save after
    /// loading does not pay for compiling them. Called while the game loads; failures are ignored.
    /// Only the first call in a process does anything: what it compiles stays compiled.
    /// </summary>
    public void WarmUp()
    {
        if (Interlocked.Exchange(ref _warmedUp, 1) != 0) return;
        WarmUpSerializer();
        string scratch = Path + ".warm-up";
        try
        {
            FileStore.WriteAtomic(scratch, stream => stream.WriteByte((byte)'{'), FileSystem);
            FileStore.Delete(scratch, FileSystem);
        }
        catch (Exception)
        {
            // Only a warm-up: the real save reports its own failures.
        }
    }

    private static int _warmedUp;

    private static void WarmUpSerializer()
    {
        var sample = new PlayerData { Inventory = new Inventory(), CurrentHouseName = "warm-up" };
        var id = new Configs.ItemID(1, Configs.ItemRarity.Rare);
        sample.Inventory.OwnedInventoryItems[id] = new InventoryItem(id, 2);
        var cell = new CellData { Position = new SerializableVector3(1, 0, 2), SurfaceType = SurfaceType.Ground };
        cell.Items.Add(new(SurfaceType.Ground, new ItemData { Id = id, Position = cell.Position, Rotation = new SerializableQuaternion(0, 0.70710677f, 0, 0.70710677f) }));
        sample.Houses = new[] { new HouseData { Name = "warm-up", WorldGrid = new[] { new[] { new[] { cell, new CellData() } } } } };
        sample.MissionsProgress[0] = new Missions.MissionInfo();
        // Enough rounds for the runtime to queue the hot paths for full optimisation.
        for (int i = 0; i < 40; i++) WriteTo(Stream.Null, sample);
    }

    /// <summary>The document as text (for the log and tests).</summary>
    public static string ToJson(PlayerData data) => JsonSerializer.Serialize(data, SaveJson.PlayerData);

    /// <summary>Reads a document from text.</summary>
    public static PlayerData FromJson(string json) =>
        JsonSerializer.Deserialize(json, SaveJson.PlayerData) ?? throw new JsonException("The document holds null instead of the player's record.");
}

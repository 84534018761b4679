/*
 * Gives a test its own folder on disk and the parts a SaveService needs: catalogue, templates,
 * log, language store and a fixed clock. The services it creates share one PlayerData and one save
 * path, so a second CreateSaves acts like a later run reading what the first wrote. Disposing the
 * fixture removes the folder.
 */
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Misc;
using Quorvil.Platform.Device;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Cell = Quorvil.Configs.HouseTemplate.TemplateCell;
using Group = Quorvil.Configs.HouseTemplate.TemplateCell.CellGroup;

namespace Quorvil.Game.Tests.Core;

/// <summary>A temporary data folder with a save file, the test catalogue and two small templates.</summary>
internal sealed class SaveFixture : IDisposable
{
    /// <summary>
    /// Fixed to the second, because the names of damaged copies are built from it and tests spell
    /// them out.
    /// </summary>
    public static readonly DateTime Now = new(2026, 12, 23, 9, 8, 7, DateTimeKind.Local);

    public SaveFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quorvil-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Catalogue and Log are set by their initializers before this body runs. The order of the
        // templates matters: a new player gets the first one, Hut.
        Templates = new HouseTemplatesConfig
        {
            InventoryConfig = Catalogue,
            Log = Log,
            Templates = new[]
            {
                new HouseTemplate
                {
                    Name = "Hut", Height = 2, EntranceAnchor = new(0, 0),
                    CellsHorizontal = new[] { new Cell { LeftWall = true, RightWall = true, CellGroups = new[] { new Group(0, 2) } } },
                },
                new HouseTemplate
                {
                    Name = "Barn", Height = 1, EntranceAnchor = new(1, 0),
                    CellsHorizontal = new[]
                    {
                        new Cell { LeftWall = true, CellGroups = new[] { new Group(0, 3) } },
                        new Cell { LeftWall = true, RightWall = true, CellGroups = new[] { new Group(0, 2) } },
                    },
                },
            },
        };
    }

    public string Folder { get; }
    public string SavePath => Path.Combine(Folder, SaveFile.FileName);
    public InventoryConfig Catalogue { get; } = TestCatalogue.Create();
    public HouseTemplatesConfig Templates { get; }
    public CaptureLog Log { get; } = new();
    public DetachedLanguageStore Language { get; } = new("English");
    public PlayerData Shared { get; } = new();

    /// <summary>
    /// Does not load anything. Pass a file system to inject faults, and merge the loaded player
    /// into Shared yourself, as Start does.
    /// </summary>
    public SaveService CreateSaves(IFileSystem? fileSystem = null) =>
        new(Shared, Catalogue, Templates, new SaveFile(SavePath, fileSystem), Language, Log, new FixedClock(Now));

    /// <summary>Loads into the shared record, as the game manager does at start-up.</summary>
    public SaveService Start()
    {
        var saves = CreateSaves();
        Shared.Merge(saves.LoadPlayerData());
        return saves;
    }

    public string ReadSave() => File.ReadAllText(SavePath);

    /// <summary>
    /// The trailing wildcard also finds copies numbered -2 and up.
    /// </summary>
    public string[] DamagedCopies() => Directory.GetFiles(Folder, SaveFile.FileName + SaveFile.DamagedSuffix + "*");

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind, so that cleaning
    /// up does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

using Quorvil.Configs;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Platform.Storage;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.Tutorial;

namespace Quorvil.Scenes;

/// <summary>
/// What the start reads from disk and checks before it needs the engine: the content, the language
/// tables, the preferences, the products, the sounds (their synthesis begun), the tutorial and the
/// session's copy of the save. None of it touches the engine or the window, so the host reads it on
/// a worker while the window opens and the splash shows; headless starts read it in line. A content
/// mistake throws from here as it would from the start itself.
/// </summary>
public sealed class GamePreload
{
    public required string ContentFolder { get; init; }
    public required GameContent Content { get; init; }
    /// <summary>The folder asked for, and the one the run keeps its files in (a scratch one when that cannot be made).</summary>
    public required DataFolder WantedFolder { get; init; }
    public required DataFolder DataFolder { get; init; }
    public required PreferencesStore Preferences { get; init; }
    public required LocalizationTable Localization { get; init; }
    public required InAppItemsConfig Products { get; init; }
    public required Task<SoundBank> Sounds { get; init; }
    public required List<TutorialStep> Tutorial { get; init; }
    public required SaveBackups Backups { get; init; }
    public required StartupSteps Steps { get; init; }

    /// <summary>Reads everything on the calling thread (the host calls it on a worker); a content mistake throws.</summary>
    public static GamePreload Read(GameOptions options, ILog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        var steps = new StartupSteps();
        string contentFolder = options.ContentFolder ?? ContentLoader.DefaultFolder;
        // The files one after another: side by side they only wait on each other's first use of the
        // serializer.
        var content = ContentLoader.LoadAll(contentFolder, log);
        steps.Lap("content");
        var soundLibrary = SoundBank.Read(Path.Combine(contentFolder, SoundBank.FileName));
        steps.Lap("sounds");
        // The demonstration house is for pictures and tests: without a data folder of its own it runs
        // in a scratch one, so it never ends up in the player's save.
        string? dataPath = options.DataFolder ?? (options.DemoHouse ? Path.Combine(Path.GetTempPath(), "quorvil-demo-" + Environment.ProcessId) : null);
        var wantedFolder = dataPath != null ? new DataFolder(dataPath) : DataFolder.Default();
        var dataFolder = GameBoot.UsableDataFolder(wantedFolder, log);
        var preferences = new PreferencesStore(dataFolder, log, options.FileSystem);
        var localization = new LocalizationTable(Path.Combine(contentFolder, "localization"), log);
        var products = InAppItemsConfig.Load(Path.Combine(contentFolder, InAppItemsConfig.FileName));
        var tutorial = TutorialContent.Load(Path.Combine(contentFolder, TutorialContent.FileName));
        steps.Lap("preferences, languages, products and tutorial");
        // One copy of the save per play session, as the session found it, before anything writes it.
        var backups = new SaveBackups(dataFolder.File(Misc.SaveFile.FileName), dataFolder.Path, options.Clock, log, content.Catalogue, content.HouseTemplates);
        backups.KeepSessionCopy();
        steps.Lap("backup");
        // perf: the box screens' files are read while the menu loads; their serializer is readied here.
        OpeningGuard.WarmUp();
        steps.Lap("warm-up");
        // Last: the synthesis takes every core for a moment, which the window's start should not share.
        // The loading screen shows while it runs, and the menu waits for it.
        var sounds = options.Sounds is { } made ? Task.FromResult(made) : Task.Run(() => SoundBank.Synthesize(soundLibrary, options.SoundCache));
        return new GamePreload
        {
            ContentFolder = contentFolder, Content = content, WantedFolder = wantedFolder, DataFolder = dataFolder,
            Preferences = preferences, Localization = localization, Products = products, Sounds = sounds,
            Tutorial = tutorial, Backups = backups, Steps = steps,
        };
    }
}

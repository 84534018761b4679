using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Device;
using Quorvil.Platform.Services.Ads;
using Quorvil.Platform.Services.Analytics;
using Quorvil.Platform.Storage;
using Quorvil.Platform.Services.Store;

namespace Quorvil.Scenes;

/// <summary>What the host tells the game at start: folders, clock, seed and service settings.</summary>
public sealed class GameOptions
{
    /// <summary>The persistent data folder; null for the standard one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder of the authored content; null for the one beside the program.</summary>
    public string? ContentFolder { get; init; }

    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>Seed of the random service; null for a different run each time.</summary>
    public int? Seed { get; init; }

    /// <summary>The connectivity-check address; empty switches the check off.</summary>
    public string ConnectivityAddress { get; init; } = "";

    public AnalyticsSettings Analytics { get; init; } = new();

    /// <summary>How the simulated advertisements behave (length, load delay, failure).</summary>
    public AdsSettings Ads { get; init; } = new();

    /// <summary>How the simulated store behaves (failures on purpose, automatic answers); its listings come from the products file.</summary>
    public StoreSettings Store { get; init; } = new();

    /// <summary>The language of the device, by English name; null to read it from the environment.</summary>
    public string? SystemLanguage { get; init; }

    /// <summary>Start in a furnished demonstration house instead of the player's own.</summary>
    public bool DemoHouse { get; init; }

    /// <summary>Start with the tutorial finished, without touching its stored step (scripted runs, tests of other screens).</summary>
    public bool SkipTutorial { get; init; }

    /// <summary>Clips made beforehand from the same sounds file (headless runs share one); null synthesises them while loading.</summary>
    public SoundBank? Sounds { get; init; }

    /// <summary>Synthesised clips kept from earlier runs (the host's cache folder); null: every clip is synthesised.</summary>
    public Platform.Storage.ContentCache? SoundCache { get; init; }

    /// <summary>The disk the save, the preferences and analytics are written to; null for the real one (tests fail chosen calls).</summary>
    public IFileSystem? FileSystem { get; init; }
}

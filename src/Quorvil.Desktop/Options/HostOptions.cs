namespace Quorvil.Desktop.Options;

/// <summary>Everything the command line can set. Defaults are what a player gets with no arguments.</summary>
internal sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The persistent data folder; null means the standard place under the user's data folder.</summary>
    public string? DataDir { get; init; }
    public int Width { get; init; } = DefaultWidth;
    /// <summary>The size came from the command line (it then wins over the size remembered from the last run).</summary>
    public bool SizeGiven { get; init; }
    public int Height { get; init; } = DefaultHeight;
    /// <summary>The local time the clock starts at (then it runs on); null: the wall clock.</summary>
    public DateTime? Clock { get; init; }
    /// <summary>The day cycle's test mode (one game minute per frame from six in the morning).</summary>
    public bool FastClock { get; init; }
    /// <summary>Seed of the random service; null: seeded from the time.</summary>
    public int? Seed { get; init; }
    /// <summary>Address of the connectivity check; empty: no check. Null: the game's default.</summary>
    public string? ConnectivityUrl { get; init; }
    /// <summary>Length of a simulated advertisement in seconds.</summary>
    public float AdSeconds { get; init; } = 5f;
    /// <summary>Seconds a simulated advertisement takes to load.</summary>
    public float AdLoadDelay { get; init; } = 1f;
    /// <summary>Simulated advertisements fail to load.</summary>
    public bool AdFail { get; init; }
    /// <summary>The simulated store fails on purpose: "init", "purchase" or "duplicate"; null: it works.</summary>
    public string? StoreFail { get; init; }
    /// <summary>The simulated store answers its purchase dialog by itself: "buy" or "cancel"; null: the player answers.</summary>
    public string? StoreAnswer { get; init; }
    /// <summary>Save a PNG of the window here after <see cref="Frames"/> frames, then exit.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Frames to run before the screenshot (or before exiting when there is none); 0: run until closed.</summary>
    public int Frames { get; init; }
    /// <summary>Replay pointer and key events from this file instead of the mouse.</summary>
    public string? InputScript { get; init; }
    /// <summary>Start with a furnished demonstration house.</summary>
    public bool DemoHouse { get; init; }

    /// <summary>Start with the tutorial finished (a returning player, a scripted run).</summary>
    public bool SkipTutorial { get; init; }
    /// <summary>Show one of the host's own test scenes instead of the game (window tests, benchmark).</summary>
    public string? TestScene { get; init; }
    /// <summary>Interface language for the test scenes' text (the game keeps its own setting).</summary>
    public string? Language { get; init; }
    /// <summary>Fixed frame time in seconds for the engine (deterministic runs); null: real time.</summary>
    public float? FixedDelta { get; init; }
    /// <summary>Write frame times to this file (one line per frame, milliseconds) for the benchmark.</summary>
    public string? FrameLog { get; init; }
    /// <summary>Draw as fast as possible instead of pacing to the target frame rate.</summary>
    public bool Unpaced { get; init; }
    /// <summary>Also write every item picture made as a PNG into this folder.</summary>
    public string? PictureDump { get; init; }
    /// <summary>After the last frame, write the drawn meshes, their model matrices, the camera and the lights to this file (for the benchmark's bare program).</summary>
    public string? DumpScene { get; init; }
    /// <summary>Draw the 3D pass only, no UI (the house-frame benchmark's like-for-like run).</summary>
    public bool NoUi { get; init; }
    /// <summary>Show every log line on the console, not only warnings and errors (the log file always has them all).</summary>
    public bool Verbose { get; init; }
    /// <summary>Draw every mesh on its own instead of merging the ones at rest (benchmarks, checking by eye).</summary>
    public bool NoMerge { get; init; }
    /// <summary>Draw the whole 3D pass every frame, even while the house holds still (benchmarks, checking by eye).</summary>
    public bool RedrawAll { get; init; }
    /// <summary>Give every UI picture its own texture instead of the shared atlas (benchmarks, checking by eye).</summary>
    public bool NoAtlas { get; init; }
    public bool Help { get; init; }
}

using System.Text.Json;
using Quorvil.Configs;
using Quorvil.Desktop.Options;
using Quorvil.Platform.Device;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Logging;
using Quorvil.Scenes;

namespace Quorvil.Desktop.Boot;

/// <summary>
/// Plugs the game in: turns the command line into the game's options, starts its composition root,
/// and keeps the UI font in step with the interface language (loaded with that table's letters).
/// </summary>
internal sealed class GameHostBoot : IGameBoot
{
    private GameOptions? _options;
    private Task<GamePreload>? _preload;
    // The language the game will most likely start in, and its texts, found by the worker.
    private (string Language, List<string> Texts)? _likely;

    private static string LocalizationFolder => Path.Combine(ContentLoader.DefaultFolder, "localization");

    public void Prepare(Platform.Runtime.Engine engine, HostOptions o, ILog log)
    {
        // All of it on the worker: the main thread only opens the window meanwhile.
        _preload = Task.Run(() =>
        {
            _options = Options(engine, o, log);
            var preload = GamePreload.Read(_options, log);
            // perf: the font of the language stored last (or the system's) is looked up and its letters
            // gathered here, so the main thread only loads it; another language is found when asked.
            string language = preload.Preferences.HasKey(Entities.Settings.LanguageKey) ? preload.Preferences.GetString(Entities.Settings.LanguageKey)
                : _options.SystemLanguage ?? SystemLanguage.Detect();
            Fonts.FontLocator.Find(language, preload.Localization.FontFor(language));
            _likely = (language, LanguageTexts(LocalizationFolder, language, log));
            return preload;
        });
    }

    public void Boot(HostContext context)
    {
        if (_preload == null) Prepare(context.Engine, context.Options, context.Log);
        var steps = new StartupSteps();
        var preload = _preload!;
        // perf: the menu's components are compiled beside the preload and the loading screen (a
        // returning player's profile has most of them already).
        _ = JitProfile.CompileComponentsAhead(context.Log, typeof(GameBoot).Assembly, typeof(Platform.Scene.Component).Assembly);
        // The window is kept answering while the worker finishes (it has usually finished by now).
        while (!preload.IsCompleted)
        {
            Raylib_cs.Raylib.PollInputEvents();
            // Wakes the moment the worker is done (a fault is thrown by GetResult below, unwrapped).
            ((IAsyncResult)preload).AsyncWaitHandle.WaitOne(1);
        }
        steps.Lap("wait for the preload");
        var game = GameBoot.Start(context.Engine, _options!, context.Log, preload.GetAwaiter().GetResult());
        steps.Lap("game");
        context.Application = game.Project.Resolve<IApplication>();
        var localization = game.Project.Resolve<ILocalization>();
        string folder = LocalizationFolder;
        void UseLanguage(string language)
        {
            var texts = _likely is { } likely && likely.Language == language ? likely.Texts : LanguageTexts(folder, language, context.Log);
            _likely = null;
            context.Fonts.Load(language, texts, localization.FontFor(language));
            context.Fonts.CurrentLanguage = language;
        }
        UseLanguage(localization.CurrentLanguage);
        steps.Lap("font");
        context.Log.Info($"Boot: {steps}");
        localization.LanguageChanged += UseLanguage;
        context.Language = localization.CurrentLanguage;
    }

    /// <summary>The game's options from the command line.</summary>
    private static GameOptions Options(Platform.Runtime.Engine engine, HostOptions o, ILog log)
    {
        IClock clock = o.FastClock ? FrameClock.TestMode(engine, (o.Clock ?? SystemClock.Instance.Now).Date)
            : o.Clock is DateTime start ? new RunningClock(start)
            : (IClock)SystemClock.Instance;
        return new GameOptions
        {
            DataFolder = o.DataDir,
            Clock = clock,
            Seed = o.Seed,
            ConnectivityAddress = o.ConnectivityUrl ?? "",
            DemoHouse = o.DemoHouse,
            SkipTutorial = o.SkipTutorial,
            Ads = new Platform.Services.Ads.AdsSettings { AdSeconds = o.AdSeconds, AdLoadDelay = o.AdLoadDelay, FailToLoad = o.AdFail },
            SystemLanguage = o.Language,
            SoundCache = new Platform.Storage.ContentCache(Platform.Storage.ContentCache.DefaultFolder(Environment.GetEnvironmentVariable), "sounds", "QPCM", log),
            Store = StoreOptions(o),
        };
    }

    /// <summary>The loading screen's sky and empty card, drawn before the game has loaded anything (its texts and bar follow).</summary>
    public bool HasSplash => true;

    public void DrawSplash(int width, int height)
    {
        // The loading screen's own layout: a 860 × 620 card 60 units above the centre of the
        // 1080 × 1920 reference canvas, scaled to fit as the canvases are.
        float scale = Math.Min(width / 1080f, height / 1920f);
        float w = 860 * scale, h = 620 * scale;
        var card = new Raylib_cs.Rectangle(width / 2f - w / 2, height / 2f - 60 * scale - h / 2, w, h);
        Raylib_cs.Raylib.ClearBackground(Conversion.Colors.ToColor(Palette.Sky));
        Raylib_cs.Raylib.DrawRectangleRounded(card, 56 * scale * 2 / Math.Min(w, h), 12, Conversion.Colors.ToColor(Palette.Cream));
    }

    /// <summary>The simulated store's behaviour from <c>--store-fail</c> and <c>--store-answer</c>.</summary>
    public static Platform.Services.Store.StoreSettings StoreOptions(HostOptions o) => new()
    {
        Fail = o.StoreFail switch
        {
            "init" => Platform.Services.Store.StoreFailure.Init,
            "purchase" => Platform.Services.Store.StoreFailure.Purchase,
            "duplicate" => Platform.Services.Store.StoreFailure.Duplicate,
            _ => Platform.Services.Store.StoreFailure.None,
        },
        Answer = o.StoreAnswer switch
        {
            "buy" => Platform.Services.Store.StoreDialogAnswer.Buy,
            "cancel" => Platform.Services.Store.StoreDialogAnswer.Cancel,
            _ => Platform.Services.Store.StoreDialogAnswer.Player,
        },
    };

    /// <summary>Every text of a language's tables, the main one and each screen's (the font is loaded with exactly their letters).</summary>
    public static List<string> LanguageTexts(string folder, string language, ILog log)
    {
        var texts = new List<string>();
        var files = new List<string> { Path.Combine(folder, language + ".json") };
        if (Directory.Exists(folder))
        {
            var areas = Directory.GetDirectories(folder);
            Array.Sort(areas, StringComparer.Ordinal);
            foreach (var area in areas)
            {
                string file = Path.Combine(area, language + ".json");
                if (File.Exists(file)) files.Add(file);
            }
        }
        foreach (var file in files)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                Collect(doc.RootElement, texts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                log.Warning($"The texts of {language} could not be read from {file} ({e.Message}); its font may lack some of their letters");
            }
        }
        return texts;
    }

    private static void Collect(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: into.Add(e.GetString()!); break;
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, into); break;
            case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Collect(v, into); break;
        }
    }
}

using Quorvil.Configs;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.UI.BoxOpenMenu;
using Quorvil.UI.EditMode;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.PhotoMode;
using Quorvil.UI.Settings;

namespace Quorvil.UI;

/// <summary>The four canvases of the menu scene, bottom to top.</summary>
public sealed class WindowCanvases
{
    public const string MenuCanvasName = "Menu Canvas", WindowsCanvasName = "Windows Canvas", EffectsCanvasName = "Effects Canvas", PopupCanvasName = "Popup Canvas", PhotoCanvasName = "Photo Canvas";

    /// <summary>The main menu (sort order 0).</summary>
    public required GameObject Menu { get; init; }

    /// <summary>Full windows over the menu (10): settings, the house list, the edit mode, boxes, shop, missions.</summary>
    public required GameObject Windows { get; init; }

    /// <summary>Over the windows and under the popups (15), where the balance effect's coins fly.</summary>
    public required GameObject Effects { get; init; }

    /// <summary>Popups over everything (20): the message popup and the small popups of the other screens.</summary>
    public required GameObject Popups { get; init; }

    /// <summary>Photo mode's controls (25), the one canvas left on while it hides the others.</summary>
    public required GameObject Photo { get; init; }

    /// <summary>
    /// The canvases, each following the window's shape. Only the menu lays out anew in a wide window;
    /// windows and popups keep the whole portrait reference in view, centred.
    /// </summary>
    public static WindowCanvases Create(Engine engine) => new()
    {
        Menu = Make(engine, MenuCanvasName, 0, ScreenFit.WideReference, followsUiScale: true),
        Windows = Make(engine, WindowsCanvasName, 10, null),
        Effects = Make(engine, EffectsCanvasName, 15, null),
        Popups = Make(engine, PopupCanvasName, 20, null),
        Photo = Make(engine, PhotoCanvasName, 25, null),
    };

    private static GameObject Make(Engine engine, string name, int sortOrder, Platform.Vec2? wide, bool followsUiScale = false)
    {
        var canvas = UiFactory.CreateCanvas(engine, name, sortOrder).GameObject;
        var fit = canvas.AddComponent<ScreenFit>();
        fit.LandscapeReference = wide;
        fit.FollowsUiScale = followsUiScale;
        // The wide menu needs its two columns and a little house between them.
        fit.NeededWide = new Platform.Vec2(1500, 1080);
        return canvas;
    }
}

/// <summary>
/// The windows of the menu scene, as the menu scene's installer binds them: every window under its
/// own type, the main menu's buttons for the screens they open, and the canvases they sit on.
/// </summary>
public sealed class MenuWindows
{
    private readonly List<object> _all = new();

    public MenuWindows(WindowCanvases canvases, DiContainer? project = null)
    {
        Canvases = canvases;
        Project = project;
    }

    public WindowCanvases Canvases { get; }

    /// <summary>The project container, for layouts whose objects follow the content (the catalogue, the shop's layout).</summary>
    public DiContainer? Project { get; }

    public MainMenuController MainMenu { get; internal set; } = null!;
    public SettingController Settings { get; internal set; } = null!;
    public MessagePopup MessagePopup { get; internal set; } = null!;
    public MyHousesPopup HousesPopup { get; internal set; } = null!;

    /// <summary>The main menu's buttons, one property each.</summary>
    public MainMenuButtons Buttons => MainMenu.Buttons;

    /// <summary>The main menu's buttons by object name ("Shop Button"); <see cref="Buttons"/> names them in code.</summary>
    public IReadOnlyDictionary<string, Button> MenuButtons => MainMenu.Buttons.ByName;

    public GameObject MenuCanvas => Canvases.Menu;
    public GameObject EffectsCanvas => Canvases.Effects;

    /// <summary>The coin and gem icons of the balances: where flying coins and gems land.</summary>
    public RectTransform CoinBalance => MainMenuLayout.BalanceIcon(MainMenu._softCurrencyText);
    public RectTransform GemBalance => MainMenuLayout.BalanceIcon(MainMenu._hardCurrencyText);

    /// <summary>Adds a window (or a component a window needs) to the scene's bindings, under its own type.</summary>
    public T Add<T>(T window) where T : class
    {
        _all.Add(window);
        return window;
    }

    /// <summary>Every window, for the scene installer.</summary>
    public IEnumerable<object> All => _all;
}

/// <summary>
/// The menu scene's windows: which there are, on which canvas, and which main menu button opens
/// each. Every window's objects come from its own layout beside its controller; windows reach each
/// other through the scene container, not through this list.
/// </summary>
public static class MenuLayout
{
    public const string MenuCanvasName = WindowCanvases.MenuCanvasName, WindowsCanvasName = WindowCanvases.WindowsCanvasName,
        EffectsCanvasName = WindowCanvases.EffectsCanvasName, PopupCanvasName = WindowCanvases.PopupCanvasName;

    public static IReadOnlyList<string> PanelLanguages => SettingsLayout.PanelLanguages;

    public static string FlagSprite(string language) => SettingsLayout.FlagSprite(language);

    public const float BannerRoom = MainMenuLayout.BannerRoom;

    /// <summary>Builds the windows; <paramref name="project"/> is handed to layouts that follow the content.</summary>
    public static MenuWindows Build(Engine engine, HouseTemplatesConfig templates, DiContainer? project = null)
    {
        MenuWindows? windows = null;
        foreach (var built in BuildInSteps(engine, templates, project)) windows = built;
        return windows!;
    }

    /// <summary>
    /// <see cref="Build"/> a window at a time: each step hands back the same list, complete after the
    /// last one, so a loading screen can draw a frame between two windows.
    /// </summary>
    public static IEnumerable<MenuWindows> BuildInSteps(Engine engine, HouseTemplatesConfig templates, DiContainer? project = null)
    {
        var canvases = WindowCanvases.Create(engine);
        var windows = new MenuWindows(canvases, project);
        // Its own object: photo mode switches the canvases off, and Escape must still reach it.
        new GameObject(engine, "Window Keys").AddComponent<WindowBackKey>();

        // Windows on one canvas draw in the order they are added here: later ones over earlier ones.
        windows.MessagePopup = windows.Add(MessagePopupLayout.Build(canvases.Popups));
        windows.HousesPopup = windows.Add(MyHousesLayout.Build(canvases.Windows, templates));
        yield return windows;
        windows.Settings = windows.Add(SettingsLayout.Build(canvases.Windows));
        yield return windows;
        windows.MainMenu = windows.Add(MainMenuLayout.Build(canvases.Menu));
        windows.Add(PhotoModeLayout.Build(canvases.Photo));
        yield return windows;

        var buttons = windows.Buttons;
        var editMode = windows.Add(EditModeLayout.Build(windows));
        buttons.Edit.OnClick.AddListener(editMode.OpenFromMainMenu);
        buttons.Settings.OnClick.AddListener(windows.Settings.Show);
        buttons.House.OnClick.AddListener(windows.HousesPopup.Open);
        yield return windows;
        if (project != null)
            foreach (var _ in BoxScreens.BuildInSteps(windows)) yield return windows;

        // A new screen plugs in with two lines here: its layout adds it, its button opens it.
        //   var shop = windows.Add(ShopLayout.Build(canvases.Windows, ...));
        //   buttons.Shop.OnClick.AddListener(shop.Open);
        yield return windows;
    }
}

using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI.MainMenuMode;
using Quorvil.UI.Settings;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI;

/// <summary>The windows of the menu scene and the main menu's buttons that later screens bind to.</summary>
public sealed class MenuWindows
{
    public required MainMenuController MainMenu { get; init; }
    public required SettingController Settings { get; init; }
    public required MessagePopup MessagePopup { get; init; }
    public required MyHousesPopup HousesPopup { get; init; }

    /// <summary>The main menu's buttons by name ("Edit Button", "Basic Box Button", "Special Box Button", "Shop Button", "Missions Button", "Free Gems Button", "Settings Button", "House Button").</summary>
    public required IReadOnlyDictionary<string, Button> MenuButtons { get; init; }

    /// <summary>The menu's canvas (sort order 0).</summary>
    public required GameObject MenuCanvas { get; init; }

    /// <summary>A canvas over the windows and under the popups (sort order 15), where the balance effect's coins fly.</summary>
    public required GameObject EffectsCanvas { get; init; }

    /// <summary>The coin and gem icons of the balances: where flying coins and gems land.</summary>
    public required RectTransform CoinBalance { get; init; }
    public required RectTransform GemBalance { get; init; }

    /// <summary>Every window, for the scene installer.</summary>
    public IEnumerable<object> All => new object[] { MainMenu, Settings, MessagePopup, HousesPopup };
}

/// <summary>
/// Builds the menu scene's windows in code: the main menu over the house, the settings window with
/// its language panel, the house list and the message popup. Canvases keep them in order: the menu
/// (0), the windows (10), the flying coins (15) and the popups (20).
/// </summary>
public static class MenuLayout
{
    public const string MenuCanvasName = "Menu Canvas", WindowsCanvasName = "Windows Canvas", EffectsCanvasName = "Effects Canvas", PopupCanvasName = "Popup Canvas";

    /// <summary>Languages of the settings panel, in panel order; each flag object is named like its language.</summary>
    public static readonly IReadOnlyList<string> PanelLanguages = new[] { "English", "Russian", "Ukrainian", "Korean", "Japanese" };

    /// <summary>The host's picture of a language's flag.</summary>
    public static string FlagSprite(string language) => "flag_" + language;

    /// <summary>Room left at the bottom for the banner strip.</summary>
    public const float BannerRoom = 190f;

    public static MenuWindows Build(Engine engine, HouseTemplatesConfig templates)
    {
        var menuCanvas = UiFactory.CreateCanvas(engine, MenuCanvasName, sortOrder: 0).GameObject;
        var windowsCanvas = UiFactory.CreateCanvas(engine, WindowsCanvasName, sortOrder: 10).GameObject;
        var effectsCanvas = UiFactory.CreateCanvas(engine, EffectsCanvasName, sortOrder: 15).GameObject;
        var popupCanvas = UiFactory.CreateCanvas(engine, PopupCanvasName, sortOrder: 20).GameObject;

        var popup = BuildMessagePopup(popupCanvas);
        var houses = BuildHousesPopup(windowsCanvas, templates);
        var settings = BuildSettings(windowsCanvas, popup);
        var (menu, buttons) = BuildMainMenu(menuCanvas);

        buttons["Settings Button"].OnClick.AddListener(settings.Show);
        buttons["House Button"].OnClick.AddListener(houses.Open);
        return new MenuWindows
        {
            MainMenu = menu, Settings = settings, MessagePopup = popup, HousesPopup = houses, MenuButtons = buttons, MenuCanvas = menuCanvas, EffectsCanvas = effectsCanvas,
            CoinBalance = BalanceIcon(menu._softCurrencyText),
            GemBalance = BalanceIcon(menu._hardCurrencyText),
        };
    }

    private static RectTransform BalanceIcon(Label amount) => (RectTransform)amount.Transform.Parent!.Find("Icon")!;

    // ------------------------------------------------------------------ main menu

    private static (MainMenuController, Dictionary<string, Button>) BuildMainMenu(GameObject canvas)
    {
        var root = Stretch(canvas, "Main Menu");
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);

        var top = root.CreateUiChild("Top Bar", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, new Vec2(0, 300), new Vec2(0.5f, 1));
        var coins = BalancePill(top, "Coin Balance", "coin", new Vec2(210, -95));
        var gems = BalancePill(top, "Gem Balance", "gem", new Vec2(574, -95));

        var settingsButton = Button(top, "Settings Button", new Vec2(1, 1), new Vec2(-100, -95), new Vec2(120, 120), Palette.Cream);
        for (int i = 0; i < 3; i++)
            UiBuild.Box(settingsButton.GameObject, "Bar " + i, Vec2.Half, new Vec2(0, 20 - 20 * i), new Vec2(56, 10), Palette.Ink, 5).RaycastTarget = false;
        buttons.Add("Settings Button", settingsButton);

        var freeGems = Button(top, "Free Gems Button", new Vec2(1, 1), new Vec2(-210, -240), new Vec2(340, 100), Palette.Teal);
        Icon(freeGems.GameObject, "Icon", "gem", new Vec2(0, 0.5f), new Vec2(56, 0), new Vec2(70, 70));
        FillText(freeGems.GameObject, "Caption", "", SmallSize, Palette.Cream, TextAlignment.MiddleCenter, 96, 20)
            .GameObject.AddComponent<LocalizedText>().Key = "Menu.FreeGems";
        buttons.Add("Free Gems Button", freeGems);

        // The house card: the current house's picture; a tap opens the house list.
        var houseButton = Button(top, "House Button", new Vec2(0, 1), new Vec2(190, -420), new Vec2(300, 330), Palette.Cream, 48);
        var iconBack = UiBuild.Box(houseButton.GameObject, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -125), new Vec2(250, 210), Palette.TealSoft, 36);
        iconBack.RaycastTarget = false;
        var houseIcon = Icon(iconBack.GameObject, "House Icon", "", Vec2.Half, Vec2.Zero, new Vec2(210, 180));
        var houseName = UiBuild.Text(houseButton.GameObject, "House Name", "", new Vec2(0.5f, 1), new Vec2(0, -20), new Vec2(280, 30), SmallSize, Palette.InkSoft);
        Caption(houseButton.GameObject, "Caption", "Menu.MyHouses", new Vec2(0.5f, 0), new Vec2(0, 52), new Vec2(280, 70), CaptionSize, Palette.Ink);
        buttons.Add("House Button", houseButton);

        var freeBoxTime = UiBuild.Text(top, "Free Box Time Left", "", new Vec2(1, 1), new Vec2(-210, -320), new Vec2(340, 50), SmallSize, Palette.Ink);

        var bottom = root.CreateUiChild("Bottom Bar", new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, BannerRoom), new Vec2(0, 470), new Vec2(0.5f, 0));
        buttons.Add("Basic Box Button", BoxButton(bottom, "Basic Box Button", "Menu.BasicBox", "coin", new Vec2(-262, -120)));
        buttons.Add("Special Box Button", BoxButton(bottom, "Special Box Button", "Menu.SpecialBox", "gem", new Vec2(262, -120)));
        var edit = TextButton(bottom, "Edit Button", "Menu.Edit", new Vec2(0.5f, 1), new Vec2(0, -360), new Vec2(300, 170), Palette.Coral, Palette.White, 52);
        buttons.Add("Edit Button", edit);
        buttons.Add("Shop Button", TextButton(bottom, "Shop Button", "Menu.Shop", new Vec2(0.5f, 1), new Vec2(-356, -360), new Vec2(300, 170), Palette.Teal, Palette.White));
        buttons.Add("Missions Button", TextButton(bottom, "Missions Button", "Menu.Missions", new Vec2(0.5f, 1), new Vec2(356, -360), new Vec2(300, 170), Palette.Teal, Palette.White));

        var menu = root.AddComponent<MainMenuController>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, top.Transform, new Vec2(0, 620), Vec2.Zero, time: 0.5f);
        Animate(animatable, bottom.Transform, new Vec2(0, -560), new Vec2(0, BannerRoom), time: 0.55f, delay: 0.05f);
        menu._hasBanner = true;
        menu._allowsCameraScroll = true;
        menu._softCurrencyText = coins;
        menu._hardCurrencyText = gems;
        menu._freeGemsBtn = freeGems.GameObject;
        menu._houseName = houseName;
        menu._houseIcon = houseIcon;
        menu._freeboxTimeLeftText = freeBoxTime;
        return (menu, buttons);
    }

    private static Label BalancePill(GameObject parent, string name, string sprite, Vec2 position)
    {
        var pill = Card(parent, name, new Vec2(0, 1), position, new Vec2(340, 110), Palette.Cream, 55, 6);
        pill.RaycastTarget = false;
        Icon(pill.GameObject, "Icon", sprite, new Vec2(0, 0.5f), new Vec2(58, 0), new Vec2(86, 86));
        return FillText(pill.GameObject, "Amount", "0", 54, Palette.Ink, TextAlignment.MiddleLeft, 118, 24);
    }

    private static Button BoxButton(GameObject parent, string name, string key, string sprite, Vec2 position)
    {
        var button = Button(parent, name, new Vec2(0.5f, 1), position, new Vec2(500, 200), Palette.Cream, 48);
        var disc = UiBuild.Box(button.GameObject, "Icon Back", new Vec2(0, 0.5f), new Vec2(100, 0), new Vec2(140, 140), Palette.Sand, 70);
        disc.RaycastTarget = false;
        Icon(disc.GameObject, "Icon", sprite, Vec2.Half, Vec2.Zero, new Vec2(100, 100));
        FillText(button.GameObject, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 196, 24)
            .GameObject.AddComponent<LocalizedText>().Key = key;
        return button;
    }

    // ------------------------------------------------------------------ message popup

    private static MessagePopup BuildMessagePopup(GameObject canvas)
    {
        var root = Stretch(canvas, "Message Popup");
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(880, 700), Palette.Cream);
        var holder = card.Transform.Parent!;

        var title = UiBuild.Text(card.GameObject, "Title", "", new Vec2(0.5f, 1), new Vec2(-30, -110), new Vec2(680, 120), TitleSize, Palette.Ink);
        var line = UiBuild.Box(card.GameObject, "Line", new Vec2(0.5f, 1), new Vec2(0, -190), new Vec2(760, 6), Palette.Line, 3);
        line.RaycastTarget = false;
        var message = UiBuild.Text(card.GameObject, "Message", "", Vec2.Half, new Vec2(0, 10), new Vec2(760, 250), BodySize, Palette.InkSoft);

        // Native advertisements are not served; the view keeps its place for when they are.
        var nativeAdView = UiBuild.Box(card.GameObject, "Native Ad", Vec2.Half, new Vec2(0, -60), new Vec2(760, 120), Palette.Sand, 24).GameObject;
        var nativeAd = nativeAdView.AddComponent<NativeAdAsset>();
        nativeAdView.SetActive(false);
        var nativeClick = card.GameObject.CreateUiChild("Native Ad Click Listener", Vec2.Half, Vec2.Half, new Vec2(0, -60), new Vec2(760, 120));
        nativeClick.SetActive(false);

        var ok = Button(card.GameObject, "Accept Button", new Vec2(0.5f, 0), new Vec2(0, 120), new Vec2(500, 130), Palette.Teal);
        var accept = FillText(ok.GameObject, "Caption", "", 52, Palette.White, TextAlignment.MiddleCenter, 24, 24);
        var close = CloseButton(card.GameObject, "Message Close Button");

        var popup = root.AddComponent<MessagePopup>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, holder, new Vec2(0, -1500), Vec2.Zero, hiddenScale: 0.85f, time: 0.4f);
        popup._objectsToEnableWhenShown.Add(backdrop);
        // Opened over any screen: the banner is that screen's business, and the backdrop keeps touches off the house.
        popup._ignoresAllSettings = true;
        popup._allowsCameraScroll = true;
        popup._title = title;
        popup._message = message;
        popup._accept = accept;
        popup._nativeAd = nativeAd;
        popup._nativeAdClickListener = nativeClick;
        ok.OnClick.AddListener(popup.OnOkClick);
        close.OnClick.AddListener(popup.Hide);
        return popup;
    }

    // ------------------------------------------------------------------ house list

    private static MyHousesPopup BuildHousesPopup(GameObject canvas, HouseTemplatesConfig templates)
    {
        var root = Stretch(canvas, "My Houses Popup");
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(920, 1280), Palette.Cream);
        var holder = card.Transform.Parent!;
        Caption(card.GameObject, "Title", "Menu.MyHouses", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(680, 110), TitleSize, Palette.Ink);
        var close = CloseButton(card.GameObject, "Houses Close Button");

        var rows = card.GameObject.CreateUiChild("Rows", new Vec2(0, 0), new Vec2(1, 1), new Vec2(0, -90), new Vec2(0, -220));
        var stack = rows.AddComponent<VerticalStack>();
        stack.Spacing = 24;
        stack.Fit = (RectTransform)holder;
        stack.FitExtra = 220 + 50;
        stack.FitMinHeight = 560;
        foreach (var template in templates.Templates) BuildHouseRow(rows, template.Name);

        var popup = root.AddComponent<MyHousesPopup>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, holder, new Vec2(0, -1600), Vec2.Zero, hiddenScale: 0.85f, time: 0.45f);
        popup.ContentRoot = rows;
        popup._objectsToEnableWhenShown.Add(backdrop);
        // Off while closed, so every opening re-enables the rows and they read the current house afresh.
        popup._objectsToEnableWhenShown.Add(holder.GameObject);
        holder.GameObject.SetActive(false);
        popup._hasBanner = false;
        popup._requestsBannerOnExit = true;
        popup._allowsCameraScroll = false;
        popup._allowsCameraScrollOnexit = true;
        close.OnClick.AddListener(popup.Hide);
        return popup;
    }

    private static void BuildHouseRow(GameObject rows, string houseName)
    {
        var row = UiBuild.Box(rows, "House Row " + houseName, new Vec2(0.5f, 1), Vec2.Zero, new Vec2(840, 230), Palette.Sand, 40).GameObject;
        var iconBack = UiBuild.Box(row, "Icon Back", new Vec2(0, 0.5f), new Vec2(125, 0), new Vec2(190, 190), Palette.Cream, 32);
        iconBack.RaycastTarget = false;
        var icon = Icon(iconBack.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(170, 150));
        var name = UiBuild.Text(row, "Name", "", new Vec2(0, 0.5f), new Vec2(400, 0), new Vec2(280, 170), BodySize, Palette.Ink, TextAlignment.MiddleLeft);
        var show = Button(row, "Show Button", new Vec2(1, 0.5f), new Vec2(-150, 0), new Vec2(250, 120), Palette.Teal);
        var showText = FillText(show.GameObject, "Caption", "", CaptionSize, Palette.White, TextAlignment.MiddleCenter, 16, 16);

        var item = row.AddComponent<MyHouseItem>();
        item.HouseName = houseName;
        item._icon = icon;
        item._name = name;
        item._showButton = show;
        item._showText = showText;
        show.OnClick.AddListener(item.OnInteract);
        row.SetActive(false);
    }

    // ------------------------------------------------------------------ settings

    private static SettingController BuildSettings(GameObject canvas, MessagePopup popup)
    {
        var root = Stretch(canvas, "Settings Window");
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(940, 1560), Palette.Cream);
        var holder = card.Transform.Parent!;
        var body = card.GameObject;
        Caption(body, "Title", "Menu.Settings", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(680, 110), TitleSize, Palette.Ink);
        var close = CloseButton(body, "Settings Close Button");

        var sound = SwitchRow(body, "Sound Row", "Menu.Sound", -270);
        var music = SwitchRow(body, "Music Row", "Menu.Music", -434);
        var notifications = SwitchRow(body, "Notifications Row", "Menu.Notifications", -598);

        var languageBtn = Button(body, "Language Button", new Vec2(0.5f, 1), new Vec2(0, -762), new Vec2(840, 140), Palette.Sand, 40);
        FillText(languageBtn.GameObject, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 440)
            .GameObject.AddComponent<LocalizedText>().Key = "Menu.Language";
        var languageImage = UiBuild.Box(languageBtn.GameObject, "Language Image", new Vec2(1, 0.5f), new Vec2(-86, 0), new Vec2(96, 64), Palette.White, 10);
        languageImage.RaycastTarget = false;
        var languageText = UiBuild.Text(languageBtn.GameObject, "Language Text", "", new Vec2(1, 0.5f), new Vec2(-300, 0), new Vec2(300, 90), BodySize, Palette.TealDark, TextAlignment.MiddleRight);

        var tos = TextButton(body, "Terms Button", "Menu.TermsOfService", new Vec2(0.5f, 1), new Vec2(0, -920), new Vec2(840, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var privacy = TextButton(body, "Privacy Button", "Menu.PrivacyPolicy", new Vec2(0.5f, 1), new Vec2(0, -1050), new Vec2(840, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var support = TextButton(body, "Support Button", "Menu.Support", new Vec2(0.5f, 1), new Vec2(0, -1180), new Vec2(840, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var reset = TextButton(body, "Reset Button", "Menu.ResetGame", new Vec2(0.5f, 1), new Vec2(0, -1330), new Vec2(840, 130), Palette.Coral, Palette.White);
        UiBuild.Text(body, "Version", "V" + DeviceInfo.ApplicationVersion, new Vec2(0.5f, 0), new Vec2(0, 60), new Vec2(600, 50), SmallSize, Palette.InkSoft);

        var (languageRoot, mark, languageClose) = BuildLanguagePanel(root);

        var settings = root.AddComponent<SettingController>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, holder, new Vec2(0, -1900), Vec2.Zero, hiddenScale: 0.9f, time: 0.45f);
        settings._objectsToEnableWhenShown.Add(backdrop);
        settings._hasBanner = false;
        settings._requestsBannerOnExit = true;
        settings._allowsCameraScroll = false;
        settings._allowsCameraScrollOnexit = true;
        settings.SoundToggle = sound;
        settings.MusicToggle = music;
        settings.NotificationToggle = notifications;
        settings.LanguageBtn = languageBtn;
        settings.LanguageCloseBtn = languageClose;
        settings.LanguageRoot = languageRoot;
        settings.LanguageMark = mark;
        settings.LanguageImage = languageImage;
        settings.LanguageText = languageText;

        close.OnClick.AddListener(settings.Hide);
        tos.OnClick.AddListener(settings.OpenTOSURL);
        privacy.OnClick.AddListener(settings.OpenPrivSURL);
        support.OnClick.AddListener(settings.OpenSupportLink);
        settings.LinkPopup = popup;
        // Everything the player owns goes with a reset, so the button asks first.
        reset.OnClick.AddListener(() => popup.Show(
            popup.LocalizeTitle("Menu.ResetTitle"),
            popup.LocalizeMessage("Menu.ResetQuestion"),
            nativeAd: false,
            onAccept: settings.ResetAndRestart,
            acceptText: popup.LocalizeAccept("Menu.Reset")));
        return settings;
    }

    private static CustomToggle SwitchRow(GameObject body, string name, string key, float y)
    {
        var row = UiBuild.Box(body, name, new Vec2(0.5f, 1), new Vec2(0, y), new Vec2(840, 140), Palette.Sand, 40).GameObject;
        FillText(row, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 300)
            .GameObject.AddComponent<LocalizedText>().Key = key;

        // The track runs from -100 to 95 around the knob's two stops (-50 off, 40 on); the bar grows
        // from 80 to 260 units inside a clip that ends under the knob's "on" stop.
        var track = UiBuild.Box(row, "Switch", new Vec2(1, 0.5f), new Vec2(-150, 0), new Vec2(195, 110), Palette.Line, 55);
        track.RectTransform.Pivot = new Vec2(100f / 195f, 0.5f);
        track.RectTransform.AnchoredPosition = new Vec2(-145, 0);
        var clip = track.GameObject.CreateUiChild("Fill Clip", new Vec2(0, 0), new Vec2(0, 1), new Vec2(0, 0), new Vec2(140, 0), new Vec2(0, 0.5f));
        clip.AddComponent<RectMask>();
        var fill = UiBuild.Box(clip, "Fill", new Vec2(0, 0.5f), new Vec2(5, 0), new Vec2(CustomToggle.OffFillWidth, 100), Palette.Teal, 50);
        fill.RectTransform.Pivot = new Vec2(0, 0.5f);
        fill.RectTransform.AnchoredPosition = new Vec2(5, 0);
        fill.RaycastTarget = false;
        var knob = UiBuild.Box(track.GameObject, "Handle", Vec2.Half, Vec2.Zero, new Vec2(100, 100), Palette.White, 50);
        knob.RaycastTarget = false;
        // The track's origin is its pivot, so the knob's local x is the stop itself.
        knob.RectTransform.AnchorMin = knob.RectTransform.AnchorMax = new Vec2(100f / 195f, 0.5f);
        knob.RectTransform.AnchoredPosition = new Vec2(CustomToggle.OffKnobX, 0);

        var toggle = track.GameObject.AddComponent<CustomToggle>();
        toggle.Fill = fill.RectTransform;
        toggle.Handle = knob.Transform;
        var press = track.GameObject.AddComponent<Button>();
        press.TintTransition = false;
        track.GameObject.AddComponent<ClickSound>();
        return toggle;
    }

    private static (GameObject Root, Transform Mark, Button Close) BuildLanguagePanel(GameObject window)
    {
        var size = new Vec2(900, 1200);
        // Backdrop and card (drawn under the flags) and the mark layer (over them) follow the flags' root.
        var back = Stretch(window, "Language Backdrop");
        back.AddComponent<Image>().Color = Palette.Dim;
        var card = Card(back, "Language Card", Vec2.Half, Vec2.Zero, size, Palette.Cream);
        Caption(card.GameObject, "Title", "Menu.Language", new Vec2(0.5f, 1), new Vec2(-30, -90), new Vec2(680, 100), TitleSize, Palette.Ink);
        var close = CloseButton(card.GameObject, "Language Close Button");
        back.SetActive(false);

        var root = Group(window, "Language Root", Vec2.Half, Vec2.Zero, size);
        var positions = new[] { new Vec2(-205, 250), new Vec2(205, 250), new Vec2(-205, -60), new Vec2(205, -60), new Vec2(0, -370) };
        var markLayer = Group(window, "Language Mark Layer", Vec2.Half, Vec2.Zero, size);
        var mark = UiBuild.Box(markLayer, "Language Mark", Vec2.Half, Vec2.Zero, new Vec2(76, 76), Palette.Teal, 38);
        mark.RaycastTarget = false;
        UiBuild.Box(mark.GameObject, "Dot", Vec2.Half, Vec2.Zero, new Vec2(34, 34), Palette.White, 17).RaycastTarget = false;
        markLayer.SetActive(false);

        for (int i = 0; i < PanelLanguages.Count; i++)
        {
            string language = PanelLanguages[i];
            var flag = Group(root, language, Vec2.Half, positions[i], new Vec2(340, 280));
            var picture = UiBuild.Box(flag, "Picture", Vec2.Half, new Vec2(0, 30), new Vec2(300, 200), Palette.White, 24, FlagSprite(language));
            // Named in the current language: its font has every letter of its own table.
            Caption(picture.GameObject, "Caption", "Menu." + language, new Vec2(0.5f, 0), new Vec2(0, -50), new Vec2(340, 70), CaptionSize, Palette.Ink);
            flag.AddComponent<SettingFlagAnimation>().Mark = mark.Transform;
        }
        var link = root.AddComponent<ActiveLink>();
        link.Linked.Add(back);
        link.Linked.Add(markLayer);
        root.SetActive(false);
        return (root, mark.Transform, close);
    }
}

using Quorvil.Platform;
using Quorvil.Platform.Device;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.Settings;

/// <summary>
/// The settings window's objects: the three switches, the language button, the three links, the
/// reset and the version, and the language panel of flags over them.
/// </summary>
public static class SettingsLayout
{
    public const string CloseButtonName = "Settings Close Button", LanguageCloseButtonName = "Language Close Button";

    /// <summary>Languages of the panel, in panel order; each flag object is named like its language.</summary>
    public static readonly IReadOnlyList<string> PanelLanguages = new[] { "English", "Russian", "Ukrainian", "Korean", "Japanese" };

    /// <summary>The host's picture of a language's flag.</summary>
    public static string FlagSprite(string language) => "flag_" + language;

    /// <summary>The width of the rows inside the card.</summary>
    private const float RowWidth = 840, Gap = 16;

    /// <summary>The row of the switch that asks before gems are spent on a box.</summary>
    public const string AskBeforeGemsRowName = "Ask Before Gems Row";

    public static SettingController Build(GameObject canvas)
    {
        var root = Stretch(canvas, "Settings Window");
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(940, 1560), Palette.Cream);
        var holder = (RectTransform)card.Transform.Parent!;
        var body = card.GameObject;
        Caption(body, "Title", "Menu.Settings", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(680, 110), TitleSize, Palette.Ink);
        var close = CloseButton(body, CloseButtonName);

        // Rows from the top down; the card grows to hold them.
        float y = -190;
        float Next(float height)
        {
            float centre = y - height / 2;
            y -= height + Gap;
            return centre;
        }

        var sound = SwitchRow(body, "Sound Row", "Menu.Sound", Next(200), 200);
        VolumeSliderIn(sound, "Effects Volume", VolumeChannel.Effects);
        var music = SwitchRow(body, "Music Row", "Menu.Music", Next(200), 200);
        VolumeSliderIn(music, "Music Volume", VolumeChannel.Music);
        var notifications = SwitchRow(body, "Notifications Row", "Menu.Notifications", Next(140), 140);
        // The box screens' question before gems are spent; they wire the switch to their own setting.
        SwitchRow(body, AskBeforeGemsRowName, "Boxes.AskBeforeGems", Next(100), 100);

        var languageBtn = Button(body, "Language Button", new Vec2(0.5f, 1), new Vec2(0, Next(140)), new Vec2(RowWidth, 140), Palette.Sand, 40);
        FillText(languageBtn.GameObject, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 440)
            .GameObject.AddComponent<LocalizedText>().Key = "Menu.Language";
        var languageImage = UiBuild.Box(languageBtn.GameObject, "Language Image", new Vec2(1, 0.5f), new Vec2(-86, 0), new Vec2(96, 64), Palette.White, 10);
        languageImage.RaycastTarget = false;
        var languageText = UiBuild.Text(languageBtn.GameObject, "Language Text", "", new Vec2(1, 0.5f), new Vec2(-300, 0), new Vec2(300, 90), BodySize, Palette.TealDark, TextAlignment.MiddleRight);

        var size = UiBuild.Box(body, "Interface Size Row", new Vec2(0.5f, 1), new Vec2(0, Next(140)), new Vec2(RowWidth, 140), Palette.Sand, 40).GameObject;
        FillText(size, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 380)
            .GameObject.AddComponent<LocalizedText>().Key = "Settings.InterfaceSize";
        var stepper = size.AddComponent<UiScaleStepper>();
        stepper.Minus = StepButton(size, "Interface Smaller", "-", -318);
        stepper.Value = UiBuild.Text(size, "Interface Size", "100 %", new Vec2(1, 0.5f), new Vec2(-196, 0), new Vec2(150, 80), BodySize, Palette.TealDark);
        stepper.Plus = StepButton(size, "Interface Larger", "+", -74);

        var colourBlind = SwitchRow(body, "Colour Blind Row", "Settings.ColourBlind", Next(140), 140);
        colourBlind.GameObject.AddComponent<ColourBlindSwitch>();

        var photo = TextButton(body, "Photo Mode Button", "Photo.Open", new Vec2(0.5f, 1), new Vec2(0, Next(110)), new Vec2(RowWidth, 110), Palette.Teal, Palette.White);
        photo.GameObject.AddComponent<PhotoMode.PhotoModeButton>();

        var saveRow = UiBuild.Box(body, "Save Row", new Vec2(0.5f, 1), new Vec2(0, Next(140)), new Vec2(RowWidth, 140), Palette.Sand, 40).GameObject;
        // The three buttons leave the caption little room: a long word ("Сохранение") shrinks instead of running under them.
        var saveCaption = FillText(saveRow, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 572);
        saveCaption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        saveCaption.GameObject.AddComponent<LocalizedText>().Key = "Backup.Row";
        var backups = saveRow.AddComponent<BackupButtons>();
        backups.Restore = RowButton(saveRow, "Restore Backup Button", "Backup.Restore", -478);
        backups.Export = RowButton(saveRow, "Export Save Button", "Backup.Export", -290);
        backups.Import = RowButton(saveRow, "Import Save Button", "Backup.Import", -102);

        // The three links share one row; the privacy policy's name is the longest in most languages.
        float links = Next(110);
        var tos = TextButton(body, "Terms Button", "Menu.TermsOfService", new Vec2(0.5f, 1), new Vec2(-300, links), new Vec2(240, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var privacy = TextButton(body, "Privacy Button", "Menu.PrivacyPolicy", new Vec2(0.5f, 1), new Vec2(12, links), new Vec2(360, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var support = TextButton(body, "Support Button", "Menu.Support", new Vec2(0.5f, 1), new Vec2(312, links), new Vec2(216, 110), Palette.TealSoft, Palette.TealDark, CaptionSize);
        var reset = TextButton(body, "Reset Button", "Menu.ResetGame", new Vec2(0.5f, 1), new Vec2(0, Next(130)), new Vec2(RowWidth, 130), Palette.Coral, Palette.White);
        reset.GameObject.AddComponent<ResetQuestion>();
        UiBuild.Text(body, "Version", "V" + DeviceInfo.ApplicationVersion, new Vec2(0.5f, 0), new Vec2(0, 50), new Vec2(600, 50), SmallSize, Palette.InkSoft);
        holder.SizeDelta = new Vec2(holder.SizeDelta.X, -y + 100);
        root.AddComponent<WindowFitScale>().Needed = holder.SizeDelta + new Vec2(40, 100);

        var (languageRoot, mark, languageClose) = BuildLanguagePanel(root);

        var settings = root.AddComponent<SettingController>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, holder, new Vec2(0, -1900), Vec2.Zero, hiddenScale: 0.9f, time: 0.45f);
        settings.Policy = WindowPolicy.OverMenu();
        settings.Policy.ObjectsToEnableWhenShown.Add(backdrop);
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
        return settings;
    }

    private static CustomToggle SwitchRow(GameObject body, string name, string key, float y, float height)
    {
        var row = UiBuild.Box(body, name, new Vec2(0.5f, 1), new Vec2(0, y), new Vec2(RowWidth, height), Palette.Sand, 40).GameObject;
        var caption = FillText(row, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 44, 300);
        caption.GameObject.AddComponent<LocalizedText>().Key = key;
        // With a slider under it the caption takes the upper part of the row.
        if (height > 140) caption.RectTransform!.SetLayout(new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1), new Vec2(-128, -22), new Vec2(-344, 80));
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

    private static Button RowButton(GameObject row, string name, string key, float x)
    {
        var button = TextButton(row, name, key, new Vec2(1, 0.5f), new Vec2(x, 0), new Vec2(176, 96), Palette.TealSoft, Palette.TealDark, SmallSize);
        // A narrow pill: the caption takes nearly all of it, so a four-character Japanese word stays on one line.
        var caption = button.Transform.Find("Caption")!.GameObject.RectTransform();
        caption.AnchoredPosition = Vec2.Zero;
        caption.SizeDelta = new Vec2(-16, 0);
        return button;
    }

    private static Button StepButton(GameObject row, string name, string sign, float x)
    {
        var button = Button(row, name, new Vec2(1, 0.5f), new Vec2(x, 0), new Vec2(92, 92), Palette.Teal);
        FillText(button.GameObject, "Sign", sign, 56, Palette.White);
        return button;
    }

    // A volume slider in the lower part of a switch row: a hit area taller than the thin track, so the knob is easy to catch.
    private static void VolumeSliderIn(CustomToggle toggle, string name, VolumeChannel channel)
    {
        var row = toggle.Transform.Parent!.GameObject;
        var hit = UiBuild.Box(row, name, new Vec2(0, 0), new Vec2(44 + 250, 52), new Vec2(520, 84), new Rgba(1, 1, 1, 0));
        var track = UiBuild.Box(hit.GameObject, "Track", Vec2.Half, Vec2.Zero, new Vec2(480, 20), Palette.Line, 10);
        track.RaycastTarget = false;
        var fillArea = track.GameObject.CreateUiChild("Fill Area", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var fill = UiBuild.Fill(fillArea, "Fill", Palette.Teal);
        fill.Type = ImageType.Sliced;
        fill.CornerRadius = 10;
        fill.RaycastTarget = false;
        var handleArea = track.GameObject.CreateUiChild("Handle Area", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var handle = UiBuild.Box(handleArea, "Handle", Vec2.Half, Vec2.Zero, new Vec2(56, 56 - 20), Palette.White, 28);
        handle.RaycastTarget = false;
        var ring = UiBuild.Box(handle.GameObject, "Ring", Vec2.Half, Vec2.Zero, new Vec2(24, 24), Palette.Teal, 12);
        ring.RaycastTarget = false;

        var slider = hit.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        hit.GameObject.AddComponent<VolumeSlider>().Channel = channel;
    }

    private static (GameObject Root, Transform Mark, Button Close) BuildLanguagePanel(GameObject window)
    {
        var size = new Vec2(900, 1200);
        // Backdrop and card (drawn under the flags) and the mark layer (over them) follow the flags' root.
        var back = Stretch(window, "Language Backdrop");
        back.AddComponent<Image>().Color = Palette.Dim;
        var card = Card(back, "Language Card", Vec2.Half, Vec2.Zero, size, Palette.Cream);
        Caption(card.GameObject, "Title", "Menu.Language", new Vec2(0.5f, 1), new Vec2(-30, -90), new Vec2(680, 100), TitleSize, Palette.Ink);
        var close = CloseButton(card.GameObject, LanguageCloseButtonName);
        ClosesOnClick(back, () => close.Click());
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

/*
 * Builds the missions window and the menu badge as scene objects and returns the components that
 * drive them. The first public Build takes the canvas and button from the menu and passes them to
 * the second, which lays out the window, wires its buttons and ends in BuildBadge. BuildCard runs
 * later: it sits inside the window's Template and is called when MissionsWindow.Setup instantiates
 * a card for a mission. The template and the container must therefore be assigned before that
 * Setup runs.
 */
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.Missions;

/// <summary>
/// The missions window in code: a tall card with the title, one row per mission (made from the card
/// template when the window is injected) and the close button; and the badge on the menu's Missions
/// button. Sizes are on the 1080 × 1920 reference.
/// </summary>
public static class MissionsLayout
{
    public const string WindowName = "Missions Window", CloseButtonName = "Missions Close Button", BadgeName = "Missions Badge";
    /// <summary>
    /// The button has this name in every card, so a search for it has to start from one card.
    /// MissionsWindow.Setup renames the cards to "Mission " plus the id, which tells them apart.
    /// </summary>
    public const string CollectButtonName = "Status Button";

    /// <summary>
    /// With CardSpacing between them, seven cards stack to 7 × 184 + 6 × 14 = 1372 units and eight
    /// to 1570. Check that against the window card's 1620, less the 230 held back from the "Cards"
    /// area, before changing either size.
    /// </summary>
    public static readonly Vec2 CardSize = new(960, 184);
    public const float CardSpacing = 14;

    /// <summary>The window, its missions and the badge for the scene's container, built beside the menu's other windows.</summary>
    public static object[] Build(MenuWindows menu, MissionsConfig missions)
    {
        var (window, badge) = Build(menu.Canvases.Windows, menu.Buttons.Missions);
        // The config travels with the window because MissionsWindow.Setup takes it as a parameter
        // and makes its cards from it.
        return new object[] { missions, window, badge };
    }

    /// <summary>Builds the window on <paramref name="windowsCanvas"/> and puts the badge on <paramref name="missionsButton"/>, which opens it.</summary>
    public static (MissionsWindow Window, MissionAlertBadge Badge) Build(GameObject windowsCanvas, Button missionsButton)
    {
        var root = Stretch(windowsCanvas, WindowName);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(1010, 1620), Palette.Cream);
        var holder = card.Transform.Parent!;
        var body = card.GameObject;
        Caption(body, "Title", "Missions.Title", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(680, 110), TitleSize, Palette.Ink);
        var close = CloseButton(body, CloseButtonName);

        var rows = body.CreateUiChild("Cards", new Vec2(0, 0), new Vec2(1, 1), new Vec2(0, -95), new Vec2(0, -230));
        rows.AddComponent<VerticalStack>().Spacing = CardSpacing;

        var window = root.AddComponent<MissionsWindow>();
        var animatable = root.AddComponent<Animatable>();
        // The holder moves rather than the root. Hidden, its centre is at -1950, so the top of the
        // 1620 tall card is at -1950 + 810 = -1140, below the reference screen's lower edge at
        // -960 even before the 0.9 scale.
        Animate(animatable, holder, new Vec2(0, -1950), Vec2.Zero, hiddenScale: 0.9f, time: 0.45f);
        window.Policy = WindowPolicy.OverMenu();
        window.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        window._missionItemsContainer = rows.Transform;
        // The parent is non-null because MissionsWindow.Setup passes _missionItemsContainer,
        // assigned just above. Each instantiation runs BuildCard afresh, so cards share no objects
        // or status looks.
        window._missionItemTemplate = new Template("Mission Card", (_, parent) => BuildCard(parent!.GameObject));
        close.OnClick.AddListener(window.Hide);
        ClosesOnClick(backdrop, window.Hide);
        missionsButton.OnClick.AddListener(window.Show);

        return (window, BuildBadge(missionsButton.GameObject));
    }

    private static GameObject BuildCard(GameObject parent)
    {
        var row = UiBuild.Box(parent, "Mission", new Vec2(0.5f, 1), Vec2.Zero, CardSize, Palette.Sand, 40).GameObject;
        row.GetComponent<Image>()!.RaycastTarget = false;

        var iconBack = UiBuild.Box(row, "Icon Back", new Vec2(0, 0.5f), new Vec2(96, 0), new Vec2(148, 148), Palette.Cream, 74);
        iconBack.RaycastTarget = false;
        var icon = Icon(iconBack.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(120, 120));

        // Text and bar share the middle column; the text may take two lines.
        const float columnX = 190, columnWidth = 490;
        // Positions are centres, hence the added half width: the column runs from 190 to 680,
        // between the icon back, which ends at 170, and the button, which starts at 698.
        // Vertically the text ends at -12 and the bar starts at -22.
        var description = UiBuild.Text(row, "Description", "", new Vec2(0, 0.5f), new Vec2(columnX + columnWidth / 2, 36), new Vec2(columnWidth, 96), CaptionSize, Palette.Ink, TextAlignment.MiddleLeft);

        var track = UiBuild.Box(row, "Progress", new Vec2(0, 0.5f), new Vec2(columnX + columnWidth / 2, -48), new Vec2(columnWidth, 52), Palette.Line, 26);
        track.RaycastTarget = false;
        var fillArea = track.GameObject.CreateUiChild("Fill Area", Vec2.Zero, Vec2.One, Vec2.Zero, Vec2.Zero);
        var fill = UiBuild.Fill(fillArea, "Fill", Palette.Teal);
        fill.Type = ImageType.Sliced;
        // Matches the track's radius, half of its 52 height, so the fill keeps the same rounded
        // ends.
        fill.CornerRadius = 26;
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        // The bar is for display: MissionUiItem.UpdateView writes its range and value, and the
        // player must not drag it.
        slider.Interactable = false;
        var progressText = FillText(track.GameObject, "Progress Text", "0 / 0", SmallSize, Palette.Ink);

        var status = Button(row, CollectButtonName, new Vec2(1, 0.5f), new Vec2(-142, 0), new Vec2(240, 150), Palette.White, 36);
        // The status look colours the button itself; no grey veil over a button that cannot be pressed.
        status.Colors = status.Colors with { Disabled = Rgba.White };
        var caption = UiBuild.Text(status.GameObject, "Caption", "", new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(224, 56), SmallSize, Palette.Ink);
        var reward = Group(status.GameObject, "Reward", new Vec2(0.5f, 0), new Vec2(0, 44), new Vec2(224, 60));
        // The group holds the icon and the amount but not the caption, so the finished look can
        // dim the reward to 0.45 while "Done" stays at full strength.
        var rewardGroup = reward.AddComponent<CanvasGroup>();
        var rewardIcon = Icon(reward, "Reward Icon", "coin", new Vec2(0, 0.5f), new Vec2(38, 0), new Vec2(52, 52));
        var amount = UiBuild.Text(reward, "Reward Amount", "", new Vec2(0, 0.5f), new Vec2(144, 0), new Vec2(144, 56), CaptionSize, Palette.Ink, TextAlignment.MiddleLeft);

        // All of these references and looks must be in place before the row is returned.
        // MissionsWindow.Setup calls InitiateMission straight after instantiation, and that sets
        // Status, which at once reads the looks and writes to the button, slider fill and labels.
        var item = row.AddComponent<MissionUiItem>();
        item._descriptionText = description;
        item._icon = icon;
        item._progressSlider = slider;
        item._progressText = progressText;
        item._sliderFill = fill;
        item._statusButton = status;
        item._statusButtonText = caption;
        item._rewardGroup = rewardGroup;
        item._rewardIcon = rewardIcon;
        item._nextReward = amount;
        item._inProgressStatusConfig = new MissionUiItem.StatusConfig
        {
            ButtonColor = Palette.Cream, Text = "Missions.Reward", StatusTextColor = Palette.InkSoft,
            SliderColor = Palette.Teal, ProgressTextColor = Palette.Ink,
        };
        // The one look that sets Interactable; the other two keep the default false. This agrees
        // with CollectReward, which logs an error and pays nothing in any other status.
        item._rewardAvailableStatusConfig = new MissionUiItem.StatusConfig
        {
            ButtonColor = Palette.Coral, Text = "Missions.Collect", StatusTextColor = Palette.White,
            SliderColor = Palette.Gold, ProgressTextColor = Palette.Ink, Interactable = true,
        };
        item._finishedStatusConfig = new MissionUiItem.StatusConfig
        {
            ButtonColor = Palette.TealSoft, Text = "Missions.Done", StatusTextColor = Palette.TealDark,
            SliderColor = Palette.TealDark, ProgressTextColor = Palette.White, RewardGroupAlpha = 0.45f,
        };
        // A press goes through CollectReward to the CollectRewardRequest event, which
        // MissionsWindow handles by asking the manager, paying the reward and refreshing the card.
        status.OnClick.AddListener(item.CollectReward);
        return row;
    }

    private static MissionAlertBadge BuildBadge(GameObject button)
    {
        // The component sits on the button and not on the dot, so switching the dot off leaves the
        // component's own object as it was.
        var badge = button.AddComponent<MissionAlertBadge>();
        // A coral dot in a white ring, over the button's top-right corner.
        var dot = UiBuild.Box(button, BadgeName, Vec2.One, new Vec2(-22, -14), new Vec2(76, 76), Palette.White, 38);
        dot.RaycastTarget = false;
        var inner = UiBuild.Box(dot.GameObject, "Dot", Vec2.Half, Vec2.Zero, new Vec2(64, 64), Palette.Coral, 32);
        inner.RaycastTarget = false;
        badge._textCounter = FillText(inner.GameObject, "Count", "", SmallSize, Palette.White);
        badge._icon = dot.GameObject;
        dot.GameObject.SetActive(false);
        return badge;
    }
}

/*
 * Builds the house list popup with a row for each house template, whether or not the player owns
 * the house. Build creates the card, lets BuildRow fill it, then adds the popup component and
 * wires the ways to close it. Rows start switched off; MyHousesPopup finds them through
 * ContentRoot, inactive ones included, and its Open switches on those of owned houses. Enabling a
 * row makes MyHouseItem read the current house again.
 */
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI;

/// <summary>The house list's objects: a card sized to its rows, one row per house template (off until owned).</summary>
public static class MyHousesLayout
{
    public const string CloseButtonName = "Houses Close Button";

    /// <summary>The row object of a house ("House Row Cottage").</summary>
    public static string RowName(string houseName) => "House Row " + houseName;

    public static MyHousesPopup Build(GameObject canvas, HouseTemplatesConfig templates)
    {
        var root = Stretch(canvas, "My Houses Popup");
        // The card's 920 × 1280 plus a margin of 20 at the sides and 40 above and below.
        root.AddComponent<WindowFitScale>().Needed = new Vec2(960, 1360);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(920, 1280), Palette.Cream);
        var holder = card.Transform.Parent!;
        Caption(card.GameObject, "Title", "Menu.MyHouses", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(680, 110), TitleSize, Palette.Ink);
        var close = CloseButton(card.GameObject, CloseButtonName);

        var rows = card.GameObject.CreateUiChild("Rows", new Vec2(0, 0), new Vec2(1, 1), new Vec2(0, -90), new Vec2(0, -220));
        var stack = rows.AddComponent<VerticalStack>();
        stack.Spacing = 24;
        stack.Fit = (RectTransform)holder;
        // The 220 repeats the height taken off the "Rows" area above, so change both together. One
        // 230 tall row gives 230 + 270 = 500, under the 560 minimum; two rows with their gap give
        // 484 + 270 = 754.
        stack.FitExtra = 220 + 50;
        stack.FitMinHeight = 560;
        foreach (var template in templates.Templates) BuildRow(rows, template.Name);

        var popup = root.AddComponent<MyHousesPopup>();
        var animatable = root.AddComponent<Animatable>();
        Animate(animatable, holder, new Vec2(0, -1600), Vec2.Zero, hiddenScale: 0.85f, time: 0.45f);
        popup.ContentRoot = rows;
        popup.Policy = WindowPolicy.OverMenu();
        popup.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        // Off while closed, so every opening re-enables the rows and they read the current house afresh.
        popup.Policy.ObjectsToEnableWhenShown.Add(holder.GameObject);
        holder.GameObject.SetActive(false);
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }

    private static void BuildRow(GameObject rows, string houseName)
    {
        // The position is left at zero because the VerticalStack on the parent places the rows.
        var row = UiBuild.Box(rows, RowName(houseName), new Vec2(0.5f, 1), Vec2.Zero, new Vec2(840, 230), Palette.Sand, 40).GameObject;
        var iconBack = UiBuild.Box(row, "Icon Back", new Vec2(0, 0.5f), new Vec2(125, 0), new Vec2(190, 190), Palette.Cream, 32);
        iconBack.RaycastTarget = false;
        var icon = Icon(iconBack.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(170, 150));
        var name = UiBuild.Text(row, "Name", "", new Vec2(0, 0.5f), new Vec2(400, 0), new Vec2(280, 170), BodySize, Palette.Ink, TextAlignment.MiddleLeft);
        var show = Button(row, "Show Button", new Vec2(1, 0.5f), new Vec2(-150, 0), new Vec2(250, 120), Palette.Teal);
        var showText = FillText(show.GameObject, "Caption", "", CaptionSize, Palette.White, TextAlignment.MiddleCenter, 16, 16);

        var item = row.AddComponent<MyHouseItem>();
        // Must be set before MyHouseItem.Setup, which looks up the template by this name. The same
        // string decides ownership, the current house and the localization key, so it has to be
        // the template's exact name.
        item.HouseName = houseName;
        item._icon = icon;
        item._name = name;
        item._showButton = show;
        item._showText = showText;
        show.OnClick.AddListener(item.OnInteract);
        // Open only ever switches rows on, so a row left on here would show a house the player
        // does not own.
        row.SetActive(false);
    }
}

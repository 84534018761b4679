/*
 * Builds the home screen's object tree under a given canvas and returns its controller with
 * labels, icon and buttons filled in. Build hangs a top and a bottom bar from one stretched root,
 * with private helpers for the balance pills and box buttons. Three components on that root share
 * the objects: the controller writes the balances and house icon, the Animatable slides the bars,
 * and MainMenuOrientation moves the five bottom buttons between tall and wide placements. Click
 * handlers are added later, through the controller's Buttons.
 */
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.MainMenuMode;

/// <summary>
/// The main menu's objects: balances, the settings and free gems buttons and the house card at the
/// top, the box buttons and the edit, shop and missions buttons at the bottom, over the banner's room.
/// </summary>
public static class MainMenuLayout
{
    /// <summary>Room left at the bottom for the banner strip.</summary>
    public const float BannerRoom = 190f;

    // The bottom row's parts in a tall window (from the row's top edge) and their sizes in a wide one
    // (from the row's bottom corners: boxes at the left, the other buttons at the right).
    private static readonly Vec2 Top = new(0.5f, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    /// <summary>
    /// Positions are centres, because MainMenuOrientation applies them with a pivot of one half.
    /// The boxes span -512 to -12 and 12 to 512, a gap of 24; the row below ends at -360 - 85 =
    /// -445, inside the bar's height of 470.
    /// </summary>
    private static readonly MainMenuOrientation.Placement BasicBoxTall = new(Top, new Vec2(-262, -120), new Vec2(500, 200));
    private static readonly MainMenuOrientation.Placement SpecialBoxTall = new(Top, new Vec2(262, -120), new Vec2(500, 200));
    private static readonly MainMenuOrientation.Placement ShopTall = new(Top, new Vec2(-356, -360), new Vec2(300, 170));
    private static readonly MainMenuOrientation.Placement EditTall = new(Top, new Vec2(0, -360), new Vec2(300, 170));
    private static readonly MainMenuOrientation.Placement MissionsTall = new(Top, new Vec2(356, -360), new Vec2(300, 170));
    /// <summary>
    /// Placed 180 apart, parts 160 high keep a gap of 20. The right column reaches 450 + 80 = 530,
    /// above the bar's own 470, which matters for the hidden offset in Build.
    /// </summary>
    private static readonly Vec2 WideBoxSize = new(440, 160), WideButtonSize = new(300, 160);

    /// <summary>
    /// The buttons are built in their tall placement and keep it unless a ScreenFit is found on the
    /// canvas or above it.
    /// </summary>
    public static MainMenuController Build(GameObject canvas)
    {
        var root = Stretch(canvas, "Main Menu");

        var top = root.CreateUiChild("Top Bar", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, new Vec2(0, 300), new Vec2(0.5f, 1));
        var coins = BalancePill(top, "Coin Balance", "coin", new Vec2(210, -95));
        var gems = BalancePill(top, "Gem Balance", "gem", new Vec2(574, -95));

        var settingsButton = Button(top, MainMenuButtons.SettingsName, new Vec2(1, 1), new Vec2(-100, -95), new Vec2(120, 120), Palette.Cream);
        for (int i = 0; i < 3; i++)
            UiBuild.Box(settingsButton.GameObject, "Bar " + i, Vec2.Half, new Vec2(0, 20 - 20 * i), new Vec2(56, 10), Palette.Ink, 5).RaycastTarget = false;

        var freeGems = Button(top, MainMenuButtons.FreeGemsName, new Vec2(1, 1), new Vec2(-210, -240), new Vec2(340, 100), Palette.Teal);
        Icon(freeGems.GameObject, "Icon", "gem", new Vec2(0, 0.5f), new Vec2(56, 0), new Vec2(70, 70));
        FillText(freeGems.GameObject, "Caption", "", SmallSize, Palette.Cream, TextAlignment.MiddleCenter, 96, 20)
            .GameObject.AddComponent<LocalizedText>().Key = "Menu.FreeGems";

        // The house card: the current house's picture; a tap opens the house list.
        var houseButton = Button(top, MainMenuButtons.HouseName, new Vec2(0, 1), new Vec2(190, -420), new Vec2(300, 330), Palette.Cream, 48);
        var iconBack = UiBuild.Box(houseButton.GameObject, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -125), new Vec2(250, 210), Palette.TealSoft, 36);
        iconBack.RaycastTarget = false;
        // Starts with no sprite name; the controller's OnHouseSet puts in the icon from the
        // current house's template.
        var houseIcon = Icon(iconBack.GameObject, "House Icon", "", Vec2.Half, Vec2.Zero, new Vec2(210, 180));
        var houseName = UiBuild.Text(houseButton.GameObject, "House Name", "", new Vec2(0.5f, 1), new Vec2(0, -20), new Vec2(280, 30), SmallSize, Palette.InkSoft);
        Caption(houseButton.GameObject, "Caption", "Menu.MyHouses", new Vec2(0.5f, 0), new Vec2(0, 52), new Vec2(280, 70), CaptionSize, Palette.Ink);

        var freeBoxTime = UiBuild.Text(top, "Free Box Time Left", "", new Vec2(1, 1), new Vec2(-210, -320), new Vec2(340, 50), SmallSize, Palette.Ink);

        // The pivot is on the bottom edge, so the bar's position is the room under it.
        // MainMenuOrientation rescales that room: a menu at half the portrait scale needs 190 /
        // 0.5 = 380 units.
        var bottom = root.CreateUiChild("Bottom Bar", new Vec2(0, 0), new Vec2(1, 0), new Vec2(0, BannerRoom), new Vec2(0, 470), new Vec2(0.5f, 0));
        var basicBox = BoxButton(bottom, MainMenuButtons.BasicBoxName, "Menu.BasicBox", "coin", BasicBoxTall.Position);
        var specialBox = BoxButton(bottom, MainMenuButtons.SpecialBoxName, "Menu.SpecialBox", "gem", SpecialBoxTall.Position);
        var edit = TextButton(bottom, MainMenuButtons.EditName, "Menu.Edit", Top, EditTall.Position, EditTall.Size, Palette.Coral, Palette.White, 52);
        var shop = TextButton(bottom, MainMenuButtons.ShopName, "Menu.Shop", Top, ShopTall.Position, ShopTall.Size, Palette.Teal, Palette.White);
        var missions = TextButton(bottom, MainMenuButtons.MissionsName, "Menu.Missions", Top, MissionsTall.Position, MissionsTall.Size, Palette.Teal, Palette.White);

        // The controller's Start writes both balances and shows the menu, so the label fields
        // below must be set, and Setup called, before it runs.
        var menu = root.AddComponent<MainMenuController>();
        var animatable = root.AddComponent<Animatable>();
        // The house card hangs below the 300 high bar, down to 420 + 165 = 585, so the hidden
        // offset of 620 clears it too.
        Animate(animatable, top.Transform, new Vec2(0, 620), Vec2.Zero, time: 0.5f);
        // Hidden 560 down, even the wide layout's 530 high column is below the edge. The second
        // position is the shown one, which MainMenuOrientation overwrites.
        Animate(animatable, bottom.Transform, new Vec2(0, -560), new Vec2(0, BannerRoom), time: 0.55f, delay: 0.05f);
        menu.Policy = WindowPolicy.Home();

        var orientation = root.AddComponent<MainMenuOrientation>();
        // Awake finds the animated item by this very transform; with another one the banner
        // clearance would do nothing. Awake also reads Animatable, and OnEnable places Parts, so
        // set them all before those run.
        orientation.BottomBar = bottom.RectTransform();
        orientation.Animatable = animatable;
        orientation.Parts.Add(new(basicBox.GameObject.RectTransform(), BasicBoxTall, new(BottomLeft, new Vec2(260, 270), WideBoxSize)));
        orientation.Parts.Add(new(specialBox.GameObject.RectTransform(), SpecialBoxTall, new(BottomLeft, new Vec2(260, 90), WideBoxSize)));
        orientation.Parts.Add(new(shop.GameObject.RectTransform(), ShopTall, new(BottomRight, new Vec2(-210, 450), WideButtonSize)));
        orientation.Parts.Add(new(missions.GameObject.RectTransform(), MissionsTall, new(BottomRight, new Vec2(-210, 270), WideButtonSize)));
        orientation.Parts.Add(new(edit.GameObject.RectTransform(), EditTall, new(BottomRight, new Vec2(-210, 90), WideButtonSize)));
        menu._softCurrencyText = coins;
        menu._hardCurrencyText = gems;
        menu._freeGemsBtn = freeGems.GameObject;
        menu._houseName = houseName;
        menu._houseIcon = houseIcon;
        menu._freeboxTimeLeftText = freeBoxTime;
        menu.Buttons = new MainMenuButtons
        {
            Edit = edit, BasicBox = basicBox, SpecialBox = specialBox, Shop = shop, Missions = missions,
            FreeGems = freeGems, Settings = settingsButton, House = houseButton,
        };
        return menu;
    }

    /// <summary>The coin or gem icon of a balance: where flying coins and gems land.</summary>
    public static RectTransform BalanceIcon(Label amount) => (RectTransform)amount.Transform.Parent!.Find("Icon")!;

    /// <summary>
    /// Returns the amount label, not the pill. BalanceIcon goes from that label to its parent and
    /// looks up the child named "Icon", so the two must stay siblings.
    /// </summary>
    private static Label BalancePill(GameObject parent, string name, string sprite, Vec2 position)
    {
        var pill = Card(parent, name, new Vec2(0, 1), position, new Vec2(340, 110), Palette.Cream, 55, 6);
        pill.RaycastTarget = false;
        Icon(pill.GameObject, "Icon", sprite, new Vec2(0, 0.5f), new Vec2(58, 0), new Vec2(86, 86));
        return FillText(pill.GameObject, "Amount", "0", 54, Palette.Ink, TextAlignment.MiddleLeft, 118, 24);
    }

    private static Button BoxButton(GameObject parent, string name, string key, string sprite, Vec2 position)
    {
        // Both boxes start at the basic box's tall size, which matches the special box's only
        // while those two sizes are equal.
        var button = Button(parent, name, Top, position, BasicBoxTall.Size, Palette.Cream, 48);
        var disc = UiBuild.Box(button.GameObject, "Icon Back", new Vec2(0, 0.5f), new Vec2(100, 0), new Vec2(140, 140), Palette.Sand, 70);
        disc.RaycastTarget = false;
        Icon(disc.GameObject, "Icon", sprite, Vec2.Half, Vec2.Zero, new Vec2(100, 100));
        FillText(button.GameObject, "Caption", "", BodySize, Palette.Ink, TextAlignment.MiddleLeft, 196, 24)
            .GameObject.AddComponent<LocalizedText>().Key = key;
        return button;
    }
}

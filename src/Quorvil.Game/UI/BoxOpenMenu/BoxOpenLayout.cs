/*
 * Builds one whole box screen in code and returns its controller ready to be shown. Build creates
 * the objects from back to front, with private helpers for the balance pills, arrows, cards and
 * dropped-item places, then hands the references to a BoxOpenController on the root and connects
 * the buttons. It runs once per BoxType; the type picks names, title, box sequence and currency
 * icon, while the layout stays the same. The screen starts closed and in its choosing state, so
 * the objects of the opened state are built switched off. BalanceLabels then keeps the two pills
 * current by comparing the player's balances on each update, once Setup has given it a player.
 */
using Quorvil.Missions;
using Quorvil.Configs;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio.Synthesis;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Tweening;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.Sound;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>
/// A box screen's objects: its own balance pills where the main menu has them (so flying coins land on
/// them), the title, two box cards with their chests, the arrows and page dots, the open and
/// advertisement buttons, and the opened-box panel with its dropped-item places and buttons.
/// </summary>
public static class BoxOpenLayout
{
    /// <summary>
    /// These names are the same on both screens, and the info button's name also repeats on both
    /// cards of a screen. A search by name must therefore start below the right screen or card;
    /// only the screen and close button names differ by type.
    /// </summary>
    public const string OpenButtonName = "Open Box Button", AdButtonName = "Open Box With Ad Button", KeepButtonName = "Keep Button",
        KeepOnlyButtonName = "Keep Only Button", SellAllButtonName = "Sell All Button", PrevButtonName = "Previous Box Button", NextButtonName = "Next Box Button",
        HistoryButtonName = "History Button", InfoButtonName = "Box Info Button";

    public static string ScreenName(BoxType type) => type == BoxType.Special ? "Special Box Screen" : "Basic Box Screen";
    public static string CloseButtonName(BoxType type) => type == BoxType.Special ? "Special Box Close Button" : "Basic Box Close Button";
    /// <summary>
    /// Index 0 or 1: the two card objects are reused for the whole sequence, so this is not the
    /// box's place in it.
    /// </summary>
    public static string CardName(int index) => "Box Card " + index;
    public static string DroppedName(int index) => "Dropped Item " + index;
    public static string SellButtonName(int index) => "Sell Button " + index;

    public static readonly Rgba Ground = Rgba.Hex("#FFF4E2"), Ground2 = Rgba.Hex("#FCE7C8");

    /// <summary>
    /// The places argument is the number of dropped-item cards to create, and must cover the
    /// largest drop of the screen's boxes; BoxScreens passes at least 1. The grid has heights for
    /// two rows of three, so keep it at 6 or below. With null sounds the screen is still built, and
    /// its sound fields are null.
    /// </summary>
    public static BoxOpenController Build(GameObject canvas, BoxType type, int places, SoundBank? sounds)
    {
        // Two levels on purpose: the root holds the controller, the window animation and the
        // balance labels, while the inner screen holds what is drawn. Only the inner one slides
        // and is switched off, so the components on the root are not switched off with it.
        var root = Stretch(canvas, ScreenName(type));
        var screen = Stretch(root, "Screen");
        var back = UiBuild.Fill(screen, "Background", Ground);
        UiBuild.Box(screen, "Background Band", new Vec2(0.5f, 0.5f), new Vec2(0, 120), new Vec2(1080, 1100), Ground2, 0).RaycastTarget = false;
        back.RaycastTarget = true; // the screen covers the house: touches stop here

        // The top: the two balances where the main menu shows them, the close button where its settings button is.
        var top = screen.CreateUiChild("Top Bar", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, new Vec2(0, 300), new Vec2(0.5f, 1));
        // The returned amount labels are kept for BalanceLabels, which is attached near the end of
        // this method.
        var coins = BalancePill(top, "Coin Balance", "coin", new Vec2(210, -95));
        var gems = BalancePill(top, "Gem Balance", "gem", new Vec2(574, -95));
        var close = Button(top, CloseButtonName(type), new Vec2(1, 1), new Vec2(-100, -95), new Vec2(120, 120), Palette.Cream);
        FillText(close.GameObject, "Cross", "X", 52, Palette.InkSoft);
        Caption(top, "Title", type == BoxType.Special ? "Boxes.SpecialTitle" : "Boxes.BasicTitle", new Vec2(0.5f, 1), new Vec2(0, -235), new Vec2(760, 90), TitleSize, Palette.Ink);
        var history = Button(top, HistoryButtonName, new Vec2(1, 1), new Vec2(-120, -235), new Vec2(180, 84), Palette.TealSoft);
        FillText(history.GameObject, "Caption", "", SmallSize, Palette.TealDark, TextAlignment.MiddleCenter, 10, 10).GameObject.AddComponent<LocalizedText>().Key = "Boxes.History";

        // The cards: two that take turns sliding in and out.
        var cardsArea = screen.CreateUiChild("Cards", Vec2.Half, Vec2.Half, new Vec2(0, 120), new Vec2(780, 1000));
        // The clip is wider than the 780 of its parent, so a sliding card stays visible until it
        // reaches the edges of the 1080-wide area.
        var mask = cardsArea.CreateUiChild("Card Clip", new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1080, 1100));
        mask.AddComponent<RectMask>();
        var cards = new BoxCard[2];
        for (int i = 0; i < 2; i++) cards[i] = BuildCard(mask, i, type, sounds);
        // The second card waits out of sight: it is 760 wide, so its left edge is at 1600 - 380 =
        // 1220, well past the clip's right edge at 540.
        cards[1].Transform.LocalPosition = new Vec3(1600, 0, 0);

        // The tiny size does not matter: the group only lets both arrows be switched as one
        // object, and they are placed relative to its centre.
        var arrows = Group(screen, "Arrows", Vec2.Half, Vec2.Zero, new Vec2(10, 10));
        var prev = ArrowButton(arrows, PrevButtonName, new Vec2(-455, 120), "<");
        var next = ArrowButton(arrows, NextButtonName, new Vec2(455, 120), ">");

        // Page dots: one per box of the screen's sequence, and the highlight over them.
        var sequence = type == BoxType.Special ? LootboxSettingsLoader.SpecialSequence : LootboxSettingsLoader.BasicSequence;
        // The strip is 60 wide per dot, which keeps the row centred for a sequence of any length.
        // With three boxes it is 180 wide and the dots sit at 30, 90 and 150.
        var dots = screen.CreateUiChild("Page Dots", Vec2.Half, Vec2.Half, new Vec2(0, -430), new Vec2(60 * sequence.Length, 40));
        for (int i = 0; i < sequence.Length; i++)
            UiBuild.Box(dots, "Dot " + i, new Vec2(0, 0.5f), new Vec2(30 + 60 * i, 0), new Vec2(26, 26), Palette.Line, 13).RaycastTarget = false;
        // Starts at x 30, over dot 0. It is larger than a dot (40 against 26) and created after
        // them, so it covers the one it marks.
        var highlight = UiBuild.Box(dots, "Dot Highlight", new Vec2(0, 0.5f), new Vec2(30, 0), new Vec2(40, 40), Palette.Coral, 20);
        highlight.RaycastTarget = false;
        highlight.GameObject.AddComponent<LayoutElement>();
        var indicator = dots.AddComponent<ScrollIndicator>();
        indicator._activeIndicator = highlight.Transform;

        // The choosing buttons.
        var choose = screen.CreateUiChild("Choose Buttons", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 390), new Vec2(900, 200));
        var open = Button(choose, OpenButtonName, Vec2.Half, Vec2.Zero, new Vec2(560, 170), Palette.Coral);
        var openCaption = FillText(open.GameObject, "Caption", "", 60, Palette.White, TextAlignment.MiddleCenter, 30, 30);
        openCaption.GameObject.AddComponent<LocalizedText>().Key = "Boxes.Open";
        // Same place and size as the open button, so the two must not be active together; this one
        // starts switched off.
        var ad = Button(choose, AdButtonName, Vec2.Half, Vec2.Zero, new Vec2(560, 170), Palette.Teal);
        Icon(ad.GameObject, "Icon", "", new Vec2(0, 0.5f), new Vec2(80, 0), new Vec2(80, 80));
        // A corner radius of half the size turns the 64 square into a disc.
        UiBuild.Box(ad.GameObject, "Play", new Vec2(0, 0.5f), new Vec2(84, 0), new Vec2(64, 64), Palette.White, 32).RaycastTarget = false;
        UiBuild.Text(ad.GameObject, "Play Mark", ">", new Vec2(0, 0.5f), new Vec2(87, 2), new Vec2(64, 64), 44, Palette.Teal).RaycastTarget = false;
        FillText(ad.GameObject, "Caption", "", BodySize, Palette.White, TextAlignment.MiddleCenter, 130, 30).GameObject.AddComponent<LocalizedText>().Key = "Boxes.WatchAd";
        ad.GameObject.SetActive(false);

        // The opened box: a veil behind the dropped items, their places, and the keep / sell buttons.
        var veil = UiBuild.Fill(screen, "Dropped Items Panel", new Rgba(1, 1, 1, 0));
        veil.RaycastTarget = true;
        veil.GameObject.SetActive(false);
        // Centred at the same height as the card area (y 120), so the dropped items appear where
        // the box was.
        var droppedRoot = screen.CreateUiChild("Dropped Items", Vec2.Half, Vec2.Half, new Vec2(0, 120), new Vec2(1000, 900));
        var dropped = new UiDroppedItem[places];
        for (int i = 0; i < places; i++) dropped[i] = BuildDroppedItem(droppedRoot, i, places, sounds);
        droppedRoot.SetActive(false);

        var opened = screen.CreateUiChild("Opened Buttons", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 390), new Vec2(1000, 200));
        // This group and the one without selling share the same spot, so one of them is shown at a
        // time. The pair with selling is the one left on here.
        var withSell = Group(opened, "Default Buttons", Vec2.Half, Vec2.Zero, new Vec2(1000, 200));
        var keep = TextButton(withSell, KeepButtonName, "Boxes.Keep", Vec2.Half, new Vec2(-240, 0), new Vec2(440, 160), Palette.Teal, Palette.White, 54);
        var sellAll = Button(withSell, SellAllButtonName, Vec2.Half, new Vec2(240, 0), new Vec2(440, 160), Palette.Gold);
        UiBuild.Text(sellAll.GameObject, "Caption", "", new Vec2(0.5f, 1), new Vec2(0, -50), new Vec2(400, 60), CaptionSize, Palette.Ink)
            .GameObject.AddComponent<LocalizedText>().Key = "Boxes.SellAll";
        Icon(sellAll.GameObject, "Coin", "coin", new Vec2(0.5f, 0), new Vec2(-80, 48), new Vec2(54, 54));
        var sellAllPrice = UiBuild.Text(sellAll.GameObject, "Price", "0", new Vec2(0.5f, 0), new Vec2(40, 48), new Vec2(160, 60), 46, Palette.Ink, TextAlignment.MiddleLeft);
        var withoutSell = Group(opened, "Without Sell Buttons", Vec2.Half, Vec2.Zero, new Vec2(1000, 200));
        var keepOnly = TextButton(withoutSell, KeepOnlyButtonName, "Boxes.Keep", Vec2.Half, Vec2.Zero, new Vec2(560, 160), Palette.Teal, Palette.White, 54);
        withoutSell.SetActive(false);
        opened.SetActive(false);

        // Invisible, and the last child of the screen, so while it is active it takes the touches
        // meant for anything below it, the close button included. Add new screen children before
        // it.
        var blocker = UiBuild.Fill(screen, "Raycast Blocker", new Rgba(0, 0, 0, 0));
        blocker.RaycastTarget = true;
        blocker.GameObject.SetActive(false);

        var controller = root.AddComponent<BoxOpenController>();
        controller.BoxType = type;
        controller._raycastBlocker = blocker.GameObject;
        controller._boxCards = cards;
        controller._prevBoxButton = prev;
        controller._nextBoxButton = next;
        controller._openChestButton = open;
        controller._openChestWithAdButton = ad;
        controller._scrollIndicator = indicator;
        // Relies on the kit's button having its Image on the same object; the controller recolours
        // the button through it.
        controller._boxOpenButtonImage = open.GameObject.GetComponent<Image>()!;
        // The first colour equals the one the open button was built with; change both together.
        controller._boxOpenBackgrounds = new[] { Palette.Coral, Palette.Disabled };
        controller._boxOpenSound = sounds?.Get(SoundNames.MusicBoxes);
        controller._boxOpenedSound = sounds?.Get(SoundNames.BoxOpened);
        controller._boxChangeSound = sounds?.Get(SoundNames.BoxChange);
        controller._droppedItemsParent = veil;
        controller._droppedItemContainers = dropped;
        controller._sellAllPriceText = sellAllPrice;
        // These two lists split the screen by state. The first group was built active and the
        // second inactive, which matches a screen that starts with choosing. The top bar and the
        // cards are in neither list.
        controller._boxChooseStateObjects.AddRange(new[] { arrows, dots, choose });
        controller._boxOpenedStateObjects.AddRange(new[] { veil.GameObject, droppedRoot, opened });
        controller._defaultButtons = withSell;
        controller._withoutSellButtons = withoutSell;

        var chooseAnim = choose.AddComponent<Animatable>();
        // The end point (0, 390) repeats the position the group was created with and the one set
        // just below. All three must agree, or the buttons would rest in a different place after
        // the animation.
        Animate(chooseAnim, choose.Transform, new Vec2(0, -300), new Vec2(0, 390), time: 0.35f).Ease = Ease.OutBack;
        controller._boxChooseAnimatable = chooseAnim;
        choose.RectTransform().AnchoredPosition = new Vec2(0, 390);
        choose.Transform.LocalScale = Vec3.One;
        var openedAnim = opened.AddComponent<Animatable>();
        // The delay holds these buttons back for 1.2 seconds after the animation starts, unlike
        // the choosing buttons, which rise at once.
        Animate(openedAnim, opened.Transform, new Vec2(0, -300), new Vec2(0, 390), time: 0.4f, delay: 1.2f).Ease = Ease.OutBack;
        controller._boxOpenedAnimatable = openedAnim;

        var window = root.AddComponent<Animatable>();
        // The animation component sits on the root but moves the inner screen, up from 2100 below
        // its resting place.
        Animate(window, screen.Transform, new Vec2(0, -2100), Vec2.Zero, time: 0.45f);
        controller.Policy = WindowPolicy.OverMenu();
        // Off while closed, so nothing of it is drawn or hit over the main menu.
        controller.Policy.ObjectsToEnableWhenShown.Add(screen);
        // Switched off last, after everything has been built and wired. The policy entry above is
        // what turns it on again when the window is shown.
        screen.SetActive(false);

        // Shows nothing new until its Setup has received a player; until then the pills keep their
        // built-in "0".
        var balances = root.AddComponent<BalanceLabels>();
        balances.Coins = coins;
        balances.Gems = gems;

        close.OnClick.AddListener(controller.Hide);
        open.OnClick.AddListener(controller.OpenCurrentBox);
        ad.OnClick.AddListener(controller.OpenCurrentBoxWithAd);
        // The flag is the direction: false goes to the previous box, true to the next.
        prev.OnClick.AddListener(() => controller.ScrollBox(false));
        next.OnClick.AddListener(() => controller.ScrollBox(true));
        // Both keep buttons run the same Next; they differ only in which group, with or without
        // selling, they belong to.
        keep.OnClick.AddListener(controller.Next);
        keepOnly.OnClick.AddListener(controller.Next);
        sellAll.OnClick.AddListener(controller.SellAll);
        // Only handed over, not wired: the history popup does not exist yet at this point, and
        // BoxScreens adds the listener once it does. The cards' info buttons are treated the same
        // way.
        controller.HistoryButton = history;
        return controller;
    }

    /// <summary>
    /// Returns only the amount label, since the rest of the pill does not change. The pill is no
    /// touch target, and its radius of 55 is half its height, which gives round ends.
    /// </summary>
    private static Label BalancePill(GameObject parent, string name, string sprite, Vec2 position)
    {
        var pill = Card(parent, name, new Vec2(0, 1), position, new Vec2(340, 110), Palette.Cream, 55, 6);
        pill.RaycastTarget = false;
        Icon(pill.GameObject, "Icon", sprite, new Vec2(0, 0.5f), new Vec2(58, 0), new Vec2(86, 86));
        // The text starts at 118 to clear the icon, which is centred at 58 and 86 wide and so ends
        // at 101.
        return FillText(pill.GameObject, "Amount", "0", 54, Palette.Ink, TextAlignment.MiddleLeft, 118, 24);
    }

    private static Button ArrowButton(GameObject parent, string name, Vec2 position, string mark)
    {
        var button = Button(parent, name, Vec2.Half, position, new Vec2(130, 130), Palette.Cream);
        FillText(button.GameObject, "Mark", mark, 70, Palette.Coral);
        return button;
    }

    /// <summary>
    /// Builds the card's objects with placeholder texts and passes them to its BoxCard, which is
    /// filled per box later. The type matters only for the currency icon on the price.
    /// </summary>
    private static BoxCard BuildCard(GameObject parent, int index, BoxType type, SoundBank? sounds)
    {
        var holder = Group(parent, CardName(index), Vec2.Half, Vec2.Zero, new Vec2(760, 980));
        var shadow = UiBuild.Fill(holder, "Shadow", Palette.CardShadow);
        // The shadow has the card's size and lies behind it, so moving it down by 12 leaves just a
        // thin strip showing at the bottom.
        shadow.RectTransform.AnchoredPosition = new Vec2(0, -12);
        shadow.Type = ImageType.Sliced;
        shadow.CornerRadius = 60;
        shadow.RaycastTarget = false;
        var background = UiBuild.Fill(holder, "Background", Palette.White);
        background.Type = ImageType.Sliced;
        background.CornerRadius = 60;
        background.RaycastTarget = false;
        var header = UiBuild.Box(holder, "Header", new Vec2(0.5f, 1), new Vec2(0, -90), new Vec2(760, 180), Palette.Gold, 60);
        header.RaycastTarget = false;
        var name = UiBuild.Text(header.GameObject, "Category Name", "", Vec2.Half, new Vec2(0, 6), new Vec2(520, 100), 60, Palette.White);
        var levelPill = UiBuild.Box(holder, "Level Pill", new Vec2(0, 1), new Vec2(150, -230), new Vec2(220, 64), new Rgba(1, 1, 1, 0.85f), 32);
        levelPill.RaycastTarget = false;
        var level = FillText(levelPill.GameObject, "Level", "LEVEL 1", SmallSize, Palette.Ink);
        var info = Button(holder, InfoButtonName, new Vec2(1, 1), new Vec2(-80, -90), new Vec2(100, 100), new Rgba(1, 1, 1, 0.9f));
        FillText(info.GameObject, "Mark", "i", 56, Palette.Ink);

        // The box's picture while choosing: the chest itself, bobbing; it goes when the real chest opens.
        var iconRoot = Group(holder, "Box Icon", Vec2.Half, new Vec2(0, 20), new Vec2(520, 520));
        var iconShadow = UiBuild.Box(iconRoot, "Icon Shadow", Vec2.Half, new Vec2(0, -165), new Vec2(400, 44), new Rgba(0.1f, 0.08f, 0.12f, 0.18f), 0, "circle");
        iconShadow.RaycastTarget = false;
        // The chest has its own group beside the shadow so that the bobbing lifts the chest alone,
        // while the shadow stays in place and only changes size.
        var iconChest = Group(iconRoot, "Icon Chest", Vec2.Half, Vec2.Zero, new Vec2(520, 520));
        var parts = LootboxChest.BuildPicture(iconChest);
        var bob = iconRoot.AddComponent<UIChestAnimator>();
        // Both transforms must be set before the animator's Start, which reads the chest's height
        // and the shadow's scale as the resting pose. With the default offset of 24 the shadow
        // shrinks to 1 / 24^(1/4), about 0.45 of its size, at the top.
        bob.ChestImage = iconChest.Transform;
        bob.ChestShadow = iconShadow.Transform;
        var lockImage = Icon(iconRoot, "Lock", "lock", Vec2.Half, new Vec2(0, -10), new Vec2(150, 150));

        // Placed at (0, 20) like the picture above, so the chest does not jump when the real one
        // takes over. Move both together.
        var chest = LootboxChest.Build(holder, "Chest", new Vec2(0, 20));
        // Expects LootboxChest.Build to have put a ChestAnimator on the chest it returns.
        var animator = chest.GetComponent<ChestAnimator>()!;
        animator.OpenSound = sounds?.Get(SoundNames.ChestOpen);

        var tape = UiBuild.Box(holder, "Box Tape", new Vec2(0.5f, 0), new Vec2(0, 215), new Vec2(760, 16), Palette.Gold, 0);
        tape.RaycastTarget = false;
        var boxName = UiBuild.Text(holder, "Box Name", "", new Vec2(0.5f, 0), new Vec2(0, 150), new Vec2(700, 80), BodySize, Palette.Ink);
        var pricePill = UiBuild.Box(holder, "Price Pill", new Vec2(0.5f, 0), new Vec2(0, 70), new Vec2(300, 84), Palette.White, 42);
        pricePill.RaycastTarget = false;
        Icon(pricePill.GameObject, "Currency", type == BoxType.Special ? "gem" : "coin", new Vec2(0, 0.5f), new Vec2(50, 0), new Vec2(58, 58));
        var price = FillText(pricePill.GameObject, "Price", "0", 48, Palette.Ink, TextAlignment.MiddleCenter, 70, 16);

        var card = holder.AddComponent<BoxCard>();
        card._lootbox = chest;
        card._levelText = level;
        card._headerImg = header;
        card._categoryNameText = name;
        card._boxIcon = parts.Body;
        card.BoxIconParts.AddRange(parts.All);
        card.BoxIconTapes.AddRange(parts.Tapes);
        card.BoxIconRoot = iconRoot;
        card._priceText = price;
        card._backgroundImage = background;
        card._lockImg = lockImage.GameObject;
        card._boxName = boxName;
        card._boxTape = tape;
        card.InfoButton = info;
        return card;
    }

    private static UiDroppedItem BuildDroppedItem(GameObject parent, int index, int places, SoundBank? sounds)
    {
        // Rows of three, each row centred.
        int row = index / 3, inRow = Math.Min(3, places - row * 3), col = index % 3;
        // Rounds up: 1 to 3 places make one row, 4 to 6 make two.
        int rows = (places + 2) / 3;
        // Centres the row by its own length. With 5 places the first row sits at -320, 0 and 320,
        // and the second, holding two, at -160 and 160. The division must stay a float one: as
        // integers (2 - 1) / 2 is 0 and the pair would sit off centre. Cards are 300 wide, which
        // leaves a gap of 20.
        float x = (col - (inRow - 1) / 2f) * 320f;
        // A single row sits in the middle. Two rows are 450 apart, leaving 20 between cards 430
        // high. Every row after the first gets the same height, which is why six places are the
        // limit.
        float y = rows == 1 ? 0 : (row == 0 ? 225 : -225);
        var holder = Group(parent, DroppedName(index), Vec2.Half, new Vec2(x, y), new Vec2(300, 430));
        var frame = UiBuild.Fill(holder, "Frame", Palette.White);
        frame.Type = ImageType.Sliced;
        frame.CornerRadius = 36;
        frame.RaycastTarget = false;
        var iconBack = UiBuild.Box(holder, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -125), new Vec2(250, 200), Palette.Sand, 28);
        iconBack.RaycastTarget = false;
        var icon = Icon(iconBack.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(200, 190));
        var rarity = Icon(holder, "Rarity Icon", "", new Vec2(0, 1), new Vec2(52, -52), new Vec2(64, 64));
        var rarityText = UiBuild.Text(holder, "Rarity", "", new Vec2(0.5f, 1), new Vec2(0, -258), new Vec2(280, 44), SmallSize, Palette.InkSoft);
        // Its key follows the item the card shows (set when the card is filled).
        rarityText.GameObject.AddComponent<LocalizedText>().Key = EditMode.UiInventoryItem.RarityKeyPrefix + nameof(ItemRarity.Common);
        var name = UiBuild.Text(holder, "Name", "", new Vec2(0.5f, 1), new Vec2(0, -305), new Vec2(284, 50), 38, Palette.Ink);
        var sell = Button(holder, SellButtonName(index), new Vec2(0.5f, 0), new Vec2(0, 52), new Vec2(250, 80), Palette.Gold);
        var coin = Icon(sell.GameObject, "Coin", "coin", new Vec2(0, 0.5f), new Vec2(48, 0), new Vec2(50, 50));
        var price = UiBuild.Text(sell.GameObject, "Price", "0", Vec2.Half, new Vec2(26, 0), new Vec2(170, 60), 40, Palette.Ink);
        var item = holder.AddComponent<UiDroppedItem>();
        item._icon = icon;
        item._rarityIcon = rarity;
        item._rarityText = rarityText;
        item._name = name;
        item._price = price;
        item._button = sell;
        item._coinIcon = coin.Transform;
        item._appearSound = sounds?.Get(SoundNames.CardAppear);
        item.Frame = frame;
        // Each button calls its own item's handler, so no index has to be passed along.
        sell.OnClick.AddListener(item.OnClickSell);
        return item;
    }
}

/// <summary>The box screen's own balance pills, following the player's balances.</summary>
public sealed class BalanceLabels : Component
{
    /// <summary>
    /// Both labels must be assigned before Setup, because the first update with a player writes to
    /// them.
    /// </summary>
    public Label Coins = null!;
    public Label Gems = null!;
    private PlayerData? _player;
    /// <summary>
    /// Start values that no real balance is expected to have, so the first update after Setup
    /// writes both texts, even for a balance of 0.
    /// </summary>
    private long _coins = long.MinValue, _gems = long.MinValue;

    public void Setup(PlayerData player) => _player = player;

    protected override void Update()
    {
        if (_player == null) return;
        // perf: the texts are rebuilt only when a balance changed.
        if (_player.SoftCurrency.Value != _coins) { _coins = _player.SoftCurrency.Value; Coins.Text = Currency.Format(_coins); }
        // Each currency is compared on its own, so spending coins leaves the gem text untouched.
        if (_player.HardCurrency.Value != _gems) { _gems = _player.HardCurrency.Value; Gems.Text = Currency.Format(_gems); }
    }
}

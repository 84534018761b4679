/*
 * Assembles the shop's object tree in code and hands references to the components by assigning
 * their fields. Build is the entry point: it takes an already built menu, makes the purchase
 * objects, then the window, then the popup, which needs the finished shop controller. BuildWindow
 * makes the tabs with empty panels and passes each panel to a filler such as BuildOffers or
 * BuildPacks. The fillers share one pattern: CardHolder makes a card, an item component goes on
 * the holder, and the visuals go into its body. Components read these fields in Awake or later, so
 * the assignments must be done by then.
 */
using Quorvil.Configs;
using Quorvil.Controllers;
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Audio;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.Services.Store;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI.Shop.Items;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.Shop;

/// <summary>What the shop's layout made, for the scene installer and the tests.</summary>
public sealed class ShopWindows
{
    public required ShopController Shop { get; init; }
    public required GoToShopPopup GoToShopPopup { get; init; }
    public required InAppPurchasesManager Purchases { get; init; }
    /// <summary>
    /// Left out of All, so code that binds from that list does not get it and has to take it from
    /// this property.
    /// </summary>
    public required ShopNotification Notification { get; init; }

    /// <summary>Everything the scene container binds by its own type.</summary>
    public IEnumerable<object> All => new object[] { Shop, GoToShopPopup, Purchases };
}

/// <summary>
/// Builds the shop window in code: a card with the balances, a row of six tabs with the selector,
/// the selected tab's title and one panel of cards per tab (special offers, items, houses, coin
/// packs, gem packs, boxes); the go-to-shop popup; the purchase manager; the mark on the main menu's
/// shop button, which opens the shop.
/// </summary>
public static class ShopLayout
{
    public const string WindowName = "Shop Window", PopupName = "Go To Shop Popup";
    /// <summary>
    /// These must agree with the order of TabsInOrder, because BuildWindow uses them both to choose
    /// a tab's component type and to find the tab again for its cards. The coin and gem packs sit
    /// at 3 and 4, written as plain numbers there.
    /// </summary>
    public const int OffersIndex = 0, ItemsIndex = 1, HousesIndex = 2, BoxesIndex = 5;

    /// <summary>
    /// All three card sizes are 450 wide: Grid puts column centres at 225 + 12 = 237 either side of
    /// the middle, which leaves 24 between the columns and makes a row 924 wide.
    /// </summary>
    private static readonly Vec2 CardSize = new(450, 344);
    private static readonly Vec2 PackSize = new(450, 420);
    private static readonly Vec2 HouseSize = new(450, 262);

    /// <summary>
    /// The order here is the order of the buttons from left to right, and the first entry is the
    /// tab that opens with the shop. Boxes use the OFFER type because TabType has no value for
    /// them, so Type does not tell those two tabs apart.
    /// </summary>
    private static readonly (string Name, string TabKey, string TitleKey, ShopTab.TabType Type)[] TabsInOrder =
    [
        ("Offers Tab", "Shop.TabOffers", "Shop.TitleOffers", ShopTab.TabType.OFFER),
        ("Items Tab", "Shop.TabItems", "Shop.TitleItems", ShopTab.TabType.ITEMS),
        ("Houses Tab", "Shop.TabHouses", "Shop.TitleHouses", ShopTab.TabType.HOUSES),
        ("Coins Tab", "Shop.TabCoins", "Shop.TitleCoins", ShopTab.TabType.COIN),
        ("Gems Tab", "Shop.TabGems", "Shop.TitleGems", ShopTab.TabType.GEMS),
        ("Boxes Tab", "Shop.TabBoxes", "Shop.TitleBoxes", ShopTab.TabType.OFFER),
    ];

    /// <summary>
    /// The settings window and the message popup must already have parents, since their canvases
    /// are taken from there, and the menu must hold a button named "Shop Button".
    /// </summary>
    public static ShopWindows Build(Engine engine, MenuWindows menu, HouseTemplatesConfig templates, InAppItemsConfig products, AudioClip? appearSound)
    {
        // The shop shares the menu's canvases: windows with the settings window, popups with the message popup.
        var windowsCanvas = menu.Settings.Transform.Parent!.GameObject;
        var popupCanvas = menu.MessagePopup.Transform.Parent!.GameObject;

        // BannerRemoval treats an active Blocker as "a banner-removing product is owned", so the
        // blocker has to start switched off. It is a separate child object so that it can be
        // switched without touching the purchase manager. BannerRemoval.Awake registers the
        // blocker, so the field must be set before Awake runs.
        var purchases = new GameObject(engine, "InAppPurchasesManager").AddComponent<InAppPurchasesManager>();
        var banner = purchases.GameObject.AddComponent<BannerRemoval>();
        banner.Blocker = new GameObject(engine, "Banner Removed");
        banner.Blocker.Transform.SetParent(purchases.Transform);
        banner.Blocker.SetActive(false);

        var shop = BuildWindow(windowsCanvas, templates, products, appearSound, menu);
        var popup = BuildPopup(popupCanvas, shop);

        var shopButton = menu.MenuButtons["Shop Button"];
        var mark = UiBuild.Box(shopButton.GameObject, "Shop Mark", new Vec2(1, 1), new Vec2(-26, -26), new Vec2(64, 64), Palette.Coral, 32);
        // The mark covers a corner of the button; without raycasts, a press on its box reaches the
        // button underneath.
        mark.RaycastTarget = false;
        FillText(mark.GameObject, "Text", "!", 44, Palette.White);
        // The component goes on the button and not on the mark, because it switches the mark off
        // and on from its own Update; sitting on the mark, it would switch off its own object.
        var notification = shopButton.GameObject.AddComponent<ShopNotification>();
        notification._icon = mark.GameObject;
        shopButton.OnClick.AddListener(shop.Show);
        return new ShopWindows { Shop = shop, GoToShopPopup = popup, Purchases = purchases, Notification = notification };
    }

    /// <summary>The shop's constructed services for the scene container.</summary>
    public static void Bind(Platform.Injection.DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // The three services are resolved inside the lambda, so they are looked up when the
        // container runs it to make the GemSpending.
        container.BindMethod(c => new GemSpending(c.Resolve<Platform.Storage.IPreferences>(), c.Resolve<MessagePopup>(), c.Resolve<Platform.Localization.ILocalization>()));
    }

    // ------------------------------------------------------------------ window

    private static ShopController BuildWindow(GameObject canvas, HouseTemplatesConfig templates, InAppItemsConfig products, AudioClip? appearSound, MenuWindows menu)
    {
        var root = Stretch(canvas, WindowName);
        var backdrop = Backdrop(root);
        // perf: no shadow under the big card; it sits on the dimmed backdrop anyway, and a second
        // screen-sized blended layer is what a software renderer feels most.
        var card = Card(root, "Card", Vec2.Half, new Vec2(0, 95), new Vec2(1010, 1620), Palette.Cream, 48, 0);
        // Card returns the inner body; its parent is the holder that also carries the card's
        // position. The holder is what the show and hide animation moves further down, so the
        // whole card travels together.
        var holder = card.Transform.Parent!;
        var body = card.GameObject;
        Caption(body, "Title", "Shop.Title", new Vec2(0.5f, 1), new Vec2(-30, -80), new Vec2(680, 100), TitleSize, Palette.Ink);
        var close = CloseButton(body, "Shop Close Button");

        // The chips read "0" until ShopBalances refreshes them from the player's data in Start.
        var balances = body.AddComponent<ShopBalances>();
        balances.Coins = BalanceChip(body, "Coins", "coin", new Vec2(-180, -175));
        balances.Gems = BalanceChip(body, "Gems", "gem", new Vec2(180, -175));

        var tabRow = Group(body, "Tab Row", new Vec2(0.5f, 1), new Vec2(0, -290), new Vec2(960, 110));
        // The selector shares its parent and centre anchor with the tab buttons, so ShopController
        // can copy a button's anchored X straight onto it. The Y of -62 set here stays, as
        // MoveSelector keeps it: for the third tab the selector slides to (-80, -62).
        var selector = UiBuild.Box(tabRow, "Selector", Vec2.Half, new Vec2(0, -62), new Vec2(120, 10), Palette.Teal, 5);
        selector.RaycastTarget = false;
        var selectorText = UiBuild.Text(body, "Selector Text", "", new Vec2(0.5f, 1), new Vec2(0, -395), new Vec2(900, 70), BodySize, Palette.Ink);

        // Stretched over the card with a negative size, which takes 40 off the width and 470 off
        // the height: 970 by 1150 remain for the cards, below the title, balances and tab row.
        var panels = body.CreateUiChild("Panels", new Vec2(0, 0), new Vec2(1, 1), new Vec2(0, -225), new Vec2(-40, -470));
        var shop = root.AddComponent<ShopController>();
        var tabs = new ShopTab[TabsInOrder.Length];
        for (int i = 0; i < TabsInOrder.Length; i++)
        {
            var (name, tabKey, titleKey, type) = TabsInOrder[i];
            // Centres run from -400 to 400 in steps of 160. Buttons 150 wide leave 10 between
            // neighbours, and the outer edges at 475 stay inside the row's half width of 480. A
            // seventh tab would need a new step.
            var button = Button(tabRow, name, Vec2.Half, new Vec2(-400 + i * 160, 0), new Vec2(150, 96), Palette.Sand);
            // Narrow insets: the longest one-word titles (Russian, Ukrainian) fit on one line.
            FillText(button.GameObject, "Caption", "", 30, Palette.Ink, TextAlignment.MiddleCenter, 6, 6).GameObject.AddComponent<LocalizedText>().Key = tabKey;
            var content = Stretch(panels, name + " Content");
            // The component goes on the button's object, which is why MoveSelector can read the
            // tab's own transform to find the button. Coins and gems take the plain ShopTab; the
            // casts after the loop rely on the types chosen here.
            ShopTab tab = i switch
            {
                OffersIndex => button.GameObject.AddComponent<SpecialShopTab>(),
                ItemsIndex => button.GameObject.AddComponent<ItemsShopTab>(),
                HousesIndex => button.GameObject.AddComponent<HousesShopTab>(),
                BoxesIndex => button.GameObject.AddComponent<BoxesShopTab>(),
                _ => button.GameObject.AddComponent<ShopTab>(),
            };
            tab.Tab = type;
            tab.ContentRoot = content;
            tab.LocalizationKeyForTitle = titleKey;
            tabs[i] = tab;
            // Declared inside the loop, so each click handler keeps its own tab. A handler that
            // captured i instead would see the value 6 after the loop, whichever button was
            // pressed.
            var chosen = tab;
            button.OnClick.AddListener(() => shop.SelectTab(chosen));
            // The six panels cover the same area, so they start switched off and ShopTab.Show
            // switches on the selected one. The tabs still find their cards, because SetUpTab
            // searches inactive children too.
            content.SetActive(false);
        }
        // The cards have to be in place before the tabs wake: SetUpTab gathers them in Awake, and
        // Show and Hide go through that gathered list.
        BuildOffers((SpecialShopTab)tabs[OffersIndex], appearSound);
        BuildItems((ItemsShopTab)tabs[ItemsIndex], appearSound);
        BuildHouses(tabs[HousesIndex].ContentRoot, templates, appearSound);
        // 3 and 4 are the Coins and Gems entries of TabsInOrder; both panels come from the same
        // product list with a different filter.
        BuildPacks(tabs[3].ContentRoot, products, gems: false, appearSound);
        BuildPacks(tabs[4].ContentRoot, products, gems: true, appearSound);
        BuildBoxes(tabs[BoxesIndex].ContentRoot, menu, appearSound);

        var animatable = root.AddComponent<Animatable>();
        // The shown position repeats the (0, 95) at which the card was laid out. If one changes,
        // the other must follow, or the window comes to rest away from its layout.
        Animate(animatable, holder, new Vec2(0, -1900), new Vec2(0, 95), hiddenScale: 0.9f, time: 0.45f);
        // Over the menu with the banner kept up: the shop leaves room for it at the bottom.
        shop.Policy = WindowPolicy.OverMenu();
        shop.Policy.HasBanner = true;
        // The backdrop belongs to the root and not to the moving holder, so it does not slide with
        // the card and is switched through the policy instead.
        shop.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        // ShopController.Start subscribes to the tabs in this array, so it must be complete by
        // then: a tab missing from it would have its purchases and close requests go unheard.
        shop.Tabs = tabs;
        shop.Selector = selector.RectTransform;
        shop.SelectorText = selectorText;
        close.OnClick.AddListener(shop.Hide);
        ClosesOnClick(backdrop, shop.Hide);
        return shop;
    }

    /// <summary>
    /// Returns the amount label for ShopBalances to rewrite. The icon spans 16 to 80 from the
    /// chip's left edge, so the text's left inset of 96 leaves 16 between them.
    /// </summary>
    private static Label BalanceChip(GameObject body, string name, string sprite, Vec2 position)
    {
        var chip = UiBuild.Box(body, name + " Chip", new Vec2(0.5f, 1), position, new Vec2(320, 84), Palette.Sand, 42);
        chip.RaycastTarget = false;
        Icon(chip.GameObject, "Icon", sprite, new Vec2(0, 0.5f), new Vec2(48, 0), new Vec2(64, 64));
        return FillText(chip.GameObject, "Amount", "0", CaptionSize, Palette.Ink, TextAlignment.MiddleLeft, 96, 20);
    }

    /// <summary>The position of cell <paramref name="index"/> of a two-column grid from the panel's top.</summary>
    private static Vec2 Grid(int index, Vec2 size, float gap = 16) =>
        new((index % 2 == 0 ? -1 : 1) * (size.X / 2 + 12), -(size.Y / 2) - (index / 2) * (size.Y + gap));

    // ------------------------------------------------------------------ offers and items

    private static void BuildOffers(SpecialShopTab tab, AudioClip? appearSound)
    {
        // Six cards fill three rows of 344 + 16 = 360. Offer 3, for example, lands in the right
        // column of the second row: x = 237, y = -172 - 360 = -532.
        for (int i = 0; i < 6; i++)
        {
            // Four offers for coins, two for gems.
            var holder = CardHolder(tab.ContentRoot, "Offer " + i, Grid(i, CardSize), CardSize);
            // Both kinds are held as CurrencyItem, so SpecialShopTab can fill them from a single
            // draw whatever currency they charge.
            CurrencyItem item = i < 4 ? holder.AddComponent<CurrencyItem>() : holder.AddComponent<CurrencyGemsItem>();
            FillItemCard(item, holder, appearSound);
        }
        // The hint's top edge is 20 below the last row: -3 * 360 - 20 = -1100. A change in the
        // number of rows must be carried into this factor.
        tab._hint = Hint(tab.ContentRoot, -3 * (CardSize.Y + 16) - 20);
    }

    /// <summary>
    /// Two rows leave room for taller cards than the offers have, which gives FillItemCard a 200
    /// icon instead of 124. The ad card takes cell 3, after the three currency cards in cells 0 to
    /// 2.
    /// </summary>
    private static void BuildItems(ItemsShopTab tab, AudioClip? appearSound)
    {
        var size = new Vec2(450, 420);
        for (int i = 0; i < 3; i++)
        {
            var holder = CardHolder(tab.ContentRoot, "Item " + i, Grid(i, size), size);
            FillItemCard(holder.AddComponent<CurrencyItem>(), holder, appearSound);
        }
        var adHolder = CardHolder(tab.ContentRoot, "Ad Item", Grid(3, size), size);
        FillItemCard(adHolder.AddComponent<AdItem>(), adHolder, appearSound, adButton: true);
        tab._hint = Hint(tab.ContentRoot, -2 * (size.Y + 16) - 20);
    }

    /// <summary>
    /// Takes the label's top edge; the label is 60 high and placed by its centre, hence the further
    /// 30 down. The text starts empty and is reached through the tab's _hint.
    /// </summary>
    private static Label Hint(GameObject panel, float y)
    {
        var hint = UiBuild.Text(panel, "Hint", "", new Vec2(0.5f, 1), new Vec2(0, y - 30), new Vec2(900, 60), CaptionSize, Palette.InkSoft);
        hint.RichText = true;
        return hint;
    }

    /// <summary>A card's holder: the object that scales and turns, with a shadowed rounded body.</summary>
    private static GameObject CardHolder(GameObject panel, string name, Vec2 position, Vec2 size)
    {
        // Item components go on the returned holder, because ShopTab scales the item's own
        // transform: on the body, the shadow would not grow and shrink with the card.
        var body = Card(panel, name, new Vec2(0.5f, 1), position, size, Palette.White, 36, 8);
        return body.Transform.Parent!.GameObject;
    }

    /// <summary>
    /// Finds the body by name, so the holder must have come from Card and nobody may rename that
    /// child; a holder without it fails here with a null reference.
    /// </summary>
    private static GameObject Body(GameObject holder) => holder.Transform.Find("Body")!.GameObject;

    /// <summary>
    /// Lays out a card that sells an item and gives the component its parts. The texts and the
    /// icon's sprite start empty, since the item is not known yet; SpecialShopTab, for one,
    /// supplies it later through Init.
    /// </summary>
    private static void FillItemCard(ShopItemBase item, GameObject holder, AudioClip? appearSound, bool adButton = false)
    {
        var body = Body(holder);
        // The holder has a fixed point anchor, so SizeDelta is its real size and the layout
        // follows whatever size the caller gave it.
        var size = holder.RectTransform().SizeDelta;
        var band = UiBuild.Box(body, "Rarity", new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(size.X - 24, 48), Palette.Sand, 24);
        band.RaycastTarget = false;
        var rarity = FillText(band.GameObject, "Text", "", 32, Palette.White);
        // The 220 is the height the rest of the card needs: 62 above for the rarity band and 158
        // below for the name and price button. A height of 344 gives a 124 icon; a card of 220 or
        // less would leave none.
        float iconSize = size.Y - 220;
        var icon = Icon(body, "Icon", "", new Vec2(0.5f, 1), new Vec2(0, -62 - iconSize / 2), new Vec2(iconSize, iconSize));
        var name = UiBuild.Text(body, "Name", "", new Vec2(0.5f, 0), new Vec2(0, 128), new Vec2(size.X - 30, 50), CaptionSize, Palette.Ink);
        item._icon = icon;
        item._name = name;
        item._rarityBackground = band;
        item._rarityText = rarity;
        PriceButton(item, body, adButton ? Palette.Coral : Palette.Teal);
        item._appearSound = appearSound;
    }

    /// <summary>
    /// The y argument is the distance from the card's bottom to the button's lower edge. The button
    /// is 84 high and placed by its centre, so the default 22 puts the centre at 64. No click
    /// handler is added here; the item gets the button through InteractionBtn.
    /// </summary>
    private static void PriceButton(ShopItemBase item, GameObject body, Rgba colour, float y = 22, float width = 300)
    {
        var button = Button(body, "Price Button", new Vec2(0.5f, 0), new Vec2(0, y + 42), new Vec2(width, 84), colour);
        var icon = Icon(button.GameObject, "Currency Icon", "coin", Vec2.Half, Vec2.Zero, new Vec2(PriceTag.IconSize, PriceTag.IconSize));
        var price = UiBuild.Text(button.GameObject, "Price", "", Vec2.Half, Vec2.Zero, new Vec2(200, 70), CaptionSize, Palette.White);
        price.RaycastTarget = false;
        item._price = price;
        item._priceIcon = icon;
        item.InteractionBtn = button;
    }

    // ------------------------------------------------------------------ houses

    private static void BuildHouses(GameObject panel, HouseTemplatesConfig templates, AudioClip? appearSound)
    {
        // Eight houses make four rows of 262 + 16 = 278, or 1112 of the panel's 1150, so a fifth
        // row would not fit. Templates after the eighth get no card.
        for (int i = 0; i < templates.Templates.Length && i < 8; i++)
        {
            var template = templates.Templates[i];
            var holder = CardHolder(panel, "House " + template.Name, Grid(i, HouseSize), HouseSize);
            var body = Body(holder);
            var back = UiBuild.Box(body, "Icon Back", new Vec2(0, 0.5f), new Vec2(120, 0), new Vec2(200, 200), Palette.TealSoft, 30);
            back.RaycastTarget = false;
            var icon = Icon(back.GameObject, "Icon", template.Icon, Vec2.Half, Vec2.Zero, new Vec2(170, 150));
            var name = UiBuild.Text(body, "Name", "", new Vec2(0, 1), new Vec2(335, -62), new Vec2(220, 88), 34, Palette.Ink);
            var tiles = UiBuild.Text(body, "Size", "", new Vec2(0, 1), new Vec2(335, -128), new Vec2(220, 40), 32, Palette.InkSoft);
            // HousesShopTab expects this component on the cards of its panel: it listens for the
            // house's show request to close the shop, and logs an error for any other kind of
            // card.
            var item = holder.AddComponent<HouseItem>();
            item._houseName = template.Name;
            item._icon = icon;
            item._name = name;
            item._size = tiles;
            item._appearSound = appearSound;
            // Built by hand instead of through PriceButton because the picture fills the left
            // side: this button is narrower and anchored to the bottom right corner.
            var button = Button(body, "Price Button", new Vec2(1, 0), new Vec2(-118, 66), new Vec2(210, 84), Palette.Teal);
            var gem = Icon(button.GameObject, "Currency Icon", "gem", Vec2.Half, Vec2.Zero, new Vec2(PriceTag.IconSize, PriceTag.IconSize));
            var price = UiBuild.Text(button.GameObject, "Price", "", Vec2.Half, Vec2.Zero, new Vec2(150, 70), SmallSize, Palette.White);
            item._price = price;
            // One gem icon serves both fields, so switching _coinIcon off also hides _priceIcon.
            item._priceIcon = gem;
            item._coinIcon = gem.GameObject;
            item.InteractionBtn = button;
        }
    }

    // ------------------------------------------------------------------ packs and boxes

    private static void BuildPacks(GameObject panel, InAppItemsConfig products, bool gems, AudioClip? appearSound)
    {
        // Counts the cards placed, not the products seen, so a skipped product leaves no hole in
        // the grid.
        int n = 0;
        foreach (var product in products.InAppItems)
        {
            // A product with coins alone goes to the coins tab and one with gems alone to the gems
            // tab. One with both, or one that removes the banner, appears in both tabs. One with
            // none of these gets no card.
            bool fits = product.RemovesBanner || (product.Coins > 0 && product.Gems > 0) || (gems ? product.Gems > 0 : product.Coins > 0);
            // Four cards fill the two rows above the restore button; further matches are dropped,
            // so the order in the config decides which are shown.
            if (!fits || n >= 4) continue;
            var holder = CardHolder(panel, "Pack " + product.ProductId, Grid(n, PackSize), PackSize);
            var body = Body(holder);
            var item = holder.AddComponent<Items.InAppItem>();
            item.ProductId = product.ProductId;
            item.Coins = product.Coins;
            item.Gems = product.Gems;
            item._appearSound = appearSound;
            var band = UiBuild.Box(body, "Band", new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(PackSize.X - 24, 48), gems ? Palette.TealSoft : Palette.Sand, 24);
            band.RaycastTarget = false;
            // The title's key is built from the product id, so a new product also needs a
            // "Shop.Pack." text under its id.
            var title = Caption(band.GameObject, "Title", "Shop.Pack." + product.ProductId, Vec2.Half, Vec2.Zero, new Vec2(PackSize.X - 40, 48), 32, Palette.Ink);
            title.RaycastTarget = false;
            // A banner-removing product shows the crossed-out strip in place of amounts, even if
            // it also grants coins or gems.
            if (product.RemovesBanner)
            {
                var strip = UiBuild.Box(body, "Banner Picture", new Vec2(0.5f, 1), new Vec2(0, -170), new Vec2(300, 90), Palette.Line, 14);
                strip.RaycastTarget = false;
                UiBuild.Box(strip.GameObject, "Cross", Vec2.Half, Vec2.Zero, new Vec2(330, 14), Palette.Coral, 7).RaycastTarget = false;
                Caption(body, "Amount", "Shop.NoBannerLine", new Vec2(0.5f, 1), new Vec2(0, -262), new Vec2(PackSize.X - 40, 60), CaptionSize, Palette.Ink).RaycastTarget = false;
            }
            else
            {
                AmountLine(body, product.Coins, product.Gems);
            }
            PriceButton(item, body, Palette.Coral);
            // PriceButton puts a coin icon on every button it makes, but a pack is bought through
            // the store, so the icon is hidden. This has to follow PriceButton, which sets the
            // field.
            item._priceIcon!.GameObject.SetActive(false);
            n++;
        }
        // Placed from the fixed two rows and not from n, so it keeps its spot, 922 below the
        // panel's top, when fewer packs are listed.
        var restore = TextButton(panel, "Restore Purchases Button", "Shop.Restore", new Vec2(0.5f, 1), new Vec2(0, -2 * (PackSize.Y + 16) - 50), new Vec2(460, 80),
            Palette.TealSoft, Palette.TealDark, SmallSize);
        restore.GameObject.AddComponent<RestoreButton>();
    }

    /// <summary>
    /// Two amounts go at -150 and -250, coins first; a single one goes at -200, midway between
    /// them. The filter in BuildPacks means at least one amount is positive here.
    /// </summary>
    private static void AmountLine(GameObject body, int coins, int gems)
    {
        int parts = (coins > 0 ? 1 : 0) + (gems > 0 ? 1 : 0);
        float y = parts == 2 ? -150 : -200;
        if (coins > 0) { Amount(body, "coin", coins, y); y -= 100; }
        if (gems > 0) Amount(body, "gem", gems, y);
    }

    private static void Amount(GameObject body, string sprite, int amount, float y)
    {
        var line = Group(body, "Amount " + sprite, new Vec2(0.5f, 1), new Vec2(0, y), new Vec2(400, 96));
        Icon(line, "Icon", sprite, Vec2.Half, new Vec2(-105, 0), new Vec2(88, 88));
        UiBuild.Text(line, "Value", Currency.Format(amount), Vec2.Half, new Vec2(65, 0), new Vec2(210, 90), TitleSize, Palette.Ink, TextAlignment.MiddleLeft)
            .RaycastTarget = false;
    }

    private static void BuildBoxes(GameObject panel, MenuWindows menu, AudioClip? appearSound)
    {
        // The component type differs per row and AddComponent needs it at compile time, so each
        // row carries its own function. The free box names the basic box's menu button, so both
        // lead to the same place.
        var boxes = new (string Name, string Key, string Sprite, string Button, Func<GameObject, BoxItem> Add)[]
        {
            ("Basic Box Offer", "Menu.BasicBox", "coin", "Basic Box Button", go => go.AddComponent<BoxItem>()),
            ("Special Box Offer", "Menu.SpecialBox", "gem", "Special Box Button", go => go.AddComponent<BoxItemInApp>()),
            ("Free Box Offer", "Menu.FreeBox", "coin", "Basic Box Button", go => go.AddComponent<BoxItemAd>()),
        };
        for (int i = 0; i < boxes.Length; i++)
        {
            var (name, key, sprite, buttonName, add) = boxes[i];
            var holder = CardHolder(panel, name, Grid(i, PackSize), PackSize);
            var body = Body(holder);
            var item = add(holder);
            item._appearSound = appearSound;
            var band = UiBuild.Box(body, "Band", new Vec2(0.5f, 1), new Vec2(0, -30), new Vec2(PackSize.X - 24, 48), Palette.Sand, 24);
            band.RaycastTarget = false;
            Caption(band.GameObject, "Title", key, Vec2.Half, Vec2.Zero, new Vec2(PackSize.X - 40, 48), 32, Palette.Ink).RaycastTarget = false;
            var disc = UiBuild.Box(body, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -200), new Vec2(190, 190), Palette.Sand, 95);
            disc.RaycastTarget = false;
            item._icon = Icon(disc.GameObject, "Icon", sprite, Vec2.Half, Vec2.Zero, new Vec2(130, 130));
            PriceButton(item, body, Palette.Teal);
            // The shop opens a box by clicking the menu's own button, so whatever listens there
            // runs unchanged. If the menu has no such button, OpenBoxScreen stays null, unlike the
            // shop button, which Build requires.
            var menuButton = menu.MenuButtons.TryGetValue(buttonName, out var b) ? b : null;
            item.OpenBoxScreen = menuButton == null ? null : () => menuButton.Click();
        }
    }

    // ------------------------------------------------------------------ go-to-shop popup

    private static GoToShopPopup BuildPopup(GameObject canvas, ShopController shop)
    {
        var root = Stretch(canvas, PopupName);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(820, 640), Palette.Cream);
        var holder = card.Transform.Parent!;
        var body = card.GameObject;
        var disc = UiBuild.Box(body, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -130), new Vec2(170, 170), Palette.Sand, 85);
        disc.RaycastTarget = false;
        var icon = Icon(disc.GameObject, "Currency Icon", "coin", Vec2.Half, Vec2.Zero, new Vec2(120, 120));
        var text = UiBuild.Text(body, "Text", "", Vec2.Half, new Vec2(0, -10), new Vec2(700, 170), BodySize, Palette.Ink);
        var ok = TextButton(body, "Go To Shop Button", "Shop.GoToShop", new Vec2(0.5f, 0), new Vec2(0, 110), new Vec2(460, 120), Palette.Teal, Palette.White);
        var close = CloseButton(body, "Go To Shop Close Button");

        var popup = root.AddComponent<GoToShopPopup>();
        var animatable = root.AddComponent<Animatable>();
        // The resting place matches the zero position given to the card above; the two must change
        // together.
        Animate(animatable, holder, new Vec2(0, -1500), Vec2.Zero, hiddenScale: 0.85f, time: 0.4f);
        popup.Policy = WindowPolicy.Popup();
        popup.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        // The popup gets the shop and the confirm button as fields, and this method adds no
        // listener to that button. Just the two ways of dismissing the popup are wired here.
        popup._shopController = shop;
        popup._okButton = ok;
        popup._currencyIcon = icon;
        popup._text = text;
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }
}

/// <summary>The restore button of the pack tabs: asks the store to report owned products again.</summary>
public sealed class RestoreButton : Component
{
    private InAppPurchasesManager _purchases = null!;

    public void Setup(InAppPurchasesManager purchases) => _purchases = purchases;

    /// <summary>
    /// The handler reads _purchases when clicked and not when added, so Setup may run after Awake
    /// but must run before the first click. A Button has to sit on the same object.
    /// </summary>
    protected override void Awake() => GetComponent<Button>()!.OnClick.AddListener(() => _purchases.RestorePurchases());
}

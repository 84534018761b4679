/*
 * Builds the popup that shows what a box can contain, as a tree of UI objects under a given
 * canvas. Build creates the card, the tab row and two content areas, then adds a tab component to
 * each tab button and hands everything to one BoxInfoPopup, which it returns. ItemCard and OddsRow
 * are passed to the tabs as functions, so entries are made on demand under the content object
 * given to them. Both tabs drive the same scroll bar, and both contents start switched off.
 */
using Quorvil.Configs;
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using Quorvil.UI.Settings;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>The contents popup's objects: the box name, two tab buttons with a sliding selector, the items strip and the odds list.</summary>
public static class BoxInfoPopupLayout
{
    /// <summary>
    /// Build gives these names to the objects it creates, so a lookup by constant keeps working if
    /// the text changes.
    /// </summary>
    public const string PopupName = "Box Info Popup", CloseButtonName = "Box Info Close Button", ItemsTabName = "Items Tab Button", OddsTabName = "Odds Tab Button";

    public static BoxInfoPopup Build(GameObject canvas)
    {
        var root = Stretch(canvas, PopupName);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(960, 1420), Palette.Cream);
        // The slide animation and the show/hide switch act on the card's parent rather than on the
        // card, so the card must already have one here.
        var holder = card.Transform.Parent!;
        var body = card.GameObject;
        var name = UiBuild.Text(body, "Category Name", "", new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(700, 100), TitleSize, Palette.Ink);
        var close = CloseButton(body, CloseButtonName);

        // The tab row and the selector under the chosen tab.
        var tabs = Group(body, "Tabs", new Vec2(0.5f, 1), new Vec2(0, -230), new Vec2(880, 110));
        UiBuild.Box(tabs, "Track", Vec2.Half, Vec2.Zero, new Vec2(880, 110), Palette.Sand, 55).RaycastTarget = false;
        // Starts at x -220, exactly over the items button, to match the tab set as active below.
        // At 430 wide in an 880 track it spans -435 to -5, leaving a 5 unit margin; the odds side
        // mirrors it.
        var selector = UiBuild.Box(tabs, "Selector", Vec2.Half, new Vec2(-220, 0), new Vec2(430, 96), Palette.Teal, 48);
        // The selector is drawn above the tab buttons, so as a raycast target it would swallow the
        // clicks meant for the button beneath it.
        selector.RaycastTarget = false;
        var selectorText = FillText(selector.GameObject, "Selector Text", "", CaptionSize, Palette.White);
        var itemsButton = TabButton(tabs, ItemsTabName, "Boxes.TabItems", new Vec2(-220, 0));
        var oddsButton = TabButton(tabs, OddsTabName, "Boxes.TabOdds", new Vec2(220, 0));
        // The selector (and its title) draws over the buttons' captions.
        selector.Transform.SetSiblingIndex(tabs.Transform.ChildCount - 1);

        // Items: a horizontal strip of cards.
        var itemsView = Group(body, "Items View", new Vec2(0.5f, 1), new Vec2(0, -640), new Vec2(880, 620));
        itemsView.AddComponent<RectMask>();
        var itemsScroll = itemsView.AddComponent<ScrollRect>();
        itemsScroll.Vertical = false;
        // Anchored to the left edge at full height with zero width and a left pivot, so any width
        // given later extends the strip to the right.
        var itemsContent = itemsView.CreateUiChild("Items Content", new Vec2(0, 0), new Vec2(0, 1), Vec2.Zero, new Vec2(0, 0), new Vec2(0, 0.5f));
        // Alpha 0 keeps the image unseen while giving the content a graphic of its own, also in
        // the gaps between cards.
        itemsContent.AddComponent<Image>().Color = new Rgba(1, 1, 1, 0);
        itemsScroll.Content = itemsContent.RectTransform();
        // Parented to the card body, not to the items view: the mask there does not clip it, and
        // it stays available when the odds tab is the one using it.
        var barObject = UiBuild.Box(body, "Scroll Bar", new Vec2(0.5f, 1), new Vec2(0, -980), new Vec2(800, 22), Palette.Line, 11);
        var handle = UiBuild.Box(barObject.GameObject, "Handle", new Vec2(0, 0.5f), Vec2.Zero, Vec2.Zero, Palette.Teal, 11);
        handle.RaycastTarget = false;
        var bar = barObject.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.RectTransform;
        var itemsTab = itemsButton.GameObject.AddComponent<BoxInfoTabItems>();
        itemsTab.LocalizationKey = "Boxes.TabItems";
        itemsTab.Tab = BoxInfoTab.TabType.ITEMS;
        itemsTab.ContentRoot = itemsContent;
        itemsTab.ScrollBar = bar;
        itemsTab.ItemTemplate = ItemCard;
        var itemsNote = Caption(body, "Items Note", "Boxes.ItemsNote", new Vec2(0.5f, 1), new Vec2(0, -1060), new Vec2(840, 110), SmallSize, Palette.InkSoft);
        // The note lies outside the strip's hierarchy, so hiding the strip would not hide it; the
        // link ties the two together.
        itemsContent.AddComponent<ActiveLink>().Linked.Add(itemsNote.GameObject);

        // Odds: each rarity's chance, then every item's, rarest first.
        var oddsRoot = Group(body, "Odds", new Vec2(0.5f, 1), new Vec2(0, -830), new Vec2(880, 1000));
        var rarityRow = Group(oddsRoot, "Rarities", new Vec2(0.5f, 1), new Vec2(0, -90), new Vec2(880, 170));
        // Indexed by the numeric value of ItemRarity, which the loop below relies on running from
        // 0 to 4.
        var chances = new Label[5];
        for (int r = 0; r < 5; r++)
        {
            // Five cells share the 880 wide row in steps of 176, the first centred at half a step:
            // 88, 264, 440, 616, 792. A width of 164 leaves 12 between neighbours.
            var cell = UiBuild.Box(rarityRow, "Rarity " + r, new Vec2(0, 0.5f), new Vec2(88 + 176 * r, 0), new Vec2(164, 160), Palette.Sand, 28);
            cell.RaycastTarget = false;
            // The icon path comes from the enum name in lower case, so renaming a rarity also
            // changes which icon is asked for.
            Icon(cell.GameObject, "Badge", "rarity/" + ((ItemRarity)r).ToString().ToLowerInvariant(), new Vec2(0.5f, 1), new Vec2(0, -40), new Vec2(56, 56));
            UiBuild.Text(cell.GameObject, "Name", ((ItemRarity)r).ToString(), new Vec2(0.5f, 0.5f), new Vec2(0, -14), new Vec2(160, 40), 30, Palette.InkSoft);
            chances[r] = UiBuild.Text(cell.GameObject, "Chance", "", new Vec2(0.5f, 0), new Vec2(0, 30), new Vec2(160, 50), 38, Palette.Ink);
        }
        var listView = Group(oddsRoot, "Odds View", new Vec2(0.5f, 1), new Vec2(0, -540), new Vec2(880, 700));
        listView.AddComponent<RectMask>();
        var listScroll = listView.AddComponent<ScrollRect>();
        listScroll.Horizontal = false;
        // The vertical counterpart of the items strip: full width, zero height and a top pivot, so
        // added height extends the list downwards.
        var listContent = listView.CreateUiChild("Odds Content", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, new Vec2(0, 0), new Vec2(0.5f, 1));
        listContent.AddComponent<Image>().Color = new Rgba(1, 1, 1, 0);
        listScroll.Content = listContent.RectTransform();
        Caption(oddsRoot, "Odds Note", "Boxes.OddsNote", new Vec2(0.5f, 0), new Vec2(0, 40), new Vec2(840, 90), 30, Palette.InkSoft);
        var oddsTab = oddsButton.GameObject.AddComponent<BoxInfoTabOdds>();
        oddsTab.LocalizationKey = "Boxes.TabOdds";
        oddsTab.Tab = BoxInfoTab.TabType.POSSIBILITY;
        oddsTab.ContentRoot = listContent;
        oddsTab.RarityChances = chances;
        oddsTab.ItemTemplate = OddsRow;
        // The same bar the items tab holds, so only one tab should be driving it at a time.
        oddsTab.ScrollBar = bar;
        // The odds' rarity row and note come and go with the list.
        listContent.AddComponent<ActiveLink>().Linked.Add(rarityRow);
        // Looked up by the literal name given to the caption above. If the two strings drift
        // apart, Find returns null and Build throws here.
        var oddsNote = oddsRoot.Transform.Find("Odds Note")!.GameObject;
        listContent.GetComponent<ActiveLink>()!.Linked.Add(oddsNote);
        listContent.SetActive(false);
        // The linked objects are switched off one by one as well, so the starting state does not
        // depend on the link reacting during the build.
        rarityRow.SetActive(false);
        oddsNote.SetActive(false);

        var popup = root.AddComponent<BoxInfoPopup>();
        var animatable = root.AddComponent<Animatable>();
        // The hidden pose is 1700 units below the centre at 0.85 scale, further than the card's
        // own height of 1420; the shown pose is the centre.
        Animate(animatable, holder, new Vec2(0, -1700), Vec2.Zero, hiddenScale: 0.85f, time: 0.4f);
        popup.Tabs = new BoxInfoTab[] { itemsTab, oddsTab };
        popup.Selector = selector.Transform;
        popup.SelectorText = selectorText;
        popup.CategoryName = name;
        // Set directly, without going through SelectTab, so it has to agree with the selector's
        // starting position over the items button.
        popup._activeTab = itemsTab;
        // Must be assigned before the two additions below, which go into this policy's own list.
        popup.Policy = WindowPolicy.Popup();
        popup.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        popup.Policy.ObjectsToEnableWhenShown.Add(holder.GameObject);
        // The holder is in the policy's list above, so showing the window is what turns it on
        // again.
        holder.GameObject.SetActive(false);
        itemsContent.SetActive(false);
        itemsNote.GameObject.SetActive(false);
        itemsButton.OnClick.AddListener(() => popup.SelectTab(itemsTab));
        oddsButton.OnClick.AddListener(() => popup.SelectTab(oddsTab));
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }

    /// <summary>
    /// Makes a see-through button of the selector's size, 430 by 96, so the selector covers it
    /// fully when its tab is chosen. The caption starts empty and gets its text through the
    /// LocalizedText key.
    /// </summary>
    private static Button TabButton(GameObject tabs, string name, string key, Vec2 position)
    {
        var button = Button(tabs, name, Vec2.Half, position, new Vec2(430, 96), new Rgba(1, 1, 1, 0));
        button.TintTransition = false;
        FillText(button.GameObject, "Caption", "", CaptionSize, Palette.InkSoft).GameObject.AddComponent<LocalizedText>().Key = key;
        return button;
    }

    /// <summary>
    /// Makes one card for the items strip, anchored to the left edge at position zero; placing it
    /// is left to the caller. Chance is not set, so code filling a card must not count on that
    /// label.
    /// </summary>
    private static BoxInfoItem ItemCard(GameObject content)
    {
        var card = UiBuild.Box(content, "Item Card", new Vec2(0, 0.5f), Vec2.Zero, new Vec2(230, 500), Palette.White, 32);
        // The card takes pointer input over its whole area, while the icon's backing is turned off
        // as a target so it does not get in the way.
        card.RaycastTarget = true;
        var back = UiBuild.Box(card.GameObject, "Icon Back", new Vec2(0.5f, 1), new Vec2(0, -120), new Vec2(200, 200), Palette.Sand, 26);
        back.RaycastTarget = false;
        var icon = Icon(back.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(180, 180));
        var rare = Icon(card.GameObject, "Rarity Icon", "", new Vec2(0.5f, 1), new Vec2(0, -280), new Vec2(60, 60));
        var rareText = UiBuild.Text(card.GameObject, "Rarity", "", new Vec2(0.5f, 1), new Vec2(0, -340), new Vec2(220, 44), 32, Palette.InkSoft);
        var name = UiBuild.Text(card.GameObject, "Name", "", new Vec2(0.5f, 1), new Vec2(0, -430), new Vec2(214, 120), 36, Palette.Ink);
        var item = card.GameObject.AddComponent<BoxInfoItem>();
        item.Icon = icon;
        item.RareImage = rare;
        item.RareText = rareText;
        item.Name = name;
        return item;
    }

    /// <summary>
    /// Makes one row of the odds list, anchored to the top at position zero for the caller to
    /// place. It uses the same component as the item card but also fills in Chance.
    /// </summary>
    private static BoxInfoItem OddsRow(GameObject content)
    {
        var row = UiBuild.Box(content, "Odds Row", new Vec2(0.5f, 1), Vec2.Zero, new Vec2(860, 86), Palette.White, 24);
        row.RaycastTarget = true;
        var back = UiBuild.Box(row.GameObject, "Icon Back", new Vec2(0, 0.5f), new Vec2(50, 0), new Vec2(76, 76), Palette.Sand, 16);
        back.RaycastTarget = false;
        var icon = Icon(back.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(70, 70));
        var rare = Icon(row.GameObject, "Rarity Icon", "", new Vec2(0, 0.5f), new Vec2(130, 0), new Vec2(48, 48));
        var name = UiBuild.Text(row.GameObject, "Name", "", new Vec2(0, 0.5f), new Vec2(350, 0), new Vec2(390, 70), 36, Palette.Ink, TextAlignment.MiddleLeft);
        var rareText = UiBuild.Text(row.GameObject, "Rarity", "", new Vec2(1, 0.5f), new Vec2(-250, 0), new Vec2(160, 60), 30, Palette.InkSoft);
        // Right-aligned against the row's right side, so percentages of different lengths end at
        // the same x down the list.
        var chance = UiBuild.Text(row.GameObject, "Chance", "", new Vec2(1, 0.5f), new Vec2(-85, 0), new Vec2(150, 60), 38, Palette.TealDark, TextAlignment.MiddleRight);
        var item = row.GameObject.AddComponent<BoxInfoItem>();
        item.Icon = icon;
        item.RareImage = rare;
        item.RareText = rareText;
        item.Name = name;
        item.Chance = chance;
        return item;
    }
}

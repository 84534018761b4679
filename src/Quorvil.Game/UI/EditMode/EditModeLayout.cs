/*
 * Builds the furnishing screen as a tree of UI objects and hands back its controller. Build
 * creates the top bar, then the bottom bar with the sheet, whose rows come from BuildSearchRow,
 * BuildTabs and BuildList; these return the widgets that Build then stores in the controller's and
 * the tab view's fields. The tab view and an EditModeEntries, which pairs the entry template with
 * the list's content object, are added to the windows for other code to use. Behaviour stays in
 * the components: this code sets only positions, colours, starting states and two listeners, and
 * the controller still needs its Setup call.
 */
using Quorvil.Entities;
using Quorvil.Platform;
using Quorvil.Platform.Injection;
using Quorvil.Platform.Runtime;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.EditMode;

/// <summary>The list entries' template and the parent they go under, for the list's entry factory.</summary>
public sealed class EditModeEntries(Template template, Transform? parent)
{
    public Template Template { get; } = template;
    /// <summary>
    /// Build passes the list's content object here, so entries created under it are placed by its
    /// horizontal layout group.
    /// </summary>
    public Transform? Parent { get; } = parent;
}

/// <summary>
/// The edit screen, built in code on the windows canvas: a top bar (leave, undo, redo, remove all),
/// the item in hand's buttons (return, turn) with save, and the sheet with the search row, the
/// category tabs, the item list and the key hint. The tabs start with Lighting.
/// </summary>
public static class EditModeLayout
{
    public const string RootName = "Edit Mode";

    /// <summary>The categories in tab order, with their caption keys.</summary>
    public static readonly IReadOnlyList<ItemType> TabOrder = new[]
    {
        ItemType.Lighting, ItemType.LivingRoom, ItemType.Bedroom, ItemType.Kitchen, ItemType.Bathroom, ItemType.Office,
        ItemType.Electronics, ItemType.Windows, ItemType.Plants, ItemType.Ground, ItemType.Wall,
    };

    /// <summary>
    /// The key ends in the enum member's name, so ItemType.LivingRoom gives
    /// "EditMode.Tab.LivingRoom". Renaming a member therefore also changes the localization key its
    /// tab looks up.
    /// </summary>
    public static string TabKey(ItemType type) => "EditMode.Tab." + type;

    /// <summary>
    /// TabWidth is the step from one tab to the next; the pill itself is 12 narrower, which leaves
    /// the gap.
    /// </summary>
    public const float SheetHeight = 690f, TabWidth = 200f, EntryHeight = 310f;
    /// <summary>
    /// Height of the button centres above the screen's bottom edge. It has to clear the sheet: the
    /// tallest button, save at 130, reaches down to 715, 25 above the sheet's top at 690.
    /// </summary>
    private const float ButtonRow = 780f;

    /// <summary>The screen's view of the scene's placement controller: its actions and its edit history.</summary>
    public static void BindPlacement(DiContainer container)
    {
        // The controller takes the two interfaces as separate Setup arguments, and the history may
        // be null there, in which case it hides undo and redo.
        container.Bind<IItemPlacement, PlacementControls>().AsSingle();
        container.Bind<IEditHistory, PlacementControls>().AsSingle();
    }

    /// <summary>
    /// Builds the screen on the windows canvas; the list and its entries' template are added to the
    /// scene's bindings with it. The caller adds the window itself and wires the Edit button.
    /// </summary>
    /// <summary>A disabled button's tint where it stands over the house and sky instead of a card.</summary>
    public static readonly Rgba DisabledOverSky = new(0.89f, 0.89f, 0.89f, 1f);

    /// <summary>
    /// The returned controller has its widgets but not its placement controller, player data or
    /// popup; those arrive through Setup, which has to come before Awake because Awake subscribes
    /// to the placement events.
    /// </summary>
    public static EditModeController Build(MenuWindows windows)
    {
        var root = Stretch(windows.Canvases.Windows, RootName);

        // ---- top bar
        var top = root.CreateUiChild("Edit Top Bar", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, new Vec2(0, 220), new Vec2(0.5f, 1));
        // Positions are button centres. Exit covers 30 to 270 from the left edge, undo 290 to 500
        // and redo 515 to 725, so widening one means moving those after it. Remove all is measured
        // from the right edge instead.
        var exit = TextButton(top, "Exit Button", "EditMode.Exit", new Vec2(0, 1), new Vec2(150, -110), new Vec2(240, 112), Palette.Cream, Palette.Ink);
        var undo = TextButton(top, "Undo Button", "EditMode.Undo", new Vec2(0, 1), new Vec2(395, -110), new Vec2(210, 100), Palette.Cream, Palette.InkSoft, CaptionSize);
        var redo = TextButton(top, "Redo Button", "EditMode.Redo", new Vec2(0, 1), new Vec2(620, -110), new Vec2(210, 100), Palette.Cream, Palette.InkSoft, CaptionSize);
        // Over the sky the usual see-through grey turned them blue-grey; opaque, they show the faded
        // cream a disabled button shows on a card.
        undo.Colors = redo.Colors = undo.Colors with { Disabled = DisabledOverSky };
        var removeAll = TextButton(top, "Remove All Button", "EditMode.RemoveAllButton", new Vec2(1, 1), new Vec2(-170, -110), new Vec2(280, 112), Palette.Cream, Palette.CoralDark, CaptionSize);

        // ---- bottom: the buttons for the item in hand, save, and the sheet
        var bottom = root.CreateUiChild("Edit Bottom", new Vec2(0, 0), new Vec2(1, 0), Vec2.Zero, new Vec2(0, ButtonRow + 90), new Vec2(0.5f, 0));
        // Return and turn belong to an item in hand: the controller's Awake hides both, and they
        // show again only between ItemActivated and ItemReleased. Save stays visible.
        var cancel = TextButton(bottom, "Cancel Button", "EditMode.Return", new Vec2(0, 0), new Vec2(170, ButtonRow), new Vec2(280, 120), Palette.Cream, Palette.Ink);
        var rotate = TextButton(bottom, "Rotate Button", "EditMode.Turn", new Vec2(0, 0), new Vec2(470, ButtonRow), new Vec2(280, 120), Palette.Teal, Palette.White);
        var save = TextButton(bottom, "Save Button", "EditMode.Save", new Vec2(1, 0), new Vec2(-180, ButtonRow), new Vec2(300, 130), Palette.Coral, Palette.White, 50);

        // The card is placed by its centre, so half its height puts its lower edge on the bottom
        // of the screen.
        var sheetCard = Card(bottom, "Item Sheet", new Vec2(0.5f, 0), new Vec2(0, SheetHeight / 2f), new Vec2(1080, SheetHeight), Palette.Cream, 48, 0);
        // The card's parent is what gets switched on and off, so whatever lies under that parent
        // disappears together with the tabs and the list.
        var sheet = sheetCard.Transform.Parent!.GameObject;
        // The sheet's 690 units are shared out from the top: search row 28 to 128, tabs 140 to
        // 240, list 240 to 570, key hint 607 to 677. A taller row needs the offsets below it moved
        // as well.
        var (search, owned, rarityButtons, rarityMark) = BuildSearchRow(sheetCard.GameObject);
        var (strip, firstTab) = BuildTabs(sheetCard.GameObject);
        var (viewport, content) = BuildList(sheetCard.GameObject);
        var hint = Caption(sheetCard.GameObject, "Key Hint", "EditMode.KeyHint", new Vec2(0.5f, 0), new Vec2(0, 48), new Vec2(1020, 70), 32, Palette.InkSoft);
        hint.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // ---- the reason line beside a red footprint (placed each frame over the item in hand)
        var reasonPill = UiBuild.Box(root, "Reason Line", Vec2.Zero, Vec2.Zero, new Vec2(400, 84), Palette.CoralDark, 42);
        // The pill floats over the item in hand, so it must not catch the presses meant for the
        // house beneath it.
        reasonPill.RaycastTarget = false;
        var reasonText = FillText(reasonPill.GameObject, "Reason", "", 38, Palette.White, TextAlignment.MiddleCenter, 20, 20);
        // The text must stay on one line: the controller sizes the pill from the text's preferred
        // width plus 56, up to 900, each time the reason changes.
        reasonText.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // The tab view sits on the list's viewport, while the tabs lie in another branch of the
        // sheet, so it is given both the strip and the content.
        var tabView = viewport.AddComponent<TabView>();
        tabView.TabsContainer = strip.Transform;
        tabView.Content = content;

        // The controller is on the root, not on the sheet, so switching the sheet off does not
        // switch the controller off with it.
        var controller = root.AddComponent<EditModeController>();
        var animatable = root.AddComponent<Animatable>();
        // The first offset is the hidden place, the second the shown one. Each hidden offset
        // exceeds its bar's height (320 against 220, 940 against 870), so nothing peeks in while
        // the screen is closed.
        Animate(animatable, top.Transform, new Vec2(0, 320), Vec2.Zero, time: 0.45f);
        Animate(animatable, bottom.Transform, new Vec2(0, -(ButtonRow + 160)), Vec2.Zero, time: 0.5f, delay: 0.05f);
        controller._hasBanner = false;
        controller._allowsCameraScroll = true;
        controller._allowsCameraScrollOnexit = true;
        // Off while closed: each opening rebuilds the list for the first tab.
        controller._objectsToEnableWhenShown.Add(sheet);
        controller.Sheet = sheet;
        // The sheet has to start switched off: the controller's Start builds the list ahead of the
        // first opening only when it finds the sheet inactive.
        sheet.SetActive(false);

        // Awake adds listeners to these five buttons without a null check, so they must be
        // assigned before it runs. The widgets after them may be null.
        controller.RemoveAllBtn = removeAll;
        controller.CancelSpawnBtn = cancel;
        controller.RotateBtn = rotate;
        controller.SaveBtn = save;
        controller.ExitBtn = exit;
        controller.UndoBtn = undo;
        controller.RedoBtn = redo;
        controller.SearchBox = search;
        controller.OwnedOnlyToggle = owned;
        controller.RarityButtons = rarityButtons;
        controller.RarityMark = rarityMark;
        controller.TabView = tabView;
        controller.TabStrip = strip.GetComponent<ItemTabScroll>();
        controller.ReasonLine = reasonPill.RectTransform;
        controller.ReasonText = reasonText;
        _ = firstTab;

        windows.Add(tabView);
        windows.Add(new EditModeEntries(EntryTemplate(), content));
        return controller;
    }

    // ------------------------------------------------------------------ search row

    private static (TextInput, Toggle, List<Button>, RectTransform) BuildSearchRow(GameObject sheet)
    {
        // Across the row, the search box covers 40 to 450, the toggle 466 to 666, and the rarity
        // chips have their centres from 690 to 1010, which ends them at 1037 on a sheet 1080 wide.
        var row = sheet.CreateUiChild("Search Row", new Vec2(0, 1), new Vec2(1, 1), new Vec2(0, -78), new Vec2(0, 100));

        var box = UiBuild.Box(row, "Search Box", new Vec2(0, 0.5f), new Vec2(40 + 205, 0), new Vec2(410, 92), Palette.Sand, 46);
        var text = UiBuild.Text(box.GameObject, "Text", "", new Vec2(0, 0.5f), new Vec2(62 + 160, 0), new Vec2(320, 80), 40, Palette.Ink, TextAlignment.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var placeholder = Caption(box.GameObject, "Placeholder", "EditMode.Search", new Vec2(0, 0.5f), new Vec2(62 + 160, 0), new Vec2(320, 80), 40, Palette.InkSoft, TextAlignment.MiddleLeft);
        var caret = UiBuild.Box(box.GameObject, "Caret", new Vec2(0, 0.5f), new Vec2(66, 0), new Vec2(4, 50), Palette.Teal);
        caret.RaycastTarget = false;
        // The magnifier is three plain boxes. Its hole is painted in the search box's own Sand, so
        // the two colours must change together.
        UiBuild.Box(box.GameObject, "Lens", new Vec2(0, 0.5f), new Vec2(36, 5), new Vec2(26, 26), Palette.InkSoft, 13).RaycastTarget = false;
        UiBuild.Box(box.GameObject, "Lens Hole", new Vec2(0, 0.5f), new Vec2(36, 5), new Vec2(14, 14), Palette.Sand, 7).RaycastTarget = false;
        UiBuild.Box(box.GameObject, "Lens Handle", new Vec2(0, 0.5f), new Vec2(48, -9), new Vec2(6, 14), Palette.InkSoft, 3).RaycastTarget = false;
        var input = box.GameObject.AddComponent<TextInput>();
        input.TextLabel = text;
        input.Placeholder = placeholder;
        input.Caret = caret;
        input.CharacterLimit = 24;
        input.Colors = new ColorBlock { Normal = Rgba.White, Highlighted = new Rgba(0.97f, 0.97f, 0.97f, 1), Pressed = new Rgba(0.9f, 0.9f, 0.9f, 1), Disabled = new Rgba(0.8f, 0.8f, 0.8f, 0.55f) };

        // "Owned only": a pill that turns teal while on.
        var ownedBack = UiBuild.Box(row, "Owned Only Toggle", new Vec2(0, 0.5f), new Vec2(466 + 100, 0), new Vec2(200, 92), Palette.Sand, 46);
        // Created before the caption so that the caption is drawn over it. Its radius matches the
        // pill behind, half of the 92 height.
        var on = UiBuild.Fill(ownedBack.GameObject, "On", Palette.Teal);
        on.Type = ImageType.Sliced;
        on.CornerRadius = 46;
        on.RaycastTarget = false;
        var ownedCaption = Caption(ownedBack.GameObject, "Caption", "EditMode.OwnedOnly", Vec2.Half, Vec2.Zero, new Vec2(180, 80), 36, Palette.Ink);
        var toggle = ownedBack.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = on;
        // Only a change of value runs this, so the Ink the caption is created with serves as the
        // off colour. The controller adds its own listener to the same event to filter the list.
        toggle.OnValueChanged.AddListener(isOn => ownedCaption.Color = isOn ? Palette.White : Palette.Ink);
        ownedBack.GameObject.AddComponent<ClickSound>();

        // Rarity: all, then one chip per rarity with its badge; a ring marks the chosen one.
        var buttons = new List<Button>();
        float x0 = 690;
        // Created before the chips, it lies behind them, and being 64 wide against their 54 it
        // shows as a ring 5 units thick. It starts on the "all" chip, matching the controller's
        // initial null rarity. The controller moves it by copying a chip's anchored X, so mark and
        // chips need the same parent and anchor.
        var mark = UiBuild.Box(row, "Rarity Mark", new Vec2(0, 0.5f), new Vec2(x0, 0), new Vec2(64, 64), Palette.Teal, 32);
        mark.RaycastTarget = false;
        // The position in the list carries the meaning: the controller's Awake reads index 0 as no
        // rarity filter and index i as (ItemRarity)(i - 1), so chip 3 selects the value 2. Both
        // loops must keep the same shift.
        for (int i = 0; i <= 5; i++)
        {
            float x = x0 + i * 64;
            var chip = Button(row, i == 0 ? "Rarity All" : "Rarity " + (Configs.ItemRarity)(i - 1), new Vec2(0, 0.5f), new Vec2(x, 0), new Vec2(54, 54), Palette.Cream, 27);
            if (i == 0) FillText(chip.GameObject, "Caption", "*", 40, Palette.InkSoft);
            else Icon(chip.GameObject, "Badge", "rarity/" + ((Configs.ItemRarity)(i - 1)).ToString().ToLowerInvariant(), Vec2.Half, Vec2.Zero, new Vec2(44, 44));
            buttons.Add(chip);
        }
        return (input, toggle, buttons, mark.RectTransform);
    }

    // ------------------------------------------------------------------ tabs

    private static (GameObject Strip, Tab First) BuildTabs(GameObject sheet)
    {
        var viewport = sheet.CreateUiChild("Tab Viewport", new Vec2(0, 1), new Vec2(1, 1), new Vec2(0, -190), new Vec2(0, 100));
        viewport.AddComponent<RectMask>();
        // Eleven tabs of 200 plus 20 make 2220, about twice the sheet's width, so the strip has to
        // scroll and the viewport's mask cuts off the rest.
        float width = TabOrder.Count * TabWidth + 20;
        var strip = viewport.CreateUiChild("Tab Strip", new Vec2(0, 0.5f), new Vec2(0, 0.5f), new Vec2(width / 2f + 5, 0), new Vec2(width, 100));
        // The strip takes presses between and on the tabs.
        strip.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0);

        Tab? first = null;
        var tabs = new List<Tab>();
        for (int i = 0; i < TabOrder.Count; i++)
        {
            var type = TabOrder[i];
            // Tab centres run 110, 310, 510 and so on up to 2110 for the eleventh.
            var pill = UiBuild.Box(strip, "Tab " + type, new Vec2(0, 0.5f), new Vec2(10 + TabWidth / 2f + i * TabWidth, 0), new Vec2(TabWidth - 12, 80), Palette.Sand, 40);
            Caption(pill.GameObject, "Caption", TabKey(type), Vec2.Half, Vec2.Zero, new Vec2(TabWidth - 24, 70), 34, Palette.InkSoft);
            var tab = pill.GameObject.AddComponent<Tab>();
            tab.ItemType = type;
            tab.CaptionKey = TabKey(type);
            tabs.Add(tab);
            first ??= tab;
        }

        // Same size and place as the first tab's pill, and created after the tabs so that it
        // covers them. With raycasts off, a press on it still reaches the tab underneath.
        var selector = UiBuild.Box(strip, "Selector", new Vec2(0, 0.5f), new Vec2(10 + TabWidth / 2f, 0), new Vec2(TabWidth - 12, 80), Palette.Teal, 40);
        selector.RaycastTarget = false;
        var selectorText = FillText(selector.GameObject, "Selector Text", "", 34, Palette.White, TextAlignment.MiddleCenter, 12, 12);

        var mover = strip.AddComponent<SelectorMover>();
        mover._selector = selector.RectTransform;
        mover._selectorText = selectorText;
        strip.AddComponent<Controllers.CameraControllerBlocker>();
        var scroll = strip.AddComponent<ItemTabScroll>();
        scroll.Tabs = tabs;
        scroll.Selector = selector.RectTransform;
        scroll.SelectorText = selectorText;
        return (strip, first!);
    }

    // ------------------------------------------------------------------ item list

    private static (GameObject Viewport, RectTransform Content) BuildList(GameObject sheet)
    {
        // The viewport is 20 higher than an entry, which leaves 10 free above and below.
        var viewport = sheet.CreateUiChild("Item List", new Vec2(0, 1), new Vec2(1, 1), new Vec2(0, -250 - EntryHeight / 2f), new Vec2(0, EntryHeight + 20));
        viewport.AddComponent<RectMask>();
        // The list takes presses between its entries too.
        viewport.AddComponent<Image>().Color = new Rgba(0, 0, 0, 0);
        // The pivot is on the left edge, so a change of width extends the content to the right and
        // leaves the first entry in place.
        var content = viewport.CreateUiChild("Item Content", new Vec2(0, 0.5f), new Vec2(0, 0.5f), Vec2.Zero,
            new Vec2(TabView.InitialPoolSize * TabView.EntryWidth + TabView.ContentMargin, EntryHeight), new Vec2(0, 0.5f));
        var layout = content.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new Padding(30, 15, 0, 0);
        // 184 is the entry width set in EntryTemplate; adding this spacing makes the step between
        // entries exactly TabView.EntryWidth. Change both numbers together, or the entries drift
        // from that step.
        layout.Spacing = TabView.EntryWidth - 184;
        layout.ChildAlignment = TextAlignment.MiddleLeft;
        // The group only positions its children; they keep the size the template gave them.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        var scroll = content.AddComponent<TabViewScroll>();
        content.AddComponent<Controllers.CameraControllerBlocker>();
        scroll.Viewport = viewport.RectTransform();
        return (viewport, content.RectTransform());
    }

    /// <summary>One list entry: picture, name with count, the rarity strip with its badge.</summary>
    public static Template EntryTemplate() => new("Inventory Item", (engine, parent) =>
    {
        // A null parent gives an entry that stands outside any hierarchy.
        var go = parent != null ? new GameObject(engine, "Inventory Item", parent, new RectTransform()) : new GameObject(engine, "Inventory Item", null, new RectTransform());
        go.RectTransform().SetLayout(new Vec2(0, 0.5f), new Vec2(0, 0.5f), Vec2.Half, Vec2.Zero, new Vec2(184, EntryHeight));
        var body = go.AddComponent<Image>();
        body.Color = Palette.White;
        body.Type = ImageType.Sliced;
        body.CornerRadius = 30;
        var button = go.AddComponent<Button>();
        button.Colors = new ColorBlock { Normal = Rgba.White, Highlighted = new Rgba(0.95f, 0.97f, 0.97f, 1), Pressed = new Rgba(0.85f, 0.85f, 0.85f, 1), Disabled = new Rgba(0.8f, 0.8f, 0.8f, 0.55f) };
        go.AddComponent<ClickSound>();

        // In the 310 high entry the picture takes 7 to 157 from the top, while the name takes 70
        // to 154 and the strip 10 to 58 from the bottom, so there is no spare height.
        var back = UiBuild.Box(go, "Picture Back", new Vec2(0.5f, 1), new Vec2(0, -82), new Vec2(160, 150), Palette.TealSoft, 24);
        back.RaycastTarget = false;
        var icon = Icon(back.GameObject, "Icon", "", Vec2.Half, Vec2.Zero, new Vec2(150, 140));
        var name = UiBuild.Text(go, "Name", "", new Vec2(0.5f, 0), new Vec2(0, 112), new Vec2(172, 84), 32, Palette.Ink);
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // The badge sits in the picture's corner; the strip names the rarity.
        var badge = Icon(back.GameObject, "Rarity Badge", "", new Vec2(0, 1), new Vec2(30, -24), new Vec2(52, 40));
        var strip = UiBuild.Box(go, "Rarity Strip", new Vec2(0.5f, 0), new Vec2(0, 34), new Vec2(168, 48), Palette.Sand, 24);
        strip.RaycastTarget = false;
        var rareText = FillText(strip.GameObject, "Rarity", "", 27, Palette.InkSoft, TextAlignment.MiddleCenter, 6, 6);

        // Picture, badge, name and rarity text are created empty; the entry component holds the
        // references through which they can be filled.
        var entry = go.AddComponent<UiInventoryItem>();
        entry.Icon = icon;
        entry.RareImage = badge;
        entry.RareText = rareText;
        entry.Name = name;
        button.OnClick.AddListener(entry.OnClick);
        return go;
    });
}

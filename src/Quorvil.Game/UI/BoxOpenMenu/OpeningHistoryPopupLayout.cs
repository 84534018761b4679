/*
 * Builds the object tree of the opening history popup and wires it to its OpeningHistoryPopup.
 * Frame from RewardPopupsLayout supplies the card and Finish the show and hide behaviour, while
 * this code adds the scrolling list between them. No row is made here: Row is handed over as a
 * factory, and the popup calls it when a record needs one.
 */
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>The history popup's objects: a scrolling list of rows, and a line for an empty history.</summary>
public static class OpeningHistoryPopupLayout
{
    public const string PopupName = "Opening History Popup", CloseButtonName = "History Close Button";

    public static OpeningHistoryPopup Build(GameObject canvas)
    {
        var (root, backdrop, holder, body) = RewardPopupsLayout.Frame(canvas, PopupName, "Boxes.History", 1500);
        var close = CloseButton(body, CloseButtonName);
        var view = Group(body, "History View", new Vec2(0.5f, 1), new Vec2(0, -790), new Vec2(800, 1220));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Anchored across the view's full top edge with its pivot there, so the list hangs from
        // the top and extends downwards as it grows.
        var rows = view.CreateUiChild("Rows", new Vec2(0, 1), new Vec2(1, 1), Vec2.Zero, Vec2.Zero, new Vec2(0.5f, 1));
        // Alpha zero makes this image invisible.
        rows.AddComponent<Image>().Color = new Rgba(1, 1, 1, 0);
        var stack = rows.AddComponent<VerticalStack>();
        // Six rows of 190 with five gaps of 18 need 1230, just over the view's 1220, so five rows
        // fit whole and a sixth needs scrolling.
        stack.Spacing = 18;
        stack.Fit = rows.RectTransform();
        scroll.Content = rows.RectTransform();
        var empty = Caption(body, "Empty", "Boxes.HistoryEmpty", Vec2.Half, new Vec2(0, 0), new Vec2(700, 160), BodySize, Palette.InkSoft);

        var popup = root.AddComponent<OpeningHistoryPopup>();
        RewardPopupsLayout.Finish(root, backdrop, holder, popup);
        popup.Rows = rows;
        popup.Empty = empty;
        // Fill passes Rows back as the argument, so new rows land under the scrolled object.
        popup.RowTemplate = Row;
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }

    /// <summary>
    /// Labels start empty because Fill writes them right after the row is made.
    /// </summary>
    private static HistoryRow Row(GameObject rows)
    {
        var box = UiBuild.Box(rows, "History Row", new Vec2(0.5f, 1), Vec2.Zero, new Vec2(780, 190), Palette.Sand, 30);
        box.RaycastTarget = true;
        var row = box.GameObject.AddComponent<HistoryRow>();
        row.Title = UiBuild.Text(box.GameObject, "Box", "", new Vec2(0, 1), new Vec2(210, -40), new Vec2(380, 56), 40, Palette.Ink, TextAlignment.MiddleLeft);
        row.Price = UiBuild.Text(box.GameObject, "Price", "", new Vec2(1, 1), new Vec2(-160, -40), new Vec2(280, 56), 36, Palette.TealDark, TextAlignment.MiddleRight);
        row.When = UiBuild.Text(box.GameObject, "When", "", new Vec2(0, 1), new Vec2(210, -88), new Vec2(380, 40), 30, Palette.InkSoft, TextAlignment.MiddleLeft);
        row.Items = UiBuild.Text(box.GameObject, "Items", "", new Vec2(0.5f, 0), new Vec2(0, 50), new Vec2(740, 80), 32, Palette.Ink, TextAlignment.MiddleLeft);
        // All items of an opening are joined into one string, which can outgrow the 740 width.
        row.Items.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return row;
    }
}

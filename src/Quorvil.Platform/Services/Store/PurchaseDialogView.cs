/*
 * Builds the simulated store's purchase dialog and passes its one answer back. SimulatedStore
 * calls Build when a purchase starts and keeps the returned view as its open dialog. A click on
 * Buy or Cancel, or the store's timer when its settings give the answer, ends in Answer. That
 * removes the whole dialog and calls SimulatedStore.Answered, which frees the way for the next
 * purchase and records or reports the outcome. Build and Answer belong on the main thread.
 */
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Services.Store;

/// <summary>
/// The store's own purchase question, drawn over the game on a canvas above everything: a dimmed
/// backdrop that takes every touch, the product's title, its price as the store writes it, and the
/// Buy and Cancel buttons. Either answer closes it.
/// </summary>
public sealed class PurchaseDialogView : Component
{
    public const string BuyButtonName = "Store Buy Button";
    public const string CancelButtonName = "Store Cancel Button";

    private static readonly Rgba Backdrop = Rgba.Hex("0B0D14C8");
    private static readonly Rgba CardColor = Rgba.Hex("F7F8FBFF");
    private static readonly Rgba Ink = Rgba.Hex("1C2030FF");
    private static readonly Rgba SoftInk = Rgba.Hex("5B6478FF");
    private static readonly Rgba BuyColor = Rgba.Hex("1F9D55FF");
    private static readonly Rgba CancelColor = Rgba.Hex("DDE1EAFF");

    private SimulatedStore _store = null!;
    /// <summary>
    /// Lets one answer through. A click and the store's timed answer can both reach Answer, and a
    /// second pass could record a second pending purchase.
    /// </summary>
    private bool _answered;

    public Product Product { get; private set; } = null!;

    public Button BuyButton { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;

    /// <summary>The price as shown.</summary>
    public string PriceText { get; private set; } = "";

    internal static PurchaseDialogView Build(SimulatedStore store, Product product)
    {
        var canvas = UiFactory.CreateCanvas(store.Engine, "Purchase Dialog", SimulatedStore.DialogSortOrder);
        var root = canvas.GameObject;
        // A scene load must not take the dialog away unanswered: the store's Dialog would stay set
        // and further purchases would be refused.
        store.Engine.DontDestroyOnLoad(root);

        var panel = root.CreateUiChild("Backdrop");
        panel.RectTransform().Stretch();
        panel.AddComponent<Image>().Color = Backdrop;

        var card = panel.CreateUiChild("Card", Vec2.Half, Vec2.Half, Vec2.Zero, new Vec2(900, 820));
        Rounded(card, CardColor, 44);

        Text(card, "Header", "Confirm your in-app purchase", new Vec2(0, -90), new Vec2(-100, 80), 44, SoftInk);
        Text(card, "Product", product.Metadata.LocalizedTitle, new Vec2(0, -220), new Vec2(-100, 110), 66, Ink);
        Text(card, "Price", product.Metadata.LocalizedPriceString, new Vec2(0, -350), new Vec2(-100, 100), 72, BuyColor);
        Text(card, "Note", "Simulated store: no money is taken.", new Vec2(0, -460), new Vec2(-100, 60), 36, SoftInk);

        // Both buttons are 340 wide and placed by their bottom centre, so Buy spans 20 to 360
        // right of the card's middle and Cancel the same to the left, with 40 between them.
        var buy = ButtonAt(card, BuyButtonName, "Buy", new Vec2(190, 90), BuyColor, Rgba.White);
        var cancel = ButtonAt(card, CancelButtonName, "Cancel", new Vec2(-190, 90), CancelColor, Ink);

        // The view sits on the canvas root, so destroying its GameObject takes the backdrop, card
        // and buttons with it.
        var view = root.AddComponent<PurchaseDialogView>();
        view._store = store;
        view.Product = product;
        view.BuyButton = buy;
        view.CancelButton = cancel;
        view.PriceText = product.Metadata.LocalizedPriceString;
        // Attached last, when _store and Product are set, because an answer uses both.
        buy.OnClick.AddListener(() => view.Answer(true));
        cancel.OnClick.AddListener(() => view.Answer(false));
        return view;
    }

    /// <summary>Answers the question as the Buy (true) or Cancel (false) button does; a second answer is ignored.</summary>
    public void Answer(bool buy)
    {
        if (_answered) return;
        _answered = true;
        GameObject.Destroy();
        _store.Answered(this, buy);
    }

    private static void Rounded(GameObject go, Rgba colour, float radius)
    {
        var image = go.AddComponent<Image>();
        image.Color = colour;
        image.Type = ImageType.Sliced;
        image.CornerRadius = radius;
    }

    private static void Text(GameObject card, string name, string text, Vec2 position, Vec2 size, float fontSize, Rgba colour)
    {
        // Anchored to both top corners, so a width of -100 means 100 less than the card: 900 - 100
        // = 800. A y of -90 lies 90 below the top edge.
        var go = card.CreateUiChild(name, new Vec2(0, 1), new Vec2(1, 1), position, size);
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
    }

    private static Button ButtonAt(GameObject card, string name, string caption, Vec2 position, Rgba colour, Rgba textColour)
    {
        var go = card.CreateUiChild(name, new Vec2(0.5f, 0), new Vec2(0.5f, 0), position, new Vec2(340, 130), new Vec2(0.5f, 0));
        // The radius is half the button's height of 130, which makes the ends fully round.
        Rounded(go, colour, 65);
        var button = go.AddComponent<Button>();
        var label = go.CreateUiChild("Caption");
        label.RectTransform().Stretch();
        var text = label.AddComponent<Label>();
        text.Text = caption;
        text.FontSize = 52;
        text.Color = textColour;
        text.Alignment = TextAlignment.MiddleCenter;
        // The caption lets touches through to the button under it.
        text.RaycastTarget = false;
        return button;
    }
}

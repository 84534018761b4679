/*
 * Builds the message popup's objects on a given canvas and returns the controller with its labels,
 * ad objects and click handlers in place. The texts start empty because MessagePopup.Show fills
 * them on each opening. Accepting goes through OnOkClick, which runs the caller's action and then
 * hides the popup; the close button and the backdrop only hide it, so that action does not run.
 */
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI;

/// <summary>The message popup's objects: a dimmed backdrop and a card with title, message, the native ad's place and the accept button.</summary>
public static class MessagePopupLayout
{
    public const string AcceptButtonName = "Accept Button", CloseButtonName = "Message Close Button";

    public static MessagePopup Build(GameObject canvas)
    {
        var root = Stretch(canvas, "Message Popup");
        // The card's 880 by 700 plus a margin of 20 at each side and 40 above and below.
        root.AddComponent<WindowFitScale>().Needed = new Vec2(920, 780);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(880, 700), Palette.Cream);
        var holder = card.Transform.Parent!;

        var title = UiBuild.Text(card.GameObject, "Title", "", new Vec2(0.5f, 1), new Vec2(-30, -110), new Vec2(680, 120), TitleSize, Palette.Ink);
        var line = UiBuild.Box(card.GameObject, "Line", new Vec2(0.5f, 1), new Vec2(0, -190), new Vec2(760, 6), Palette.Line, 3);
        line.RaycastTarget = false;
        var message = UiBuild.Text(card.GameObject, "Message", "", Vec2.Half, new Vec2(0, 10), new Vec2(760, 250), BodySize, Palette.InkSoft);

        // Native advertisements are not served; the view keeps its place for when they are.
        var nativeAdView = UiBuild.Box(card.GameObject, "Native Ad", Vec2.Half, new Vec2(0, -60), new Vec2(760, 120), Palette.Sand, 24).GameObject;
        var nativeAd = nativeAdView.AddComponent<NativeAdAsset>();
        // The ad view and its click listener start inactive; Show turns both on only when a native
        // ad has loaded, and off otherwise.
        nativeAdView.SetActive(false);
        var nativeClick = card.GameObject.CreateUiChild("Native Ad Click Listener", Vec2.Half, Vec2.Half, new Vec2(0, -60), new Vec2(760, 120));
        nativeClick.SetActive(false);

        var ok = Button(card.GameObject, AcceptButtonName, new Vec2(0.5f, 0), new Vec2(0, 120), new Vec2(500, 130), Palette.Teal);
        var accept = FillText(ok.GameObject, "Caption", "", 52, Palette.White, TextAlignment.MiddleCenter, 24, 24);
        var close = CloseButton(card.GameObject, CloseButtonName);

        var popup = root.AddComponent<MessagePopup>();
        var animatable = root.AddComponent<Animatable>();
        // Moves the card's parent rather than the card itself, from 1500 below and slightly shrunk
        // up to the centre.
        Animate(animatable, holder, new Vec2(0, -1500), Vec2.Zero, hiddenScale: 0.85f, time: 0.4f);
        popup.Policy = WindowPolicy.Popup();
        popup.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        // Callers use the Localize helpers before Show, and those already set the font on these
        // labels, so they must be assigned by the time Build returns.
        popup._title = title;
        popup._message = message;
        popup._accept = accept;
        popup._nativeAd = nativeAd;
        popup._nativeAdClickListener = nativeClick;
        ok.OnClick.AddListener(popup.OnOkClick);
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }
}

/*
 * Builds the become-rich and free-gems popups and holds the frame they share with the opening
 * history popup. Each build runs in the same order: Frame makes the backdrop and the titled card,
 * the builder fills the card's body and adds the window component to the root, and Finish attaches
 * the animation and the window policy. The buttons are then connected to the popup's methods. The
 * popups are returned hidden, and showing them is left to the caller.
 */
using Quorvil.Platform;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;
using Quorvil.Scenes;
using static Quorvil.UI.UiKit;

namespace Quorvil.UI.BoxOpenMenu;

/// <summary>The become-rich and free-gems popups: a title, the reward, a line of text, a countdown (become-rich) and the watch button.</summary>
public static class RewardPopupsLayout
{
    public const string BecomeRichName = "Become Rich Popup", FreeGemsName = "Free Gems Popup",
        BecomeRichAcceptName = "Become Rich Accept Button", BecomeRichCloseName = "Become Rich Close Button",
        FreeGemsAcceptName = "Free Gems Accept Button", FreeGemsCloseName = "Free Gems Close Button";

    /// <summary>
    /// The caller must still run Setup on the returned popup before Open, which uses the timers and
    /// the random source.
    /// </summary>
    public static BecomeRichPopup BuildBecomeRich(GameObject canvas)
    {
        var (root, backdrop, holder, body) = Frame(canvas, BecomeRichName, "Boxes.BecomeRichTitle");
        var close = CloseButton(body, BecomeRichCloseName);
        var reward = UiBuild.Box(body, "Reward", Vec2.Half, new Vec2(0, 130), new Vec2(520, 200), Palette.Sand, 50);
        reward.RaycastTarget = false;
        Icon(reward.GameObject, "Coin", "coin", new Vec2(0, 0.5f), new Vec2(110, 0), new Vec2(130, 130));
        var coins = UiBuild.Text(reward.GameObject, "Coins", "0", new Vec2(0, 0.5f), new Vec2(330, 0), new Vec2(280, 140), 90, Palette.Ink, TextAlignment.MiddleLeft);
        Caption(body, "Text", "Boxes.BecomeRichText", Vec2.Half, new Vec2(0, -60), new Vec2(700, 150), BodySize, Palette.InkSoft);
        var timerPill = UiBuild.Box(body, "Timer", Vec2.Half, new Vec2(0, -185), new Vec2(170, 70), Palette.Coral, 35);
        timerPill.RaycastTarget = false;
        // Only a starting text: Open overwrites it at once through TimerUpdate, and the coin label
        // likewise.
        var timer = FillText(timerPill.GameObject, "Seconds", "20s", 44, Palette.White);
        var ok = TextButton(body, BecomeRichAcceptName, "Boxes.Watch", new Vec2(0.5f, 0), new Vec2(0, 120), new Vec2(520, 140), Palette.Teal, Palette.White, 52);

        var popup = root.AddComponent<BecomeRichPopup>();
        Finish(root, backdrop, holder, popup);
        popup._coinsText = coins;
        popup._timerText = timer;
        ok.OnClick.AddListener(popup.OnOkClick);
        // Decline rather than Hide, here and on the backdrop, because it also cancels the
        // countdown, which would otherwise run on after the popup has closed.
        close.OnClick.AddListener(popup.Decline);
        ClosesOnClick(backdrop, popup.Decline);
        return popup;
    }

    public static FreeGemsPopup BuildFreeGems(GameObject canvas, int gems)
    {
        var (root, backdrop, holder, body) = Frame(canvas, FreeGemsName, "Boxes.FreeGemsTitle");
        var close = CloseButton(body, FreeGemsCloseName);
        var reward = UiBuild.Box(body, "Reward", Vec2.Half, new Vec2(0, 130), new Vec2(420, 200), Palette.TealSoft, 50);
        reward.RaycastTarget = false;
        Icon(reward.GameObject, "Gem", "gem", new Vec2(0, 0.5f), new Vec2(110, 0), new Vec2(130, 130));
        // Written once, so changing the popup's Gems later would leave this label showing the old
        // amount.
        UiBuild.Text(reward.GameObject, "Gems", "+" + gems.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vec2(0, 0.5f), new Vec2(290, 0), new Vec2(200, 140), 90, Palette.Ink, TextAlignment.MiddleLeft);
        Caption(body, "Text", "Boxes.FreeGemsText", Vec2.Half, new Vec2(0, -90), new Vec2(700, 170), BodySize, Palette.InkSoft);
        var ok = TextButton(body, FreeGemsAcceptName, "Boxes.Watch", new Vec2(0.5f, 0), new Vec2(0, 120), new Vec2(520, 140), Palette.Teal, Palette.White, 52);

        var popup = root.AddComponent<FreeGemsPopup>();
        // The same number feeds the label and the grant in OnOkClick, so the player receives what
        // the card promises.
        popup.Gems = gems;
        Finish(root, backdrop, holder, popup);
        ok.OnClick.AddListener(popup.OnOkClick);
        close.OnClick.AddListener(popup.Hide);
        ClosesOnClick(backdrop, popup.Hide);
        return popup;
    }

    /// <summary>
    /// Holder is the card's parent, which Finish animates and toggles, while Body is the card
    /// itself, where content goes. The default height serves both popups here; the history popup
    /// passes 1500.
    /// </summary>
    internal static (GameObject Root, GameObject Backdrop, Transform Holder, GameObject Body) Frame(GameObject canvas, string name, string titleKey, float height = 900)
    {
        var root = Stretch(canvas, name);
        var backdrop = Backdrop(root);
        var card = Card(root, "Card", Vec2.Half, Vec2.Zero, new Vec2(860, height), Palette.Cream);
        // Anchored to the card's top edge, so the title keeps its distance from it at any height.
        Caption(card.GameObject, "Title", titleKey, new Vec2(0.5f, 1), new Vec2(-30, -100), new Vec2(660, 110), TitleSize, Palette.Ink);
        return (root, backdrop, card.Transform.Parent!, card.GameObject);
    }

    /// <summary>
    /// Expects the parts returned by Frame and a popup component already added to the root.
    /// </summary>
    internal static void Finish(GameObject root, GameObject backdrop, Transform holder, BaseWindow popup)
    {
        var animatable = root.AddComponent<Animatable>();
        // The 1600 offset exceeds even the 1500 height of the history card.
        Animate(animatable, holder, new Vec2(0, -1600), Vec2.Zero, hiddenScale: 0.85f, time: 0.4f);
        // Assigned before the two additions below, since they go into this policy's list and a
        // later replacement would lose them.
        popup.Policy = WindowPolicy.Popup();
        popup.Policy.ObjectsToEnableWhenShown.Add(backdrop);
        popup.Policy.ObjectsToEnableWhenShown.Add(holder.GameObject);
        // The card starts switched off and appears once the policy enables the holder; the root is
        // left active.
        holder.GameObject.SetActive(false);
    }
}

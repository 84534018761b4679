/*
 * Builds a full-screen advertisement out of UI objects and runs it until it is closed. Build lays
 * out the canvas, puts the view on its root and hands it the SDK, the advertisement and the
 * starting time. Update then counts that time down; at zero it reveals the close button and calls
 * OnWatched on the advertisement. Close destroys the objects and calls OnClosed. The flags Watched
 * and _closed keep each of those two reports to at most one per view, and OnWatched cannot start
 * once Close has run.
 */
using System.Globalization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.Platform.Services.Ads;

/// <summary>
/// The full-screen advertisement on screen: a canvas above every window with a dark panel (which
/// takes every touch), a card titled "Advertisement", a countdown and a close button that appears when
/// the countdown ends. Closing before then earns nothing. The countdown runs on real time.
/// </summary>
public sealed class FullScreenAdView : Component
{
    private static readonly Rgba Backdrop = Rgba.Hex("0B0D14F5");
    private static readonly Rgba CardColor = Rgba.Hex("1C2030FF");
    private static readonly Rgba Accent = Rgba.Hex("FFC857FF");
    private static readonly Rgba ButtonColor = Rgba.Hex("3A86FFFF");
    private static readonly Rgba SoftText = Rgba.Hex("B7C0D8FF");

    /// <summary>
    /// Build fills these four references right after adding the component; a view added any other
    /// way would hold nulls and throw as soon as it was used.
    /// </summary>
    private SimulatedMobileAds _sdk = null!;
    private SimulatedFullScreenAd _ad = null!;
    private Label _countdown = null!;
    private GameObject _closeButton = null!;
    private float _remaining;
    /// <summary>
    /// Starts at -1, a value the countdown does not reach, so the first refresh writes its text
    /// even when the advertisement lasts 0 seconds.
    /// </summary>
    private int _shownSeconds = -1;
    private bool _closed;

    /// <summary>Whether the countdown has ended (a rewarded advertisement has earned its reward).</summary>
    public bool Watched { get; private set; }

    /// <summary>Whether this is a rewarded advertisement.</summary>
    public bool IsRewarded => _ad.Rewarded;

    public string AdUnitId => _ad.AdUnitId;

    /// <summary>The close button (inactive until the countdown ends).</summary>
    public Button CloseButton => _closeButton.GetComponent<Button>()!;

    /// <summary>The countdown's text now.</summary>
    public string CountdownText => _countdown.Text;

    internal static FullScreenAdView Build(SimulatedMobileAds sdk, SimulatedFullScreenAd ad, bool test)
    {
        var canvas = UiFactory.CreateCanvas(sdk.Engine, "Advertisement", SimulatedMobileAds.FullScreenSortOrder);
        var root = canvas.GameObject;
        // A scene switch unloads the old scenes, so the root is marked to survive it and the
        // advertisement stays up with its countdown intact.
        sdk.Engine.DontDestroyOnLoad(root);

        var panel = root.CreateUiChild("Panel");
        panel.RectTransform().Stretch();
        panel.AddComponent<Image>().Color = Backdrop;

        var card = panel.CreateUiChild("Card", Vec2.Half, Vec2.Half, new Vec2(0, 40), new Vec2(880, 1180));
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = CardColor;
        cardImage.Type = ImageType.Sliced;
        cardImage.CornerRadius = 48;

        // The badge is wider for a test advertisement because its text is longer: 220 for "Test
        // ad" against 90 for "Ad".
        var badge = card.CreateUiChild("Badge", new Vec2(0, 1), new Vec2(0, 1), new Vec2(40, -40), new Vec2(test ? 220 : 90, 64), new Vec2(0, 1));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = Accent;
        badgeImage.Type = ImageType.Sliced;
        badgeImage.CornerRadius = 16;
        AddText(badge, "Text", test ? "Test ad" : "Ad", 36, Rgba.Hex("1C2030FF"), stretch: true);

        var title = card.CreateUiChild("Title", new Vec2(0, 1), new Vec2(1, 1), new Vec2(0, -190), new Vec2(-80, 110));
        AddText(title, "Label", "Advertisement", 76, Rgba.White);

        var body = card.CreateUiChild("Body", new Vec2(0, 0.5f), new Vec2(1, 0.5f), new Vec2(0, 130), new Vec2(-120, 260));
        AddText(body, "Label", ad.Rewarded ? "Watch to the end to earn your reward." : "A short message from our partners.", 44, SoftText);

        var countdown = card.CreateUiChild("Countdown", new Vec2(0, 0.5f), new Vec2(1, 0.5f), new Vec2(0, -90), new Vec2(-120, 110));
        var countdownLabel = AddText(countdown, "Label", "", 60, Accent);

        var close = card.CreateUiChild("CloseButton", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 90), new Vec2(460, 140), new Vec2(0.5f, 0));
        var closeImage = close.AddComponent<Image>();
        closeImage.Color = ButtonColor;
        closeImage.Type = ImageType.Sliced;
        closeImage.CornerRadius = 36;
        var closeButton = close.AddComponent<Button>();
        AddText(close, "Label", "Close", 54, Rgba.White, stretch: true);
        close.SetActive(false);

        // The view's fields must be set before RefreshCountdown, which reads the advertisement,
        // the remaining time and the label. With a duration of 0 the ending text shows at once,
        // while the close button waits for the first Update.
        var view = root.AddComponent<FullScreenAdView>();
        view._sdk = sdk;
        view._ad = ad;
        view._countdown = countdownLabel;
        view._closeButton = close;
        view._remaining = sdk.Settings.AdSeconds;
        view.RefreshCountdown();
        closeButton.OnClick.AddListener(view.Close);

        if (!ad.Rewarded)
        {
            var more = card.CreateUiChild("LearnMore", new Vec2(0.5f, 0), new Vec2(0.5f, 0), new Vec2(0, 260), new Vec2(460, 110), new Vec2(0.5f, 0));
            var moreImage = more.AddComponent<Image>();
            moreImage.Color = Rgba.Hex("2C3348FF");
            moreImage.Type = ImageType.Sliced;
            moreImage.CornerRadius = 30;
            more.AddComponent<Button>().OnClick.AddListener(view.LearnMore);
            AddText(more, "Label", "Learn more", 44, SoftText, stretch: true);
        }
        return view;
    }

    /// <summary>
    /// With stretch, the label goes on a new child filling the parent, as used for parents that
    /// already carry an Image; otherwise it is added to the parent itself.
    /// </summary>
    private static Label AddText(GameObject parent, string name, string text, float size, Rgba color, bool stretch = false)
    {
        GameObject go;
        if (stretch)
        {
            go = parent.CreateUiChild(name);
            go.RectTransform().Stretch();
        }
        else go = parent;
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
        return label;
    }

    protected internal override void Update()
    {
        if (Watched || _closed) return;
        _remaining -= Engine.Time.UnscaledDeltaTime;
        if (_remaining <= 0)
        {
            // The last frame usually overshoots, for example 0.01 left minus 0.016, so the rest is
            // set to 0 before the final text is made.
            _remaining = 0;
            Watched = true;
            _closeButton.SetActive(true);
            _ad.OnWatched();
        }
        RefreshCountdown();
    }

    private void RefreshCountdown()
    {
        // Rounds up, so 4.2 seconds left reads 5 and 0.3 reads 1; 0 appears only when the time is
        // really over.
        int seconds = (int)MathF.Ceiling(_remaining);
        if (seconds == _shownSeconds) return; // perf: the text changes once a second
        _shownSeconds = seconds;
        _countdown.Text = seconds > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{(_ad.Rewarded ? "Reward in" : "Close in")} {seconds}")
            : _ad.Rewarded ? "Reward earned" : "";
        if (seconds <= 0 && !_ad.Rewarded) _countdown.Text = "Thanks for watching";
    }

    /// <summary>Closes the advertisement (the close button does this); before the countdown ends nothing is earned.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // Cleared before OnClosed, so code reached from that call no longer finds this view
        // showing; a different view in Showing is left alone.
        if (_sdk.Showing == this) _sdk.Showing = null;
        GameObject.Destroy();
        _ad.OnClosed();
    }

    /// <summary>
    /// Reports the click without closing the advertisement, so the countdown goes on; each further
    /// click reports again until Close has run.
    /// </summary>
    private void LearnMore()
    {
        if (!_closed) _ad.OnLeavingApplication();
    }
}

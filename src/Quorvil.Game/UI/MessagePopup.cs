using Quorvil.Platform.Logging;
using Quorvil.Platform.Localization;
using Quorvil.Platform.Scene;
using Quorvil.Platform.UI;

namespace Quorvil.UI;

/// <summary>
/// The game's one confirmation and information dialog: title, message, one accept button and room
/// for a native advertisement. Callers pass localized texts (see the Localize helpers) and the
/// action to run on accept; accepting runs it first, then closes the popup.
/// </summary>
public sealed class MessagePopup : BaseWindow
{
    public const string DefaultAcceptKey = "Menu.Ok";

    // Set by the popup's layout.
    public Label _title = null!;
    public Label _message = null!;
    public Label _accept = null!;
    public NativeAdAsset? _nativeAd;
    public GameObject? _nativeAdClickListener;

    private Action? _onAccept;
    private ILocalization _localization = null!;

    public void Setup(ILocalization localization) => _localization = localization;

    /// <summary>The localized title text, the title label switched to the current language's font.</summary>
    public string LocalizeTitle(string localizationKey) => Localize(_title, localizationKey);

    public string LocalizeMessage(string localizationKey) => Localize(_message, localizationKey);

    public string LocalizeAccept(string localizationKey) => Localize(_accept, localizationKey);

    private string Localize(Label label, string key)
    {
        label.FontName = _localization.FontFor(_localization.CurrentLanguage);
        return _localization.Get(key);
    }

    /// <summary>Fills the popup and opens it; an empty <paramref name="acceptText"/> shows the localized "Menu.Ok".</summary>
    public void Show(string title, string message, bool nativeAd, Action? onAccept, string? acceptText = null)
    {
        if (string.IsNullOrEmpty(acceptText)) acceptText = LocalizeAccept(DefaultAcceptKey);

        bool adShown = false;
        if (nativeAd && _nativeAd != null)
        {
            try { adShown = AdsManager.LoadNative(_nativeAd); }
            catch (Exception e)
            {
                Engine.Log.Error("Could not show native ad: " + e.Message);
                adShown = false;
            }
        }
        _nativeAd?.GameObject.SetActive(adShown);
        _nativeAdClickListener?.SetActive(adShown);

        _title.Text = title;
        _message.Text = message;
        _accept.Text = acceptText;
        _onAccept = onAccept;
        Show();
    }

    /// <summary>Opens the popup with its current contents.</summary>
    public override void Show() => base.Show(null);

    /// <summary>Bound to the accept button: the action first, then the popup closes.</summary>
    public void OnOkClick()
    {
        _onAccept?.Invoke();
        Hide();
    }

    /// <summary>Closes the popup; once closed, the native advertisement is disposed of and a new one asked for.</summary>
    public override void Hide(Action? onComplete)
    {
        base.Hide(() =>
        {
            AdsManager.DisposeNativeAd();
            if (_nativeAd != null) AdsManager.LoadNative(_nativeAd);
            onComplete?.Invoke();
        });
    }
}

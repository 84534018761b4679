using Quorvil.Platform.Localization;
using Quorvil.Platform.Storage;

namespace Quorvil.UI.Shop;

/// <summary>
/// The question before a purchase that spends more than <see cref="Threshold"/> gems. The switch is
/// the preference "ConfirmGemSpending" (on unless set to 0), shared with the box screens.
/// </summary>
public sealed class GemSpending
{
    public const string PreferenceKey = "ConfirmGemSpending";
    public const int Threshold = 50;

    private readonly IPreferences _preferences;
    private readonly MessagePopup _popup;
    private readonly ILocalization _localization;

    public GemSpending(IPreferences preferences, MessagePopup popup, ILocalization localization)
    {
        _preferences = preferences;
        _popup = popup;
        _localization = localization;
    }

    public bool Asks => _preferences.GetInt(PreferenceKey, 1) != 0;

    /// <summary>Runs <paramref name="spend"/> at once, or after the player agrees when it costs more than the threshold.</summary>
    public void Confirm(long gems, string what, Action spend)
    {
        if (gems <= Threshold || !Asks)
        {
            spend();
            return;
        }
        string message = string.Format(System.Globalization.CultureInfo.InvariantCulture, _localization.Get("Shop.SpendGemsQuestion"), gems, what);
        _popup.Show(_popup.LocalizeTitle("Shop.SpendGemsTitle"), message, nativeAd: false, onAccept: spend, acceptText: _popup.LocalizeAccept("Shop.Buy"));
        _popup._message.FontName = _localization.FontFor(_localization.CurrentLanguage);
    }
}

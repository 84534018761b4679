using Quorvil.Platform.Device;

namespace Quorvil.UI;

/// <summary>The web pages the settings screen links to; the host part is a setting.</summary>
public sealed class WebLinks
{
    public const string TermsOfServicePath = "/terms-of-service/";
    public const string PrivacyPolicyPath = "/privacy-policy/";
    public const string SupportPath = "/support/";

    /// <summary>Scheme and host of the game's website, without a trailing slash.</summary>
    public string Host { get; init; } = "https://quorvil-homes.example";

    public string TermsOfService => Host.TrimEnd('/') + TermsOfServicePath;
    public string PrivacyPolicy => Host.TrimEnd('/') + PrivacyPolicyPath;
    public string Support => Host.TrimEnd('/') + SupportPath;

    /// <summary>
    /// Opens <paramref name="address"/>; when no opener can (no browser opener installed), says so in
    /// <paramref name="popup"/> with the address written out, so the player can type it into a browser.
    /// </summary>
    public static bool OpenOrShow(IWebOpener? opener, string address, MessagePopup? popup)
    {
        if (opener != null && opener.Open(address)) return true;
        popup?.Show(popup.LocalizeTitle("Links.NotOpenedTitle"), popup.LocalizeMessage("Links.NotOpenedMessage") + "\n" + address, nativeAd: false, onAccept: null);
        return false;
    }
}

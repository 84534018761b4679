using Quorvil.Platform.Scene;

namespace Quorvil.UI;

/// <summary>The banner strip every window switches on or off when it opens or closes (the advertising manager).</summary>
public interface IBannerAds
{
    void ShowBanner();
    void HideBanner();
}

/// <summary>The native advertisement hook of the message popup (the advertising manager; no native ads are served).</summary>
public interface INativeAds
{
    /// <summary>Fills the view's native advertisement; false when none is available.</summary>
    bool LoadNative(GameObject view);

    void DisposeNativeAd();
}

/// <summary>The main menu's free-box advertisement: a rewarded advertisement of the open-free kind.</summary>
public interface IFreeBoxAd
{
    /// <summary>Shows the advertisement; <paramref name="onAdClosed"/> gets false on closing and true for an earned reward.</summary>
    void ShowOpenFreeRewarded(Action<bool> onAdClosed);
}

/// <summary>The generic UI sounds buttons play (the sound manager).</summary>
public interface IUiSounds
{
    void PlayButtonClick();
    void PlayButtonClickAlter();
    void PlayNegative();
}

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
}

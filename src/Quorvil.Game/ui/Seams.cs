using Quorvil.Entities;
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

/// <summary>The camera switches a window makes (the camera controller).</summary>
public interface IWindowCamera
{
    /// <summary>Touch scrolling and zooming on.</summary>
    void Enable();

    /// <summary>Touch scrolling and zooming off.</summary>
    void Disable();

    /// <summary>Remembers the zoom, returns to the initial zoom and glides back to the start.</summary>
    void ResetCamera();

    /// <summary>Puts the remembered zoom back.</summary>
    void RestoreCamera();
}

/// <summary>The generic UI sounds buttons play (the sound manager).</summary>
public interface IUiSounds
{
    void PlayButtonClick();
    void PlayButtonClickAlter();
    void PlayNegative();
}

/// <summary>The house scene object as the windows see it: its rebuild and the notice after each one.</summary>
public interface IHouseView
{
    /// <summary>Raised with the house just built.</summary>
    event Action<HouseData>? Set;

    /// <summary>Rebuilds the scene for the player's current house (then raises <see cref="Set"/>).</summary>
    void ShowCurrentPlayerHouse();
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

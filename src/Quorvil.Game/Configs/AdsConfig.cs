using Quorvil.Platform.Services.Ads;

namespace Quorvil.Configs;

/// <summary>Which platform's ad units a build uses.</summary>
public enum AdPlatform
{
    Android = 0,
    Ios = 1,
}

/// <summary>The ad units of one platform, one per placement.</summary>
public sealed class AdUnitSet
{
    public string Banner = "";
    public string Interstitial = "";
    public string RewardedBecomeRich = "";
    public string RewardedFreeGems = "";
    public string RewardedOpenFree = "";
    public string RewardedOpenShop = "";
    public string Native = "";
}

/// <summary>
/// The advertising configuration: the ad units per platform, the SDK's published test units, whether
/// this build shows test advertisements and which devices are test devices. The defaults are the
/// game's own units; a build (or the scene builder) replaces them.
/// </summary>
public sealed class AdsConfig
{
    /// <summary>Use the test units and mark <see cref="TestDeviceIDs"/> in every request.</summary>
    public bool Testing;

    /// <summary>The platform whose units this build uses (the desktop build uses the Android set).</summary>
    public AdPlatform Platform = AdPlatform.Android;

    public List<string> TestDeviceIDs = new();

    public AdUnitSet Android = new()
    {
        Banner = "quorvil-homes/android/banner",
        Interstitial = "quorvil-homes/android/interstitial",
        RewardedBecomeRich = "quorvil-homes/android/rewarded-become-rich",
        RewardedFreeGems = "quorvil-homes/android/rewarded-free-gems",
        RewardedOpenFree = "quorvil-homes/android/rewarded-open-free",
        RewardedOpenShop = "quorvil-homes/android/rewarded-open-shop",
        Native = "quorvil-homes/android/native",
    };

    public AdUnitSet Ios = new()
    {
        Banner = "quorvil-homes/ios/banner",
        Interstitial = "quorvil-homes/ios/interstitial",
        RewardedBecomeRich = "quorvil-homes/ios/rewarded-become-rich",
        RewardedFreeGems = "quorvil-homes/ios/rewarded-free-gems",
        RewardedOpenFree = "quorvil-homes/ios/rewarded-open-free",
        RewardedOpenShop = "quorvil-homes/ios/rewarded-open-shop",
        Native = "quorvil-homes/ios/native",
    };

    /// <summary>The SDK's sample units for Android; the four rewarded placements share one.</summary>
    public AdUnitSet TestAndroid = TestSet(TestAdUnits.BannerAndroid, TestAdUnits.InterstitialAndroid, TestAdUnits.RewardedAndroid, TestAdUnits.NativeAndroid);

    /// <summary>The SDK's sample units for iOS.</summary>
    public AdUnitSet TestIos = TestSet(TestAdUnits.BannerIos, TestAdUnits.InterstitialIos, TestAdUnits.RewardedIos, TestAdUnits.NativeIos);

    /// <summary>The set this build uses: the platform's, or its test set when <see cref="Testing"/>.</summary>
    public AdUnitSet Current => Platform == AdPlatform.Ios ? (Testing ? TestIos : Ios) : (Testing ? TestAndroid : Android);

    private static AdUnitSet TestSet(string banner, string interstitial, string rewarded, string native) => new()
    {
        Banner = banner,
        Interstitial = interstitial,
        RewardedBecomeRich = rewarded,
        RewardedFreeGems = rewarded,
        RewardedOpenFree = rewarded,
        RewardedOpenShop = rewarded,
        Native = native,
    };
}

namespace Quorvil.Platform.Services.Ads;

/// <summary>
/// Settings of the simulated ads SDK. The desktop host fills them from the command line
/// (<c>--ad-seconds</c>, <c>--ad-load-delay</c>, <c>--ad-fail</c>); the defaults are what a player gets.
/// </summary>
public sealed record AdsSettings
{
    /// <summary>How long a full-screen advertisement runs before its close button appears (seconds, ≥ 0).</summary>
    public float AdSeconds { get; init; } = 5f;

    /// <summary>How long an advertisement takes to load (seconds of real time, ≥ 0).</summary>
    public float AdLoadDelay { get; init; } = 1f;

    /// <summary>How long the SDK takes to start (seconds of real time, ≥ 0).</summary>
    public float InitDelay { get; init; } = 0.5f;

    /// <summary>Every load fails with "no fill".</summary>
    public bool FailToLoad { get; init; }

    /// <summary>The reward a rewarded advertisement grants.</summary>
    public Reward Reward { get; init; } = new("coins", 1);

    /// <summary>The adapters the initialisation lists.</summary>
    public IReadOnlyList<string> Adapters { get; init; } = new[] { "Quorvil.SimulatedNetwork", "Quorvil.SimulatedMediation" };

    /// <summary>The settings with every number made usable (negative or NaN become 0).</summary>
    public AdsSettings Sanitized() => this with
    {
        AdSeconds = Clean(AdSeconds),
        AdLoadDelay = Clean(AdLoadDelay),
        InitDelay = Clean(InitDelay),
    };

    private static float Clean(float seconds) => float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
}

/// <summary>
/// The simulated SDK's published sample ad units: requests for them always get a test advertisement
/// (drawn with a "Test ad" mark). One set per platform, as the vendor documents them.
/// </summary>
public static class TestAdUnits
{
    public const string BannerAndroid = "sim-test/android/banner";
    public const string InterstitialAndroid = "sim-test/android/interstitial";
    public const string RewardedAndroid = "sim-test/android/rewarded";
    public const string NativeAndroid = "sim-test/android/native";
    public const string BannerIos = "sim-test/ios/banner";
    public const string InterstitialIos = "sim-test/ios/interstitial";
    public const string RewardedIos = "sim-test/ios/rewarded";
    public const string NativeIos = "sim-test/ios/native";

    /// <summary>Whether <paramref name="adUnitId"/> is one of the sample units.</summary>
    public static bool IsTestUnit(string? adUnitId) => adUnitId != null && adUnitId.StartsWith("sim-test/", StringComparison.Ordinal);
}

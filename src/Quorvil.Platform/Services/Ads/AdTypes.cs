namespace Quorvil.Platform.Services.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Bottom = 0,
    Top = 1,
}

/// <summary>A banner's size in density-independent points (the standard banner is 320 × 50).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static AdSize Banner { get; } = new(320, 50);
}

/// <summary>Whether an ad network adapter finished starting.</summary>
public enum AdapterState
{
    NotReady = 0,
    Ready = 1,
}

/// <summary>One ad network adapter as the initialisation found it.</summary>
public sealed record AdapterStatus(string Name, AdapterState State, string Description, TimeSpan Latency)
{
    /// <summary>The state's text ("Ready", "NotReady").</summary>
    public override string ToString() => State.ToString();
}

/// <summary>What the SDK's initialisation reports: every adapter by name, in a stable order.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(IReadOnlyList<AdapterStatus> adapters)
    {
        Adapters = adapters ?? throw new ArgumentNullException(nameof(adapters));
    }

    public IReadOnlyList<AdapterStatus> Adapters { get; }
}

/// <summary>A reward an advertisement granted.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>Why an advertisement did not load or show.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 3;
    public const int InvalidRequest = 1;
    public const int InternalError = 0;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>One request for an advertisement. Make it with <see cref="AdRequestBuilder"/>.</summary>
public sealed class AdRequest
{
    internal AdRequest(IReadOnlyList<string> testDevices) { TestDevices = testDevices; }

    /// <summary>Devices that get test advertisements for this request.</summary>
    public IReadOnlyList<string> TestDevices { get; }
}

/// <summary>Builds an <see cref="AdRequest"/>; it can mark test devices.</summary>
public sealed class AdRequestBuilder
{
    private readonly List<string> _testDevices = new();

    /// <summary>Marks a device as a test device (blank ids are ignored).</summary>
    public AdRequestBuilder AddTestDevice(string deviceId)
    {
        if (!string.IsNullOrWhiteSpace(deviceId)) _testDevices.Add(deviceId);
        return this;
    }

    public AdRequest Build() => new(_testDevices.ToArray());
}

/// <summary>A picture a native advertisement comes with: the host resolves <see cref="Key"/> to pixels.</summary>
public sealed record AdTexture(string Key, int Width, int Height);

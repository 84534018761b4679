using System.Reflection;

namespace Quorvil.Platform.Device;

/// <summary>What the game may show or choose by about the machine: the platform and the application's version.</summary>
public static class DeviceInfo
{
    /// <summary>"Linux", "Windows", "macOS" or "Unknown".</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : "Unknown";

    /// <summary>The entry assembly's version ("1.4.0"), without build metadata after a '+'.</summary>
    public static string ApplicationVersion => VersionOf(Assembly.GetEntryAssembly());

    /// <summary>The informational version of <paramref name="assembly"/>, else its assembly version, else "0.0.0".</summary>
    public static string VersionOf(Assembly? assembly)
    {
        if (assembly == null) return "0.0.0";
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}

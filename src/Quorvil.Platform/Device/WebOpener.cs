using System.ComponentModel;
using System.Diagnostics;
using Quorvil.Platform.Logging;

namespace Quorvil.Platform.Device;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IWebOpener
{
    /// <summary>Opens <paramref name="address"/> (http or https only); false, with a warning in the log, when it cannot.</summary>
    bool Open(string address);
}

/// <summary>
/// Opens web addresses with <c>xdg-open</c> (the desktop's own opener), never through a shell: the
/// address is checked to be an absolute http or https address and passed as one argument.
/// </summary>
public sealed class WebOpener : IWebOpener
{
    private readonly ILog _log;
    private readonly Func<ProcessStartInfo, Process?> _start;

    /// <param name="start">Starts the opener process; tests pass a fake. <see cref="Process.Start(ProcessStartInfo)"/> when null.</param>
    public WebOpener(ILog log, Func<ProcessStartInfo, Process?>? start = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _start = start ?? Process.Start;
    }

    /// <summary>The program that opens addresses.</summary>
    public string Opener { get; init; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>The address in its checked, normalised form, or null when it is not an absolute http/https address.</summary>
    public static string? Validate(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string address)
    {
        var checkedAddress = Validate(address);
        if (checkedAddress == null)
        {
            _log.Warning($"Not opening '{address}': only http and https web addresses are opened");
            return false;
        }
        var info = new ProcessStartInfo(Opener) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(checkedAddress);
        try
        {
            using var process = _start(info);
            return true;
        }
        catch (Win32Exception e)
        {
            _log.Warning($"Could not open {checkedAddress}: {Opener} failed to start ({e.Message}); install xdg-utils");
            return false;
        }
        catch (InvalidOperationException e)
        {
            _log.Warning($"Could not open {checkedAddress}: {e.Message}");
            return false;
        }
    }
}

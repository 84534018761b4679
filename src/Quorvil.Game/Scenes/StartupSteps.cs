using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorvil.Scenes;

/// <summary>
/// Milliseconds spent in each step of the start-up, written as one log line, so a slow start can be
/// read from the log of the very run that was slow.
/// </summary>
public sealed class StartupSteps
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private readonly List<(string Name, double Ms)> _steps = new();
    private double _last;

    /// <summary>Ends the step under way, naming it.</summary>
    public void Lap(string name)
    {
        double now = _watch.Elapsed.TotalMilliseconds;
        _steps.Add((name, now - _last));
        _last = now;
    }

    /// <summary>"name 12.3 ms, …" in the order the steps ran.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        foreach (var (name, ms) in _steps)
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(name).Append(' ').Append(ms.ToString("0.0", CultureInfo.InvariantCulture)).Append(" ms");
        }
        return text.ToString();
    }
}

using System.Globalization;

namespace Quorvil.Bench;

/// <summary>
/// Ratios taken within rounds: the two programs run one after the other in every round (A B, A B, …),
/// so a slow spell of the machine lands on both sides of a ratio instead of on one side's median.
/// Reports the median ratio and its spread over the rounds.
/// </summary>
internal sealed class Paired(string what)
{
    private readonly List<double> _ratios = [];
    private readonly List<double> _a = [];
    private readonly List<double> _b = [];

    public int Rounds => _ratios.Count;

    public void Add(double a, double b)
    {
        _a.Add(a);
        _b.Add(b);
        _ratios.Add(a / b);
    }

    public double MedianRatio => Measure.Median(_ratios);

    public string Summary(string unit = "ms", string? goal = null)
    {
        var sorted = _ratios.Order().ToArray();
        double q1 = sorted[(sorted.Length - 1) / 4], q3 = sorted[(3 * (sorted.Length - 1) + 3) / 4];
        string g = goal != null ? $" (goal {goal})" : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{what}: median ratio {MedianRatio:0.00}{g} over {Rounds} paired rounds, spread {sorted[0]:0.00}–{sorted[^1]:0.00} (quartiles {q1:0.00}–{q3:0.00}); medians {Measure.Median(_a):0.0} {unit} vs {Measure.Median(_b):0.0} {unit}");
    }

    public static string LoadAverage()
    {
        try { return "load average " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "load average unknown"; }
    }
}

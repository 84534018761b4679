/*
 * Finds the benchmarks by reflection and runs the one named by the first argument. A new class
 * that implements IBenchmark is listed without being registered, but it needs a public
 * parameterless constructor and a name of its own. What its Run returns becomes the exit code.
 */
using System.Reflection;

namespace Quorvil.Bench;

/// <summary>One benchmark, found by name on the command line.</summary>
internal interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

internal static class Program
{
    private static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Asking for help exits with 0; giving no name prints the same list but exits with 2.
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.Out.WriteLine("usage: dotnet run -c Release --project bench/Quorvil.Bench -- <benchmark> [options]");
            foreach (var b in all) Console.Out.WriteLine($"  {b.Name,-16} {b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        var chosen = all.FirstOrDefault(b => b.Name == args[0]);
        if (chosen == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; run without arguments for the list");
            return 2;
        }
        return chosen.Run(args[1..]);
    }
}

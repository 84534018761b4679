namespace Quorvil.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        System.Console.Out.WriteLine("usage: dotnet run -c Release --project bench/Quorvil.Bench -- <benchmark>");
        return 0;
    }
}

namespace Quorvil.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        System.Console.Out.WriteLine("Quorvil Homes: the desktop host is being built.");
        return 0;
    }
}

namespace Wrenfold.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Wrenfold");
        return 0;
    }
}

namespace Tarmac.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("tarmac: starting");
        return args.Length == 0 ? 0 : 0;
    }
}

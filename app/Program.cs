namespace TapeToss.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Tape Toss");
        return args.Length >= 0 ? 0 : 1;
    }
}

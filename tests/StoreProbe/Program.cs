using TapeToss.Engine.Storage;

namespace TapeToss.StoreProbe;

/// <summary>
/// Saves increasing values into a preferences file as fast as it can, printing "attempt N" before each save and
/// "saved N" after it, until it is killed.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var store = new PreferenceStore(args[0]);
        var start = store.GetInt("Counter", 0);
        for (var i = start + 1; ; i++)
        {
            Console.Out.WriteLine($"attempt {i}");
            Console.Out.Flush();
            store.SetInt("Counter", i);
            store.Save();
            Console.Out.WriteLine($"saved {i}");
            Console.Out.Flush();
        }
    }
}

using TapeToss.Engine.Hosting;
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
        if (args[0] == "report")
        {
            return WriteReports(args[1]);
        }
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

    /// <summary>
    /// With "report FILE": writes ever larger run reports to FILE through the game's report writer, each holding
    /// its number in every event, printing "attempt N" before each write and "saved N" after it, until it is killed.
    /// </summary>
    private static int WriteReports(string path)
    {
        var content = Path.Combine(Path.GetTempPath(), "tapetoss-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "build.json"), "{ \"scenes\": [] }");
        using var runtime = new Runtime(new RuntimeOptions { ContentRoot = content, ConsoleLog = false, Report = true, Seed = 1 });
        Directory.Delete(content, true);
        var report = runtime.Report!;
        for (var i = 1; ; i++)
        {
            report.Events.Clear();
            var count = 2000 + (i * 37 % 3000);
            for (var k = 0; k < count; k++)
            {
                Report.Emit("probe", ("run", i), ("count", count), ("index", k), ("text", "padding padding padding padding"));
            }
            Console.Out.WriteLine($"attempt {i}");
            Console.Out.Flush();
            report.WriteTo(path);
            Console.Out.WriteLine($"saved {i}");
            Console.Out.Flush();
        }
    }
}

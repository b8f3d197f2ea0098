using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace TapeToss.StoreProbe;

/// <summary>
/// Saves increasing values into a preferences file as fast as it can, printing "attempt N" before each save and
/// "saved N" after it, until it is killed. With "log FILE COUNT TAG" it says "ready", waits for a line on standard
/// input and appends COUNT log lines of different lengths to FILE through the game's log file.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args[0] == "report")
        {
            return WriteReports(args[1]);
        }
        if (args[0] == "log")
        {
            return WriteLog(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3]);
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

    private static int WriteLog(string path, int count, string tag)
    {
        using var log = new Engine.Logging.FileLogSink(path);
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
        for (var i = 0; i < count; i++)
        {
            log.Write(Engine.Logging.LogLevel.Info, $"{tag} {i} {new string('x', i % 97)}");
        }
        return 0;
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

using TapeToss.Engine.Hosting;

namespace TapeToss.App.Windowed;

/// <summary>The windowed host. Until the window backend lands, the game runs headless with a notice.</summary>
internal static class WindowedHost
{
    public static int Run(PlayOptions options)
    {
        Console.WriteLine("Tape Toss: the window is not available in this build; running headless.");
        return HeadlessHost.Run(new HeadlessOptions
        {
            ScenarioPath = options.ScenarioPath,
            ReportPath = options.ReportPath,
            Seed = options.Seed,
            DataDir = options.DataDir,
            ScenePath = options.ScenePath,
            Frames = options.Frames ?? 600,
            AdvertisingId = options.AdId,
            Assemblies = GameAssemblies.All,
        });
    }
}

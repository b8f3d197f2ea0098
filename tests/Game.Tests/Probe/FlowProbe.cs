using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using TapeToss.Engine.Hosting;
using TapeToss.Game.Tests.Flow;

namespace TapeToss.Game.Tests.Probe;

/// <summary>
/// The probe game that the kill tests run in a child process: <c>levelend DATA K</c> wins a level,
/// <c>unlock DATA K</c> unlocks a skin with the reward of a rewarded video, each over the data folder DATA. It prints
/// "content PATH" (its own content folder, for the test to remove), then "before STATE" once the step is next, each
/// save point of the step as "point N NAME", and "after STATE" once the step returned; with K above 0 it kills itself
/// (SIGKILL) at the K-th point instead. STATE is the saved values as a JSON object with sorted keys.
/// </summary>
public static class FlowProbe
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] is not ("levelend" or "unlock"))
        {
            Console.Error.WriteLine("usage: levelend|unlock DATA K");
            return 2;
        }
        int killAt = int.Parse(args[2], CultureInfo.InvariantCulture);
        // The level end's levels carry ids, so the win also stores the level's stars and the list version of the index.
        using var s = new FlowScene(dataPath: args[1], ids: args[0] == "levelend");
        Say("content " + s.ContentRoot);
        Action step;
        if (args[0] == "levelend")
        {
            s.Start(rewarded: false);
            // Every other skin unlocked once: the level end raises the equipped default's count too; with the index, its list
            // version and the stars, six writes in all.
            s.Skins.SkinUnlockDatas[1].TimesUnlocked = 1;
            s.Skins.SkinUnlockDatas[2].TimesUnlocked = 1;
            step = () => s.Fire("Victory 0");
        }
        else
        {
            s.Start(rewarded: true);
            s.Skins.SkinUnlockDatas[1].StepsCompleted = 3;
            s.WinAndPresent();
            s.World.Advance(2f);
            s.Flow.PressedEquip();
            step = s.Network.Reward;
        }
        var store = s.World.Runtime.Preferences;
        Say("before " + State(store));
        int point = 0;
        store.TestHook = name =>
        {
            Say($"point {++point} {name}");
            if (point == killAt)
            {
                Process.GetCurrentProcess().Kill();
                Thread.Sleep(Timeout.Infinite);
            }
        };
        step();
        store.TestHook = null;
        Say("after " + State(store));
        return 0;
    }

    private static string State(Engine.Storage.PreferenceStore store) =>
        JsonSerializer.Serialize(new SortedDictionary<string, int>(store.All.ToDictionary(), StringComparer.Ordinal));

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}

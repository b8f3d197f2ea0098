using System.Diagnostics;

namespace TapeToss.App.Tests;

/// <summary>
/// Two games on one data folder: the second stops before it starts (one line, exit 4, and in a window a small
/// window saying so), the first plays on, and a kill of the first lets the next start in.
/// </summary>
[Collection("Window")]
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string dir = AppProcess.TempDir();

    public void Dispose() => Directory.Delete(dir, true);

    private string Data => Path.Combine(dir, "data");

    /// <summary>Starts a headless game on <see cref="Data"/> that runs for hours, once it has its first level up.</summary>
    private Process StartHolder()
    {
        var psi = new ProcessStartInfo("dotnet", [AppProcess.AppDll, "--headless", "--frames", "2000000000", "--data-dir", Data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null && !line.StartsWith("First level frame", StringComparison.Ordinal))
        {
        }
        Assert.True(line is not null, "the first game did not start");
        _ = p.StandardOutput.ReadToEndAsync();
        return p;
    }

    private static void Kill(Process p)
    {
        p.Kill();
        p.WaitForExit();
        p.Dispose();
    }

    private string Message => $"error: Tape Toss is already running with the data folder '{Data}'; close it first, or choose another folder with --data-dir or TAPETOSS_DATA_DIR.";

    [Fact]
    public void A_second_headless_game_on_a_held_folder_exits_4_with_one_line_and_a_kill_of_the_first_lets_the_next_in()
    {
        var first = StartHolder();
        try
        {
            var second = AppProcess.Run("--headless", "--frames", "5", "--data-dir", Data);
            Assert.Equal(4, second.Exit);
            Assert.Equal(Message, second.Err.TrimEnd('\n', '\r'));
            Assert.Equal("", second.Out);
            // A headless run on a temporary folder of its own, and the events command, are not held out.
            Assert.Equal(0, AppProcess.Run(new Dictionary<string, string> { ["TAPETOSS_DATA_DIR"] = Data }, "--headless", "--frames", "5").Exit);
            Assert.Equal(0, AppProcess.Run("events", "--data-dir", Data).Exit);
        }
        finally
        {
            Kill(first);   // SIGKILL: the system lets the lock go
        }
        var third = AppProcess.Run("--headless", "--frames", "5", "--data-dir", Data);
        Assert.True(third.Exit == 0, third.Err);
        Assert.True(File.Exists(Path.Combine(Data, "game.lock")));
    }

    [WindowFact]
    public void A_second_game_in_a_window_shows_that_the_game_is_already_running()
    {
        var first = StartHolder();
        try
        {
            Directory.CreateDirectory(WindowRun.ShotDir);
            string shot = Path.Combine(WindowRun.ShotDir, "already-running.png");
            var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "" };
            var second = AppProcess.Run(env, "--data-dir", Data, "--screenshot", shot);
            Assert.Equal(4, second.Exit);
            Assert.Equal(Message, second.Err.TrimEnd('\n', '\r'));
            var png = Png.Load(shot);
            Assert.Equal((480, 190), (png.Width, png.Height));
            int Count(Func<byte, byte, byte, bool> match, int x0, int y0, int x1, int y1)
            {
                int n = 0;
                for (int y = y0; y < y1; y++)
                {
                    for (int x = x0; x < x1; x++)
                    {
                        (byte r, byte g, byte b) = png.At(x, y);
                        n += match(r, g, b) ? 1 : 0;
                    }
                }
                return n;
            }
            // Dark ink of the title across the top, the green OK button at the bottom, sky everywhere else.
            Assert.True(Count((r, g, b) => r < 90 && g < 100 && b < 130, 40, 20, 440, 60) > 800, "no title");
            Assert.True(Count((r, g, b) => g > 180 && r < 120 && b < 150, 180, 128, 300, 170) > 3000, "no OK button");
            Assert.True(Count((r, g, b) => b > 230 && r > 140, 0, 0, 480, 190) > 50000, "no sky");
        }
        finally
        {
            Kill(first);
        }
    }
}

/*
 * Runs the game as a child process against a private copy of the content whose default font has
 * been overwritten, and checks what it reports and draws. ContentWithFont prepares the copy, and
 * the environment variable TAPETOSS_CONTENT_DIR points the child at it. One test uses the validate
 * command; the other opens a window, takes a screenshot and counts pixels in it.
 */
using System.Diagnostics;

namespace TapeToss.App.Tests;

/// <summary>The game with a broken default font in the content folder it is pointed at.</summary>
[Collection("Window")]
public sealed class DefaultFontTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder and Dispose
    /// removes it together with the content copy and the data folder.
    /// </summary>
    private readonly string dir = AppProcess.TempDir();

    public void Dispose() => Directory.Delete(dir, true);

    private string ContentWithFont(byte[] font)
    {
        var root = AppProcess.CopyContent(Path.Combine(dir, "content"));
        File.WriteAllBytes(Path.Combine(root, "fonts", "Quicksand-Bold.ttf"), font);
        return root;
    }

    private string ContentWithEmptyFont() => ContentWithFont([]);

    [Fact]
    public void Validate_checks_the_default_font_of_the_content_folder_in_use()
    {
        var root = ContentWithEmptyFont();
        var r = AppProcess.Run(new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = root }, "validate");
        Assert.Equal(1, r.Exit);
        Assert.Contains($"fonts/Quicksand-Bold.ttf: The default font '{Path.Combine(root, "fonts", "Quicksand-Bold.ttf")}' is empty", r.Out, StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData("", "is empty")]
    [InlineData("this is not a font at all", "cannot be used: ")]
    public void A_broken_default_font_draws_the_level_label_with_the_built_in_font_after_one_error_line(string font, string problem)
    {
        var root = ContentWithFont(System.Text.Encoding.ASCII.GetBytes(font));
        // The text length, 0 or 25, keeps the two cases from overwriting each other's picture.
        var shot = Path.Combine(WindowRun.ShotDir, $"built-in-font-label-{font.Length}.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { AppProcess.AppDll, "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(dir, "data") })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        psi.Environment["TAPETOSS_CONTENT_DIR"] = root;
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read to its end; a
        // child blocked on a full, unread pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");

        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {errors}");
        // Fails on a second error line as well as on none, so a message repeated every frame is
        // caught.
        var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.StartsWith($"error: The default font '{Path.Combine(root, "fonts", "Quicksand-Bold.ttf")}' {problem}", line, StringComparison.Ordinal);
        Assert.EndsWith("; text is drawn with the built-in font.", line, StringComparison.Ordinal);
        // The label "Level 1" sits white on the sky band at the top, in the built-in font.
        var png = Png.Load(shot);
        // The scanned area is 240 by 70 pixels, 16,800 in all, so the threshold of 300 asks for
        // just under 2 % of it to be near white.
        var white = 0;
        for (var y = 60; y < 130; y++)
        {
            for (var x = 150; x < 390; x++)
            {
                var (r, g, b) = png.At(x, y);
                if (r > 235 && g > 235 && b > 235)
                {
                    white++;
                }
            }
        }
        Assert.True(white > 300, $"only {white} white pixels where the label should be");
    }
}

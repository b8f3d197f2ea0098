/*
 * Exercises CheckedFile on a folder prepared with a ten-byte file, a subfolder and, outside
 * Windows, a named pipe, a link to a device and two links that point at each other. One test runs
 * the table of refused paths through both KindOf and ReadAllBytes; the other covers a permitted
 * read, link resolution and the inside-a-folder check. Cases that need Unix file types return
 * early on Windows.
 */
using System.Diagnostics;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Tests.Storage;

/// <summary>The one checked open: only regular files, never more than the limit, a named pipe never waited on.</summary>
public sealed class CheckedFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tapetoss-checked-" + Guid.NewGuid().ToString("N"));

    public CheckedFileTests()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "ten.bin"), new byte[10]);
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        if (!OperatingSystem.IsWindows())
        {
            using var mkfifo = Process.Start("mkfifo", Path.Combine(folder, "pipe"));
            // The pipe must exist before a test looks at it, or its kind would come out as
            // missing.
            mkfifo.WaitForExit();
            File.CreateSymbolicLink(Path.Combine(folder, "zero-link"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(folder, "loop-a"), Path.Combine(folder, "loop-b"));
            File.CreateSymbolicLink(Path.Combine(folder, "loop-b"), Path.Combine(folder, "loop-a"));
        }
    }

    /// <summary>
    /// The ten-byte file is refused at limit 9 here and accepted at limit 10 below, so the limit is
    /// inclusive.
    /// </summary>
    public static TheoryData<string, long, FileKind, string> Refused => new()
    {
        // path (relative to the test folder unless rooted), limit, kind, message
        { "/dev/zero", 100, FileKind.Device, "is a device, not a regular file" },
        { "/dev/null", 100, FileKind.Device, "is a device, not a regular file" },
        { "zero-link", 100, FileKind.Device, "is a device, not a regular file" },
        { "pipe", 100, FileKind.Fifo, "is a named pipe, not a regular file" },
        { "sub", 100, FileKind.Folder, "is a folder, not a regular file" },
        { "ten.bin", 9, FileKind.Regular, "is larger than 9 bytes" },
        { "missing", 100, FileKind.Missing, "Could not find file" },
        { "mis\0sing", 100, FileKind.Missing, "mis\\u0000sing" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Only_a_regular_file_within_the_limit_is_read(string path, long limit, FileKind kind, string message)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var full = Path.IsPathRooted(path) ? path : Path.Combine(folder, path);

        Assert.Equal(kind, CheckedFile.KindOf(full));
        // ThrowsAny accepts subclasses too, such as FileNotFoundException for a missing path.
        var ex = Assert.ThrowsAny<IOException>(() => CheckedFile.ReadAllBytes(full, limit));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        // A NUL in the path must appear escaped in the message, as the last table row expects, and
        // not as the raw character.
        Assert.DoesNotContain('\0', ex.Message);
    }

    [Fact]
    public void A_regular_file_within_the_limit_is_read_whole_and_links_resolve_to_their_real_place()
    {
        Assert.Equal(10, CheckedFile.ReadAllBytes(Path.Combine(folder, "ten.bin"), 10).Length);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        Assert.Equal("/dev/zero", CheckedFile.RealPath(Path.Combine(folder, "zero-link")));
        // The link's own path is under the folder, but its target decides the answer.
        Assert.False(CheckedFile.IsInside(Path.Combine(folder, "zero-link"), folder));
        // A file that does not exist yet can still be judged, so a path can be checked before it
        // is created.
        Assert.True(CheckedFile.IsInside(Path.Combine(folder, "sub", "not-yet-made.json"), folder));
        // The two links lead to each other, so there is no real place to return; the call must end
        // in an exception.
        Assert.Throws<IOException>(() => CheckedFile.RealPath(Path.Combine(folder, "loop-a")));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

using System.Runtime.InteropServices;

namespace TapeToss.Tests.Shared;

/// <summary>
/// Puts a file of the built content into a test's own content folder cheaply: a hard link where the system has one
/// (a regular file inside the folder, as the game requires; a symbolic link would lead out of it and be refused),
/// else a copy. Nothing is ever written through one: a test writes only files it made itself.
/// </summary>
internal static partial class FileLinks
{
    public static void LinkOrCopy(string from, string to)
    {
        // A new name, never a write into an existing one (which a hard link would carry back to the build's content).
        File.Delete(to);
        try
        {
            if (!OperatingSystem.IsWindows() && Link(from, to) == 0)
            {
                return;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _ = ex;
        }
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>Every file below <paramref name="fromDir"/> into <paramref name="toDir"/>, folders made as needed.</summary>
    public static void LinkTree(string fromDir, string toDir)
    {
        foreach (var file in Directory.GetFiles(fromDir, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(toDir, Path.GetRelativePath(fromDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            LinkOrCopy(file, target);
        }
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string made);
}

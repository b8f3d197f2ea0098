/*
 * Creates a uniquely named folder under the system's temporary directory, fills it with the given
 * files and deletes it with everything inside on Dispose.
 */
namespace TapeToss.Tests.Shared;

/// <summary>A throw-away content folder written by a test, removed when disposed.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent(params (string Path, string Json)[] files)
    {
        Root = Directory.CreateTempSubdirectory("tapetoss-content-").FullName;
        // Written first, so a build.json among the caller's files replaces this one.
        Write("build.json", "{ \"scenes\": [] }");
        foreach (var (path, json) in files)
        {
            Write(path, json);
        }
    }

    public string Root { get; }

    public void Write(string path, string json)
    {
        // The path must be relative, because Path.Combine drops Root when given a rooted one.
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
    }

    public void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose()
    {
        // An IOException, as from a file still in use, leaves the folder behind without failing
        // the test.
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

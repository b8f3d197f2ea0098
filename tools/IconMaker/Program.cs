namespace TapeToss.Tools.IconMaker;

/// <summary>
/// Draws the game's icon into content/icons/icon.png: a strip of yellow tape arcing over the orange target of the
/// first level, under the sky, on a rounded tile. Pure arithmetic, no randomness, so it gives the same file every run.
/// Usage: IconMaker [output file] [size]   (default: content/icons/icon.png of the repository, 256 pixels)
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? path = args.Length > 0 ? args[0] : FindDefault();
        if (path is null)
        {
            Console.Error.WriteLine("IconMaker: no output file given and no TapeToss.slnx found above the working folder.");
            return 1;
        }
        int size = args.Length > 1 && int.TryParse(args[1], out int s) && s is >= 16 and <= 1024 ? s : 256;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, PngWriter.Encode(IconArt.Render(size), size, size));
        Console.WriteLine($"{path}: {size}x{size}");
        return 0;
    }

    private static string? FindDefault()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TapeToss.slnx")))
            {
                return Path.Combine(dir.FullName, "content", "icons", "icon.png");
            }
        }
        return null;
    }
}

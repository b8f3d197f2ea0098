using TapeToss.Engine.Content;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// How UI assets are read from content: fonts from TrueType files (checked before use, see <see cref="Font.Load"/>),
/// beside the drawing assets (<see cref="RenderingContent"/>) that images show. Registered once, the first time a UI
/// component is made.
/// </summary>
public static class UIContent
{
    private static int registered;

    /// <summary>Registers the font loader and the drawing assets' loaders (idempotent).</summary>
    public static void Register()
    {
        RenderingContent.Register();
        if (Interlocked.Exchange(ref registered, 1) == 1)
        {
            return;
        }
        ContentDatabase.RegisterAssetLoader<Font>((path, bytes) => Font.Read(bytes, path));
    }
}

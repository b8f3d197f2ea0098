using System.Numerics;
using Raylib_cs;
using TapeToss.Engine.Content;

namespace TapeToss.App.Windowed;

/// <summary>
/// The small window a second start of the game shows when the first still holds the data folder: "Tape Toss is
/// already running" and an OK button. It closes on OK, Enter, Esc, Space or the window's close button, and waits for
/// input events in between (no frames drawn while nothing happens); with --screenshot it saves one picture and
/// closes, with --frames N it closes after N frames.
/// </summary>
internal static class AlreadyRunningWindow
{
    private const int Width = 480, Height = 190;
    private static readonly Color SkyTop = new(150, 205, 245, 255), SkyBottom = new(230, 244, 252, 255);
    private static readonly Color Ink = new(40, 55, 80, 255), SoftInk = new(90, 105, 130, 255);
    private static readonly Color Button = new(90, 200, 120, 255), ButtonHover = new(70, 180, 100, 255);

    /// <summary>Shows the window until the player closes it; does nothing when no window can be opened.</summary>
    public static void Show(string? screenshotPath, int? frames, string iconPath)
    {
        RaylibWindow window;
        try
        {
            window = RaylibWindow.Open(Width, Height, WindowedHost.Title, vsync: screenshotPath is null, iconPath: iconPath);
        }
        catch (InvalidOperationException)
        {
            return;   // the one line on standard error has said it already
        }
        using (window)
        {
            Raylib.SetTargetFPS(30);
            if (screenshotPath is null && frames is null)
            {
                // Nothing moves until the player does: sleep between input events rather than draw 30 frames a second.
                Raylib.EnableEventWaiting();
            }
            string fontPath = Path.Combine(ContentDatabase.FindRoot(), "fonts", "Quicksand-Bold.ttf");
            Font font = File.Exists(fontPath) ? Raylib.LoadFontEx(fontPath, 56, null, 0) : Raylib.GetFontDefault();
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            bool pressedInside = false;
            for (int frame = 1; ; frame++)
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var ok = new Rectangle((w - 120) / 2f, h - 62, 120, 42);
                Vector2 mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, ok);
                pressedInside |= over && Raylib.IsMouseButtonPressed(MouseButton.Left);
                bool dismissed = (pressedInside && over && Raylib.IsMouseButtonReleased(MouseButton.Left))
                    || DismissKeyPressed() || window.CloseRequested;

                window.BeginFrame();
                Raylib.DrawRectangleGradientV(0, 0, w, h, SkyTop, SkyBottom);
                Centred(font, "Tape Toss is already running", 30, 24, w, Ink);
                Centred(font, "Close the other window to play here.", 20, 68, w, SoftInk);
                Raylib.DrawRectangleRounded(ok, 0.5f, 8, over ? ButtonHover : Button);
                Centred(font, "OK", 24, ok.Y + 9, w, Color.White);
                bool last = dismissed || (screenshotPath is not null && frame >= 2) || (frames is { } n && frame >= n);
                if (last && screenshotPath is not null)
                {
                    try
                    {
                        window.SaveScreenshot(screenshotPath);
                    }
                    catch (IOException ex)
                    {
                        Console.Error.WriteLine($"error: {ex.Message}");
                    }
                }
                if (last)
                {
                    // The end of the frame would otherwise wait for one more input event before it returns.
                    Raylib.DisableEventWaiting();
                }
                window.EndFrame();
                if (last)
                {
                    break;
                }
            }
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }
        }
    }

    // Read through raylib's queue of pressed keys, which keeps a key pressed and released within one frame.
    private static bool DismissKeyPressed()
    {
        bool dismiss = false;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            dismiss |= (KeyboardKey)key is KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Escape or KeyboardKey.Space;
        }
        return dismiss;
    }

    private static void Centred(Font font, string text, float size, float y, int width, Color colour)
    {
        Vector2 measured = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round((width - measured.X) / 2f), y), size, 0, colour);
    }
}

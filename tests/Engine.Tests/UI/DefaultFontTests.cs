/*
 * Checks which font Font.Default gives for the content folder in use: a usable Quicksand-Bold.ttf
 * in the folder itself, else the copy Font.FindContentFile finds, else the built-in font with one
 * logged error. Each test writes its font file, if any, into its own TempContent before the lookup
 * that should see it. TestWorld supplies the current runtime and captures the log the tests count
 * errors in.
 */
using TapeToss.Engine.Logging;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class DefaultFontTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    private string FontFile => Path.Combine(content.Root, "fonts", "Quicksand-Bold.ttf");

    private static byte[] Shipped => File.ReadAllBytes(Font.FindContentFile(Font.DefaultFontPath)!);

    [Theory]
    [InlineData("empty", "is empty")]
    [InlineData("not a font", "cannot be used:")]
    [InlineData("truncated", "cannot be used:")]
    public void A_bad_default_font_in_the_content_folder_in_use_falls_back_to_the_built_in_font_with_one_error(string kind, string message)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FontFile)!);
        // The "truncated" case takes the default arm: it keeps the first 1000 bytes of the shipped
        // font, so the file starts like a font but ends early. A new kind without an arm of its
        // own would be truncated too.
        File.WriteAllBytes(FontFile, kind switch
        {
            "empty" => [],
            "not a font" => "this is not a font at all"u8.ToArray(),
            _ => Shipped[..1000],
        });
        using var world = new TestWorld(content.Root);

        Font font = Font.Default;
        // Repeated lookups come before the log is read, so the single error asserted below also
        // proves that later lookups add none.
        for (int i = 0; i < 10; i++)
        {
            Assert.Same(font, Font.Default);
        }
        var layout = new TextGenerator();
        layout.Generate("Level 1", TextSettings.Default with { Font = null, FontSize = 40 });

        Assert.Same(Font.BuiltIn, font);
        var error = Assert.Single(world.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"The default font '{FontFile}' {message}", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("; text is drawn with the built-in font.", error.Message, StringComparison.Ordinal);
        Assert.True(font.GetGlyph('L').Advance > 0f, "the built-in font lays text out");
        // CheckDefault must return the logged text without its tail, so the message is cut where
        // "; text" starts.
        Assert.Equal(Font.CheckDefault(content.Root), error.Message[..error.Message.IndexOf("; text", StringComparison.Ordinal)]);

        // Another run of the same content in this process says so in its own log too.
        using var again = new TestWorld(content.Root);
        // The lookup has to come before the log is read, since it is what brings the error into
        // the second world's log.
        Assert.Same(Font.BuiltIn, Font.Default);
        Assert.Equal(error.Message, Assert.Single(again.LogCapture.Lines, l => l.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void The_default_font_is_the_content_folders_own_and_else_the_one_beside_the_program()
    {
        using (var world = new TestWorld(content.Root))
        {
            Assert.NotSame(Font.BuiltIn, Font.Default);
            Assert.Empty(world.LogCapture.Lines);
            Assert.Null(Font.CheckDefault(content.Root));
            Assert.Equal(Font.FindContentFile(Font.DefaultFontPath), Font.DefaultFontFile(content.Root));
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FontFile)!);
        File.WriteAllBytes(FontFile, Shipped);
        Assert.Equal(FontFile, Font.DefaultFontFile(content.Root));
    }

    [Fact]
    public void Looking_up_the_default_font_allocates_nothing_after_another_thread_of_another_content_folder_looked_it_up()
    {
        using var world = new TestWorld(content.Root);
        // The first lookup happens outside the measurement, so the cost of loading the font is not
        // counted.
        Font mine = Font.Default;

        long allocated = 0;
        for (int round = 0; round < 20; round++)
        {
            // A thread without a runtime (so another content folder) asks in between, as other runs in the same process do
            // while a frame draws text (the stats overlay once allocated 160 B in a full test run: five such lookups).
            // (Started without this flow's context, so the world's runtime is not current there.)
            var other = new Thread(() => _ = Font.Default);
            other.UnsafeStart();
            other.Join();
            world.Runtime.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Font again = Font.Default;
            // The counter is read before the assertion, so only the lookup between the two
            // readings is added to the sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(mine, again);
        }
        Assert.Equal(0, allocated);
    }
}

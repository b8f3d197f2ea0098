/*
 * Proves that validation reports each required MonkeyMeet reference when it is missing. Each case
 * copies the whole content folder to a temporary place, cuts one field out of the showcase scene's
 * text, and validates that scene in a world rooted at the copy. The real content is only read, and
 * the copy is deleted whether or not the assertions hold.
 */
using System.Text.RegularExpressions;
using TapeToss.Engine.Content;

namespace TapeToss.Game.Tests.Props;

/// <summary>References a component cannot run without are checked by validation, not found missing at run time.</summary>
public sealed class RequiredReferenceTests
{
    [Theory]
    [InlineData("monkey1Animator")]
    [InlineData("monkey2Transform")]
    [InlineData("meetGameObject")]
    public void A_monkey_meet_without_one_of_its_references_fails_validation(string field)
    {
        var root = Path.Combine(Path.GetTempPath(), "tapetoss-required-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyFolder(ContentDatabase.FindRoot(), root);
            var scene = Path.Combine(root, "showcase", "Showcase.json");
            var text = File.ReadAllText(scene);
            // The pattern takes the field name, its colon, a braced value and an optional trailing
            // comma. It stops at the first closing brace, so it only suits references written
            // without nested braces.
            var without = Regex.Replace(text, "\"" + field + "\"\\s*:\\s*\\{[^}]*\\},?", "");
            // If the scene's format changes and the pattern no longer matches, the test stops here
            // instead of validating an unmodified scene.
            Assert.NotEqual(text, without);
            File.WriteAllText(scene, without);
            // The world is disposed when the try block ends, so it is gone before the finally
            // block deletes its content folder.
            using var world = new GameWorld(contentRoot: root);

            var problems = ContentValidator.ValidateFile(world.Runtime, "showcase/Showcase.json");

            var p = Assert.Single(problems);
            Assert.Equal(("showcase/Showcase.json", "Meet", "MonkeyMeet." + field, "is required but not set"), (p.File, p.ObjectPath, p.Field, p.Message));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// File.Copy does not create folders, so each file's target folder is made first. It also
    /// refuses to overwrite, so the target must be a fresh folder. Empty source folders are not
    /// carried over.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/*
 * Runs the validate command with --fix from a folder inside a temporary checkout and checks which
 * content it changes. The test copies the content, adds a sound group without a name, and reads
 * the same file in the build's content before and after the run. The copy must gain the name while
 * the build's file keeps its text.
 */
using System.Text.Json.Nodes;

namespace TapeToss.App.Tests;

/// <summary>`validate --fix` run from a checkout writes into the checkout's content, not the build's copy of it.</summary>
public class ValidateFixTests
{
    [Fact]
    public void Fix_writes_into_the_content_folder_above_the_working_folder_and_leaves_the_build_copy_alone()
    {
        var checkout = AppProcess.TempDir();
        try
        {
            var content = AppProcess.CopyContent(Path.Combine(checkout, "content"));
            var pack = Path.Combine(content, "sounds", "SoundPack.json");
            var root = JsonNode.Parse(File.ReadAllText(pack))!;
            // a group added without a name, as a designer might; the fix names it after its first clip
            var groups = root["fields"]!["soundEffectGroups"]!.AsArray();
            // The count before adding is the index of the new group, used below in the expected
            // message and to find the group again.
            var added = groups.Count;
            groups.Add(new JsonObject { ["soundEffects"] = new JsonArray(new JsonObject { ["audioClip"] = "sounds/tape_tick_2.wav" }) });
            File.WriteAllText(pack, root.ToJsonString());
            var buildCopy = File.ReadAllText(Path.Combine(Engine.Content.ContentDatabase.FindRoot(), "sounds", "SoundPack.json"));
            // The command starts in this empty folder beside content, so it has to look in the
            // parent to find the checkout's content.
            var workingFolder = Directory.CreateDirectory(Path.Combine(checkout, "app")).FullName;

            var run = AppProcess.RunIn(workingFolder, new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = "" }, "validate", "--fix");

            // The name is the clip's file name without folder and extension:
            // sounds/tape_tick_2.wav gives tape_tick_2.
            Assert.Contains($"sounds/SoundPack.json: soundEffectGroups[{added}].name set to 'tape_tick_2'", run.Out);
            // The path in the message shows which content folder the command chose.
            Assert.Contains($"Content is valid ({content})", run.Out);
            var fixedGroup = JsonNode.Parse(File.ReadAllText(pack))!["fields"]!["soundEffectGroups"]![added]!;
            Assert.Equal("tape_tick_2", fixedGroup["name"]!.GetValue<string>());
            // Read again after the run and compared as whole text, so any rewrite that changes a
            // character fails.
            Assert.Equal(buildCopy, File.ReadAllText(Path.Combine(Engine.Content.ContentDatabase.FindRoot(), "sounds", "SoundPack.json")));
        }
        finally
        {
            Directory.Delete(checkout, true);
        }
    }
}

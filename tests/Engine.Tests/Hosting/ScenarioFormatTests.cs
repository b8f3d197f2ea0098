/*
 * Checks how Scenario reads its JSON, through Load for files and Parse for text. Bad entries must
 * raise a FormatException that starts with the file's path and names the entry by its place, such
 * as actions[0].press[0]. Paths that are pipes, devices or folders must be refused in the same
 * form. The remaining tests cover good input: the services section comes through as raw text, and
 * the other entries arrive as typed values with defaults filled in.
 */
using System.Text.Json;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Tests.Hosting;

public sealed class ScenarioFormatTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new folder, is made for each test case; Dispose removes it together
    /// with the files a case wrote.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "tapetoss-scenario-" + Guid.NewGuid().ToString("N")[..10]);

    public ScenarioFormatTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("""{ "seed": "abc" }""", "entry \"seed\": expected a whole number from 0 to 18446744073709551615, not the string \"abc\"")]
    [InlineData("""{ "seed": -1 }""", "entry \"seed\": expected a whole number")]
    [InlineData("""{ "seed": 1.5 }""", "entry \"seed\": expected a whole number")]
    [InlineData("""{ "scene": 42 }""", "entry \"scene\": expected a string (a scene's content path), not the number 42")]
    [InlineData("""{ "saved": [1, 2] }""", "entry \"saved\": expected an object, not the array [1, 2]")]
    [InlineData("""{ "saved": { "CurrentLevelIndex": "4" } }""", "entry \"saved.CurrentLevelIndex\": expected a whole number")]
    [InlineData("""{ "saved": { "CurrentLevelIndex": 1e12 } }""", "entry \"saved.CurrentLevelIndex\": expected a whole number")]
    [InlineData("""{ "screen": ["a", "b"] }""", "entry \"screen[0]\": expected a whole number from 16 to 8192, not the string \"a\"")]
    [InlineData("""{ "screen": [1.5, 100] }""", "entry \"screen[0]\": expected a whole number from 16 to 8192, not the number 1.5")]
    [InlineData("""{ "screen": [540, 100000] }""", "entry \"screen[1]\": expected a whole number from 16 to 8192")]
    [InlineData("""{ "screen": 540 }""", "entry \"screen\": expected [width, height] in whole pixels")]
    [InlineData("""{ "actions": { "at": 1 } }""", "entry \"actions\": expected an array of actions, not the object")]
    [InlineData("""{ "actions": [ 3 ] }""", "entry \"actions[0]\": expected an action object")]
    [InlineData("""{ "actions": [ { "press": [0.5, 0.5] } ] }""", "entry \"actions[0]\" needs \"at\"")]
    [InlineData("""{ "actions": [ { "at": "1", "press": [0.5, 0.5] } ] }""", "entry \"actions[0].at\": expected a number from 0 to 86400 (seconds), not the string \"1\"")]
    [InlineData("""{ "actions": [ { "at": -1, "press": [0.5, 0.5] } ] }""", "entry \"actions[0].at\": expected a number from 0 to 86400")]
    [InlineData("""{ "actions": [ { "at": 1e39, "press": [0.5, 0.5] } ] }""", "entry \"actions[0].at\": expected a number from 0 to 86400")]
    [InlineData("""{ "actions": [ { "at": 1, "press": ["x", 0.5] } ] }""", "entry \"actions[0].press[0]\": expected a number from 0 to 1")]
    [InlineData("""{ "actions": [ { "at": 1, "move": [0.5, 2] } ] }""", "entry \"actions[0].move[1]\": expected a number from 0 to 1")]
    [InlineData("""{ "actions": [ { "at": 1, "release": "here" } ] }""", "entry \"actions[0].release\": expected [x, y] in 0..1, or true")]
    [InlineData("""{ "actions": [ { "at": 1, "drag": { "from": [0, 0] } } ] }""", "entry \"actions[0].drag\" needs \"from\" and \"to\"")]
    [InlineData("""{ "actions": [ { "at": 1, "drag": [0, 0] } ] }""", "entry \"actions[0].drag\": expected { \"from\"")]
    [InlineData("""{ "actions": [ { "at": 1, "drag": { "from": [0, 0], "to": [1, 1], "duration": "slow" } } ] }""", "entry \"actions[0].drag.duration\": expected a number")]
    [InlineData("""{ "actions": [ { "at": 1, "click": 7 } ] }""", "entry \"actions[0].click\": expected a string (the path of a UI object), not the number 7")]
    [InlineData("""{ "actions": [ { "at": 1, "click": "" } ] }""", "entry \"actions[0].click\": expected the path of a UI object, not an empty string")]
    [InlineData("""{ "actions": [ { "at": 1, "wiggle": true } ] }""", "entry \"actions[0]\" is none of press, move, release, drag, click")]
    [InlineData("""{ "until": "soon" }""", "entry \"until\": expected { \"time\": seconds }")]
    [InlineData("""{ "until": { "time": "1" } }""", "entry \"until.time\": expected a number")]
    [InlineData("""{ "until": { "event": 5 } }""", "entry \"until.event\": expected a string (a report event type)")]
    [InlineData("""{ "until": { "event": "status", "where": [1] } }""", "entry \"until.where\": expected an object")]
    [InlineData("""{ "until": { "event": "status", "timeout": "long" } }""", "entry \"until.timeout\": expected a number")]
    [InlineData("""{ "until": { "timeout": 3 } }""", "entry \"until\" needs \"time\" or \"event\"")]
    [InlineData("""{ "services": [1] }""", "entry \"services\": expected an object (settings for the outside services), not the array [1]")]
    [InlineData("""{ "services": "ads" }""", "entry \"services\": expected an object")]
    [InlineData("""{ "adId": "x" }""", "entry \"adId\" belongs in \"services\" now: { \"services\": { \"adId\": ... } }")]
    [InlineData("""{ "adId": false }""", "entry \"adId\" belongs in \"services\" now")]
    [InlineData("""{ "services": {}, "closeAdsAfter": { "interstitial": 2 } }""", "entry \"closeAdsAfter\" belongs in \"services\" now: { \"services\": { \"closeAdsAfter\": ... } }")]
    [InlineData("""{ "actoins": [ { "at": 1, "press": [0.5, 0.5] } ] }""", "entry \"actoins\" is not known (a scenario takes \"scene\", \"level\", \"seed\", \"saved\", \"screen\", \"actions\", \"until\", \"expect\", \"services\")")]
    [InlineData("""{ "actions": [ { "at": 1, "press": [0.5, 0.5], "button": 2 } ] }""", "entry \"actions[0].button\" is not known (actions[0] takes \"at\", \"press\"")]
    [InlineData("""{ "actions": [ { "at": 1, "press": [0.5, 0.5], "move": [0.5, 0.6] } ] }""", "entry \"actions[0]\" is both press and move: an action does one thing")]
    [InlineData("""{ "actions": [ { "at": 1, "drag": { "from": [0, 0], "to": [1, 1], "durration": 2 } } ] }""", "entry \"actions[0].drag.durration\" is not known (actions[0].drag takes \"from\", \"to\", \"duration\")")]
    [InlineData("""{ "until": { "event": "status", "wehre": { "status": "Victory" } } }""", "entry \"until.wehre\" is not known (until takes \"time\", \"event\", \"where\", \"timeout\")")]
    [InlineData("""{ "expect": { "star": 3 } }""", "entry \"expect.star\" is not known")]
    [InlineData("""{ "se\u001bed": 1 }""", "entry \"se\\u001Bed\" is not known")]
    [InlineData("""[1, 2]""", "a scenario is a JSON object, not the array [1, 2]")]
    [InlineData("""{ "seed": """, "not valid JSON")]
    public void A_wrong_entry_names_the_file_the_entry_and_what_was_expected(string json, string message)
    {
        var path = Path.Combine(dir, "bad.scenario.json");
        File.WriteAllText(path, json);
        // Load is used and not Parse, because only Load knows the path that the message has to
        // begin with. Broken JSON must also surface as a FormatException, not as the JsonException
        // of the parser.
        var ex = Assert.Throws<FormatException>(() => Scenario.Load(path));
        Assert.StartsWith(path + ": ", ex.Message, StringComparison.Ordinal);
        // Matched as a fragment, so many cases give only the start of the message and leave its
        // ending open.
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("named pipe", "is a named pipe, not a regular file")]
    [InlineData("link to /dev/zero", "is a device, not a regular file")]
    [InlineData("folder", "is a folder, not a regular file")]
    public void A_scenario_that_is_not_a_regular_file_is_refused_naming_it_without_waiting_or_reading_forever(string what, string message)
    {
        // The special files below need mkfifo and /dev/zero, so on Windows the cases pass without
        // checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var path = Path.Combine(dir, "odd.scenario.json");
        switch (what)
        {
            case "named pipe":
                // Opening a pipe for reading blocks until something opens it for writing, and
                // nothing here does. If Load opened the path before finding out its kind, this
                // case would hang and not fail.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // Reading /dev/zero never reaches an end, so a loader that reads the whole file
                // first would run on until memory is gone.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }
        // The same exception type and path prefix as for a wrong entry, so a caller can handle
        // both in one way.
        var ex = Assert.Throws<FormatException>(() => Scenario.Load(path));
        Assert.StartsWith(path + ": ", ex.Message, StringComparison.Ordinal);
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing section gives null and an empty one gives "{}", so the two stay distinguishable.
    /// The number 1e400 is beyond the range of a double and can only come through if the section is
    /// never converted to numbers.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", null)]
    [InlineData("""{ "services": {} }""", "{}")]
    // whatever the services ask for, in any shape and with keys the engine has never heard of, comes through as written
    [InlineData("""{ "seed": 3, "services": { "adId": "x", "closeAdsAfter": { "rewarded": 1.5 }, "future": [1, { "deep": null }], "n": 1e400 } }""",
        """{ "adId": "x", "closeAdsAfter": { "rewarded": 1.5 }, "future": [1, { "deep": null }], "n": 1e400 }""")]
    public void The_services_section_is_passed_through_untouched(string json, string? section)
    {
        var path = Path.Combine(dir, "services.scenario.json");
        File.WriteAllText(path, json);
        var s = Scenario.Load(path);
        // The raw text is compared character by character, spacing included. GetRawText throws
        // once the element's JsonDocument is disposed, so this also requires the section to stay
        // readable after Load has returned.
        Assert.Equal(section, s.Services?.GetRawText());
    }

    [Fact]
    public void Every_entry_of_a_good_scenario_is_read()
    {
        // The actions are deliberately out of time order, and the drag leaves out its duration, to
        // show sorting and the default below.
        var s = Scenario.Parse("""
        { "scene": "scenes/Startup.json", "seed": 18446744073709551615, "saved": { "CurrentLevelIndex": -2 },
          "screen": [540, 960], "services": { "adId": "x", "closeAdsAfter": { "rewarded": 1.5 } },
          "actions": [ { "at": 2, "release": true }, { "at": 1, "drag": { "from": [0, 0], "to": [1, 1] } }, { "at": 3, "release": [0.5, 0.5] }, { "at": 4, "click": "A/B" } ],
          "until": { "event": "status", "where": { "value": "Victory", "n": 2 }, "timeout": 20 } }
        """);
        // The largest seed, 18446744073709551615, needs all 64 bits; reading it by way of a double
        // would round it.
        Assert.Equal(ulong.MaxValue, s.Seed);
        // Saved values may be negative, unlike the seed, for which -1 is refused.
        Assert.Equal(-2, s.Saved["CurrentLevelIndex"]);
        Assert.Equal((540, 960), (s.ScreenWidth, s.ScreenHeight));
        Assert.Equal(JsonValueKind.Object, s.Services!.Value.ValueKind);
        // Sorted by time: the drag at 1, the release at 2, the release at 3 and the click at 4,
        // though the release at 2 was written first.
        Assert.Equal([ScenarioActionKind.Drag, ScenarioActionKind.Release, ScenarioActionKind.Release, ScenarioActionKind.Click], s.Actions.Select(a => a.Kind));
        // A drag without "duration" takes 0.5. Index 0 is the drag only because of the sorting.
        Assert.Equal(0.5f, s.Actions[0].Duration);
        // "release": true gives no position, which is stored as NaN. Code that uses Position has
        // to test for it, since comparisons with NaN are false.
        Assert.True(float.IsNaN(s.Actions[1].Position.X));
        // Values in "where" are kept as text, so the number 2 becomes "2" and stands beside
        // strings such as "Victory" in one dictionary.
        Assert.Equal("2", s.Until!.Where["n"]);
        Assert.Equal(20f, s.Until.Timeout);
    }
}

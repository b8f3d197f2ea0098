/*
 * Checks how the "services" section of a scenario becomes the options of the outside services,
 * from parsing up to a running world and content validation. The same kind of mistake ends
 * differently by route: FromScenario throws a FormatException, TryReadForHost writes an error line
 * and returns false, a running world logs an error and goes on without options, and validation
 * lists a problem. The wording of the entry's message is shared, so a change to it shows up in
 * several tests.
 */
using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;
using Tolvan.Services;

namespace TapeToss.Sdk.Tests.Services;

/// <summary>The scenario's "services" section, which the engine hands on unread, as the outside services read it.</summary>
public sealed class ServiceOptionsTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Wraps the section in a whole scenario so that it passes through the engine's own parser. In
    /// a raw string with two dollar signs single braces are literal text, and only the doubled ones
    /// insert a value.
    /// </summary>
    private static ServiceOptions Read(string section) => ServiceOptions.Read(Scenario.Parse($$"""{ "services": {{section}} }""").Services);

    [Fact]
    public void A_good_section_is_read_and_none_asks_for_nothing()
    {
        var o = Read("""{ "adId": "abc", "closeAdsAfter": { "levelEnd": 3, "interstitial": 0.5 } }""");
        Assert.Equal("abc", o.AdvertisingId);
        Assert.Equal(new Dictionary<string, float> { ["levelEnd"] = 3f, ["interstitial"] = 0.5f }, o.CloseAdsAfter);

        // The four ways to ask for nothing: no section, an empty section, no scenario, and a
        // scenario without the section. In each the close times are an empty dictionary rather
        // than null, so they can be looked up without a check.
        foreach (var none in new[] { ServiceOptions.Read(null), Read("{}"), ServiceOptions.FromScenario(null), ServiceOptions.FromScenario(Scenario.Parse("{}")) })
        {
            Assert.Null(none.AdvertisingId);
            Assert.Empty(none.CloseAdsAfter);
        }
    }

    /// <summary>
    /// The messages are compared as beginnings, so a row may stop before the end of the text, as
    /// the one for -1 does.
    /// </summary>
    [Theory]
    [InlineData("""{ "adId": false }""", "entry \"services.adId\": expected a string (an advertising identifier), not false")]
    [InlineData("""{ "closeAdsAfter": { "interstitial": "2" } }""", "entry \"services.closeAdsAfter.interstitial\": expected a number from 0 to 86400 (seconds), not the string \"2\"")]
    [InlineData("""{ "closeAdsAfter": { "rewarded": -1 } }""", "entry \"services.closeAdsAfter.rewarded\": expected a number from 0 to 86400")]
    [InlineData("""{ "closeAdsAfter": [2] }""", "entry \"services.closeAdsAfter\": expected an object of placements or formats and seconds, not the array [2]")]
    [InlineData("""{ "closeAdAfter": { "rewarded": 1 } }""", "entry \"services.closeAdAfter\" is not known (services takes \"adId\" and \"closeAdsAfter\")")]
    public void A_wrong_entry_names_the_file_the_entry_and_what_was_expected(string section, string message)
    {
        var path = Path.Combine(dir.Path, "bad.scenario.json");
        File.WriteAllText(path, $$"""{ "seed": 1, "services": {{section}} }""");
        // Loaded from disk rather than parsed from text, because the message has to begin with the
        // path of the file.
        var scenario = Scenario.Load(path);

        var ex = Assert.Throws<FormatException>(() => ServiceOptions.FromScenario(scenario));
        Assert.StartsWith($"{path}: {message}", ex.Message, StringComparison.Ordinal);

        // A host stops before its run with the same words.
        var errors = new StringWriter();
        // The identifier from the command line does not rescue a bad section: the host is still
        // told to stop.
        Assert.False(ServiceOptions.TryReadForHost(scenario, "from-the-command-line", errors, out _));
        Assert.StartsWith($"error: {path}: {message}", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The command line wins where both give an identifier, and a null one leaves the scenario's in
    /// place. With neither, the result stays null.
    /// </summary>
    [Theory]
    [InlineData("""{ "services": { "adId": "scenario" } }""", null, "scenario")]
    [InlineData("""{ "services": { "adId": "scenario" } }""", "command-line", "command-line")]
    [InlineData("""{ }""", "command-line", "command-line")]
    [InlineData("""{ }""", null, null)]
    public void A_hosts_command_line_identifier_wins_over_the_scenarios(string scenario, string? commandLine, string? used)
    {
        Assert.True(ServiceOptions.TryReadForHost(Scenario.Parse(scenario), commandLine, TextWriter.Null, out var options));
        Assert.Equal(used, options.AdvertisingId);
    }

    [Fact]
    public void The_services_read_the_section_of_the_runtimes_scenario_and_a_bad_one_is_an_error_that_asks_for_nothing()
    {
        using (var world = new SdkWorld(scenario: Scenario.Parse("""{ "services": { "adId": "from-the-scenario", "closeAdsAfter": { "rewarded": 2 } } }""")))
        {
            Assert.Equal("from-the-scenario", world.Services.AdvertisingIdOverride);
            Assert.Equal(2f, world.Services.Options.CloseAdsAfter["rewarded"]);
            // A value set by the host replaces the one read from the scenario, the same precedence
            // as for a command line.
            world.Services.AdvertisingIdOverride = "set-by-the-host";
            Assert.Equal("set-by-the-host", world.Services.AdvertisingIdOverride);
        }
        using (var world = new SdkWorld(scenario: Scenario.Parse("""{ "services": { "adId": 7 } }""")))
        {
            // The bad section does not keep the world from being built; it leaves the identifier
            // unset and one error in the log. This scenario was parsed from text, so the message
            // starts at the entry, with no path.
            Assert.Null(world.Services.AdvertisingIdOverride);
            var error = Assert.Single(world.LogSink.Lines, l => l.Level == LogLevel.Error);
            Assert.StartsWith("entry \"services.adId\": expected a string", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Validation_reports_a_content_scenario_whose_section_does_not_read()
    {
        using var world = new SdkWorld();
        var solutions = Path.Combine(world.ContentFolder, "solutions");
        Directory.CreateDirectory(solutions);
        File.WriteAllText(Path.Combine(solutions, "Good.scenario.json"), """{ "services": { "closeAdsAfter": { "rewarded": 1 } } }""");
        File.WriteAllText(Path.Combine(solutions, "Bad.scenario.json"), """{ "services": { "closeAdsAfter": { "rewarded": true } } }""");
        // the engine reports a scenario that does not read at all; it is not reported twice
        File.WriteAllText(Path.Combine(solutions, "Old.scenario.json"), """{ "adId": "x" }""");

        var problems = new List<ContentProblem>();
        ServiceOptionsCheck.Check(world.Runtime.Content, problems);

        // Three files were written but only one problem is expected: Good reads well, and Old
        // fails in the engine's own reading, before its section matters.
        var p = Assert.Single(problems);
        Assert.Equal("solutions/Bad.scenario.json", p.File);
        Assert.StartsWith("entry \"services.closeAdsAfter.rewarded\": expected a number", p.Message, StringComparison.Ordinal);
        // The engine's full validation must include an equal problem, which shows that this check
        // is part of it and does not only work when called directly.
        Assert.Contains(p, ContentValidator.ValidateAll(world.Runtime));
    }
}

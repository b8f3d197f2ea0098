using System.Globalization;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Game.Flow;
using TapeToss.Game.Goals;
using TapeToss.Game.Skins;
using TapeToss.Game.Tape;
using TapeToss.Tests.Shared;
using Tolvan;
using Tolvan.Services;

namespace TapeToss.Game.Tests.Flow;

/// <summary>
/// Level runs on the headless clock over a content folder of their own: the game's content (templates, screens, skins,
/// sounds, settings) linked in, plus a start-up scene with the level manager and a skin manager holding the catalogue
/// D (default), A, B, and level scenes L1..Ln built from the shared level flow with generic goal triggers
/// ("Victory 0".., "Defeat 0".. at the scene root) that a test fires with <see cref="Fire"/>. The level flow is placed
/// away from the origin, turned and scaled, as a careless level might place it.
/// </summary>
public sealed class FlowScene : IDisposable
{
    private readonly TempContent content = new();

    /// <param name="victories">Victory triggers of each level.</param>
    /// <param name="defeats">Defeat triggers of each level.</param>
    /// <param name="flowFields">Extra FlowManager fields as JSON members ("gameStartDelay": 0.5).</param>
    /// <param name="levels">Levels in the list.</param>
    /// <param name="dataPath">A data folder to use and keep (null: a temporary one).</param>
    /// <param name="ids">
    /// Give level n the id "ln" and a chapter (<paramref name="chapterSize"/> levels a chapter), and the level manager
    /// a record of shipped lists: <paramref name="levelLists"/> (the JSON of its lists) or one list, version 1, of
    /// those levels.
    /// </param>
    public FlowScene(int victories = 1, int defeats = 1, string flowFields = "", int levels = 3, string? dataPath = null,
        bool ids = false, int chapterSize = 10, string? levelLists = null)
    {
        string real = ContentDatabase.FindRoot();
        foreach (string dir in new[] { "ui", "templates", "skins", "sounds", "materials", "fonts", "resources" })
        {
            FileLinks.LinkTree(Path.Combine(real, dir), Path.Combine(content.Root, dir));
        }
        var names = Enumerable.Range(1, levels).Select(i => $"scenes/L{i}.json").ToList();
        content.Write("build.json", $$"""{ "scenes": [ "scenes/Start.json", {{string.Join(", ", names.Select(n => $"\"{n}\""))}} ] }""");
        foreach ((string id, bool isDefault, string skin) in new[] { ("0", true, "Masking"), ("1", false, "Candy"), ("2", false, "Caution") })
        {
            content.Write($"test/Skin{id}.json", $$"""
                { "type": "SkinData", "fields": { "skinId": {{id}}, "isDefaultSkin": {{(isDefault ? "true" : "false")}},
                  "gameplayPrefab": { "template": "skins/{{skin}}/TapeStrip.json" },
                  "representationPrefab": { "template": "skins/Masking/Display.json" } } }
                """);
        }
        string record = "";
        if (ids)
        {
            levelLists ??= $$"""[ { "version": 1, "levels": [ {{string.Join(", ", Enumerable.Range(1, levels).Select(i => $$"""{ "id": "l{{i}}", "chapter": {{((i - 1) / chapterSize) + 1}} }"""))}} ] } ]""";
            content.Write("test/LevelLists.json", $$"""{ "type": "LevelListHistory", "fields": { "lists": {{levelLists}} } }""");
            record = """, "levelLists": "test/LevelLists.json" """;
        }
        content.Write("scenes/Start.json", $$"""
            { "objects": [ { "template": "sounds/SoundSystem.json" }, { "name": "Managers", "components": [
                { "type": "LevelManager", "fields": { "levels": [ {{string.Join(", ", names.Select(n => $"\"{n}\""))}} ]{{record}} } },
                { "type": "SkinManager", "fields": { "availableSkins": [ "test/Skin0.json", "test/Skin1.json", "test/Skin2.json" ] } } ] } ] }
            """);
        for (int i = 1; i <= levels; i++)
        {
            string fields = ids
                ? string.Join(",,", new[] { flowFields, $"\"levelId\": \"l{i}\",, \"chapter\": {((i - 1) / chapterSize) + 1}" }.Where(f => f.Length > 0))
                : flowFields;
            content.Write(names[i - 1], Level(victories, defeats, fields));
        }
        content.Write("scenes/Loose.json", Level(victories, defeats, flowFields));
        World = new GameWorld(contentRoot: content.Root, dataPath: dataPath);
        World.Runtime.GetSystem<OutsideServices>().AdNetwork = Network;
    }

    public GameWorld World { get; }

    /// <summary>The content folder made for the scene (removed on dispose).</summary>
    public string ContentRoot => content.Root;

    public FakeAdNetwork Network { get; } = new();

    public FlowManager Flow => FlowManager.I!;

    public TapeGenerator Generator => Flow.tapeGenerator!;

    public SkinManager Skins => SkinManager.I!;

    /// <summary>Starts from the start-up scene, as the game does, and lets the first level come up.</summary>
    public FlowScene Start(int levelIndex = 0, bool? rewarded = null)
    {
        World.Runtime.Preferences.SetInt(LevelManager.CurrentLevelIndexKey, levelIndex);
        World.Runtime.Boot("scenes/Start.json");
        SetRewarded(rewarded);
        World.Step(2);
        return this;
    }

    /// <summary>Opens one level on its own (edit mode).</summary>
    public FlowScene Open(string scene = "scenes/L1.json", bool? rewarded = null)
    {
        World.Runtime.Boot(scene);
        SetRewarded(rewarded);
        World.Step();
        return this;
    }

    /// <summary>Rewarded videos on or off for the player's group; null removes the group's settings altogether.</summary>
    public void SetRewarded(bool? rewarded)
    {
        TolvanSDKBehavior.Live!.activeTestGroupSettings = rewarded is { } r
            ? new TolvanJusttrackIronsourceSettings { isRewardedVideoEnabled = r, isInterstitialEnabled = true, interstitialCooldown = 0 }
            : null;
    }

    public BaseGameTrigger Trigger(string name) => SceneManager.ActiveScene.Find(name)!.GetComponent<BaseGameTrigger>()!;

    /// <summary>Fires goal triggers (their events come on the next delayed-call run) and steps one frame.</summary>
    public void Fire(params string[] names)
    {
        foreach (string n in names)
        {
            Trigger(n).Trigger();
        }
        World.Step();
    }

    /// <summary>Counts throws as the generator announces them.</summary>
    public void Throw(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Generator.OnTapeThrown.Invoke(null!);
        }
    }

    /// <summary>Wins the level and lets the victory presentation run.</summary>
    public void WinAndPresent()
    {
        Fire("Victory 0");
        World.Advance(Flow.victoryUIAppearDelay + 0.1f);
    }

    public SceneObject Find(string path) => SceneManager.ActiveScene.Find(path)!;

    public List<ReportEvent> Events(string type) => World.Report.Events.Where(e => e.Type == type).ToList();

    public List<string> Tracked() => Events("track").Select(e => $"{e["operation"]} {e["level"]} {e["param1"]}").ToList();

    /// <summary>Unlock counts in catalogue order (D, A, B) and the equipped skin's id.</summary>
    public (int D, int A, int B, int Equipped) Counts()
    {
        var r = Skins.SkinUnlockDatas;
        return (r[0].TimesUnlocked, r[1].TimesUnlocked, r[2].TimesUnlocked, Skins.EquippedSkin!.skinId);
    }

    private static string Level(int victories, int defeats, string flowFields)
    {
        string Triggers(string kind, int n) => string.Join(", ", Enumerable.Range(0, n).Select(i =>
            $$"""{ "id": "{{kind}}{{i}}", "name": "{{kind}} {{i}}", "components": [ { "type": "GenericTrigger", "fields": {} } ] }"""));
        string Refs(string kind, int n) => string.Join(", ", Enumerable.Range(0, n).Select(i => $$"""{ "ref": "{{kind}}{{i}}", "component": "GenericTrigger" }"""));
        string extra = flowFields.Length == 0 ? "" : string.Join("", flowFields.Split(",,").Select(f =>
        {
            int colon = f.IndexOf(':', StringComparison.Ordinal);
            return $$""", { "path": "", "component": "FlowManager", "field": {{f[..colon].Trim()}}, "value": {{f[(colon + 1)..].Trim()}} }""";
        }));
        var parts = new List<string>
        {
            """{ "name": "Main Camera", "tag": "MainCamera", "position": [0, 1, -3], "components": [ { "type": "Camera", "fields": {} } ] }""",
            """{ "id": "solver", "template": "templates/ClothSolver.json" }""",
            """{ "id": "gen", "template": "templates/TapeGenerator.json", "overrides": [ { "path": "", "component": "TapeGenerator", "field": "solver", "value": { "ref": "solver", "component": "ClothSolver" } } ] }""",
        };
        if (victories > 0)
        {
            parts.Add(Triggers("Victory", victories));
        }
        if (defeats > 0)
        {
            parts.Add(Triggers("Defeat", defeats));
        }
        parts.Add($$"""
            { "id": "flow", "template": "ui/LevelFlow.json", "position": [1, 2, 3], "rotation": [0, 30, 0], "scale": 2, "overrides": [
                { "path": "", "component": "FlowManager", "field": "tapeGenerator", "value": { "ref": "gen", "component": "TapeGenerator" } },
                { "path": "", "component": "FlowManager", "field": "tapeSolver", "value": { "ref": "solver", "component": "ClothSolver" } },
                { "path": "", "component": "FlowManager", "field": "victoryTriggers", "value": [ {{Refs("Victory", victories)}} ] },
                { "path": "", "component": "FlowManager", "field": "defeatTriggers", "value": [ {{Refs("Defeat", defeats)}} ] }{{extra}} ] }
            """);
        return "{ \"objects\": [ " + string.Join(",\n", parts) + " ] }";
    }

    public void Dispose()
    {
        World.Dispose();
        content.Dispose();
    }
}

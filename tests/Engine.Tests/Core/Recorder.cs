using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tests.Core;

/// <summary>Writes every life-cycle call it gets into a journal.</summary>
public sealed class Recorder : Behaviour
{
    [ThreadStatic]
    private static List<string>? journal;

    /// <summary>The calls seen on this thread (each test's runtime lives on its own thread).</summary>
    public static List<string> Journal => journal ??= [];

    public string label = "";
    public SceneObject? other;

    protected internal override void OnCreate() => Journal.Add(label + ".create");

    protected internal override void OnEnable() => Journal.Add(label + ".enable");

    protected internal override void OnDisable() => Journal.Add(label + ".disable");

    protected internal override void OnStart() => Journal.Add(label + ".start");

    protected internal override void OnUpdate() => Journal.Add(label + ".update");

    protected internal override void OnDestroy() => Journal.Add(label + ".destroy");
}

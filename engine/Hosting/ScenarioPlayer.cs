using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Hosting;

/// <summary>
/// Plays a scenario's pointer actions into a <see cref="ScriptedPointer"/> before each frame and watches the report
/// for the stop condition. Both hosts use it; times are seconds of real time since the run started.
/// </summary>
public sealed class ScenarioPlayer
{
    private readonly Scenario scenario;
    private readonly Runtime runtime;
    private int next;
    private ScenarioAction? drag;
    private bool releaseClickNextFrame;

    /// <summary>
    /// Plays <paramref name="scenario"/> into <paramref name="pointer"/> and a scripted keyboard it makes the runtime's,
    /// and listens to the runtime's report for the stop condition.
    /// </summary>
    public ScenarioPlayer(Scenario scenario, Runtime runtime, ScriptedPointer pointer)
    {
        this.scenario = scenario;
        this.runtime = runtime;
        Pointer = pointer;
        Keys = runtime.Keys as ScriptedKeys ?? new ScriptedKeys();
        runtime.Keys = Keys;
        if (runtime.Report is { } report && scenario.Until?.EventType is not null)
        {
            report.Recorded += OnRecorded;
        }
    }

    /// <summary>The scripted pointer the actions are played into; the host makes it the runtime's.</summary>
    public ScriptedPointer Pointer { get; }

    /// <summary>The scripted keyboard; the player makes it the runtime's.</summary>
    public ScriptedKeys Keys { get; }

    /// <summary>The stop condition was met.</summary>
    public bool Reached { get; private set; }

    /// <summary>A scripted action could not be carried out (its message was logged).</summary>
    public bool Failed { get; private set; }

    /// <summary>The run has gone on past the condition's timeout.</summary>
    public bool TimedOut(double realTime) => scenario.Until is { } u && !Reached && realTime >= u.Timeout - 1e-6;

    private void OnRecorded(ReportEvent e)
    {
        var u = scenario.Until!;
        if (Reached || e.Type != u.EventType)
        {
            return;
        }
        foreach (var (k, v) in u.Where)
        {
            if (Scenario.Format(e[k]) != v)
            {
                return;
            }
        }
        Reached = true;
    }

    /// <summary>Applies every action due by <paramref name="realTime"/>, then turns them into this frame's pointer state.</summary>
    public void BeforeFrame(double realTime)
    {
        // Scripted positions are points of the play view: the main camera's frame, the whole screen without one.
        PlayView view = runtime.GetSystem<PlayView>();
        ScreenInfo screen = runtime.Screen;
        Vector2 At(Vector2 p) => view.ToScreen(p, screen);
        if (releaseClickNextFrame)
        {
            releaseClickNextFrame = false;
            Pointer.Release();
        }
        if (drag is { } d)
        {
            var k = d.Duration <= 0f ? 1f : (float)Math.Clamp((realTime - d.At) / d.Duration, 0.0, 1.0);
            Pointer.MoveTo(At(Vector2.Lerp(d.Position, d.To, k)));
            if (k >= 1f)
            {
                Pointer.Release(At(d.To));
                drag = null;
            }
        }
        while (next < scenario.Actions.Count && scenario.Actions[next].At <= realTime + 1e-6)
        {
            var a = scenario.Actions[next++];
            switch (a.Kind)
            {
                case ScenarioActionKind.Press:
                    Pointer.Press(At(a.Position));
                    break;
                case ScenarioActionKind.Move:
                    Pointer.MoveTo(At(a.Position));
                    break;
                case ScenarioActionKind.Release:
                    if (float.IsNaN(a.Position.X))
                    {
                        Pointer.Release();
                    }
                    else
                    {
                        Pointer.Release(At(a.Position));
                    }
                    break;
                case ScenarioActionKind.Drag:
                    Pointer.Press(At(a.Position));
                    drag = a;
                    break;
                case ScenarioActionKind.Click:
                    Click(a.Path!);
                    break;
                case ScenarioActionKind.Key:
                    Keys.Press(Enum.Parse<Key>(a.Path!));
                    if (Report.Enabled)
                    {
                        Report.Emit(ReportEvents.Key, ("key", a.Path));
                    }
                    break;
            }
        }
        Pointer.BeginFrame();
        Keys.BeginFrame();
    }

    private void Click(string path)
    {
        var obj = runtime.Scenes.ActiveScene.Find(path) ?? runtime.Scenes.PersistentScene.Find(path);
        if (obj is null || !obj.ActiveInHierarchy)
        {
            Fail($"click target '{path}' is {(obj is null ? "missing" : "inactive")}.");
            return;
        }
        IScreenRect? rect = null;
        foreach (var c in obj.Components)
        {
            if (c is IScreenRect r)
            {
                rect = r;
                break;
            }
        }
        if (rect is null)
        {
            Fail($"click target '{path}' is not a UI rectangle.");
            return;
        }
        var rc = rect.ScreenRect;
        var centre = new Vector2(rc.X + (rc.Width / 2f), rc.Y + (rc.Height / 2f));
        Pointer.Press(centre);
        releaseClickNextFrame = true;
        if (Report.Enabled)
        {
            Report.Emit(ReportEvents.Click, ("object", path), ("position", centre));
        }
    }

    /// <summary>Fails the run with an error naming the scenario file.</summary>
    private void Fail(string message)
    {
        Failed = true;
        Log.Error(scenario.FilePath is null ? $"Scenario: {message}" : $"Scenario {scenario.FilePath}: {message}");
    }
}

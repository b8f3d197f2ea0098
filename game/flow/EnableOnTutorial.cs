using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Game.Flow;

/// <summary>
/// Shows tutorial content during the first pass through the level list, or when a level is opened on its own.
/// Never hides it: when the condition fails the object keeps the state its scene gave it. The report gets a
/// <c>tutorial</c> event naming the object it switched on.
/// </summary>
public sealed class EnableOnTutorial : Behaviour
{
    public SceneObject? tutorialGO;

    protected override void OnStart()
    {
        var manager = LevelManager.I;
        if ((manager is null || manager.CurrentLevelRepeatCount <= 0) && tutorialGO is not null)
        {
            tutorialGO.SetActive(true);
            if (Report.Enabled)
            {
                Report.Emit(ReportEvents.Tutorial, ("object", tutorialGO.Path));
            }
        }
    }
}

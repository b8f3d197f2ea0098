using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Flow;

/// <summary>Opens one designer-chosen scene before its own scene's first frame.</summary>
public sealed class SceneLoader : Behaviour
{
    [Field]
    [Required]
    private SceneReference sceneToLoad;

    protected override void OnStart() => SceneManager.LoadScene(sceneToLoad.Path);

    protected override void Validate(IValidationReport report)
    {
        if (!sceneToLoad.IsSet)
        {
            report.Problem(nameof(sceneToLoad), "no scene is set");
        }
    }
}

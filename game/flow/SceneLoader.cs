using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Game.Flow;

/// <summary>Opens one designer-chosen scene before its own scene's first frame.</summary>
public sealed class SceneLoader : Behaviour
{
    [Field]
    [Required]
    private SceneReference sceneToLoad;

    // An unset scene is reported by the [Required] check, so there is no Validate of its own.
    protected override void OnStart() => SceneManager.LoadScene(sceneToLoad.Path);
}

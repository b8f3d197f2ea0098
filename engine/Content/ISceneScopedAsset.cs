namespace TapeToss.Engine.Content;

/// <summary>
/// An asset that content shares only within one set of loaded scenes (a built-in mesh, say): a copy of an object
/// made later takes the instance that belongs to the scenes loaded then, so a change made to it in one level never
/// reaches the next one.
/// </summary>
public interface ISceneScopedAsset
{
    /// <summary>The instance that belongs to the scenes loaded now (possibly this one).</summary>
    object ForCurrentScenes();
}

namespace TapeToss.Engine.Content;

/// <summary>A data asset: a JSON file <c>{ "type": "Name", "fields": { ... } }</c> whose fields are set by name.</summary>
public abstract class DataAsset
{
    /// <summary>The content path the asset was loaded from ("" for one made in code).</summary>
    public string AssetPath { get; internal set; } = "";

    /// <summary>Checks that content validation runs; report each problem with its field.</summary>
    protected internal virtual void Validate(IValidationReport report)
    {
    }
}

/// <summary>A reference to a scene of the game by its content path.</summary>
public readonly record struct SceneReference(string Path)
{
    /// <summary>True when the reference names a scene.</summary>
    public bool IsSet => !string.IsNullOrEmpty(Path);

    /// <summary>The scene's content path ("" when unset).</summary>
    public override string ToString() => Path ?? "";
}

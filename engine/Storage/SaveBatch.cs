namespace TapeToss.Engine.Storage;

/// <summary>An open batch of <see cref="PreferenceStore"/>: disposing it ends the batch (the outermost one saves).</summary>
public sealed class SaveBatch : IDisposable
{
    private PreferenceStore? store;

    internal SaveBatch(PreferenceStore store) => this.store = store;

    /// <summary>Ends the batch; a second call does nothing.</summary>
    public void Dispose()
    {
        var s = store;
        store = null;
        s?.EndBatch();
    }
}

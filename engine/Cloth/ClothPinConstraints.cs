namespace TapeToss.Engine.Cloth;

/// <summary>An actor's pin constraints: a list of <see cref="ClothPinBatch"/>es. The solver rebuilds its pins before the next
/// step after <see cref="MarkChanged"/>.</summary>
public sealed class ClothPinConstraints
{
    private readonly List<ClothPinBatch> batches = [];
    private readonly ClothSolverActor owner;

    internal ClothPinConstraints(ClothSolverActor owner) => this.owner = owner;

    /// <summary>The batches, in the order they were added.</summary>
    public IReadOnlyList<ClothPinBatch> Batches => batches;

    /// <summary>Number of batches.</summary>
    public int BatchCount => batches.Count;

    /// <summary>A new empty batch, not yet added.</summary>
    public ClothPinBatch CreateBatch(int capacity = 1) => new(capacity);

    /// <summary>Adds a batch.</summary>
    public void AddBatch(ClothPinBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        batches.Add(batch);
    }

    /// <summary>Removes a batch; false when it was not there.</summary>
    public bool RemoveBatch(ClothPinBatch batch) => batches.Remove(batch);

    /// <summary>Removes every batch.</summary>
    public void Clear() => batches.Clear();

    /// <summary>Tells the solver to rebuild its pins from these batches before its next step.</summary>
    public void MarkChanged() => owner.Solver?.MarkPinsChanged();
}

namespace TapeToss.Engine.Cloth;

/// <summary>A cloth's pin constraints: a list of <see cref="ClothPinBatch"/>es. The solver rebuilds its pins before the next
/// step after <see cref="MarkChanged"/>.</summary>
/// <remarks>The list has room for one batch per particle from the start, and batches come from the solver's pool, so sticking
/// a strip particle by particle allocates nothing once the pool holds batches left by earlier cloths.</remarks>
public sealed class ClothPinConstraints
{
    private readonly List<ClothPinBatch> batches;
    private readonly SolverCloth owner;

    internal ClothPinConstraints(SolverCloth owner, int particleCount)
    {
        this.owner = owner;
        batches = new List<ClothPinBatch>(Math.Max(1, particleCount));
    }

    /// <summary>The batches, in the order they were added.</summary>
    public IReadOnlyList<ClothPinBatch> Batches => batches;

    /// <summary>Number of batches.</summary>
    public int BatchCount => batches.Count;

    /// <summary>An empty batch, not yet added: from the solver's pool while the cloth is loaded.</summary>
    public ClothPinBatch CreateBatch(int capacity = 1) => owner.Solver?.RentBatch(capacity) ?? new ClothPinBatch(capacity);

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

    /// <summary>The cloth leaves the solver: its batches go back to the pool.</summary>
    internal void ReturnTo(ClothSolverCore solver)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            solver.ReturnBatch(batches[i]);
        }
        batches.Clear();
    }
}

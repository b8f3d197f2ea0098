using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Physics;

/// <summary>A box collider; <see cref="Size"/> is the full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Field] private Vector3 size = Vector3.One;

    /// <summary>Full size along the local axes, before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            MarkShapeChanged();
        }
    }

    /// <inheritdoc/>
    public override ColliderKind Kind => ColliderKind.Box;

    private protected override void ValidateSize(IValidationReport report)
    {
        CheckSize(report, nameof(size) + ".x", size.X);
        CheckSize(report, nameof(size) + ".y", size.Y);
        CheckSize(report, nameof(size) + ".z", size.Z);
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale) =>
        ColliderGeometry.Box(Center * lossyScale, Vector3.Abs(size * lossyScale) * 0.5f);
}

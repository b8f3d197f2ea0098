using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Physics;

/// <summary>A sphere collider. Under non-uniform scale it stays a sphere, scaled by the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Field] private float radius = 0.5f;

    /// <summary>Radius before the object's scale.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            MarkShapeChanged();
        }
    }

    /// <inheritdoc/>
    public override ColliderKind Kind => ColliderKind.Sphere;

    private protected override void ValidateSize(IValidationReport report)
    {
        CheckSize(report, nameof(radius), radius);
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        return ColliderGeometry.Sphere(Center * lossyScale, MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

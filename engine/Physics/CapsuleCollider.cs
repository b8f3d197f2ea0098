using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Physics;

/// <summary>Axis of a capsule collider in its object's local space.</summary>
public enum CapsuleDirection
{
    /// <summary>Along local X.</summary>
    X,

    /// <summary>Along local Y (the default).</summary>
    Y,

    /// <summary>Along local Z.</summary>
    Z,
}

/// <summary>
/// A capsule collider: <see cref="Height"/> is the full length including both caps. Under non-uniform scale the
/// length follows the scale along the axis and the radius the larger of the two other axes.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Field] private float radius = 0.5f;
    [Field] private float height = 2f;
    [Field] private CapsuleDirection direction = CapsuleDirection.Y;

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

    /// <summary>Full length including the caps, before the object's scale; shorter than two radii gives a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            MarkShapeChanged();
        }
    }

    /// <summary>The local axis of the capsule.</summary>
    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            MarkShapeChanged();
        }
    }

    /// <inheritdoc/>
    public override ColliderKind Kind => ColliderKind.Capsule;

    private protected override void ValidateSize(IValidationReport report)
    {
        CheckSize(report, nameof(radius), radius);
        CheckSize(report, nameof(height), height);
    }

    internal override ColliderGeometry ComputeGeometry(Vector3 lossyScale)
    {
        var s = Vector3.Abs(lossyScale);
        float along, across;
        Quaternion rot;
        switch (direction)
        {
            case CapsuleDirection.X:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2); // local Y onto X
                break;
            case CapsuleDirection.Z:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // local Y onto Z
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                rot = Quaternion.Identity;
                break;
        }

        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0f, MathF.Abs(height) * along * 0.5f - r);
        return ColliderGeometry.Capsule(Center * lossyScale, rot, r, half);
    }
}

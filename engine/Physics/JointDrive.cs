namespace TapeToss.Engine.Physics;

/// <summary>What moves a <see cref="Joint"/>'s body along its one free direction.</summary>
public enum JointDrive
{
    /// <summary>Nothing but gravity, contacts and tape.</summary>
    None,

    /// <summary>
    /// A motor that follows a back-and-forth sine (<see cref="Joint.amplitude"/>, <see cref="Joint.period"/>) with at most
    /// <see cref="Joint.maxForce"/>: a held body is pushed that hard, no harder.
    /// </summary>
    Motor,

    /// <summary>
    /// A spring toward <see cref="Joint.springRest"/> (<see cref="Joint.stiffness"/>, <see cref="Joint.damping"/>), capped at
    /// <see cref="Joint.maxForce"/> when that is above 0: a body placed away from its rest swings about it.
    /// </summary>
    Spring,
}

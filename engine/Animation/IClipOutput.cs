namespace TapeToss.Engine.Animation;

/// <summary>Receives what a <see cref="StateMachinePlayback"/> plays: poses of clips and their events.</summary>
public interface IClipOutput
{
    /// <summary>Write the pose of <paramref name="clip"/> at <paramref name="time"/> seconds (already wrapped or clamped).</summary>
    void Apply(AnimationClip clip, float time);

    /// <summary>Run the call of <paramref name="clipEvent"/>.</summary>
    void Fire(ClipEvent clipEvent);
}

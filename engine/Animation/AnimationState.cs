namespace TapeToss.Engine.Animation;

/// <summary>A state of an <see cref="AnimationController"/>: a clip played at a speed.</summary>
[Serializable]
public sealed class AnimationState
{
    /// <summary>The state's name, used by transitions.</summary>
    public string name = "";

    /// <summary>The clip this state plays; a state without a clip just waits.</summary>
    public AnimationClip? clip;

    /// <summary>Playback speed; 1 is the clip's own pace.</summary>
    public float speed = 1f;
}

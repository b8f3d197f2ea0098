/*
 * Defines the component that the content tests load from JSON; its fields are filled by name, and
 * its two methods record calls so that wired events leave a trace to check.
 */
using System.Numerics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;

namespace TapeToss.Engine.Tests.Content;

public enum Mood
{
    Calm,
    Happy,
}

[Serializable]
public sealed class Entry
{
    public string name = "";
    public int count;
}

/// <summary>A component with one field of each kind content can set.</summary>
public sealed class Holder : Behaviour
{
    public int number;
    public float speed = 1f;
    public string label = "";
    public Vector3 offset;
    public Mood mood;
    public Color tint = Color.White;
    public SceneObject? target;
    public Holder? other;
    public List<int> values = [];
    public Entry[] entries = [];
    public GameEvent onPing = new();
    public GameEvent<int> onValue = new();
    public SceneReference next;

    /// <summary>
    /// The field is private, so the attribute is what opens it to content.
    /// </summary>
    [Field]
    private int hidden;

    [Required]
    public SceneObject? needed;

    public int Hidden => hidden;

    public int Pings { get; private set; }

    public int LastValue { get; private set; }

    public void Ping() => Pings++;

    /// <summary>
    /// Writes LastValue, not number, so an event call can't be mistaken for a loaded value.
    /// </summary>
    public void SetNumber(int value) => LastValue = value;
}

namespace TapeToss.Engine.Events;

/// <summary>
/// An ordered list of callables that is assigned as a whole, never added to: a new assignment replaces what was there.
/// </summary>
public sealed class CallbackSlot
{
    private Action[] callbacks = [];

    public bool IsEmpty => callbacks.Length == 0;

    public int Count => callbacks.Length;

    /// <summary>Replaces the slot's callables with these, in this order.</summary>
    public void Set(params Action[] value) => callbacks = value is null ? [] : (Action[])value.Clone();

    public void Clear() => callbacks = [];

    /// <summary>Calls every callable in order; the list in force when the call starts is the one used.</summary>
    public void Invoke()
    {
        var list = callbacks;
        for (var i = 0; i < list.Length; i++)
        {
            list[i]();
        }
    }
}

/// <summary>A <see cref="CallbackSlot"/> whose callables take one argument.</summary>
public sealed class CallbackSlot<T>
{
    private Action<T>[] callbacks = [];

    public bool IsEmpty => callbacks.Length == 0;

    public int Count => callbacks.Length;

    public void Set(params Action<T>[] value) => callbacks = value is null ? [] : (Action<T>[])value.Clone();

    public void Clear() => callbacks = [];

    public void Invoke(T argument)
    {
        var list = callbacks;
        for (var i = 0; i < list.Length; i++)
        {
            list[i](argument);
        }
    }
}

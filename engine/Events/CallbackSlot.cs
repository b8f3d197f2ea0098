namespace TapeToss.Engine.Events;

/// <summary>
/// An ordered list of callables that is assigned as a whole, never added to: a new assignment replaces what was there.
/// A holder may later take its own callable out again and leave the others.
/// </summary>
/// <remarks>Main thread only. Invoking allocates nothing; assigning and removing copy the list.</remarks>
public sealed class CallbackSlot
{
    private Action[] callbacks = [];

    /// <summary>True when the slot holds no callable.</summary>
    public bool IsEmpty => callbacks.Length == 0;

    /// <summary>The number of callables held.</summary>
    public int Count => callbacks.Length;

    /// <summary>Replaces the slot's callables with these, in this order.</summary>
    public void Set(params Action[] value) => callbacks = value is null ? [] : (Action[])value.Clone();

    /// <summary>Takes out every callable.</summary>
    public void Clear() => callbacks = [];

    /// <summary>
    /// Takes out the last callable equal to <paramref name="callback"/> (delegate equality: same method and target),
    /// keeping the order of the rest. Returns whether one was found.
    /// </summary>
    public bool Remove(Action callback) => CallbackList.Remove(ref callbacks, callback);

    /// <summary>Whether a callable equal to <paramref name="callback"/> is held.</summary>
    public bool Contains(Action callback) => CallbackList.IndexOf(callbacks, callback) >= 0;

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

    /// <summary>True when the slot holds no callable.</summary>
    public bool IsEmpty => callbacks.Length == 0;

    /// <summary>The number of callables held.</summary>
    public int Count => callbacks.Length;

    /// <summary>Replaces the slot's callables with these, in this order.</summary>
    public void Set(params Action<T>[] value) => callbacks = value is null ? [] : (Action<T>[])value.Clone();

    /// <summary>Takes out every callable.</summary>
    public void Clear() => callbacks = [];

    /// <summary>
    /// Takes out the last callable equal to <paramref name="callback"/> (delegate equality: same method and target),
    /// keeping the order of the rest. Returns whether one was found.
    /// </summary>
    public bool Remove(Action<T> callback) => CallbackList.Remove(ref callbacks, callback);

    /// <summary>Whether a callable equal to <paramref name="callback"/> is held.</summary>
    public bool Contains(Action<T> callback) => CallbackList.IndexOf(callbacks, callback) >= 0;

    /// <summary>Calls every callable in order; the list in force when the call starts is the one used.</summary>
    public void Invoke(T argument)
    {
        var list = callbacks;
        for (var i = 0; i < list.Length; i++)
        {
            list[i](argument);
        }
    }
}

internal static class CallbackList
{
    public static int IndexOf<TDelegate>(TDelegate[] list, TDelegate? callback)
        where TDelegate : Delegate
    {
        if (callback is null)
        {
            return -1;
        }
        for (var i = list.Length - 1; i >= 0; i--)
        {
            if (Equals(list[i], callback))
            {
                return i;
            }
        }
        return -1;
    }

    // A fresh array, never an edit in place: an invoke in progress keeps reading the list it started with.
    public static bool Remove<TDelegate>(ref TDelegate[] list, TDelegate? callback)
        where TDelegate : Delegate
    {
        var at = IndexOf(list, callback);
        if (at < 0)
        {
            return false;
        }
        var next = new TDelegate[list.Length - 1];
        Array.Copy(list, 0, next, 0, at);
        Array.Copy(list, at + 1, next, at, list.Length - at - 1);
        list = next;
        return true;
    }
}

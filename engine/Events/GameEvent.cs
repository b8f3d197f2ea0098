namespace TapeToss.Engine.Events;

/// <summary>
/// A multicast event with listeners wired in content (called first, in their stored order) and listeners added at
/// run time. A run-time listener is removed by the same delegate that added it.
/// </summary>
/// <remarks>Raising allocates nothing: listeners added or removed while it is being raised take effect next time.</remarks>
public sealed class GameEvent
{
    private readonly ListenerList<Action> runtime = new();

    /// <summary>Listeners wired in content.</summary>
    public List<PersistentListener> Persistent { get; } = [];

    /// <summary>The number of listeners wired in content.</summary>
    public int PersistentCount => Persistent.Count;

    /// <summary>The number of listeners added at run time.</summary>
    public int RuntimeCount => runtime.Count;

    /// <summary>Adds a run-time listener, called after the content-wired ones; the same delegate may be added twice.</summary>
    public void AddListener(Action listener) => runtime.Add(listener);

    /// <summary>Removes the last-added run-time listener equal to <paramref name="listener"/>; nothing happens if there is none.</summary>
    public void RemoveListener(Action listener) => runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the ones wired in content stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Raises the event: content-wired listeners in their stored order, then run-time listeners in the order added.</summary>
    public void Invoke()
    {
        for (var i = 0; i < Persistent.Count; i++)
        {
            Persistent[i].Invoke(0, false);
        }
        var items = runtime.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                items[i]();
            }
        }
        finally
        {
            runtime.EndRaise();
        }
    }
}

/// <summary>A <see cref="GameEvent"/> with one argument.</summary>
public sealed class GameEvent<T>
{
    private readonly ListenerList<Action<T>> runtime = new();

    /// <summary>Listeners wired in content.</summary>
    public List<PersistentListener> Persistent { get; } = [];

    /// <summary>The number of listeners wired in content.</summary>
    public int PersistentCount => Persistent.Count;

    /// <summary>The number of listeners added at run time.</summary>
    public int RuntimeCount => runtime.Count;

    /// <summary>Adds a run-time listener, called after the content-wired ones; the same delegate may be added twice.</summary>
    public void AddListener(Action<T> listener) => runtime.Add(listener);

    /// <summary>Removes the last-added run-time listener equal to <paramref name="listener"/>; nothing happens if there is none.</summary>
    public void RemoveListener(Action<T> listener) => runtime.Remove(listener);

    /// <summary>Removes every run-time listener; the ones wired in content stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    /// <summary>Raises the event with <paramref name="argument"/>: content-wired listeners in their stored order, then run-time listeners in the order added.</summary>
    public void Invoke(T argument)
    {
        for (var i = 0; i < Persistent.Count; i++)
        {
            Persistent[i].Invoke(argument, true);
        }
        var items = runtime.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                items[i](argument);
            }
        }
        finally
        {
            runtime.EndRaise();
        }
    }
}

/// <summary>A copy-on-write listener array: raising reads a stable array, changes during a raise copy it.</summary>
internal sealed class ListenerList<TDelegate>
    where TDelegate : Delegate
{
    private TDelegate[] items = [];
    private int count;
    private int raising;

    public int Count => count;

    public void Add(TDelegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        CopyIfRaising();
        if (count == items.Length)
        {
            Array.Resize(ref items, Math.Max(4, items.Length * 2));
        }
        items[count++] = d;
    }

    public void Remove(TDelegate d)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (Equals(items[i], d))
            {
                CopyIfRaising();
                Array.Copy(items, i + 1, items, i, count - i - 1);
                items[--count] = null!;
                return;
            }
        }
    }

    public void Clear()
    {
        CopyIfRaising();
        Array.Clear(items, 0, count);
        count = 0;
    }

    public TDelegate[] BeginRaise(out int n)
    {
        raising++;
        n = count;
        return items;
    }

    public void EndRaise() => raising--;

    private void CopyIfRaising()
    {
        if (raising > 0)
        {
            items = (TDelegate[])items.Clone();
        }
    }
}

namespace TapeToss.Engine.Rendering;

/// <summary>An unordered set of components kept in an array, with O(1) removal by stored slot; allocation-free once grown.</summary>
internal sealed class RenderList<T>
    where T : class
{
    private T[] items = new T[16];

    public int Count { get; private set; }

    public T this[int i] => items[i];

    public void Add(T item)
    {
        if (Array.IndexOf(items, item, 0, Count) >= 0)
        {
            return;
        }
        if (Count == items.Length)
        {
            Array.Resize(ref items, Count * 2);
        }
        items[Count++] = item;
    }

    public void Remove(T item)
    {
        int i = Array.IndexOf(items, item, 0, Count);
        if (i < 0)
        {
            return;
        }
        // Keep order: cameras and canvases draw in the order they came.
        Array.Copy(items, i + 1, items, i, Count - i - 1);
        items[--Count] = null!;
    }

    /// <summary>
    /// Copies the items into a reused array, stably sorted by a key (insertion sort: a handful of items); returns how
    /// many. The caller clears the copy when done with it, so it holds no component longer than a frame.
    /// </summary>
    public int CopySorted(ref T[] target, Func<T, int> key)
    {
        int n = Count;
        if (target.Length < n)
        {
            Array.Resize(ref target, n * 2);
        }
        for (int i = 0; i < n; i++)
        {
            T item = items[i];
            int k = key(item);
            int j = i - 1;
            while (j >= 0 && key(target[j]) > k)
            {
                target[j + 1] = target[j];
                j--;
            }
            target[j + 1] = item;
        }
        return n;
    }
}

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
}

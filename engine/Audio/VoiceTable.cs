namespace TapeToss.Engine.Audio;

/// <summary>
/// Slots of per-voice state behind <see cref="VoiceHandle"/>s. A handle carries its slot and the slot's generation, so
/// a handle kept after its voice ended never reaches the voice that reuses the slot. Grows, never shrinks: a steady
/// mix of sounds allocates nothing.
/// </summary>
internal sealed class VoiceTable<T>
    where T : struct
{
    private const int SlotBits = 16;
    private const int SlotMask = (1 << SlotBits) - 1;

    private T[] items = new T[16];
    private int[] generations = new int[16];
    private bool[] used = new bool[16];
    private int count;

    /// <summary>Number of slots ever made (used or free).</summary>
    public int Capacity => count;

    public VoiceHandle Add(in T item)
    {
        int slot = -1;
        for (int i = 0; i < count; i++)
        {
            if (!used[i])
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            if (count == SlotMask)
            {
                return default;
            }
            if (count == items.Length)
            {
                Array.Resize(ref items, count * 2);
                Array.Resize(ref generations, count * 2);
                Array.Resize(ref used, count * 2);
            }
            slot = count++;
        }
        used[slot] = true;
        items[slot] = item;
        // generation 1..32767 keeps every id positive and never 0
        generations[slot] = generations[slot] % 32767 + 1;
        return new VoiceHandle((generations[slot] << SlotBits) | slot);
    }

    /// <summary>The slot of a live handle, or -1.</summary>
    public int Find(VoiceHandle h)
    {
        if (!h.IsValid)
        {
            return -1;
        }
        int slot = h.Id & SlotMask;
        return slot < count && used[slot] && generations[slot] == h.Id >> SlotBits ? slot : -1;
    }

    public bool IsUsed(int slot) => used[slot];

    public ref T this[int slot] => ref items[slot];

    public void Remove(int slot)
    {
        used[slot] = false;
        items[slot] = default;
    }
}

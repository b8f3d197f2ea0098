using TapeToss.Engine.Events;

namespace TapeToss.Engine.Tests.Events;

public sealed class EventTests
{
    [Fact]
    public void Run_time_listeners_are_removed_by_the_same_handler_and_changes_during_a_raise_wait_for_the_next()
    {
        var e = new GameEvent<int>();
        var got = new List<string>();
        void A(int v) => got.Add("a" + v);
        Action<int>? b = null;
        b = v =>
        {
            got.Add("b" + v);
            e.RemoveListener(b!);
            e.AddListener(A);
        };
        e.AddListener(A);
        e.AddListener(b);
        e.Invoke(1);
        Assert.Equal(["a1", "b1"], got);
        got.Clear();
        e.Invoke(2);
        Assert.Equal(["a2", "a2"], got);
        e.RemoveListener(A);
        e.RemoveListener(A);
        got.Clear();
        e.Invoke(3);
        Assert.Empty(got);
    }

    [Fact]
    public void A_callback_slot_is_assigned_as_a_whole_and_keeps_its_order()
    {
        var slot = new CallbackSlot();
        var got = new List<int>();
        slot.Set(() => got.Add(1), () => got.Add(2));
        slot.Set(() => got.Add(3), () => got.Add(4));
        slot.Invoke();
        Assert.Equal([3, 4], got);
        slot.Clear();
        Assert.True(slot.IsEmpty);
    }
}

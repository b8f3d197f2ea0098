/*
 * Checks two kinds of callback list: GameEvent, whose listeners are added and removed one by one,
 * and CallbackSlot, whose callables are set together. Handlers write into a list, and the tests
 * compare what was called and in which order. Both kinds find a handler by delegate equality, and
 * both allow a handler to change the list while it is being called.
 */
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
        // During the first raise this handler removes itself and adds A a second time. Neither
        // change shows until the next raise, so the first gives a1, b1 and the second a2, a2.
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
        // A was added twice, so it is removed twice. Each use of A makes a delegate of its own,
        // which is matched by its method and target.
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
        // The second Set replaces the first pair, so 1 and 2 are never written.
        slot.Set(() => got.Add(3), () => got.Add(4));
        slot.Invoke();
        Assert.Equal([3, 4], got);
        slot.Clear();
        Assert.True(slot.IsEmpty);
    }

    private sealed class Holder(List<string> got, string name)
    {
        public void Handle(string s) => got.Add(name + s);
    }

    [Fact]
    public void A_holder_removes_its_own_callable_by_delegate_equality_and_leaves_the_others_in_order()
    {
        var got = new List<string>();
        var a = new Holder(got, "a");
        var b = new Holder(got, "b");
        var slot = new CallbackSlot<string>();
        slot.Set(a.Handle, b.Handle, s => got.Add("c" + s));

        // A second delegate made from the same method and object is equal to the one held.
        Assert.True(slot.Remove(new Action<string>(b.Handle)));
        Assert.False(slot.Remove(b.Handle));
        // Same name and same list, but another object: a delegate to it is not equal to the one
        // that was held.
        Assert.False(slot.Remove(new Holder(got, "b").Handle));
        slot.Invoke("1");
        Assert.Equal(["a1", "c1"], got);
        Assert.Equal(2, slot.Count);
    }

    [Fact]
    public void A_callable_that_removes_itself_while_the_slot_is_invoked_does_not_cut_the_invoke_short()
    {
        var got = new List<int>();
        var slot = new CallbackSlot();
        Action? self = null;
        self = () =>
        {
            got.Add(1);
            slot.Remove(self!);
        };
        slot.Set(self, () => got.Add(2));
        slot.Invoke();
        slot.Invoke();
        // The first invoke gives 1 and 2 although the first callable has just removed itself; the
        // second gives only 2.
        Assert.Equal([1, 2, 2], got);
        Assert.False(slot.Contains(self));
    }
}

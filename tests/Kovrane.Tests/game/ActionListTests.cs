/*
 * Pins down the listener list on its own, without a running game: the order of calls, what a raise
 * does when listeners change the list, which duplicate a removal takes, and that normal use
 * allocates no memory. The allocation tests read the current thread's allocation counter before
 * and after the work, so whatever they need is created before the first reading.
 */
using Kovrane.Game;

namespace Kovrane.Tests.Game;

public sealed class ActionListTests
{
    [Fact]
    public void A_raise_calls_in_order_those_there_when_it_began_whatever_they_add_or_remove()
    {
        var list = new ActionList();
        var log = new List<string>();
        // Declared before its body because the first listener captures the variable; it must be
        // assigned before the raise.
        Action? b = null;
        Action late = () => log.Add("late");
        Action a = () =>
        {
            log.Add("a");
            list.Remove(b!); // a later one taken off mid-raise is still called this time
            list.Add(late); // and one added mid-raise waits for the next
        };
        b = () => log.Add("b");
        Action c = () => log.Add("c");
        list.Add(a);
        list.Add(b);
        list.Add(c);

        list.Raise();
        Assert.Equal(new[] { "a", "b", "c" }, log);

        log.Clear();
        // The list now holds a, c and late. Without this removal, a would run again and add a
        // second late.
        list.Remove(a);
        list.Raise();
        Assert.Equal(new[] { "c", "late" }, log);
    }

    [Fact]
    public void Remove_takes_off_the_last_equal_one_only_and_says_when_there_was_none()
    {
        var list = new ActionList();
        var log = new List<string>();
        Action x = () => log.Add("x");
        Action y = () => log.Add("y");
        list.Add(x);
        list.Add(y);
        list.Add(x);

        Assert.True(list.Remove(x));
        list.Raise();
        // From x, y, x the last x went. Taking the first would have left y, x.
        Assert.Equal(new[] { "x", "y" }, log);
        Assert.True(list.Remove(x));
        Assert.False(list.Remove(x));
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_fresh_unit_s_list_takes_its_first_few_listeners_without_growing()
    {
        var list = new ActionList(); // made with the unit, outside any frame
        Action a = () => { }, b = () => { }, c = () => { };
        var before = GC.GetAllocatedBytesForCurrentThread();
        list.Add(a);
        list.Add(b);
        list.Add(c);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"the first listeners allocated {allocated} bytes");
    }

    [Fact]
    public void Listeners_coming_and_going_allocate_nothing_once_the_list_has_grown()
    {
        var list = new ActionList();
        var calls = 0;
        // All listeners raise the same counter, so a round adds six to it.
        var listeners = Enumerable.Range(0, 6).Select(_ => (Action)(() => calls++)).ToArray();
        void Round()
        {
            foreach (var l in listeners) list.Add(l);
            list.Raise();
            // Takes indices 5, 3, 1, and the next loop 0, 2, 4, so each round ends with an empty
            // list.
            for (var i = listeners.Length - 1; i >= 0; i -= 2) list.Remove(listeners[i]);
            for (var i = 0; i < listeners.Length; i += 2) list.Remove(listeners[i]);
        }
        Round(); // grows the list and warms the shared copy buffer

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < 50; r++) Round();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One warm-up round and 50 measured ones, with six calls each, make 306.
        Assert.Equal(51 * listeners.Length, calls);
        Assert.Equal(0, list.Count);
        Assert.True(allocated == 0, $"50 rounds allocated {allocated} bytes");
    }
}

/*
 * Checks that raising a handler list calls the handlers in the order they were added, duplicates
 * included, and that the list may be changed or raised again from inside a handler. Each test
 * records its calls as strings in a local list and compares the whole sequence, so a wrong order
 * fails as well as a missing call.
 */
using Snugfit.Engine;

namespace Engine.Tests.Core;

/// <summary>A handler list calls as a multicast delegate would.</summary>
public class HandlerListTests
{
    [Fact]
    public void Handlers_are_called_in_order_and_an_unsubscription_removes_the_last_equal_one()
    {
        var calls = new List<string>();
        var list = new HandlerList();
        Action a = () => calls.Add("a");
        Action b = () => calls.Add("b");
        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Add(null);
        list.Raise();
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        list.Remove(a);
        // This lambda is a new delegate equal to none in the list, so removing it must change
        // nothing; the null added above must not count either, which leaves a and b.
        list.Remove(() => calls.Add("never added"));
        list.Raise();
        Assert.Equal(["a", "b"], calls);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void Changes_made_by_a_handler_take_effect_from_the_next_call()
    {
        var calls = new List<string>();
        var list = new HandlerList();
        Action late = () => calls.Add("late");
        Action second = () => calls.Add("second");
        Action first = null!;
        first = () =>
        {
            calls.Add("first");
            list.Remove(second);
            list.Add(late);
        };
        list.Add(first);
        list.Add(second);

        list.Raise();
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        list.Raise();
        Assert.Equal(["first", "late"], calls);
        // Each raise adds "late" once more, so after two raises the list holds first, late, late.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void A_call_from_inside_a_handler_runs_the_handlers_and_the_outer_call_carries_on()
    {
        var calls = new List<string>();
        var list = new HandlerList();
        int depth = 0;
        list.Add(() =>
        {
            calls.Add("outer" + depth);
            // Only the call that sees depth 0 raises again. The inner raise logs outer1 and
            // after2, then the outer one goes on to its second handler, where depth is still 2.
            if (depth++ == 0) list.Raise();
        });
        list.Add(() => calls.Add("after" + depth));

        list.Raise();

        Assert.Equal(["outer0", "outer1", "after2", "after2"], calls);
    }
}

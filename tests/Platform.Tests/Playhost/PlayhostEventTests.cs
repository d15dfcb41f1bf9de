/*
 * Checks that PlayhostEvent and its valued form call listeners in the order added, drop one
 * registration per removal and allocate nothing when raised. Each test builds its own events, lets
 * the listeners write to a local list or sum, and compares that at the end.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class PlayhostEventTests
{
    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_call_count_from_the_next()
    {
        var journal = new List<string>();
        var click = new PlayhostEvent();
        void Late() => journal.Add("late");
        void First()
        {
            journal.Add("first");
            // Runs in the middle of the first Invoke, so Late misses that call and is first heard
            // in the second.
            click.AddListener(Late);
        }

        click.AddListener(First);
        click.AddListener(() => journal.Add("second"));
        click.Invoke();
        click.RemoveListener(First);
        click.Invoke();
        // First is already gone, so this removes nothing and the count stays at two: the "second"
        // lambda and Late.
        click.RemoveListener(First);

        Assert.Equal(["first", "second", "second", "late"], journal);
        Assert.Equal(2, click.ListenerCount);
    }

    [Fact]
    public void Valued_event_passes_its_value_and_removes_one_registration_at_a_time()
    {
        var seen = new List<int>();
        var changed = new PlayhostEvent<int>();
        Action<int> add = seen.Add;
        changed.AddListener(add);
        changed.AddListener(add);
        changed.Invoke(1);
        changed.RemoveListener(add);
        changed.Invoke(2);
        changed.RemoveAllListeners();
        changed.Invoke(3);
        Assert.Equal([1, 1, 2], seen);
        Assert.Throws<ArgumentNullException>(() => changed.AddListener(null!));
    }

    [Fact]
    public void A_call_with_listeners_allocates_nothing()
    {
        var sum = 0;
        var changed = new PlayhostEvent<int>();
        var click = new PlayhostEvent();
        changed.AddListener(v => sum += v);
        changed.AddListener(v => sum -= 2 * v);
        click.AddListener(() => sum++);
        // These calls keep one-time costs out of the measured loop and leave sum at 1 - 2 + 1 = 0.
        changed.Invoke(1);
        click.Invoke();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            changed.Invoke(i);
            click.Invoke();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds i - 2i + 1, which over i = 0 to 99 gives -4950 + 100.
        Assert.Equal(-4950 + 100, sum);
    }
}

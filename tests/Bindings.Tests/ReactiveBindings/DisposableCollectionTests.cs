/*
 * Checks `DisposableCollection`, which gathers disposables and disposes them last first. Each is
 * taken out before it is disposed, so a disposal may add to the collection or release it again. A
 * failure does not stop the release; failures are collected and thrown together at the end.
 */
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings;

public sealed class DisposableCollectionTests
{
    private readonly List<string> _journal = [];

    /// <summary>
    /// The name is written before `extra` runs, so an item that throws still appears in the
    /// journal.
    /// </summary>
    private IDisposable Item(string name, Action? extra = null) => DisposeAction.Create(() =>
    {
        _journal.Add(name);
        extra?.Invoke();
    });

    [Fact]
    public void Release_disposes_last_first_and_gathers_failures_after_disposing_all()
    {
        var lifetime = new DisposableCollection();
        lifetime.Retain(Item("1")).Retain(null).Retain(Item("2", () => throw new InvalidOperationException("middle")))
            .Retain(Item("3"));
        // The null was skipped, so three of the four calls count.
        Assert.Equal(3, lifetime.Count);

        var e = Assert.Throws<AggregateException>(lifetime.Release);

        // `AggregateException` appends the inner messages to its own, so only the start is
        // compared.
        Assert.StartsWith("Exceptions occured while releasing a lifetime", e.Message);
        Assert.Equal("middle", Assert.Single(e.InnerExceptions).Message);
        Assert.Equal(["3", "2", "1"], _journal);
        Assert.Empty(lifetime);

        // A release does not close the collection: it takes new items, and `Dispose` releases them
        // the same way.
        lifetime.Retain(Item("4"));
        lifetime.Dispose();
        Assert.Equal(["3", "2", "1", "4"], _journal);
    }

    [Fact]
    public void Failures_keep_the_order_they_happened_in()
    {
        var lifetime = new DisposableCollection();
        lifetime.Retain(Item("a", () => throw new InvalidOperationException("first item")));
        lifetime.Retain(Item("b", () => throw new InvalidOperationException("last item")));
        var e = Assert.Throws<AggregateException>(lifetime.Release);
        // Disposal runs from the end, so the item added last fails first.
        Assert.Equal(["last item", "first item"], e.InnerExceptions.Select(x => x.Message));
    }

    [Fact]
    public void Item_retained_during_release_is_released_too()
    {
        var lifetime = new DisposableCollection();
        lifetime.Retain(Item("1"));
        lifetime.Retain(Item("2", () => lifetime.Retain(Item("late"))));
        lifetime.Release();
        // "late" is added while "2" is being disposed. It is then the last item, so it goes before
        // "1".
        Assert.Equal(["2", "late", "1"], _journal);
        Assert.Empty(lifetime);
    }

    [Fact]
    public void Release_reentered_from_a_disposal_disposes_each_item_once()
    {
        var lifetime = new DisposableCollection();
        lifetime.Retain(Item("1"));
        lifetime.Retain(Item("2"));
        lifetime.Retain(new ReleasingItem(lifetime, _journal));
        lifetime.Retain(Item("4"));

        lifetime.Release();

        // After "4", the nested release disposes "2" and "1", and the outer one finds nothing left
        // to do.
        Assert.Equal(["4", "reenter", "2", "1"], _journal);
        Assert.Empty(lifetime);
    }

    private sealed class ReleasingItem(DisposableCollection lifetime, List<string> journal) : IDisposable
    {
        private int _calls;

        public void Dispose()
        {
            // Were the item still in the collection during its own disposal, the nested release
            // would reach it again and write "twice".
            journal.Add(++_calls == 1 ? "reenter" : "twice");
            lifetime.Release();
        }
    }
}

/*
 * Checks the last-in, first-out stack and the object pool, which strips an item when it is put
 * back and hands that item out again on the next Get.
 */
namespace Wirecell.Pools;

public class PoolTests
{
    /// <summary>
    /// Counts its Strip calls, so a test can see when the pool cleans an item and how often.
    /// </summary>
    private sealed class Item : IPoolable
    {
        public int Strips { get; private set; }

        public void Strip() => Strips++;
    }

    [Fact]
    public void FlatStack_pops_last_pushed_and_reports_empty()
    {
        var stack = new FlatStack<string>();
        stack.Push("a");
        stack.Push("b");
        Assert.True(stack.TryPop(out string? top));
        Assert.Equal("b", top);
        Assert.True(stack.TryPop(out top));
        Assert.Equal("a", top);
        Assert.False(stack.TryPop(out top));
        Assert.Null(top);
    }

    [Fact]
    public void Pool_strips_on_put_and_reuses()
    {
        var pool = new Pool<Item>();
        Item first = pool.Get();
        pool.Put(first);
        Assert.Equal(1, first.Strips);
        Assert.Same(first, pool.Get());
        // The pool's one item is already out, so this Get has to supply another.
        Assert.NotSame(first, pool.Get());
    }
}

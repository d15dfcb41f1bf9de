using Lattix;
using NativeMemory;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests.Views;

/// <summary>
/// Copies of a view are one view: requests, updates and growths made through any copy are seen by all, and
/// disposing the one owner frees everything once, whichever copy grew the index.
/// </summary>
public sealed class ViewCopyTests : ViewTest
{
    [Theory]
    [InlineData(Allocator.Persistent)]
    [InlineData(Allocator.Temp)]
    public void A_copy_that_grows_the_index_leaves_the_original_owning_the_grown_storage(Allocator allocator)
    {
        var e = World.Create(100);
        World.Set(e, x => new Health((int)x.Id));
        var original = new View(World, allocator, useCache: true);
        var copy = original;

        copy.Require<Health>(true);
        Assert.True(copy.Update());
        World.Destroy(e[40]);
        Assert.True(copy.Update());

        Assert.Equal(99, original.Length);
        Assert.Equal(Ids(e.Where(x => x != e[40])), Ids(original.Entities.ToArray()));
        Assert.Equal(e[41].Id, (uint)original.GetComponent<Health>(40).Value);
        Assert.True(original.TryGetCacheEntry<Health>(out _));

        // The original sees the copy's state: nothing has changed since, so its update finds nothing to do.
        Assert.False(original.Update());

        // Under the tracking allocator a second free of the outgrown block, or a leaked grown one, fails here
        // or at the leak check that closes the test.
        original.Dispose();
    }

    [Fact]
    public void Dispose_twice_on_the_owner_frees_once()
    {
        var view = new View(World, Allocator.Persistent, useCache: true);
        view.Require<Health>(true);
        view.Dispose();
        view.Dispose();
    }

#if NATIVE_CHECKS
    [Theory]
    [InlineData(Allocator.Temp)]
    [InlineData(Allocator.TempJob)]
    public void The_grown_index_keeps_the_views_allocator_kind(Allocator allocator)
    {
        var e = World.Create(40);
        World.Set(e, x => new Health(1));

        // The view arena's pages outlive the test's inner scope; let a first view take them.
        using (var warm = Make(false))
        {
            warm.View.Require<Health>(false);
            warm.View.Update();
        }

        using var scope = AllocationTracker.BeginScope();
        var view = new View(World, allocator, useCache: false);
        view.Require<Health>(false);
        var before = scope.LiveBlockCount(allocator);
        view.Update();

        Assert.Equal(40, view.IndexCapacity);
        Assert.Equal(before, scope.LiveBlockCount(allocator));
        Assert.Equal(0, scope.LiveBlockCount(Allocator.Persistent));
        view.Dispose();
        Assert.Equal(0, scope.LiveBlockCount());
    }
#endif
}

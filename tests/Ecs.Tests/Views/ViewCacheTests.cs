/*
 * Checks which requests give a view a cache entry, how entries are numbered and when their row
 * numbers count as current. An entry goes stale when the index changes or when its component's
 * table does, and reading the components brings it up to date. The tests therefore change one of
 * the two, look at IsCacheEntryCurrent, read, and look again. The row numbers of all entries
 * together take the number of entries times the index length.
 */
using Lattix;

namespace Ecs.Tests.Views;

public sealed class ViewCacheTests : ViewTest
{
    [Fact]
    public void WithoutCache_NoEntryForAnyType()
    {
        var view = Make(false);
        view.View.Require<Health>(true);
        view.View.RequireBuffer<DamageItem>(true);

        Assert.False(view.View.TryGetCacheEntry<Health>(out var index));
        // Without a cache a miss gives -1, whereas a caching view gives 0.
        Assert.Equal(-1, index);
        Assert.False(view.View.TryGetCacheEntry<DamageItem>(out index));
        Assert.Equal(-1, index);
        Assert.Equal(0, view.View.CacheEntriesCount);
    }

    [Fact]
    public void WithCache_EntriesNumberedInRequestOrder_OnlyForCachedRequests()
    {
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Require<Speed>(false);
        view.View.RequireManaged<Label>();
        view.View.RequireBuffer<DamageItem>(true);

        Assert.True(view.View.TryGetCacheEntry<Health>(out var health));
        Assert.True(view.View.TryGetCacheEntry<DamageItem>(out var damage));
        // Requests that are not cached take no number: DamageItem is the fourth request but the
        // second entry.
        Assert.Equal((0, 1), (health, damage));
        Assert.False(view.View.TryGetCacheEntry<Speed>(out var speed));
        // A miss gives 0 here, which is also the number of Health's entry, so only the returned
        // bool tells the two apart.
        Assert.Equal(0, speed);
        Assert.False(view.View.TryGetCacheEntry<Label>(out _));
        Assert.Equal(2, view.View.CacheEntriesCount);
    }

    [Fact]
    public void RequiringTwiceWithCache_FailsWithDuplicateKey_TheEntryStays_RequestNotRecorded()
    {
        var view = Make(true);
        view.View.Require<Health>(true);
        Assert.Throws<ArgumentException>(() => view.View.Require<Health>(true));
        view.View.RequireBuffer<DamageItem>(true);
        Assert.Throws<ArgumentException>(() => view.View.RequireBuffer<DamageItem>(true));

        // Each refused call still leaves an entry behind, so two types asked for twice make 4,
        // while the requests hold just the first call for each type.
        Assert.Equal(4, view.View.CacheEntriesCount);
        Assert.Equal(2, view.View.GetRequests().Length);
    }

    [Fact]
    public void TypesNumberedAfterTheLastCachedOne_AreFoundAbsent_ThenCachedLikeAnyOther()
    {
        var view = Make(true);
        view.View.Require<Health>(true);

        // Fresh gets its process-wide id only now, above every id the view has seen.
        Assert.False(view.View.TryGetCacheEntry<Fresh>(out var index));
        Assert.Equal(0, index);
        view.View.Require<Fresh>(true);
        Assert.True(view.View.TryGetCacheEntry<Fresh>(out index));
        Assert.Equal(1, index);
        Assert.True(view.View.TryGetCacheEntry<Health>(out index));
        Assert.Equal(0, index);

        var error = Assert.Throws<ArgumentException>(() => view.View.Require<Fresh>(true));
        // The same text that Dictionary.Add gives for a duplicate key.
        Assert.StartsWith("An item with the same key has already been added. Key: ", error.Message);
        // The refused request must not redirect the lookup: Fresh still resolves to its first
        // entry.
        Assert.True(view.View.TryGetCacheEntry<Fresh>(out index));
        Assert.Equal(1, index);
    }

    [Fact]
    public void Entry_IsStaleWhenAdded_CurrentAfterUse_StaleAfterIndexOrTableChange()
    {
        var e = World.Create(6);
        World.Set(e[1..4], x => new Health((int)x.Id));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.TryGetCacheEntry<Health>(out var entry);
        // Before the first update the index is empty, so one entry times zero positions gives 0.
        Assert.Equal(0, view.View.CacheRowNumbersLength);
        Assert.False(view.View.IsCacheEntryCurrent(entry));

        view.View.Update();
        Assert.Equal(3, view.View.CacheRowNumbersLength);
        view.View.GetComponents<Health>();
        Assert.True(view.View.IsCacheEntryCurrent(entry));

        // Rows for entities outside the view: the index stays, the rows moved.
        World.Set([e[0]], x => new Health(-1));
        Assert.False(view.View.IsCacheEntryCurrent(entry));
        // The read refreshes the stale entry by itself, with no update in between. The row for
        // e[0] pushed the three rows from 0..2 to 1..3, so the old numbers would have returned -1
        // first.
        Assert.Equal(Ids(e[1..4]), view.View.GetComponents<Health>().ToArray().Select(h => (uint)h.Value));
        Assert.True(view.View.IsCacheEntryCurrent(entry));

        // A new index with the table unchanged.
        using (var input = new Support.NativeList<Entity>(e[2]))
        {
            view.View.Update(input.Slice);
        }

        Assert.False(view.View.IsCacheEntryCurrent(entry));
        // Position 0 is now e[2]; the old row number for that position would have returned the
        // value of e[1].
        Assert.Equal((int)e[2].Id, view.View.GetComponent<Health>(0).Value);
    }

    [Fact]
    public void RebuildThatFindsTheSameIndex_KeepsUnchangedTablesRows_RecomputesTheMovedTable()
    {
        var e = World.Create(8);
        World.Set(e[2..6], x => new Health((int)x.Id));
        // Negative values keep Speed apart from Health, so a read through the wrong entry's rows
        // cannot pass unnoticed.
        World.Set(e[2..6], x => new Speed(-(int)x.Id));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Require<Speed>(true);
        view.View.TryGetCacheEntry<Health>(out var health);
        view.View.TryGetCacheEntry<Speed>(out var speed);
        view.View.Update();
        view.View.GetComponents<Health>();
        view.View.GetComponents<Speed>();
        var rebuilds = view.View.Rebuilds;

        // Speed rows for entities outside the index, before and after it: the table's version and rows move,
        // the index does not.
        World.Set([e[0], e[7]], x => new Speed(99));
        // The update returns true because the index was rebuilt, even though it came out the same.
        Assert.True(view.View.Update());

        Assert.Equal(rebuilds + 1, view.View.Rebuilds);
        Assert.Equal(Ids(e[2..6]), view.Ids);
        // Health's table did not change, so its row numbers survive the rebuild. Speed's rows
        // moved from 0..3 to 1..4 when e[0] got one, so its entry has to be computed again.
        Assert.True(view.View.IsCacheEntryCurrent(health));
        Assert.False(view.View.IsCacheEntryCurrent(speed));
        Assert.Equal(e[2..6].Select(x => (int)x.Id), view.View.GetComponents<Health>().ToArray().Select(h => h.Value));
        Assert.Equal(e[2..6].Select(x => -(float)x.Id), view.View.GetComponents<Speed>().ToArray().Select(v => v.Value));

        // A rebuild that changes the index lays every entry out again.
        World.Set([e[7]], x => new Health(7));
        // The entity e[7] already had a Speed of 99, so gaining Health brings it into the index as
        // position 4.
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e[2..6].Append(e[7])), view.Ids);
        Assert.False(view.View.IsCacheEntryCurrent(health));
        Assert.Equal(7, view.View.GetComponent<Health>(4).Value);
        Assert.Equal(99f, view.View.GetComponent<Speed>(4).Value);
    }

    [Fact]
    public void EmptyIndex_StillBringsTheEntryUpToDate()
    {
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Update();
        view.View.TryGetCacheEntry<Health>(out var entry);

        // There are no row numbers to fill, but the read must still mark the entry as current.
        Assert.Equal(0, view.View.GetComponents<Health>().Length);
        Assert.True(view.View.IsCacheEntryCurrent(entry));
    }

    [Fact]
    public void Layout_FollowsIndexLength_ForEveryEntry()
    {
        var e = World.Create(8);
        World.Set(e, x => new Health(1));
        World.Set(e, x => new Speed(1));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Update();
        Assert.Equal(8, view.View.CacheRowNumbersLength);

        view.View.Require<Speed>(true);
        // An entry added after the update gets its space at once, without another update: two
        // entries times eight positions.
        Assert.Equal(16, view.View.CacheRowNumbersLength);
        World.Destroy(e[0], e[5]);
        view.View.Update();
        // Six entities are left, and both entries shrink with the index: 2 times 6.
        Assert.Equal(12, view.View.CacheRowNumbersLength);
        Assert.Equal(Ids(e.Where((_, i) => i is not 0 and not 5)), view.Ids);
    }

    /// <summary>
    /// Private and used by a single test, so no other test class can ask for it earlier and give it
    /// a lower id than that test needs.
    /// </summary>
    private struct Fresh : IComponentData
    {
    }
}

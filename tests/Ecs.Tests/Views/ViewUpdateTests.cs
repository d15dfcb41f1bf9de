/*
 * Checks when View.Update rebuilds the index, when it merely drops dead entities, and what it
 * returns in each case. A plain update rebuilds if a request is new or the version of a requested
 * table has moved; otherwise it only removes the dead. An update with an input list restricts the
 * index instead and leaves the detection of changes as it was. Tests usually check the return
 * value next to the ids, because a rebuild returns true even when the ids stay the same.
 */
using Lattix;
using NativeMemory;
using Ecs.Tests.Support;

namespace Ecs.Tests.Views;

/// <summary>
/// The test framework makes a new instance for each test case, so each starts with a fresh world
/// and no views.
/// </summary>
public sealed class ViewUpdateTests : ViewTest
{
    [Fact]
    public void Constructors_SetCacheAliveFilterAndCapacity()
    {
        // The constructor with a bool turns the alive filter on, while default settings leave it
        // off.
        var plain = Make(false);
        var zero = Make(default(ViewSettings));
        var five = Make(new ViewSettings { InitialCapacity = 5, UseCache = true });

        Assert.False(plain.View.HasCache);
        Assert.True(plain.View.FiltersAlive);
        Assert.Equal(View.DefaultCapacity, plain.View.IndexCapacity);
        Assert.False(zero.View.HasCache);
        Assert.False(zero.View.FiltersAlive);
        // A capacity of zero is not taken literally but becomes 16; a positive one such as 5 is
        // used as given.
        Assert.Equal(16, zero.View.IndexCapacity);
        Assert.True(five.View.HasCache);
        Assert.Equal(5, five.View.IndexCapacity);
        Assert.Equal(0, five.View.Length);
    }

    [Fact]
    public void NegativeCapacity_IsRefusedWithoutLeaks()
    {
        // The view is not made through Make, so nobody disposes it: whatever the constructor took
        // before throwing, it must give back itself for the leak check to pass.
        var error = Assert.Throws<ArgumentOutOfRangeException>(
            () => new View(World, Allocator.Persistent, new ViewSettings { InitialCapacity = -1 }));
        Assert.StartsWith("Length must be non negative", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FirstUpdateAfterAnyRequest_Rebuilds_ThenNothingChanges()
    {
        var view = Make(false);
        view.View.Require<Health>(false);
        // The Health table has no rows, so the index stays empty, but a new request alone makes
        // the update report a rebuild.
        Assert.True(view.View.Update());
        Assert.Equal(0, view.View.Length);
        Assert.False(view.View.Update());

        view.View.ExcludeTag<StunnedTag>();
        Assert.True(view.View.Update());
        Assert.False(view.View.Update());
    }

    // A tag table far smaller than the component table, then the other way round: the rebuild's intersection
    // searches the longer table, and dead entities still leave the index.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rebuild_OverTablesOfVeryDifferentSizes_IsTheirAliveIntersection(bool tagFew)
    {
        var random = new Random(tagFew ? 4 : 9);
        var e = World.Create(600);
        // About one in forty of the 600, plus the first and last entity so that both ends are
        // covered. Those two are appended at the end, so the array is not in id order, and
        // Distinct removes them if they were drawn already.
        var few = e.Where(_ => random.Next(40) == 0).Append(e[0]).Append(e[^1]).Distinct().ToArray();
        World.Set(tagFew ? e : few, x => new Health(1));
        World.Tag<HeroTag>(tagFew ? few : e);
        // The first victim has rows in both tables, the second at least in the large one; neither
        // may remain in the index.
        World.Destroy(few[1], e[300]);
        var view = Make(true);
        view.View.RequireTag<HeroTag>();
        view.View.Require<Health>(true);

        Assert.True(view.View.Update());
        Assert.Equal(Ids(few.Where(x => x != few[1] && x != e[300]).OrderBy(x => x.Id)), view.Ids);
    }

    [Fact]
    public void OneRequiredTable_IndexIsItsKeys_AliveOnly()
    {
        var e = World.Create(4);
        World.Set(e, x => new Health((int)x.Id));
        // The row of the dead entity stays in the table, so leaving it out is the work of the
        // alive filter.
        World.Destroy(e[2]);
        var view = Make(false);
        view.View.Require<Health>(false);

        Assert.True(view.View.Update());
        Assert.Equal(Ids([e[0], e[1], e[3]]), view.Ids);
    }

    [Fact]
    public void DeadEntity_IsDroppedWithoutRebuild_OrderKept_CacheInvalidated()
    {
        var e = World.Create(5);
        World.Set(e, x => new Health(1));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Update();
        Assert.True(view.View.TryGetCacheEntry<Health>(out var entry));
        // The read fills the cache entry, which makes it current; otherwise the later check for an
        // outdated entry would prove nothing.
        view.View.GetComponents<Health>();
        Assert.True(view.View.IsCacheEntryCurrent(entry));

        // Destruction does not move the Health version, so the true below comes from the lost
        // entity alone.
        World.Destroy(e[1]);
        var version = World.Version<Health>();
        Assert.True(view.View.Update());
        Assert.Equal(version, World.Version<Health>());
        Assert.Equal(Ids([e[0], e[2], e[3], e[4]]), view.Ids);
        Assert.False(view.View.IsCacheEntryCurrent(entry));
        // One cache entry for four remaining entities needs four row numbers.
        Assert.Equal(4, view.View.CacheRowNumbersLength);
        Assert.False(view.View.Update());
    }

    [Fact]
    public void QuietUpdates_SeeEveryLaterDestruction_AlsoOfEntitiesOutsideTheIndex()
    {
        var e = World.Create(5);
        World.Set(e[..4], x => new Health(1));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Update();
        // Two updates without any change must not stop the view from noticing the destructions
        // that come later.
        Assert.False(view.View.Update());
        Assert.False(view.View.Update());

        // This entity has no Health and was never in the index, so its destruction must not be
        // reported.
        World.Destroy(e[4]);
        Assert.False(view.View.Update());
        World.Destroy(e[0]);
        // Destroying the same entity again must have no further effect: one change is reported,
        // then none.
        World.Destroy(e[0]);
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e[1..4]), view.Ids);
        Assert.False(view.View.Update());

        World.Destroy(e[3]);
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e[1..3]), view.Ids);
    }

    /// <summary>
    /// Exclusions alone select nothing, since they can only take away from what required tables
    /// give.
    /// </summary>
    [Fact]
    public void NoRequiredTable_GivesEmptyIndexAndFalse()
    {
        var e = World.Create(2);
        World.Set(e, x => new Health(1));
        var none = Make(false);
        var excludedOnly = Make(false);
        excludedOnly.View.Exclude<Health>();

        Assert.False(none.View.Update());
        Assert.False(excludedOnly.View.Update());
        Assert.Equal(0, excludedOnly.View.Length);
    }

    [Fact]
    public void RequiredAndExcluded_CombineAsSets()
    {
        // Health holds all six, Speed 1 to 5 and HeroTag 0 to 4, which leaves 1 to 4. Frozen then
        // removes 3 and StunnedTag removes 2, so 1 and 4 remain.
        var e = World.Create(6);
        World.Set(e, x => new Health(1));
        World.Set(e[1..], x => new Speed(1));
        World.Tag<HeroTag>(e[..5]);
        World.Set([e[3]], x => new Frozen());
        World.Tag<StunnedTag>(e[2]);

        var view = Make(false);
        view.View.Require<Health>(false);
        view.View.RequireTag<HeroTag>();
        view.View.Require<Speed>(false);
        view.View.Exclude<Frozen>();
        view.View.ExcludeTag<StunnedTag>();
        view.View.Update();
        Assert.Equal(Ids([e[1], e[4]]), view.Ids);
        // Five requests were made, and three is the number of the required ones.
        Assert.Equal(3, view.View.GetRequests().Length);

        var emptyRequired = Make(false);
        emptyRequired.View.Require<Health>(false);
        // No entity has Armor, so the intersection is empty whatever the other table holds.
        emptyRequired.View.Require<Armor>(false);
        emptyRequired.View.Update();
        Assert.Equal(0, emptyRequired.View.Length);

        // A table both required and excluded gives nothing: the exclusion wins.
        var selfExcluded = Make(false);
        selfExcluded.View.Require<Health>(false);
        selfExcluded.View.Exclude<Health>();
        selfExcluded.View.Update();
        Assert.Equal(0, selfExcluded.View.Length);

        // Requiring a table twice without the cache is accepted and does not change the result;
        // with the cache, the repeat throws.
        var twice = Make(false);
        twice.View.Require<Speed>(false);
        twice.View.Require<Speed>(false);
        twice.View.Update();
        Assert.Equal(Ids(e[1..]), twice.Ids);
    }

    [Fact]
    public void WithoutAliveFilter_RebuildKeepsDead_NextQuietUpdateDropsThem()
    {
        var e = World.Create(3);
        World.Set(e, x => new Health(1));
        World.Destroy(e[1]);
        var view = Make(new ViewSettings());
        view.View.Require<Health>(false);

        // The rebuild takes the table's keys as they are, the dead one included.
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e), view.Ids);
        // No version moved, so this update takes the path that removes dead entities, which does
        // not depend on the filter setting, and reports the loss.
        Assert.True(view.View.Update());
        Assert.Equal(Ids([e[0], e[2]]), view.Ids);
    }

    [Fact]
    public void IndexArray_GrowsToExactLength_AndNeverShrinks()
    {
        var e = World.Create(20);
        World.Set(e, x => new Health(1));
        var view = Make(false, Allocator.Temp);
        view.View.Require<Health>(false);
        view.View.Update();
        // Twenty entities give a capacity of exactly 20, with no room to spare.
        Assert.Equal(20, view.View.IndexCapacity);
        Assert.Equal(Ids(e), view.Ids);

        World.Delete(World.TableManager.GetComponentType<Health>(), e[3..]);
        view.View.Update();
        Assert.Equal(3, view.View.Length);
        // Three entities remain, but the array keeps its twenty places.
        Assert.Equal(20, view.View.IndexCapacity);
    }

    [Fact]
    public void UpdateWithInput_RestrictsInInputOrder_AndLeavesVersionsAlone()
    {
        var e = World.Create(6);
        World.Set(e[..5], x => new Health(1));
        World.Tag<StunnedTag>(e[1]);
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.ExcludeTag<StunnedTag>();

        using (var empty = new NativeList<Entity>())
        {
            view.View.Update(empty.Slice);
            Assert.Equal(0, view.View.Length);
        }

        // Of the four, the second is stunned and the last has no Health, so only the first and
        // third pass. The input list itself must stay unchanged.
        using (var input = new NativeList<Entity>(e[0], e[1], e[3], e[5]))
        {
            view.View.Update(input.Slice);
            Assert.Equal(Ids([e[0], e[3]]), view.Ids);
            Assert.Equal(Ids([e[0], e[1], e[3], e[5]]), Ids(input.Slice.ToArray()));
        }

        // The requests were never checked against the versions, so the next plain update still rebuilds.
        Assert.True(view.View.Update());
        Assert.Equal(Ids([e[0], e[2], e[3], e[4]]), view.Ids);
    }

    [Fact]
    public void NothingRequestedChanged_UpdateReportsNoChangeAndDoesNotRebuild()
    {
        var e = World.Create(6);
        World.Set(e, x => new Health(1));
        World.Set(e, x => new Speed(2));
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Require<Speed>(false);
        view.View.Update();
        // Leaves two of six entities in the index, so that any rebuild would show up as four extra
        // ids.
        using (var input = new NativeList<Entity>(e[1], e[4]))
        {
            view.View.Update(input.Slice);
        }

        // Overwrites, an unrequested table and values written in place change no requested version;
        // a rebuild would bring back the four entities that the restriction left out.
        view.View.UpdateComponents(new Health(7));
        view.View.AddComponents(new Speed(3));
        World.Set(e, x => new Armor(1));
        view.View.GetComponentsAccess<Health>().GetItem(0).Value = 9;
        Assert.False(view.View.Update());
        Assert.Equal(Ids([e[1], e[4]]), view.Ids);

        // The new entity has Speed but no Health and cannot enter the index, yet the moved Speed
        // version forces the rebuild that brings back all six.
        World.Set(World.Create(1), x => new Speed(1));
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e), view.Ids);
    }

    /// <summary>
    /// Each view has to compare table versions for itself. If the first update to run used up a
    /// change for all, the health view would miss its third entity.
    /// </summary>
    [Fact]
    public void ChangeTakenByAnotherViewFirst_StillRebuildsTheViewsThatRequestTheTable()
    {
        var e = World.Create(3);
        World.Set(e[..2], x => new Health(1));
        var health = Make(false);
        health.View.Require<Health>(false);
        var speed = Make(false);
        speed.View.Require<Speed>(false);
        health.View.Update();
        speed.View.Update();

        // The other view checks first and finds its table unchanged; the change is still news to this one.
        World.Set(e[2..], x => new Health(1));
        Assert.False(speed.View.Update());
        Assert.False(speed.View.Update());
        Assert.True(health.View.Update());
        Assert.Equal(Ids(e), health.Ids);
        Assert.False(health.View.Update());
    }

    [Fact]
    public void RequestAfterUpdate_ForcesRebuild()
    {
        var e = World.Create(3);
        World.Set(e, x => new Health(1));
        World.Tag<HeroTag>(e[0]);
        var view = Make(false);
        view.View.Require<Health>(false);
        view.View.Update();
        Assert.False(view.View.Update());

        // No table changed since the last update, so only the new request can cause this rebuild.
        view.View.ExcludeTag<HeroTag>();
        Assert.True(view.View.Update());
        Assert.Equal(Ids(e[1..]), view.Ids);
    }

    [Fact]
    public void RebuildThatDoesNotFitTheCache_ChangesNothing_AndIsRetriedUntilItFits()
    {
        const int Large = 1 << 20;
        var view = Make(new ViewSettings { UseCache = true });
        view.View.Require<Health>(true);

        // Each refused repeat leaves one more entry behind: 513 entries of 2^20 rows pass the storage's limit.
        for (var i = 0; i < 512; i++)
        {
            Assert.Throws<ArgumentException>(() => view.View.Require<Health>(true));
        }

        Assert.Equal(513, view.View.CacheEntriesCount);
        // Ids step by 256, as the index sits above the low eight bits. The entities are not
        // created by the world, which works because these settings leave the alive filter off.
        var small = Enumerable.Range(1, 10).Select(i => new Entity((uint)i << 8)).ToArray();
        World.Set(small, x => new Health((int)x.Id));
        Assert.True(view.View.Update());

        // These ids continue after the small ones. With them the view would match 1,048,586
        // entities and need 513 times as many row numbers, 537,924,618 in all.
        var large = Enumerable.Range(11, Large).Select(i => new Entity((uint)i << 8)).ToArray();
        World.Set(large, x => new Health(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => view.View.Update());
        // The index and its row numbers must still belong together after the refusal: ten
        // entities, 5,130 row numbers, and reads that return the old values.
        Assert.Equal(Ids(small), view.Ids);
        Assert.Equal(10 * 513, view.View.CacheRowNumbersLength);
        Assert.Equal(Ids(small), view.View.GetComponents<Health>().ToArray().Select(h => (uint)h.Value));

        // Nothing changed since the refused rebuild, yet the next update tries it again.
        Assert.Throws<ArgumentOutOfRangeException>(() => view.View.Update());

        // Five of the large entities keep Health, so the rebuild now finds 15 and needs only 7,695
        // row numbers.
        World.Delete(World.TableManager.GetComponentType<Health>(), large[5..]);
        Assert.True(view.View.Update());
        Assert.Equal(15, view.View.Length);
        Assert.Equal(15 * 513, view.View.CacheRowNumbersLength);
    }
}

using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Views;

/// <summary>
/// Cached reads and writes copy an entry's rows as one block when they are consecutive. These cases lie on both
/// sides of that test and check every row of the tables afterwards, so a block copied where the rows are not
/// one run, or from the wrong start, shows as a wrong value.
/// </summary>
public sealed class ViewCacheRunTests : ViewTest
{
    private static readonly int[] All = Enumerable.Range(0, 12).ToArray();

    private readonly Entity[] _e;

    public ViewCacheRunTests() => _e = World.Create(12);

    /// <summary>Which entities (by position) have Health and Speed; the index is where both are; the run starts expected.</summary>
    public static TheoryData<int[], int[], int, int> Layouts => new()
    {
        { All, All, 0, 0 },
        { All, [3, 4, 5, 6, 7, 8], 3, 0 },
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], [6, 7, 8, 9, 10, 11], 6, 0 },
        { All, [2, 3, 5, 6], -1, 0 },
        { [2, 3, 5, 6], [0, 2, 3, 4, 5, 6, 8], 0, -1 },
        { All, [7], 7, 0 },
        { [0, 1], [5], -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ReadsAndWrites_TouchExactlyTheIndexRows_WhetherOrNotTheyAreOneRun(
        int[] health, int[] speed, int healthStart, int speedStart)
    {
        World.Set(At(health), x => new Health((int)x.Id));
        World.Set(At(speed), x => new Speed(x.Id));
        var view = MakeCached();
        var index = health.Intersect(speed).ToArray();
        Assert.Equal(Ids(At(index)), view.Ids);

        var expected = view.Ids.Select(id => (int)id).ToArray();
        Assert.Equal(expected.Append(-7), ReadPadded(view));
        Assert.Equal(expected.Select(v => (float)v), view.View.GetComponents<Speed>().ToArray().Select(s => s.Value));
        Assert.Equal((healthStart, speedStart), (RunStart<Health>(view), RunStart<Speed>(view)));

        WriteHealth(view, i => 1000 + i);
        foreach (var p in health)
        {
            var i = System.Array.IndexOf(index, p);
            Assert.Equal(i >= 0 ? 1000 + i : (int)_e[p].Id, World.Get<Health>(_e[p]).Value);
        }
    }

    [Fact]
    public void TheRun_FollowsRowsThatMoved_AndBreaksOrShrinksWhenIndexEntitiesDie()
    {
        World.Set(_e[4..10], x => new Health((int)x.Id));
        World.Set(_e[2..], x => new Speed(x.Id));
        var view = MakeCached();
        Assert.Equal(Ids(_e[4..10]), ReadPadded(view).SkipLast(1).Select(v => (uint)v));
        Assert.Equal(0, RunStart<Health>(view));

        // Rows for smaller ids push the index's rows up without an update of the view.
        World.Set(_e[..2], x => new Health(-1));
        Assert.Equal(Ids(_e[4..10]), ReadPadded(view).SkipLast(1).Select(v => (uint)v));
        Assert.Equal(2, RunStart<Health>(view));

        // Rows of the dead stay until a sweep: the index loses the entity, the rows a hole.
        World.Destroy(_e[6]);
        Assert.True(view.View.Update());
        Assert.Equal(Ids([_e[4], _e[5], _e[7], _e[8], _e[9]]), ReadPadded(view).SkipLast(1).Select(v => (uint)v));
        Assert.Equal(-1, RunStart<Health>(view));
        WriteHealth(view, i => 1000 + i);
        Assert.Equal([1000, 1001, (int)_e[6].Id, 1002, 1003, 1004], _e[4..10].Select(e => World.Get<Health>(e).Value));

        World.Destroy(_e[4], _e[9]);
        Assert.True(view.View.Update());
        Assert.Equal([1001, 1002, 1003], ReadPadded(view).SkipLast(1));
        Assert.Equal(-1, RunStart<Health>(view));

        World.Destroy(_e[5]);
        Assert.True(view.View.Update());
        Assert.Equal([1002, 1003], ReadPadded(view).SkipLast(1));
        Assert.Equal(5, RunStart<Health>(view));
    }

    [Fact]
    public void UnderTheLock_ADeletedRowIsStillReadAndWritten_TheFlushMovesTheRun()
    {
        World.Set(_e[..6], x => new Health((int)x.Id));
        World.Set(_e, x => new Speed(x.Id));
        var view = MakeCached();
        ReadPadded(view);
        var type = World.TableManager.GetComponentType<Health>();

        World.TableManager.Lock();
        World.Delete(type, _e[2]);
        view.View.Update();
        Assert.Equal(Ids(_e[..6]), ReadPadded(view).SkipLast(1).Select(v => (uint)v));
        Assert.Equal(0, RunStart<Health>(view));
        WriteHealth(view, i => 1000 + i);
        World.TableManager.Unlock(World.EntityManager);

        Assert.True(view.View.Update());
        Assert.Equal([1000, 1001, 1003, 1004, 1005], ReadPadded(view).SkipLast(1));
        Assert.Equal(0, RunStart<Health>(view));
    }

    [Fact]
    public unsafe void ValuesThatOverlapTheColumn_AreWrittenOneByOneInIndexOrder_AsOnTheUncachedPath()
    {
        World.Set(_e[..6], x => new Health((int)x.Id));
        World.Set(_e[1..], x => new Speed(x.Id));
        var cached = MakeCached();
        var uncached = Make(false);
        uncached.View.Require<Health>(false);
        uncached.View.Require<Speed>(false);
        uncached.View.Update();
        var column = World.TableManager.GetRows<Health>();
        ReadPadded(cached);
        Assert.Equal(1, RunStart<Health>(cached));

        // The index rows 1..5 receive rows 0..4, each value read when its turn comes: row 0's value five times.
        var results = new List<int[]>();
        foreach (var view in new[] { cached, uncached })
        {
            World.Set(_e[..6], x => new Health((int)x.Id));
            view.View.UpdateComponents(new Slice<Health>(column.Buffer, view.View.Length));
            results.Add(World.TableManager.GetRows<Health>().ToArray().Select(h => h.Value).ToArray());

            // The column itself as the values: nothing changes.
            view.View.UpdateComponents(new Slice<Health>(column.Buffer + 1, view.View.Length));
            Assert.Equal(results[^1], World.TableManager.GetRows<Health>().ToArray().Select(h => h.Value));
        }

        Assert.Equal(Enumerable.Repeat((int)_e[0].Id, 6), results[0]);
        Assert.Equal(results[0], results[1]);
    }

#if !NATIVE_CHECKS
    // The checking build refuses an entity without a row when the rows are looked up.
    [Theory]
    [InlineData(0, -1)]
    [InlineData(2, 1)]
    [InlineData(2, -1)]
    [InlineData(4, -1)]
    public void AnEntityThatLostItsRow_IsReadAsNothingAndWrittenNowhere_AlsoWhenTheEndsSpanTheLength(int lost, int gained)
    {
        World.Set([_e[0], _e[2], _e[4]], x => new Health((int)x.Id));
        World.Set(_e, x => new Speed(x.Id));
        var view = MakeCached();
        ReadPadded(view);

        // Lost 2, gained 1: the rows are 0, -1, 2, so the first and last alone would pass as one run.
        World.Delete(World.TableManager.GetComponentType<Health>(), _e[lost]);
        if (gained >= 0)
        {
            World.Set([_e[gained]], x => new Health(-5));
        }

        var read = ReadPadded(view);
        Assert.Equal(-1, RunStart<Health>(view));
        var members = new[] { 0, 2, 4 };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(members[i] == lost ? -7 : (int)_e[members[i]].Id, read[i]);
        }

        WriteHealth(view, i => 1000 + i);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(members[i] != lost, World.TableManager.TryGetRow<Health>(_e[members[i]], out var h) && h.Value == 1000 + i);
        }

        if (gained >= 0)
        {
            Assert.Equal(-5, World.Get<Health>(_e[gained]).Value);
        }
    }
#endif

    private Entity[] At(int[] positions) => positions.Select(p => _e[p]).ToArray();

    private OwnedView MakeCached()
    {
        var view = Make(true);
        view.View.Require<Health>(true);
        view.View.Require<Speed>(true);
        view.View.Update();
        return view;
    }

    private static int RunStart<T>(OwnedView view)
    {
        Assert.True(view.View.TryGetCacheEntry<T>(out var entry));
        return view.View.GetCacheRunStart(entry);
    }

    /// <summary>Health of the index into a list one longer, filled with -7 first: the slot after the index must keep it.</summary>
    private static int[] ReadPadded(OwnedView view)
    {
        using var padded = new NativeList<Health>(Enumerable.Repeat(new Health(-7), view.View.Length + 1).ToArray());
        view.View.GetComponents(padded.Slice);
        return padded.Slice.ToArray().Select(h => h.Value).ToArray();
    }

    private static void WriteHealth(OwnedView view, Func<int, int> value)
    {
        using var values = new NativeList<Health>(Enumerable.Range(0, view.View.Length).Select(i => new Health(value(i))).ToArray());
        view.View.UpdateComponents(values.Slice);
    }
}

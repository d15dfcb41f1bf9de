/*
 * Places six member entities in the middle of twelve and reads and writes them through two views
 * that differ only in caching. Health is the entity's id and Speed half of it, so a row read for
 * the wrong entity shows up as a wrong number. The constructor fills the tables before it makes
 * the views, whose first update builds the index. Tests then move rows, write values or add tables
 * and compare both views, with AssertReadsAgree holding the shared read checks; tests of presence
 * and of empty views make views of their own.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Views;

/// <summary>
/// A cached and an uncached view with the same requests over one world: every read and write must give the
/// same result on both paths, also after entities with smaller ids got rows and moved the index's rows.
/// </summary>
public sealed class ViewPathTests : ViewTest
{
    /// <summary>
    /// Positions 4 to 9 are the members. The four before them have smaller ids, so giving those
    /// rows later pushes the members' rows back.
    /// </summary>
    private readonly Entity[] _entities;
    private readonly OwnedView _cached;
    private readonly OwnedView _uncached;

    public ViewPathTests()
    {
        _entities = World.Create(12);
        var members = _entities[4..10];
        World.Set(members, x => new Health((int)x.Id));
        World.Set(members, x => new Speed(x.Id / 2f));
        World.Tag<HeroTag>(members);
        // Members 1 and 4 give the pattern false, true, false, false, true, false. The tags on the
        // first and last entity lie outside the index and must not shift it.
        World.Tag<StunnedTag>(members[1], members[4], _entities[0], _entities[11]);
        var handles = new BufferComponentData[members.Length];
        using (var list = new NativeList<Entity>(members))
        using (var slots = new NativeList<BufferComponentData>(handles))
        {
            World.TableManager.RequireBuffers<DamageItem>(list.Slice, slots.Slice, true);
            World.TableManager.SetupManagedFactory(new LabelFactory());
            World.TableManager.SetManagedRows<Label>(list.Slice, default, true);
        }

        for (var i = 0; i < members.Length; i++)
        {
            var buffer = World.TableManager.FindBuffer<DamageItem>(members[i]);
            // The amount repeats the id, so a buffer handed out for the wrong position is noticed.
            buffer.Push(new DamageItem { Amount = (int)members[i].Id });
        }

        // The views come last: MakeView asserts that the first update reports a change and leaves
        // the index filled for the tests.
        _cached = MakeView(true);
        _uncached = MakeView(false);
    }

    public static TheoryData<bool> Updated => new() { false, true };

    private OwnedView[] Both => [_cached, _uncached];

    [Theory]
    [MemberData(nameof(Updated))]
    public void EveryRead_AgreesOnBothPaths_AfterSmallerIdsMovedTheRows(bool updateFirst)
    {
        // Reading once before the rows move gives the cached view row numbers that the next writes
        // make outdated.
        AssertReadsAgree();
        // The first four get Health, buffers and labels but neither HeroTag nor Speed. The index
        // therefore keeps its six ids, while the members' rows in these tables move by four.
        World.Set(_entities[..4], x => new Health(-1));
        var buffers = new BufferComponentData[4];
        using (var list = new NativeList<Entity>(_entities[..4]))
        using (var slots = new NativeList<BufferComponentData>(buffers))
        {
            World.TableManager.RequireBuffers<DamageItem>(list.Slice, slots.Slice, true);
            World.TableManager.SetManagedRows<Label>(list.Slice, default, true);
        }

        // Without the update, the reads must find the moved rows by themselves. With it, Update
        // returns true because table versions moved, although the ids stay the same.
        if (updateFirst)
        {
            Assert.True(_cached.View.Update());
            Assert.True(_uncached.View.Update());
        }

        Assert.Equal(Ids(_entities[4..10]), _cached.Ids);
        AssertReadsAgree();
    }

    [Fact]
    public void EveryWrite_AgreesOnBothPaths_AndMovesNoVersionUnlessRowsAreAdded()
    {
        // Moves Health's version once, which is why both views report a change below. The writes
        // made through the first view must not move it again.
        World.Set(_entities[..4], x => new Health(-1));
        foreach (var view in Both)
        {
            Assert.True(view.View.Update());
            // Taken after the update, so that it covers only the writes that follow.
            var version = World.Version<Health>();
            var n = view.View.Length;
            // With six members the values run from 100 to 105, all different, so a swapped pair
            // would be seen.
            using (var values = new NativeList<Health>(Enumerable.Range(0, n).Select(i => new Health(100 + i)).ToArray()))
            {
                view.View.UpdateComponents(values.Slice);
            }

            Assert.Equal(Enumerable.Range(100, n), Values(view));
            view.View.UpdateComponents(new Health(7));
            Assert.All(Values(view), v => Assert.Equal(7, v));
            // GetItem gives access to the row itself, so the assignment lands in the table, as the
            // single read after it confirms.
            view.View.GetComponentsAccess<Health>().GetItem(n - 1).Value = 8;
            Assert.Equal(8, view.View.GetComponent<Health>(n - 1).Value);
            // Each entity already has Health, so adding only overwrites and the version stays put.
            view.View.AddComponents(new Health(9));
            Assert.All(Values(view), v => Assert.Equal(9, v));
            Assert.Equal(version, World.Version<Health>());
            // The four rows in front of the members hold -1; a write that missed by some rows
            // would have changed them.
            Assert.All(_entities[..4], e => Assert.Equal(-1, World.Get<Health>(e).Value));
            Assert.False(view.View.Update());
        }
    }

    [Fact]
    public void AddComponents_InsertsMissingRowsInKeyOrder_RaisingTheVersionOnce()
    {
        // Two of the six members start with Armor, so the call has to overwrite two rows and
        // insert four between and around them.
        World.Set([_entities[5], _entities[8]], x => new Armor(-1));
        var version = World.Version<Armor>();
        var n = _uncached.View.Length;
        using (var values = new NativeList<Armor>(Enumerable.Range(0, n).Select(i => new Armor(i)).ToArray()))
        {
            _uncached.View.AddComponents(values.Slice);
        }

        // Four inserted rows raise the version by one, not by four.
        Assert.Equal(version + 1, World.Version<Armor>());
        Assert.Equal(Ids(_entities[4..10]), Ids(World.TableManager.GetKeys(World.TableManager.GetComponentType<Armor>()).ToArray()));
        for (var i = 0; i < n; i++)
        {
            // Value i must sit at the entity in position i, both for inserted and for overwritten
            // rows.
            Assert.Equal(i, World.Get<Armor>(_uncached.View.Entities[i]).Value);
        }
    }

    [Fact]
    public void Adding_AnExcludedComponent_KeepsTheIndexUntilTheNextUpdate()
    {
        var view = Make(false);
        view.View.Require<Health>(false);
        view.View.Exclude<Frozen>();
        view.View.Update();
        var before = view.Ids;

        // All six entities become Frozen, which the view excludes, yet the index stays until an
        // update. That is why the Armor added next still reaches the same six.
        view.View.AddComponents(new Frozen());
        view.View.AddComponents(new Armor(3));
        Assert.Equal(before, view.Ids);
        Assert.True(view.View.Update());
        Assert.Equal(0, view.View.Length);
        Assert.All(before, id => Assert.Equal(3, World.Get<Armor>(new Entity(id)).Value));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void WrongLength_IsRefusedWithTheTypeName_AndChangesNothing(int delta)
    {
        foreach (var view in Both)
        {
            // Gives five or seven values for six entities, one too few and one too many.
            var n = view.View.Length + delta;
            using var values = new NativeList<Health>(Enumerable.Repeat(new Health(5), n).ToArray());
            var version = World.Version<Health>();
            var add = Assert.Throws<InvalidOperationException>(() => view.View.AddComponents(values.Slice));
            var update = Assert.Throws<InvalidOperationException>(() => view.View.UpdateComponents(values.Slice));

            Assert.Equal("Incorrect components collection length Ecs.Tests.Views.Health", add.Message);
            Assert.Equal(add.Message, update.Message);
            Assert.Equal(version, World.Version<Health>());
            // Health still equals the id, so neither refused call wrote any part of its values.
            Assert.All(view.Ids, id => Assert.Equal((int)id, World.Get<Health>(new Entity(id)).Value));
        }
    }

    [Fact]
    public void WrongLength_OnAnEmptyView_NamesGenericTypesWithTheirArguments()
    {
        var view = Make(true);
        view.View.Require<Armor>(true);
        view.View.Update();
        // One value against an empty index is a wrong length too, so it is refused rather than
        // ignored.
        using var one = new NativeList<Wrapped<int>>(default(Wrapped<int>));

        var error = Assert.Throws<InvalidOperationException>(() => view.View.AddComponents(one.Slice));
        Assert.Equal("Incorrect components collection length Ecs.Tests.Views.Wrapped<System.Int32>", error.Message);
        // The length is checked before a table is looked up or made, so the refused call leaves
        // the type unknown to the world.
        Assert.False(World.TableManager.TryGetType<Wrapped<int>>(out _));

        // Empty values on an empty view: nothing happens, and no table is made.
        view.View.AddComponents(default(Slice<Wrapped<int>>));
        view.View.AddComponents(default(Wrapped<int>));
        view.View.UpdateComponents(default(Slice<Health>));
        Assert.False(World.TableManager.TryGetType<Wrapped<int>>(out _));
    }

    [Fact]
    public void SingleReads_OfAnUnrequiredComponent_GiveZeroForEntitiesWithoutIt()
    {
        // The entity at 6 is the third member, hence position 2 in the index; position 0 has no
        // Armor and reads as zero.
        World.Set([_entities[6]], x => new Armor(42));
        foreach (var view in Both)
        {
            Assert.Equal(0, view.View.GetComponent<Armor>(0).Value);
            Assert.Equal(42, view.View.GetComponent<Armor>(2).Value);
        }
    }

    [Fact]
    public unsafe void ReadsIntoTheArena_AreDistinctBlocks_AndEmptyViewsTakeNone()
    {
        var first = _cached.View.GetComponents<Health>();
        var second = _cached.View.GetComponents<Health>();
        Assert.NotEqual((nint)first.Buffer, (nint)second.Buffer);
        // Setting Health to zero must not show in the first block, which proves that it holds
        // copies and not the rows themselves.
        _cached.View.UpdateComponents(new Health(0));
        Assert.Equal(Ids(_entities[4..10]), first.ToArray().Select(h => (uint)h.Value));

        var empty = Make(true);
        empty.View.Require<Frozen>(true);
        empty.View.Update();
        Assert.True(empty.View.GetComponents<Health>().Buffer == null);

        // Unlike adding empty values, asking for access makes the table even when the index is
        // empty.
        Assert.Equal(0, empty.View.GetComponentsAccess<Wrapped<long>>().Length);
        Assert.True(World.TableManager.TryGetType<Wrapped<long>>(out _));
        Assert.Equal(0, empty.View.GetManagedComponents<Label>().Length);
        Assert.Equal(0, empty.View.HasTags<HeroTag>().Length);
    }

    [Fact]
    public void Buffers_FollowTheIndex_AfterOneIsRemoved()
    {
        var type = World.TableManager.GetBufferComponentType<DamageItem>();
        // The second member loses its buffer and leaves both indexes, so positions after it move
        // down by one, and five remain.
        World.Delete(type, _entities[5]);
        foreach (var view in Both)
        {
            Assert.True(view.View.Update());
            var buffers = view.View.GetBuffers<DamageItem>();
            Assert.Equal(5, buffers.Length);
            for (var i = 0; i < buffers.Length; i++)
            {
                Assert.Equal((int)view.View.Entities[i].Id, buffers[i][0].Amount);
                Assert.Equal(buffers[i], view.View.GetBuffer<DamageItem>(i));
            }
        }
    }

    [Fact]
    public void Presence_ByPosition_ComparesIdsUnsigned()
    {
        // The ids lie on both sides of 0x8000_0000. Compared as signed numbers, high and top would
        // sort before low and a merge over both lists would miss matches.
        var low = new Entity(0x0000_1000);
        var mid = new Entity(0x7FFF_FF00);
        var high = new Entity(0x8000_0100);
        var top = new Entity(0xFFFF_FF00);
        // These two lie just outside the range of the index, one below low and one right after
        // top, to test both ends of the walk.
        var below = new Entity(0x0000_0F00);
        var above = new Entity(0xFFFF_FF01);
        World.Set([low, mid, high, top], x => new Wrapped<short>());
        World.Tag<HeroTag>(below, mid, top, above);
        // The keys are passed in descending order here, and the result must not depend on that.
        World.Set([high, low], x => new Wrapped<byte>());
        // The entities were built from plain ids and not created by the world, so the view is made
        // without the alive filter.
        var view = Make(new ViewSettings());
        view.View.Require<Wrapped<short>>(false);
        view.View.Update();

        Assert.Equal(new uint[] { low.Id, mid.Id, high.Id, top.Id }, view.Ids);
        Assert.Equal([false, true, false, true], view.View.HasTags<HeroTag>().ToArray());
        Assert.Equal([true, false, true, false], view.View.HasComponents<Wrapped<byte>>().ToArray());
        Assert.Equal([false, false, false, false], view.View.HasTags<StunnedTag>().ToArray());
    }

    [Fact]
    public void Presence_OfOneEntity_IsFalseWhenDead_WhileTheFilterStillSeesItsKey()
    {
        // Destroys the second member without updating the view, so its index still has six entries
        // when presence is asked.
        var view = Make(new ViewSettings());
        view.View.Require<Health>(false);
        view.View.Update();
        World.Destroy(view.View.Entities[1]);

        // The query for a single entity checks that it is alive, while the two array queries below
        // look only at table keys and still give true at position 1.
        Assert.False(view.View.HasComponent<Health>(1));
        Assert.True(view.View.HasComponent<Health>(0));
        Assert.False(view.View.HasComponent<Armor>(0));
        Assert.Equal([true, true, true, true, true, true], view.View.HasComponents<Health>().ToArray());
        var stunned = view.View.HasTags<StunnedTag>().ToArray();
        Assert.Equal([false, true, false, false, true, false], stunned);
    }

    private OwnedView MakeView(bool useCache)
    {
        var view = Make(useCache);
        view.View.Require<Health>(useCache);
        view.View.RequireTag<HeroTag>();
        view.View.Require<Speed>(useCache);
        view.View.RequireBuffer<DamageItem>(useCache);
        view.View.RequireManaged<Label>();
        // True is certain for a correct view, since its requests are new and its first update must
        // rebuild.
        Assert.True(view.View.Update());
        return view;
    }

    private static int[] Values(OwnedView view) => view.View.GetComponents<Health>().ToArray().Select(h => h.Value).ToArray();

    /// <summary>
    /// Takes the uncached view's ids as the reference and derives each expected value from them. It
    /// holds only while Health, buffers and labels keep the constructor's values, so tests that
    /// overwrite members cannot use it.
    /// </summary>
    private void AssertReadsAgree()
    {
        var n = _uncached.View.Length;
        Assert.Equal(_uncached.Ids, _cached.Ids);
        var expected = _uncached.Ids.Select(id => (int)id).ToArray();
        foreach (var view in Both)
        {
            // The target is two longer than the index; the spare places must keep their -7.
            using var padded = new NativeList<Health>(Enumerable.Repeat(new Health(-7), n + 2).ToArray());
            view.View.GetComponents(padded.Slice);
            Assert.Equal(expected.Concat([-7, -7]), padded.Slice.ToArray().Select(h => h.Value));
            Assert.Equal(expected, Values(view));
            Assert.Equal(expected, Enumerable.Range(0, n).Select(i => view.View.GetComponent<Health>(i).Value));
            var access = view.View.GetComponentsAccess<Health>();
            Assert.Equal(expected, Enumerable.Range(0, n).Select(i => access.GetItem(i).Value));
            Assert.Equal(expected.Select(v => (uint)v / 2f), view.View.GetComponents<Speed>().ToArray().Select(s => s.Value));
            var buffers = view.View.GetBuffers<DamageItem>();
            Assert.Equal(expected, Enumerable.Range(0, n).Select(i => buffers[i][0].Amount));
            Assert.Equal(expected, Enumerable.Range(0, n).Select(i => view.View.GetBuffer<DamageItem>(i)[0].Amount));
            var labels = view.View.GetManagedComponents<Label>();
            Assert.Equal(_uncached.Ids, Enumerable.Range(0, n).Select(i => labels[i].Owner.Id));
            // Fixed to the six members, with the tags at positions 1 and 4.
            Assert.Equal([false, true, false, false, true, false], view.View.HasTags<StunnedTag>().ToArray());
        }
    }
}

using Lattix;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests.Worlds;

public sealed unsafe class WorldExtensionsTests : WorldTest
{
    private nint ViewArenaTop() => (nint)World.ViewArena.TakeRaw<long>(1);

    private int[] Values(params Entity[] entities) =>
        entities.Select(entity => World.GetComponentOrDefault<Hp>(entity).Value).ToArray();

    [Fact]
    public void Single_adds_add_a_row_or_replace_the_value()
    {
        var e = Create(2);

        World.AddComponent(e[0], new Hp(1));
        World.AddComponent(e[0], new Hp(2));
        World.AddComponent<Hp>(e[1]);

        Assert.Equal([2, 0], Values(e));
        Assert.Equal(2, World.GetTableKeys<Hp>().Length);
    }

    [Fact]
    public void List_adds_of_one_value_cover_every_form_and_release_their_scratch()
    {
        var e = Create(6);
        using var arena = new Arena(Allocator.Persistent);
        var start = ViewArenaTop();
        World.ViewArena.Clear();

        World.AddComponents(List(e[1], e[0]), new Hp(1));
        World.AddComponents(List(e[3], e[2]), new Hp(2), arena, sorted: false);
        World.AddComponents(List(e[4]), new Hp(3), sorted: true);
        World.AddComponents(List(e), new Hp(4), List(false, false, false, false, false, true), sorted: true);

        Assert.Equal([1, 1, 2, 2, 3, 4], Values(e));
        Assert.Equal(start, ViewArenaTop());
    }

    [Fact]
    public void Filtered_adds_of_values_take_the_selected_values_in_list_order()
    {
        var e = Create(4);

        World.AddComponents(List(e[3], e[2], e[1], e[0]), List(new Hp(4), new Hp(3), new Hp(2), new Hp(1)),
            List(true, false, true, false), sorted: false);
        World.AddComponents(List(e), List(new Hp(9), new Hp(9), new Hp(9), new Hp(9)), List(false, false, false, false), sorted: true);

        Assert.Equal([0, 2, 0, 4], Values(e));
        Assert.Equal([e[1], e[3]], World.GetTableKeys<Hp>().ToArray());
    }

    [Fact]
    public void Filtered_removal_sorts_its_selection_and_an_empty_selection_leaves_the_view_arena()
    {
        var e = Create(4);
        World.AddComponents(List(e), new Hp(1));
        var list = List(e[3], e[2], e[1], e[0]);
        var start = ViewArenaTop();

        World.RemoveComponents<Hp>(list, List(false, false, false, false), sorted: false);
        Assert.NotEqual(start, ViewArenaTop());
        Assert.Equal(e, World.GetTableKeys<Hp>().ToArray());

        World.RemoveComponents<Hp>(list, List(true, true, false, true), sorted: false);

        Assert.Equal([e[1]], World.GetTableKeys<Hp>().ToArray());
        Assert.Equal([e[3], e[2], e[1], e[0]], list.ToArray());
    }

    [Fact]
    public void The_core_read_marks_missing_entities_and_repeats_and_skips_their_value_slots()
    {
        var e = Create(6);
        World.AddComponents(List(e[1], e[2], e[4]), List(new Hp(1), new Hp(2), new Hp(4)), sorted: true);
        var components = List(Enumerable.Repeat(new Hp(-1), 6).ToArray());
        var filter = List(true, true, true, true, true, true);

        World.GetComponents(List(e[0], e[2], e[2], e[3], e[4], e[5]), components, filter);

        Assert.Equal([false, true, false, false, true, false], filter.ToArray());
        Assert.Equal([-1, 2, -1, -1, 4, -1], components.ToArray().Select(h => h.Value));
    }

    [Fact]
    public void Empty_lists_write_nothing_and_read_nothing()
    {
        var components = List(new Hp(5));
        var filter = List(true);

        World.GetComponents<Hp>(default, components, filter);
        World.GetComponents<Hp>(default, out var arenaComponents, out var arenaFilter);
        World.GetComponents(default, new Hp(3), out var defaulted);

        Assert.Equal(5, components[0].Value);
        Assert.True(filter[0]);
        Assert.Equal(0, arenaComponents.Length + arenaFilter.Length + defaulted.Length);
        Assert.Equal(0, World.GetComponents<Hp>(default, World.ViewArena).Length);
    }

    [Fact]
    public void Reads_into_the_view_arena_give_values_and_presence_or_the_default()
    {
        var e = Create(3);
        World.AddComponents(List(e[0], e[2]), List(new Hp(7), new Hp(5)), sorted: true);

        World.GetComponents<Hp>(List(e), out var components, out var filter);
        World.GetComponents(List(e), new Hp(5), out var defaulted);

        Assert.Equal([true, false, true], filter.ToArray());
        Assert.Equal(7, components[0].Value);
        Assert.Equal([7, 5, 5], defaulted.ToArray().Select(h => h.Value));
    }

    [Fact]
    public void Reads_into_the_caller_arena_follow_the_list_with_repeats()
    {
        var e = Create(3);
        World.AddComponents(List(e), List(new Hp(1), new Hp(2), new Hp(3)), sorted: true);
        using var arena = new Arena(Allocator.Persistent);

        var values = World.GetComponents<Hp>(List(e[0], e[2], e[2]), arena);

        Assert.Equal([1, 3, 3], values.ToArray().Select(h => h.Value));
    }

    [Fact]
    public void GetComponentOrDefault_hides_rows_of_destroyed_entities()
    {
        var e = Create(2);
        World.AddComponents(List(e), new Hp(6));
        World.DestroyEntities(List(e[0]));

        Assert.Equal(0, World.GetComponentOrDefault<Hp>(e[0]).Value);
        Assert.Equal(9, World.GetComponentOrDefault(e[0], new Hp(9)).Value);
        Assert.Equal(6, World.GetComponentOrDefault(e[1], new Hp(9)).Value);
    }

    [Fact]
    public void HasComponents_of_a_type_never_stored_is_all_zero_and_creates_its_table()
    {
        var e = Create(2);
        var tables = World.TableManager.TablesCount;

        using var never = World.HasComponents<Armor>(List(e), Allocator.Persistent);

        Assert.Equal([false, false], ((Slice<bool>)never).ToArray());
        Assert.Equal(tables + 1, World.TableManager.TablesCount);
    }

    [Fact]
    public void HasComponents_arrays_of_the_temp_kind_are_the_callers_to_dispose_and_nothing_else_is_left()
    {
        var e = Create(3);
        World.AddComponent(e[1], new Hp(1));
        var list = List(e);
#if NATIVE_CHECKS
        using var scope = AllocationTracker.BeginScope();
#endif

        var presence = World.HasComponents<Hp>(list, Allocator.Temp);
        World.AddComponents(list, new Hp(2));
#if NATIVE_CHECKS
        Assert.Equal(1, scope.LiveBlockCount(Allocator.Temp));
#endif

        Assert.Equal([false, true, false], ((Slice<bool>)presence).ToArray());
        presence.Dispose();
#if NATIVE_CHECKS
        Assert.Equal(0, scope.LiveBlockCount());
#endif
    }

    [Fact]
    public void Results_in_the_view_arena_last_for_the_run_and_are_reused_by_the_next_system()
    {
        var e = Create(2);
        World.AddComponents(List(e), List(new Hp(1), new Hp(2)), sorted: true);
        var loop = World.AddLoop<Loop>();
        var entities = List(e);
        nint first = 0, second = 0;
        loop.AddSystem(new TestSystem(false, execute: _ =>
        {
            World.GetComponents<Hp>(entities, out var components, out Slice<bool> _);
            World.AddComponent(World.CreateEntity(), new Armor(1));
            Assert.Equal([1, 2], components.ToArray().Select(h => h.Value));
            first = (nint)components.GetPointer();
        }));
        loop.AddSystem(new TestSystem(false, execute: _ =>
        {
            World.GetComponents<Hp>(entities, out var components, out Slice<bool> _);
            second = (nint)components.GetPointer();
        }));

        loop.Execute(0);

        Assert.Equal(first, second);
    }

#if NATIVE_CHECKS
    [Fact]
    public void The_checking_build_refuses_filters_and_outputs_shorter_than_the_list()
    {
        var e = Create(3);
        var list = List(e);
        var shortFilter = List(true, true);

        Assert.Throws<NativeCheckException>(() => World.AddComponents(list, new Hp(1), shortFilter, sorted: true));
        Assert.Throws<NativeCheckException>(() => World.RemoveComponents<Hp>(list, shortFilter, sorted: true));
        Assert.Throws<NativeCheckException>(() => World.ArrangeTags<Stunned>(list, shortFilter, sorted: true));
        Assert.Throws<NativeCheckException>(() => World.GetComponents(list, List(new Hp[2]), List(new bool[3])));
        Assert.Equal(0, World.GetTableKeys<Hp>().Length);
    }
#endif
}

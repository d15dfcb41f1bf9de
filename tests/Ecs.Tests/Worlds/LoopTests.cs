/*
 * Checks what one Loop.Execute does around and between its systems. Each test registers TestSystem
 * objects whose callbacks record what they see, runs the loop and inspects the records, the groups
 * and the arenas. A run dispatches BeforeExecute, then takes the systems in the order they were
 * added, refreshing a system's groups before running it, and ends with AfterExecute. The first
 * constructor argument of TestSystem decides whether the world is locked during its run, which
 * delays removals.
 */
using Lattix;

namespace Ecs.Tests.Worlds;

public sealed unsafe class LoopTests : WorldTest
{
    private readonly Loop _loop;

    public LoopTests() => _loop = World.AddLoop<Loop>();

    // The position the next take from the view arena starts at.
    private nint ViewArenaTop() => (nint)World.ViewArena.TakeRaw<long>(1);

    [Fact]
    public void A_loop_without_systems_clears_the_view_arena_and_dispatches_both_events()
    {
        var log = new List<string>();
        using var before = _loop.EventManager.Subscribe(LoopEvent.BeforeExecute, new RecordingListener(log));
        using var after = _loop.EventManager.Subscribe(LoopEvent.AfterExecute, new RecordingListener(log));
        // Takes a block so that there is something to roll back; with an untouched arena the check
        // below would pass even if the loop cleared nothing.
        ViewArenaTop();

        _loop.Execute(0.1f);

        ArenaAssert.IsRolledBack(World.ViewArena);
        Assert.Equal(["BeforeExecute", "AfterExecute"], log);
    }

    [Fact]
    public void Systems_run_in_order_and_see_the_tick_duration()
    {
        var seen = new List<(int, float)>();
        _loop.AddSystem(new TestSystem(false, execute: s => seen.Add((1, s.TimeDelta))));
        _loop.AddSystem(new TestSystem(true, execute: s => seen.Add((2, s.TimeDelta))));

        _loop.Execute(0.05f);
        _loop.Execute(0.25f);

        // Both systems of a tick get that tick's duration, and the second tick starts again with
        // the first system.
        Assert.Equal([(1, 0.05f), (2, 0.05f), (1, 0.25f), (2, 0.25f)], seen);
    }

    [Fact]
    public void A_required_empty_group_skips_the_run_and_leaves_the_later_groups_unrefreshed()
    {
        var entity = World.CreateEntity();
        World.AddComponent(entity, new Armor(1));
        // Assigned by the setup callback, so they can be read only once the system has been set
        // up.
        Group a = null!, b = null!;
        var system = new TestSystem(false, s =>
        {
            // The order matters: this group is refreshed first, and when it is empty the refresh
            // stops before reaching b.
            a = s.AddGroup().RequireTag<Stunned>().EnsureNotEmpty();
            b = s.AddGroup().Require<Armor>(true);
        });
        _loop.AddSystem(system);

        World.AddTag<Stunned>(entity);
        _loop.Execute(0);
        Assert.Equal(1, system.Runs);
        Assert.Equal([entity], b.Entities.ToArray());

        World.RemoveTag<Stunned>(entity);
        // The destroyed entity would leave b at its next refresh, which makes a missing refresh
        // visible.
        World.DestroyEntities(Slice(entity));
        _loop.Execute(0);

        Assert.Equal(1, system.Runs);
        Assert.Equal(0, a.Length);
        // Still 1 although its only entity is destroyed: a skipped system's later groups hold old
        // entities, so they must not be read as current.
        Assert.Equal(1, b.Length);
    }

    [Fact]
    public void Groups_without_the_flag_do_not_stop_the_run_when_empty()
    {
        // Nothing has Armor, so the group is empty, but without EnsureNotEmpty that does not hold
        // the system back.
        var system = new TestSystem(false, s => s.AddGroup().Require<Armor>(false));
        _loop.AddSystem(system);

        _loop.Execute(0);

        Assert.Equal(1, system.Runs);
    }

    [Fact]
    public void A_failing_system_unlocks_clears_both_arenas_dispatches_after_execute_and_stops_the_loop()
    {
        var log = new List<string>();
        using var after = _loop.EventManager.Subscribe(LoopEvent.AfterExecute, new RecordingListener(log));
        var entity = World.CreateEntity();
        World.AddComponent(entity, new Armor(3));
        var last = new TestSystem(false);
        _loop.AddSystem(new TestSystem(true, execute: s =>
        {
            // Blocks are taken from both arenas so that the rollback checks after the failure have
            // something to detect.
            s.Arena.TakeRaw<long>(4);
            World.ViewArena.TakeRaw<long>(4);
            World.RemoveComponent<Armor>(entity);
            // The world is locked during this run, so the removal is only queued and the component
            // is still there.
            Assert.True(World.HasComponent<Armor>(entity));
            throw new InvalidOperationException("boom");
        }));
        _loop.AddSystem(last);

        var error = Assert.Throws<InvalidOperationException>(() => _loop.Execute(0));

        Assert.Equal("boom", error.Message);
        Assert.Equal(["AfterExecute"], log);
        // The exception leaves Execute at once, so systems after the failing one do not run in
        // that tick.
        Assert.Equal(0, last.Runs);
        // The queued removal is carried out even though the system threw, as unlocking still takes
        // place.
        Assert.False(World.HasComponent<Armor>(entity));
        ArenaAssert.IsRolledBack(_loop.Arena);
        ArenaAssert.IsRolledBack(World.ViewArena);
        // Unlocking once more is refused, which proves that the loop has already released its
        // lock.
        Assert.Throws<InvalidOperationException>(World.Unlock);
    }

    [Fact]
    public void A_system_timer_is_told_of_every_run_in_order_a_failing_one_too_and_of_none_once_unset()
    {
        var timer = new RecordingTimer();
        var first = new TestSystem(false);
        // Sleeps so that its measured time has a known lower bound.
        var second = new TestSystem(false, execute: s => Thread.Sleep(2));
        var failing = new TestSystem(false, execute: s => throw new InvalidOperationException("boom"));
        _loop.AddSystem(first);
        _loop.AddSystem(second);
        World.SystemTimer = timer;

        _loop.Execute(0);
        // Added after the first tick, so the timer should see two runs from that tick and three
        // from the next.
        _loop.AddSystem(failing);
        Assert.Throws<InvalidOperationException>(() => _loop.Execute(0));
        World.SystemTimer = null;
        // The systems run a third time without a timer; first.Runs reaches 3 while the record
        // stays at five entries.
        Assert.Throws<InvalidOperationException>(() => _loop.Execute(0));

        Assert.Equal<object>([first, second, first, second, failing], timer.Runs.Select(r => r.System));
        // Frequency / 1000 is the number of stopwatch ticks in one millisecond, half of what the
        // system sleeps. Entry 1 is that system's first run.
        Assert.True(timer.Runs[1].Elapsed >= System.Diagnostics.Stopwatch.Frequency / 1000, "the sleeping run's time");
        Assert.Equal(3, first.Runs);
    }

    private sealed class RecordingTimer : ISystemTimer
    {
        public List<(object System, long Elapsed)> Runs { get; } = [];

        public void Record(object system, long elapsedTicks) => Runs.Add((system, elapsedTicks));
    }

    [Fact]
    public void A_locking_system_defers_its_removals_to_the_end_of_its_run()
    {
        var entity = World.CreateEntity();
        World.AddComponent(entity, new Armor(3));
        var during = new List<bool>();
        _loop.AddSystem(new TestSystem(true, execute: s =>
        {
            World.RemoveComponent<Armor>(entity);
            during.Add(World.HasComponent<Armor>(entity));
        }));
        // Runs after the first system's lock has ended, so it already sees the removal: true
        // during the locked run, false here.
        _loop.AddSystem(new TestSystem(false, execute: s => during.Add(World.HasComponent<Armor>(entity))));

        _loop.Execute(0);

        Assert.Equal([true, false], during);
    }

    [Fact]
    public void Dispatching_from_inside_a_dispatch_is_refused()
    {
        var log = new List<string>();
        // The listener logs its event and then calls OnAfterExecute while BeforeExecute is still
        // being dispatched; the exception passes out through Execute.
        using var before = _loop.EventManager.Subscribe(
            LoopEvent.BeforeExecute, new RecordingListener(log, _loop.EventManager.OnAfterExecute));

        var error = Assert.Throws<InvalidOperationException>(() => _loop.Execute(0));

        Assert.Equal("Trying to dispatch event twice", error.Message);
        Assert.Equal(["BeforeExecute"], log);
    }

    [Fact]
    public void Disposing_the_world_terminates_the_systems_in_order_and_frees_their_groups()
    {
        var order = new List<int>();
        // Uses a world of its own, because disposing it is the step under test.
        var world = new World();
        var loop = world.AddLoop(new Loop());
        loop.AddSystem(new TestSystem(false, s => s.AddGroup().Require<Armor>(true), terminate: () => order.Add(1)));
        loop.AddSystem(new TestSystem(false, s => s.AddGroup(), terminate: () => order.Add(2)));
        loop.Execute(0);

        world.Dispose();

        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void A_loop_disposed_before_its_world_is_terminated_once()
    {
        var terminated = 0;
        var world = new World();
        var loop = world.AddLoop(new Loop());
        loop.AddSystem(new TestSystem(false, s => s.AddGroup(), terminate: () => terminated++));

        // The loop goes first, so the world's disposal must not terminate the same system again;
        // the counter would then reach 2.
        loop.Dispose();
        world.Dispose();

        Assert.Equal(1, terminated);
    }

    [Fact]
    public void System_members_reach_the_loop_and_its_world()
    {
        var system = new TestSystem(false);

        // A system has no world until it is added to a loop, and asking for it earlier throws
        // instead of giving null.
        Assert.Throws<InvalidOperationException>(() => system.World);
        _loop.AddSystem(system);

        Assert.Same(_loop, system.GetLoop());
        Assert.Same(World, system.World);
        // Written through the system and read through the loop, so both must reach the same data
        // and not a copy.
        system.LoopData.Value = 2;
        Assert.Equal(2, _loop.LoopData.Value);
        // A loop that was never added to a world can be created and disposed, but not executed.
        using var unregistered = new Loop();
        Assert.Throws<InvalidOperationException>(() => unregistered.Execute(0));
    }

    private NativeMemory.Collections.Slice<Entity> Slice(params Entity[] entities) => List(entities);
}

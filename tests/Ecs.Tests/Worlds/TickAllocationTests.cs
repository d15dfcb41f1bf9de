/*
 * Measures the managed memory that a loop's ticks allocate once warm. A locking system lowers Hp
 * and adds and removes a tag over its group, next to a second system that requires that tag.
 */
using Lattix;

namespace Ecs.Tests.Worlds;

public sealed class TickAllocationTests : WorldTest
{
    [Fact]
    public void A_warm_tick_of_a_locking_system_over_a_group_allocates_no_managed_memory()
    {
        var e = Create(64);
        World.AddComponents(List(e), new Hp(100));
        World.AddTags<Poisoned>(List(e), sorted: true);
        var loop = World.AddLoop<Loop>();
        loop.AddSystem(new TestSystem(true, s => s.AddGroup().Require<Hp>(true).RequireTag<Poisoned>().EnsureNotEmpty(), s =>
        {
            var group = s.Groups[0];
            var hp = group.GetComponents<Hp>();
            for (var i = 0; i < hp.Length; i++)
            {
                hp.GetItem(i).Value--;
            }

            group.UpdateComponents(hp);
            s.World.AddTags<Stunned>(group.Entities, group.HasTags<Poisoned>(), sorted: true);
            group.RemoveTags<Stunned>();
        }));
        loop.AddSystem(new TestSystem(false, s => s.AddGroup().RequireTag<Stunned>().EnsureNotEmpty()));
        // Unmeasured ticks come first, so that one-time allocations are over before the counter is
        // read.
        for (var tick = 0; tick < 8; tick++)
        {
            loop.Execute(0.05f);
        }

        // The counter covers this thread only, so work on other threads does not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var tick = 0; tick < 8; tick++)
        {
            loop.Execute(0.05f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 16 ticks in all, 8 warm and 8 measured, each take 1 from 100.
        Assert.Equal(84, World.GetComponentOrDefault<Hp>(e[0]).Value);
    }
}

using Lattix;
using NativeMemory.Collections;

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
        for (var tick = 0; tick < 8; tick++)
        {
            loop.Execute(0.05f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var tick = 0; tick < 8; tick++)
        {
            loop.Execute(0.05f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(84, World.GetComponentOrDefault<Hp>(e[0]).Value);
    }

    [Fact]
    public void A_warm_tick_with_buffers_entity_churn_and_list_writes_allocates_no_managed_memory()
    {
        var e = Create(64);
        World.AddComponents(List(e), new Hp(100));
        World.RequireBuffers<Hit>(List(e), World.ViewArena, sorted: true);
        World.ViewArena.Clear();
        var spare = List(new Entity[4]);
        var loop = World.AddLoop<Loop>();
        loop.AddSystem(new TestSystem(true, s => s.AddGroup().Require<Hp>(true).RequireBuffer<Hit>(true).EnsureNotEmpty(), s =>
        {
            var group = s.Groups[0];
            var buffers = group.GetBuffers<Hit>();
            for (var i = 0; i < buffers.Length; i++)
            {
                var buffer = buffers[i];
                buffer.Push(new Hit(1));
                if (buffer.Length > 6)
                {
                    buffer.Clear();
                }
            }

            group.AddComponents(new Armor(3));
            group.RemoveComponents<Armor>();
            s.World.CreateEntities(spare);
            s.World.AddComponents(spare, new Speed(), sorted: false);
            s.World.AddComponents(spare, new Speed());
            s.World.DestroyEntities(spare);
            s.World.GetComponents(group.Entities, new Hp(1), out Slice<Hp> _);
        }));
        loop.AddSystem(new TestSystem(false, null, s =>
        {
            s.World.CreateEntities(spare);
            s.World.AddTags<Stunned>(spare, sorted: false);
            s.World.DestroyEntities(spare);
            s.World.Lock();
            s.World.Unlock();
            s.World.DropTable<Speed>();
        }));
        for (var tick = 0; tick < 16; tick++)
        {
            loop.Execute(0.05f);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var tick = 0; tick < 16; tick++)
        {
            loop.Execute(0.05f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4, World.GetBuffer<Hit>(e[0]).Length);
    }
}

using Lattix;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
#if NATIVE_CHECKS
using NativeMemory.Diagnostics;
#endif

namespace Ecs.Tests.Worlds;

/// <summary>
/// A small battle run through one loop: spawning, poison ticks with hit buffers, deaths under the world lock, a
/// system gated by a tag, a failing tick and entity reuse. The arenas and the lock are checked after every tick,
/// the allocator after the world is gone.
/// </summary>
public sealed unsafe class WorldEndToEndTests
{
    private const int Spawned = 12;
    private const int Respawned = 8;
    private const int RespawnTick = 5;
    private const int FailingTick = 3;

    [Fact]
    public void A_world_runs_its_systems_tick_by_tick_and_leaves_nothing_behind()
    {
#if NATIVE_CHECKS
        using var scope = AllocationTracker.BeginScope();
#endif
        var world = new World();
        try
        {
            var log = new Log();
            var loop = world.AddLoop<Loop>();
            loop.AddSystem(new SpawnSystem(log));
            loop.AddSystem(new PoisonSystem(log));
            loop.AddSystem(new StunSystem(log));
            loop.AddSystem(new StunningSystem(log));

            for (var tick = 0; tick <= RespawnTick; tick++)
            {
                log.Tick = tick;
                if (tick == FailingTick)
                {
                    Assert.Equal("failing tick", Assert.Throws<InvalidOperationException>(() => loop.Execute(0.05f)).Message);
                }
                else
                {
                    loop.Execute(0.05f);
                }

                ArenaAssert.IsRolledBack(loop.Arena);
                ArenaAssert.IsRolledBack(world.ViewArena);
                Assert.Throws<InvalidOperationException>(world.Unlock);
            }

            // Poisoned fighters start with 1 to 3 Hp and lose one per tick: three die on each of the first three
            // ticks, after which the poison system's required group is empty and it is skipped.
            Assert.Equal([9, 6, 3], log.PoisonedCounts);
            Assert.Equal(9, log.Dead.Count);
            Assert.All(log.RemovedArmorSeenDuringRun, Assert.True);
            Assert.Equal([1, 1, 1, 2, 2, 2, 3, 3, 3], log.HitsBeforeDeath);

            // The stun system runs only on the ticks after one fighter was stunned, and lifts the tag itself.
            Assert.Equal([1, 4], log.StunRuns);
            Assert.Equal(0, world.GetTagTableSize<Stunned>());

            // Four of the nine freed indices (those beyond the five kept queued) came back, oldest first.
            Assert.Equal(log.Dead.Take(4), log.Reused.Select(pair => pair.Old));
            Assert.All(log.Reused, pair => Assert.Equal((pair.Old.Index, pair.Old.Generation + 1), (pair.New.Index, (int)pair.New.Generation)));
            Assert.Equal(3 + Respawned, log.ArmoredUnpoisonedAtRespawn);

            // The deferred deletions and the sweeps of the final unlocks left only live entities in every table.
            Assert.All(log.Dead, dead => Assert.False(world.GetBuffer<Hit>(dead).IsValid));
            for (var table = 1; table <= world.TableManager.TablesCount; table++)
            {
                var keys = world.TableManager.GetKeys(new ComponentType((ushort)table)).ToArray();
                Assert.All(keys, key => Assert.True(world.EntityManager.IsAlive(key)));
            }
        }
        finally
        {
            world.Dispose();
        }

#if NATIVE_CHECKS
        Assert.Equal(0, scope.LiveBlockCount());
#endif
    }

    private sealed class Log
    {
        public int Tick;
        public readonly List<int> PoisonedCounts = [];
        public readonly List<bool> RemovedArmorSeenDuringRun = [];
        public readonly List<int> HitsBeforeDeath = [];
        public readonly List<Entity> Dead = [];
        public readonly List<int> StunRuns = [];
        public readonly List<(Entity Old, Entity New)> Reused = [];
        public int ArmoredUnpoisonedAtRespawn;
    }

    /// <summary>
    /// Tick 0: twelve fighters with armour and a hit buffer, all but every fourth poisoned. Respawn tick: eight more,
    /// unpoisoned, and a one-off view counts the armoured fighters that are not poisoned.
    /// </summary>
    private sealed class SpawnSystem(Log log) : ComponentSystem(lockWorld: false)
    {
        protected override void Execute()
        {
            if (log.Tick == 0)
            {
                Spawn(Spawned, i => i % 4 != 3);
            }
            else if (log.Tick == RespawnTick)
            {
                var entities = Spawn(Respawned, _ => false);
                foreach (var dead in log.Dead)
                {
                    var match = entities.ToArray().Where(e => e.Index == dead.Index).ToArray();
                    if (match.Length == 1)
                    {
                        log.Reused.Add((dead, match[0]));
                    }
                }

                var view = World.CreateView(Allocator.Temp, useCache: false);
                try
                {
                    view.Require<Armor>(false);
                    view.ExcludeTag<Poisoned>();
                    view.Update();
                    log.ArmoredUnpoisonedAtRespawn = view.Length;
                }
                finally
                {
                    view.Dispose();
                }
            }
        }

        private Slice<Entity> Spawn(int count, Func<int, bool> poisoned)
        {
            var entities = Arena.Take<Entity>(count);
            World.CreateEntities(entities);
            var hp = Arena.Take<Hp>(count);
            var filter = Arena.Take<bool>(count);
            for (var i = 0; i < count; i++)
            {
                hp[i] = new Hp(i % 3 + 1);
                filter[i] = poisoned(i);
            }

            World.AddComponents(entities, hp, sorted: false);
            World.AddComponents(entities, new Armor(2), Arena, sorted: false);
            World.AddTags<Poisoned>(entities, filter, sorted: false);
            World.TableManager.RequireBuffers<Hit>(entities, Arena);
            return entities;
        }
    }

    /// <summary>
    /// Takes 1 Hp from every poisoned fighter and logs the hit in its buffer; the dead lose their armour and buffer
    /// and are destroyed. The world is locked, so the removed rows stay until the run ends.
    /// </summary>
    private sealed class PoisonSystem(Log log) : ComponentSystem(lockWorld: true)
    {
        private Group _poisoned = null!;

        protected override void Initialize() =>
            _poisoned = CreateGroup().Require<Hp, Armor>(true).RequireTag<Poisoned>().RequireBuffer<Hit>(true).EnsureNotEmpty();

        protected override void Execute()
        {
            var entities = _poisoned.Entities;
            log.PoisonedCounts.Add(entities.Length);
            var hp = _poisoned.GetComponents<Hp>();
            var hits = _poisoned.GetBuffers<Hit>();
            var dead = Arena.Take<bool>(entities.Length);
            for (var i = 0; i < entities.Length; i++)
            {
                hp.GetItem(i).Value--;
                dead[i] = hp[i].Value <= 0;
                hits[i].Push(new Hit(1));
            }

            _poisoned.UpdateComponents(hp);
            var died = Arena.TakeFiltered(entities, dead);
            if (died.Length == 0)
            {
                return;
            }

            World.RemoveComponents<Armor>(entities, dead, sorted: true);
            World.RemoveBuffers<Hit>(died);
            World.DestroyEntities(died);
            for (var i = 0; i < entities.Length; i++)
            {
                if (!dead[i])
                {
                    continue;
                }

                var armorKeys = World.GetTableKeys<Armor>();
                log.RemovedArmorSeenDuringRun.Add(armorKeys[armorKeys.GetLowerBound(entities[i])] == entities[i]);
                log.HitsBeforeDeath.Add(_poisoned.GetBuffer<Hit>(i).Length);
                log.Dead.Add(entities[i]);
            }
        }
    }

    /// <summary>Runs only while a fighter is stunned, and lifts the stun.</summary>
    private sealed class StunSystem(Log log) : ComponentSystem(lockWorld: false)
    {
        private Group _stunned = null!;

        protected override void Initialize() => _stunned = CreateGroup().RequireTag<Stunned>().EnsureNotEmpty();

        protected override void Execute()
        {
            log.StunRuns.Add(log.Tick);
            Assert.Equal([true], _stunned.HasTags<Stunned>().ToArray());
            _stunned.RemoveTags<Stunned>();
        }
    }

    /// <summary>On ticks 0 and 3 stuns the second fighter with Hp, taking scratch memory first; throws on tick 3.</summary>
    private sealed class StunningSystem(Log log) : ComponentSystem(lockWorld: true)
    {
        private Group _fighters = null!;

        protected override void Initialize() => _fighters = CreateGroup().Require<Hp>(false);

        protected override void Execute()
        {
            Arena.TakeRaw<long>(64);
            World.ViewArena.TakeRaw<long>(64);
            if (log.Tick is 0 or FailingTick)
            {
                World.AddTag<Stunned>(_fighters.Entities[1]);
            }

            if (log.Tick == FailingTick)
            {
                throw new InvalidOperationException("failing tick");
            }
        }
    }
}

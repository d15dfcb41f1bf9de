/*
 * Checks two kinds of helper for component groups: the filters that pick out the battle entity by
 * round phase, and the search that turns entity references into positions in a sorted list. The
 * phase filters are tested on groups directly and then through a loop, where they decide in which
 * ticks a system runs. The reference search is tested with small traced lists, against a linear
 * search on random worlds, and with empty or unsuitable input. A reference that is not in the list
 * yields the length of the list, so callers can tell it from a real position.
 */
using Lattix;
using NativeMemory.Collections;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Extensions;
using Vantor.Foundation.Satchel;

namespace Simulation.Tests.Foundation.Extensions;

public sealed unsafe class SystemExtensionsTests : WorldFixture
{
    // started, packing timer, fight timer, finished: which phase group holds the battle entity.
    [Theory]
    [InlineData(false, true, true, false, false, false)]
    [InlineData(true, false, false, false, false, false)]
    [InlineData(true, true, false, false, true, false)]
    [InlineData(true, false, true, false, false, true)]
    [InlineData(true, true, true, false, true, true)]
    [InlineData(true, true, true, true, false, false)]
    public void Round_phase_groups_hold_the_battle_entity_only_in_their_phase(
        bool started, bool packing, bool fighting, bool finished, bool inPacking, bool inFight)
    {
        // The first of the two entities stays without components, so a filter that lets everything
        // through would return it as well.
        var battle = Create(2)[1];
        if (started) Add([battle], _ => new BattleStarted { Tick = 7 });
        if (packing) Add([battle], _ => new RoundPackingTimer { Value = 30f });
        if (fighting) Add([battle], _ => new RoundBattleTimer { Value = 20f });
        if (finished) Add([battle], _ => new BattleFinished { Reason = BattleFinishReason.PlayerSurrender, Tick = 9 });

        using var packingGroup = new Group(World).RequireRoundPackingGroup();
        using var fightGroup = new Group(World).RequireRoundBattleGroup();
        packingGroup.UpdateIndex();
        fightGroup.UpdateIndex();

        // The flag is expected even in the rows where a group is empty. It says that the group
        // gates execution, not that it has members.
        Assert.True(packingGroup.RequiredForExecute);
        Assert.True(fightGroup.RequiredForExecute);
        // Membership needs BattleStarted, the timer of the phase and no BattleFinished. The
        // filters do not exclude each other's timer, so with both timers present both groups hold
        // the battle.
        Assert.Equal(inPacking ? [battle] : Array.Empty<Entity>(), packingGroup.Entities.ToArray());
        Assert.Equal(inFight ? [battle] : Array.Empty<Entity>(), fightGroup.Entities.ToArray());
    }

    // A system that keeps no reference to its phase group; the group still gates every run.
    private sealed class PhaseSystem(bool fight) : ComponentSystem(false)
    {
        /// <summary>
        /// Set by the test before each loop pass, so that Runs collects the numbers of the ticks in
        /// which Execute was called.
        /// </summary>
        public int Tick { get; set; }

        public List<int> Runs { get; } = [];

        /// <summary>
        /// The created group is deliberately not stored: the filter call alone has to be enough to
        /// gate Execute.
        /// </summary>
        protected override void Initialize()
        {
            if (fight)
            {
                CreateGroup().RequireRoundBattleGroup();
            }
            else
            {
                CreateGroup().RequireRoundPackingGroup();
            }
        }

        protected override void Execute() => Runs.Add(Tick);
    }

    [Fact]
    public void Phase_systems_run_only_in_the_ticks_of_their_phase()
    {
        var loop = World.AddLoop<Loop>();
        var packing = new PhaseSystem(fight: false);
        var fight = new PhaseSystem(fight: true);
        loop.AddSystem(packing);
        loop.AddSystem(fight);
        var battle = Create(1)[0];
        var tick = 0;
        // The change is applied before the loop executes, so it counts for the tick of the same
        // number. Both systems get that number, which makes their two run lists comparable.
        void Step(Action change)
        {
            change();
            packing.Tick = fight.Tick = ++tick;
            loop.Execute(0.05f);
        }

        Step(() => World.AddComponent(battle, new RoundPackingTimer { Value = 30f }));  // 1: not started
        Step(() => World.AddComponent(battle, new BattleStarted()));                   // 2: packing
        Step(() => World.AddComponent(battle, new RoundPackingTimer { Value = 29f }));  // 3: packing, timer rewritten
        Step(() =>                                                                      // 4: fight
        {
            World.RemoveComponent<RoundPackingTimer>(battle);
            World.AddComponent(battle, new RoundBattleTimer { Value = 20f });
        });
        Step(() => { });                                                                // 5: fight
        Step(() => World.RemoveComponent<RoundBattleTimer>(battle));                   // 6: between rounds
        Step(() => World.AddComponent(battle, new RoundPackingTimer { Value = 30f }));  // 7: packing again
        Step(() => World.AddComponent(battle, new BattleFinished { Reason = BattleFinishReason.Score }));  // 8: over
        // The fight timer arrives on a finished battle, so it must not start another fight run.
        // The packing timer from step 7 is still there as well.
        Step(() => World.AddComponent(battle, new RoundBattleTimer { Value = 20f }));   // 9: over

        Assert.Equal([2, 3, 7], packing.Runs);
        Assert.Equal([4, 5], fight.Runs);
    }

    /// <summary>
    /// The owners of e[1] to e[4] are e[4], e[5], e[0] and e[2]. In the list e[0], e[2], e[4] they
    /// sit at 2, nowhere, 0 and 1, and the missing one becomes 3, the length of the list.
    /// </summary>
    [Fact]
    public void Group_references_resolve_against_another_list()
    {
        var e = Create(6);
        var agents = Scratch.Of(e[0], e[2], e[4]);
        var owners = new[] { e[4], e[5], e[0], e[2] };
        Add(e[1..5], x => new Owner(owners[Array.IndexOf(e, x) - 1]));
        using var group = new Group(World).Require<Owner>(useCache: false);
        group.UpdateIndex();

        // Taking one int first marks the arena's position. The result must start directly behind
        // it, which shows that it came from the arena passed in and that nothing was left in
        // between.
        var before = Arena.TakeRaw<int>(1);
        var positions = group.BinarySearchReferences<Owner>(agents, Arena);
        Assert.Equal([2, 3, 0, 1], positions.ToArray());
        Assert.True(positions.Buffer == before + 1);

        // The buffer is one longer than the group, so the last -9 shows that only as many entries
        // as there are members get written.
        var indices = Scratch.Of(-9, -9, -9, -9, -9);
        group.BinarySearchReferences<Owner>(agents, indices);
        Assert.Equal([2, 3, 0, 1, -9], indices.ToArray());
    }

    [Fact]
    public void Group_references_match_brute_force_on_random_worlds()
    {
        // The fixed seed makes a failing round repeatable.
        var random = new Random(16111);
        for (var round = 0; round < 30; round++)
        {
            using var fixture = new WorldFixture();
            var all = fixture.Create(random.Next(1, 25));
            var holders = all.Where(_ => random.Next(2) == 0).ToArray();
            var targets = holders.ToDictionary(x => x, _ => all[random.Next(all.Length)]);
            fixture.Add(holders, x => new Owner(targets[x]));
            // The binary search needs the list in ascending order. Where keeps the order in which
            // Create returned the entities, so picking a random subset does not shuffle them.
            var sorted = all.Where(_ => random.Next(2) == 0).ToArray();
            using var group = new Group(fixture.World).Require<Owner>(useCache: false);
            group.UpdateIndex();

            var positions = group.BinarySearchReferences<Owner>(fixture.Scratch.Of(sorted), fixture.Arena);
            // The linear search reports a missing target as -1, which is turned into the list
            // length to match the convention of the binary search.
            var expected = group.Entities.ToArray().Select(x => Array.IndexOf(sorted, targets[x])).Select(p => p < 0 ? sorted.Length : p);
            Assert.Equal(expected, positions.ToArray());
        }
    }

    /// <summary>
    /// The list searched has one entity but the group has none, so the length of the result follows
    /// the group.
    /// </summary>
    [Fact]
    public void An_empty_group_yields_no_positions()
    {
        Create(2);
        using var group = new Group(World).Require<Owner>(useCache: false);
        group.UpdateIndex();
        Assert.Equal(0, group.BinarySearchReferences<Owner>(Scratch.Of(new Entity(0x100)), Arena).Length);
    }

    [Fact]
    public void References_resolve_to_positions_or_the_list_length()
    {
        // The third entity has its top bit set and would sort first if read as a signed number.
        // The fourth lies between the second and third and is missing from the list, so its result
        // must be the length 3, not the insertion point 2.
        var (a, b, c, x) = (new Entity(0x100), new Entity(0x200), new Entity(0x80000300), new Entity(0x250));
        var indices = Scratch.Of(-9, -9, -9, -9);
        SystemExtensions.BinarySearchReferences(Scratch.Of(c, x, a), Scratch.Of(a, b, c), indices);
        Assert.Equal([2, 3, 0, -9], indices.ToArray());

        // An empty list has length 0, so both references resolve to 0. The third 0 is left from
        // the call before.
        SystemExtensions.BinarySearchReferences(Scratch.Of(a, b), default, indices);
        Assert.Equal([0, 0, 0, -9], indices.ToArray());

        // Without references nothing is written, so the buffer keeps its earlier contents.
        SystemExtensions.BinarySearchReferences(default(Slice<Entity>), Scratch.Of(a), indices);
        Assert.Equal([0, 0, 0, -9], indices.ToArray());
    }

    [Fact]
    public void References_of_another_size_cannot_be_read_as_entities()
    {
        var indices = Scratch.Of(-9);
        var error = Assert.Throws<ArgumentException>(() =>
            SystemExtensions.BinarySearchReferences(Scratch.Of<long>(1), Scratch.Of(new Entity(1)), indices));
        Assert.Equal("Values of type 'Int64' could not be interpreted as 'Entity'", error.Message);
        // The size check comes before any write, so the output is unchanged after the exception.
        Assert.Equal(-9, indices[0]);
    }
}

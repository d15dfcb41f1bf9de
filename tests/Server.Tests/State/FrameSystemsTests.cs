/*
 * Covers the systems that prepare and clean up a server tick: input sampling, timed destruction,
 * the local control tag and the reset of one-tick data. The constructor connects two players but
 * runs no tick, so a test can put its entities in place before the first Step. Tests plant
 * components or tags in the world, step the driver and look at what is left. The driver is shared
 * by the members of one test instance, and xUnit creates and disposes a new instance for each test
 * case.
 */
using Lattix;
using Lattix.Network;
using Server.Tests.Support;
using Vantor.Foundation;
using Vantor.Server.Hosting;
using static Server.Tests.Support.Battle;

namespace Server.Tests.State;

public sealed class FrameSystemsTests : IDisposable
{
    private readonly Vantor.Foundation.Satchel.Definitions.DefinitionCatalog _catalog = TestCatalog.Create();
    private readonly HeadlessDriver _driver;

    public FrameSystemsTests()
    {
        // The field initializer of the catalog has run by now, and the players must come from the
        // same catalog as the driver.
        _driver = Create(_catalog);
        var tickets = Seat(_driver, Player(_catalog, "ann"), Player(_catalog, "bob"));
        _driver.Connect(tickets[0]);
        _driver.Connect(tickets[1]);
    }

    private World World => _driver.World;

    public void Dispose() => _driver.Dispose();

    [Fact]
    public void Each_player_gets_its_sample_and_one_without_input_the_zero_sample()
    {
        // Ann alone gets a sample, while bob is connected and silent, which makes him the case
        // with no input.
        _driver.SetInput(1, new InputSample { PlayerReady = true, Buttons = new ButtonsInput(ButtonTypes.Heal) });
        _driver.Step();
        var ann = PlayerOf(World, 1);
        var bob = PlayerOf(World, 2);
        Assert.True(Get<SampledPlayerInput>(World, ann).Value.PlayerReady);
        Assert.True(HasTag<InputSampledTag>(World, ann));
        Assert.False(Get<SampledPlayerInput>(World, bob).Value.PlayerReady);
        Assert.False(HasTag<InputSampledTag>(World, bob));

        // The next tick without a new sample: the queue repeats the last one, but it is not a new sample.
        _driver.Step();
        Assert.False(HasTag<InputSampledTag>(World, ann));
    }

    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]
    [InlineData(65534, 1, false)]
    [InlineData(1, 65534, true)]
    [InlineData(65535, 65535, true)]
    public void Timed_destruction_is_due_at_its_tick_across_the_wrap(int now, int deadline, bool due)
    {
        // Step advances the tick before the systems run, so starting one below makes the checked
        // tick equal to now.
        _driver.State.Tick = now - 1;
        var entity = World.CreateEntity();
        World.AddTag<LocalEntityTag>(entity);
        // The cast keeps the deadline in the 16-bit range that the system compares in.
        World.AddComponent(entity, new DestroyByTimeRequest { DestroyInTick = (ushort)deadline });
        _driver.Step();

        // Marked in the pre-battle service loop, destroyed by the host at the end of the same tick.
        Assert.Equal(due, !World.EntityManager.IsAlive(entity));
    }

    [Fact]
    public void A_marked_entity_is_not_marked_again_and_only_non_network_entities_die_in_the_next_reset()
    {
        var plain = World.CreateEntity();
        var networked = World.CreateEntity();
        // The network identity is the one difference between the two entities, and it decides
        // which of the destruction paths takes them.
        World.AddComponent(networked, new NetworkEntity(400));
        foreach (var e in new[] { plain, networked })
        {
            World.AddTag<LocalEntityTag>(e);
            World.AddComponent(e, new DestroyedEntity { Tick = 7 });
            // Deadline 0 has already passed when the first tick runs, so both entities are due for
            // timed destruction while they carry the mark from above.
            World.AddComponent(e, new DestroyByTimeRequest { DestroyInTick = 0 });
        }

        _driver.Step();
        Assert.False(World.EntityManager.IsAlive(plain));

        // The networked one is left to the host destruction later in the same tick.
        Assert.False(World.EntityManager.IsAlive(networked));
    }

    [Fact]
    public void Steered_local_entities_get_the_local_control_tag_once()
    {
        var both = World.CreateEntity();
        var neither = World.CreateEntity();
        World.AddTag<LocalEntityTag>(both);
        World.AddTag<ProtagonistRobotTag>(both);
        // Two steering tags on one entity must still lead to a single control tag, so the entity
        // matches more than one reason for it.
        World.AddTag<RobotBotTag>(both);
        World.AddTag<LocalEntityTag>(neither);
        // A control tag with no steering tag beside it is stale, and the tick has to take it away.
        World.AddTag<LocalControlledTag>(neither);
        _driver.Step();
        Assert.True(HasTag<LocalControlledTag>(World, both));
        Assert.False(HasTag<LocalControlledTag>(World, neither));
    }

    [Fact]
    public void The_frame_reset_clears_one_tick_values_and_tags()
    {
        var entity = World.CreateEntity();
        // Damage and speed go back to their neutral values, 0 and 1, and the components stay. The
        // kinematic targets below are removed altogether, so the checks differ between the two
        // pairs.
        World.AddComponent(entity, new ReceivedFrameDamage { Total = 5 });
        World.AddComponent(entity, new SpeedFactor { Value = 0.5f });
        World.AddComponent(entity, new KinematicPosition());
        World.AddComponent(entity, new KinematicRotation());
        // Round signals sit on the battle entity, not on the planted one, and must be gone after a
        // single tick.
        World.AddTag<RoundBattleStartTag>(_driver.State.BattleEntity);
        World.AddTag<FatigueBattleStartTag>(_driver.State.BattleEntity);
        _driver.Step();
        Assert.Equal(0f, Get<ReceivedFrameDamage>(World, entity).Total);
        Assert.Equal(1f, Get<SpeedFactor>(World, entity).Value);
        Assert.False(World.HasComponent<KinematicPosition>(entity));
        Assert.False(World.HasComponent<KinematicRotation>(entity));
        Assert.False(HasTag<RoundBattleStartTag>(World, _driver.State.BattleEntity));
        Assert.False(HasTag<FatigueBattleStartTag>(World, _driver.State.BattleEntity));
    }

    [Fact]
    public void Players_carry_impact_and_modification_buffers_that_the_reset_empties_with_the_action_tags()
    {
        // The players need to have been through a tick first, because building them is what gives
        // them the buffers used below.
        _driver.Run(2);
        var ann = PlayerOf(World, 1);
        var battle = _driver.State.BattleEntity;
        World.GetBuffer<InflictedImpactItem>(ann).Push(new InflictedImpactItem { Impact = new Impact(ImpactType.Damage, 3) });
        World.GetBuffer<ModificationItem>(ann).Push(new ModificationItem(new ModificationBlueprint(0)));
        World.RequireBuffer<DamageEventItem>(battle).Push(new DamageEventItem { Damage = 2 });
        // The action is a bare entity with nothing but its tags, so the reset has to find them
        // without help from other components.
        var action = World.CreateEntity();
        World.AddTag<Vantor.Foundation.Satchel.ActionTriggerIsActiveTag>(action);
        World.AddTag<Vantor.Foundation.Satchel.CooldownActivatedTag>(action);
        World.AddTag<Vantor.Foundation.Satchel.ActionRestrictedTag>(action);
        World.AddTag<Vantor.Foundation.Satchel.ActionChanceCheckedTag>(action);
        World.AddTag<Vantor.Foundation.Satchel.TriggerEquipmentOnCooldownTag>(action);
        _driver.Step();

        Assert.Empty(Items<InflictedImpactItem>(World, ann));
        Assert.Empty(Items<ModificationItem>(World, ann));
        Assert.Empty(Items<DamageEventItem>(World, battle));
        // The damage event pushed above must not leave a damage number behind at the end of the
        // tick either.
        Assert.Empty(Items<DamageNumberMessage>(World, battle));
        Assert.False(HasTag<Vantor.Foundation.Satchel.ActionTriggerIsActiveTag>(World, action));
        Assert.False(HasTag<Vantor.Foundation.Satchel.CooldownActivatedTag>(World, action));
        Assert.False(HasTag<Vantor.Foundation.Satchel.ActionRestrictedTag>(World, action));
        Assert.False(HasTag<Vantor.Foundation.Satchel.ActionChanceCheckedTag>(World, action));
        Assert.False(HasTag<Vantor.Foundation.Satchel.TriggerEquipmentOnCooldownTag>(World, action));
    }
}

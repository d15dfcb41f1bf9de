using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Systems.BattleEventLog;

namespace Simulation.Tests.Foundation.BattleEventLog;

public sealed class ImpactTrackingTests : IDisposable
{
    private readonly SystemRig _rig = new(new DefinitionCatalog(new CatalogContent()), new ExecutionFlags { HasAuthority = true });
    private readonly BattleEventsLog _log = new();

    public ImpactTrackingTests()
    {
        _rig.Loop.Parameters.BattleEventsLog = _log;
        _rig.Add(new DamageEventTrackingSystem());
        _rig.Add(new HealEventTrackingSystem());
        _rig.Add(new StaminaUsageTrackingSystem());
        var players = _rig.Create(2);
        for (var i = 0; i < players.Length; i++)
        {
            _rig.World.AddComponent(players[i], new NetworkEntity((ushort)(600 + i)));
            _rig.World.AddComponent(players[i], new ClientId((uint)(i + 1)));
            StringBuffer.AddString<PlayerMetaId>(_rig.World, players[i], "p" + i);
        }
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Each_tracker_sums_its_kinds_by_dealer_and_round_truncating_each_value()
    {
        _rig.World.AddComponent(_rig.Battle, new CurrentRound { Value = 3 });
        Events(
            (ImpactType.Damage, 600, 12.7f),
            (ImpactType.HealthDamage, 600, 30.2f),
            (ImpactType.Heal, 600, 5.9f),
            (ImpactType.StaminaRecovery, 600, 2f),
            (ImpactType.ArmorGain, 600, 4f),
            (ImpactType.StaminaDamage, 601, 3.5f),
            (ImpactType.ArmorOnlyDamage, 601, 1.5f),
            (ImpactType.IgnoreResistanceDamage, 601, 2.5f),
            (ImpactType.Damage, 99, 9f));
        Track();

        var first = _log.BattleEvents[1].Extract();
        Assert.Equal([(3, 42)], first.DamageEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal([(3, 5)], first.HealEvents.Select(d => (d.Round, d.Amount)));
        Assert.Empty(first.StaminaUsageEvents);
        var second = _log.BattleEvents[2].Extract();
        Assert.Equal([(3, 3)], second.DamageEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal([(3, 3)], second.StaminaUsageEvents.Select(d => (d.Round, d.Amount)));
        Assert.Equal(2, _log.BattleEvents.Count);

        // Each tick's buffer holds only that tick's events.
        Events((ImpactType.Damage, 600, 1f));
        Track();
        Assert.Equal([(3, 43)], _log.BattleEvents[1].Extract().DamageEvents.Select(d => (d.Round, d.Amount)));
    }

    [Fact]
    public void A_battle_without_a_round_records_nothing()
    {
        Events((ImpactType.Damage, 600, 10f));
        Track();
        Assert.Empty(_log.BattleEvents);
    }

    [Fact]
    public void A_reroll_in_the_tick_a_round_fight_is_settled_is_not_counted()
    {
        _rig.Add(new RerollEventTrackingSystem());
        var player = _rig.Keys<ClientId>()[0];
        _rig.World.AddComponent(_rig.Battle, new CurrentRound { Value = 4 });
        _rig.World.AddTag<ShopRerollTag>(player);
        _rig.World.AddTag<RoundBattleFinished>(_rig.Battle);
        _rig.Tick();
        Assert.Empty(_log.BattleEvents);

        _rig.World.RemoveTag<RoundBattleFinished>(_rig.Battle);
        _rig.Tick();
        Assert.Equal([(4, 1)], _log.BattleEvents[1].Extract().RerollEvents.Select(r => (r.Round, r.Amount)));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void The_frame_reset_empties_the_events_on_the_authority_only(bool authority, int left)
    {
        using var rig = new SystemRig(new DefinitionCatalog(new CatalogContent()), new ExecutionFlags { HasAuthority = authority });
        rig.Add(new FrameResetSystem());
        rig.Tick();
        Assert.Equal(authority, rig.World.GetBuffer<DamageEventItem>(rig.Battle).IsValid);
        rig.World.RequireBuffer<DamageEventItem>(rig.Battle).Push(new DamageEventItem { Damage = 1 });
        rig.Tick();
        Assert.Equal(left, rig.World.GetBuffer<DamageEventItem>(rig.Battle).Length);
    }

    private void Events(params (ImpactType Type, ushort Source, float Damage)[] events)
    {
        var buffer = _rig.World.RequireBuffer<DamageEventItem>(_rig.Battle);
        buffer.Clear();
        foreach (var (type, source, damage) in events)
        {
            buffer.Push(new DamageEventItem { ImpactType = type, Source = new NetworkEntity(source), Target = new NetworkEntity(1), Damage = damage });
        }
    }

    private void Track() => _rig.Tick();
}

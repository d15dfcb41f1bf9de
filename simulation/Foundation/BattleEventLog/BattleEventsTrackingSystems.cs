/*
 * Turns the current tick's requests and damage events into entries of the battle event log. The
 * reroll, merge and cell systems read the round from a battle group and append one item per
 * matching player; the three impact systems share one Execute, which walks the damage buffer and
 * leaves the filter and the item type to its subclasses. All reach the log through the loop
 * parameters and find the player's storage by client id. The systems write to separate maps, so
 * their order among themselves does not change the totals.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation.BattleEventLog;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation.Systems.BattleEventLog;

/// <summary>Base of the systems that write the battle event log.</summary>
public abstract class BattleEventsTrackingSystem : BattleSystem
{
    /// <summary>
    /// Null when the system runs in another kind of loop; the log itself comes from the parameters
    /// and does not depend on this.
    /// </summary>
    public BattleEventsTrackingLoop? BattleEventsLoop => Loop as BattleEventsTrackingLoop;

    protected BattleEventsLog EventsLog => LoopParameters.BattleEventsLog;
}

/// <summary>Counts a paid shop reroll, except in the tick a round fight is settled.</summary>
public sealed class RerollEventTrackingSystem : BattleEventsTrackingSystem
{
    private Group _battleGroup = null!;
    private Group _playersGroup = null!;

    protected override void Initialize()
    {
        // Execute reads element 0 of this group without a length check and relies on
        // EnsureNotEmpty for it.
        _battleGroup = CreateGroup().Require<CurrentRound>(true).ExcludeTag<RoundBattleFinished>().EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<ClientId>(true).RequireTag<ShopRerollTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var round = _battleGroup.GetComponent<CurrentRound>(0).Value;
        var clients = _playersGroup.GetComponents<ClientId>();
        for (var i = 0; i < clients.Length; i++)
        {
            EventsLog.GetStorageAccess(clients[i].Value).Append(new BattleEventStorage.RerollEventStorageItem(round));
        }
    }
}

/// <summary>Counts each successful merge by the item it gives.</summary>
public sealed class MergeEventTrackingSystem : BattleEventsTrackingSystem
{
    private Group _battleGroup = null!;
    private Group _playersGroup = null!;
    private Group _equipGroup = null!;

    protected override void Initialize()
    {
        _battleGroup = CreateGroup().Require<CurrentRound>(true).EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<ClientId>(true).Require<InputEquipmentMergeRequest>(true).EnsureNotEmpty();
        // Not marked EnsureNotEmpty: with no merge result present, the inner loop in Execute
        // simply finds nothing.
        _equipGroup = CreateGroup().Require<Equipment>(true).Require<NetworkEntity>(true).Require<EquipmentMergeResult>(true);
    }

    protected override void Execute()
    {
        var round = _battleGroup.GetComponent<CurrentRound>(0).Value;
        // Clients and requests come from one group and share an index; the same holds for ids and
        // results.
        var clients = _playersGroup.GetComponents<ClientId>();
        var requests = _playersGroup.GetComponents<InputEquipmentMergeRequest>();
        var ids = _equipGroup.GetComponents<NetworkEntity>();
        var results = _equipGroup.GetComponents<EquipmentMergeResult>();
        for (var i = 0; i < clients.Length; i++)
        {
            for (var e = 0; e < ids.Length; e++)
            {
                // Matches the request's source item to an item that carries a merge result. A
                // request without such a match adds nothing, which is how failed merges stay
                // uncounted.
                if (ids[e] == requests[i].Source)
                {
                    EventsLog.GetStorageAccess(clients[i].Value).Append(new BattleEventStorage.MergeEventStorageItem(results[e].Blueprint, round));
                    break;
                }
            }
        }
    }
}

/// <summary>Counts each bought bag cell.</summary>
public sealed class BuyCellEventTrackingSystem : BattleEventsTrackingSystem
{
    private Group _battleGroup = null!;
    private Group _playersGroup = null!;

    protected override void Initialize()
    {
        _battleGroup = CreateGroup().Require<CurrentRound>(true).EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<ClientId>(true).Require<InputBagBuyCellRequest>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var round = _battleGroup.GetComponent<CurrentRound>(0).Value;
        var clients = _playersGroup.GetComponents<ClientId>();
        for (var i = 0; i < clients.Length; i++)
        {
            EventsLog.GetStorageAccess(clients[i].Value).Append(new BattleEventStorage.BuyCellEventStorageItem(round));
        }
    }
}

/// <summary>Base of the trackers that sum the tick's damage events by dealer and round.</summary>
public abstract class ImpactTrackingSystem : BattleEventsTrackingSystem
{
    private Group _playersGroup = null!;
    private Group _damages = null!;

    protected override void Initialize()
    {
        // Execute never reads the PlayerMetaId buffer; requiring it only narrows which client
        // entities count as dealers.
        _playersGroup = CreateGroup().Require<NetworkEntity>(true).Require<ClientId>(true).RequireBuffer<PlayerMetaId>(true);
        _damages = CreateGroup().Require<CurrentRound>(true).RequireBuffer<DamageEventItem>(true);
    }

    protected override void Execute()
    {
        // Neither group is marked EnsureNotEmpty, so the emptiness check has to come before the
        // reads of element 0.
        if (_damages.Length == 0 || _playersGroup.Length == 0)
        {
            return;
        }

        var round = _damages.GetComponent<CurrentRound>(0).Value;
        var events = _damages.GetBuffer<DamageEventItem>(0).Items;
        var dealers = _playersGroup.GetComponents<NetworkEntity>();
        var clients = _playersGroup.GetComponents<ClientId>();
        for (var e = 0; e < events.Length; e++)
        {
            var item = events[e];
            if (!ImpactCheck(item.ImpactType))
            {
                continue;
            }

            for (var p = 0; p < dealers.Length; p++)
            {
                // The source must be a player's network entity; an event from anything else finds
                // no match and is dropped.
                if (dealers[p] == item.Source)
                {
                    // The amount is cut to an int per event, before the sum, so what the cast
                    // drops is lost on each hit, not once per round.
                    Append(EventsLog.GetStorageAccess(clients[p].Value), (int)item.Damage, round);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// The three overrides accept different impact types, so an event enters at most one total and
    /// other types enter none.
    /// </summary>
    protected abstract bool ImpactCheck(ImpactType impactType);

    protected abstract void Append(IBattleEventStorage storage, int amount, byte currentRound);
}

/// <summary>Damage dealt: plain, health-only, armor-only and resistance-ignoring hits.</summary>
public sealed class DamageEventTrackingSystem : ImpactTrackingSystem
{
    protected override bool ImpactCheck(ImpactType impactType) =>
        impactType is ImpactType.Damage or ImpactType.HealthDamage or ImpactType.ArmorOnlyDamage or ImpactType.IgnoreResistanceDamage;

    /// <summary>
    /// The initializer replaces the constructor's 0. A hit of 0 still creates the round's entry,
    /// with an amount of 0.
    /// </summary>
    protected override void Append(IBattleEventStorage storage, int amount, byte currentRound) =>
        storage.Append(new BattleEventStorage.DamageEventStorageItem(currentRound) { Amount = amount });
}

/// <summary>Healing done.</summary>
public sealed class HealEventTrackingSystem : ImpactTrackingSystem
{
    protected override bool ImpactCheck(ImpactType impactType) => impactType == ImpactType.Heal;

    protected override void Append(IBattleEventStorage storage, int amount, byte currentRound) =>
        storage.Append(new BattleEventStorage.HealEventStorageItem(currentRound) { Amount = amount });
}

/// <summary>Stamina damage dealt.</summary>
public sealed class StaminaUsageTrackingSystem : ImpactTrackingSystem
{
    protected override bool ImpactCheck(ImpactType impactType) => impactType == ImpactType.StaminaDamage;

    protected override void Append(IBattleEventStorage storage, int amount, byte currentRound) =>
        storage.Append(new BattleEventStorage.StaminaDamageStorageItem(currentRound) { Amount = amount });
}

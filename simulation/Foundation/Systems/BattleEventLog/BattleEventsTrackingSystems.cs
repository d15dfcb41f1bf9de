/*
 * Records shop rerolls, merges and cell purchases in the battle event log, in a separate storage
 * for each client id. Each system takes the current round from the battle entity and appends an
 * item for the players that carry the matching tag or request. The systems only read those
 * components, so they have to run while the tag, request or merge result is still on its entity.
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
    /// Null when the system runs in a loop of another type.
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
        _battleGroup = CreateGroup().Require<CurrentRound>(true).ExcludeTag<RoundBattleFinished>().EnsureNotEmpty();
        _playersGroup = CreateGroup().Require<ClientId>(true).RequireTag<ShopRerollTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // Index 0 needs a battle entity to exist, which is why the group is declared with
        // EnsureNotEmpty.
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
        // Unlike the other two groups, this one may be empty: a request without any merge result
        // simply logs nothing.
        _equipGroup = CreateGroup().Require<Equipment>(true).Require<NetworkEntity>(true).Require<EquipmentMergeResult>(true);
    }

    protected override void Execute()
    {
        var round = _battleGroup.GetComponent<CurrentRound>(0).Value;
        var clients = _playersGroup.GetComponents<ClientId>();
        var requests = _playersGroup.GetComponents<InputEquipmentMergeRequest>();
        var ids = _equipGroup.GetComponents<NetworkEntity>();
        var results = _equipGroup.GetComponents<EquipmentMergeResult>();
        for (var i = 0; i < clients.Length; i++)
        {
            // Finds the equipment that the request names as its source among those with a merge
            // result. Without a match the player gets no entry.
            for (var e = 0; e < ids.Length; e++)
            {
                if (ids[e] == requests[i].Source)
                {
                    EventsLog.GetStorageAccess(clients[i].Value).Append(new BattleEventStorage.MergeEventStorageItem(results[e].Blueprint, round));
                    // Stops at the first match, so a request is logged at most once.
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
        // The presence of the request is what counts; its contents are not read.
        _playersGroup = CreateGroup().Require<ClientId>(true).Require<InputBagBuyCellRequest>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var round = _battleGroup.GetComponent<CurrentRound>(0).Value;
        var clients = _playersGroup.GetComponents<ClientId>();
        for (var i = 0; i < clients.Length; i++)
        {
            // Appends one item per requesting player, so the number of items for a round gives the
            // count.
            EventsLog.GetStorageAccess(clients[i].Value).Append(new BattleEventStorage.BuyCellEventStorageItem(round));
        }
    }
}

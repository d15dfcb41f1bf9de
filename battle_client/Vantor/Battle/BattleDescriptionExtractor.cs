/*
 * Reads a battle's closing status from the world without changing it. The loop overload takes
 * catalog, time and tick length from the running loop and passes them to the second overload,
 * which does the work: check the mode, find the started battle, work out the local side, collect
 * both scores and turn the tick clock into seconds left. Null means there is nothing to describe,
 * while a null loop or catalog throws.
 */
using Lattix;
using Lattix.Network;
using Vantor.Foundation;
using Vantor.Foundation.BeaconRush;
using Vantor.Foundation.Model;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle;

/// <summary>Reads the battle's final status out of the world for the result screens; made for one call.</summary>
public readonly struct BattleDescriptionExtractor
{
    private readonly World _world;
    private readonly string _modeId;
    private readonly string _gameEventId;

    public BattleDescriptionExtractor(World world, string modeId, string gameEventId)
    {
        _world = world;
        _modeId = modeId;
        _gameEventId = gameEventId;
    }

    public string GameEventId => _gameEventId;

    /// <summary>None for a mode other than the bag battle or a battle that has not started.</summary>
    public IBattleDescription? Extract(PresentationLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return Extract(loop.SatchelCatalog, loop.GetPresentationTime(true), loop.TickDuration);
    }

    public IBattleDescription? Extract(ISatchelDefinitionCatalog catalog, float presentationTime, float tickDuration)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var mode = catalog.RequireBattleMode(_modeId);

        if (catalog.GetDefinition(mode).Mode != BattleMode.SatChel)
        {
            return null;
        }

        Entity started = default;
        var found = false;
        // The first entity with both BattleStarted and BattleDuration is taken as the battle; one
        // that lacks a duration is passed over.
        foreach (var entity in _world.GetTableKeys<BattleStarted>().ToArray())
        {
            if (_world.HasComponent<BattleDuration>(entity))
            {
                started = entity;
                found = true;
                break;
            }
        }

        if (!found)
        {
            return null;
        }

        var duration = _world.GetComponentOrDefault<BattleDuration>(started).Value;
        var startTick = (ushort)_world.GetComponentOrDefault<BattleStarted>(started).Tick;

        // Side 0 stands unless a client tagged as protagonist has a non-zero team, so a spectator
        // also reads the scores from side 0.
        var protagonistSide = 0;
        foreach (var entity in _world.GetTableKeys<ClientId>().ToArray())
        {
            if (_world.TryGetComponent<PlayerTeam>(entity, out var team) && team.Value != 0 && _world.HasTag<ProtagonistTag>(entity))
            {
                protagonistSide = 1;
            }
        }

        // Later entities overwrite earlier ones; a team outside the two sides has no place to score.
        var scores = new int[2];
        foreach (var entity in _world.GetTableKeys<BeaconRushScore>().ToArray())
        {
            // The unsigned compare rejects negative teams too: -1 becomes a huge number and fails
            // the test.
            if (_world.TryGetComponent<BeaconTeam>(entity, out var team) && (uint)team.Value < (uint)scores.Length)
            {
                scores[team.Value] = _world.GetComponentOrDefault<BeaconRushScore>(entity).Value;
            }
        }

        // With duration 180, start tick 300 and ticks of 0.05 s, the battle began at 15 s; at time
        // 75.5 that leaves 119.5, which rounds to 120. A half goes to the even number, so 118.5
        // gives 118, and time past the end is held at 0.
        var remaining = duration - (presentationTime - (startTick * tickDuration));
        var rounded = (int)Math.Round(Math.Max(0, remaining), MidpointRounding.ToEven);
        // The local side's score comes first: for side 1 the pair is (scores[1], scores[0]).
        return new SatchelDescription(rounded, (scores[protagonistSide], scores[1 - protagonistSide]), 0, _modeId, BattleMode.SatChel);
    }
}

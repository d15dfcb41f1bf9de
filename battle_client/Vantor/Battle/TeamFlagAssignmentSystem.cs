/*
 * Compares each Team with the protagonist's PlayerTeam and stores the result as a TeamFlag. An
 * entity is picked up because it lacks the flag, so it is marked once and a later change of team
 * does not update it.
 */
using Lattix;
using NativeMemory.Extensions;
using Vantor.Foundation;

namespace Vantor.Battle;

/// <summary>Marks every entity with a team as on the local player's side or not, once the local side is known.</summary>
public sealed class TeamFlagAssignmentSystem : PresentationSystem
{
    private Group _protagonistGroup = null!;
    private Group _group = null!;
    private Group _playersGroup = null!;

    protected override void Initialize()
    {
        _protagonistGroup = CreateGroup().Require<PlayerTeam>(true).RequireTag<ProtagonistTag>();
        _group = CreateGroup().Require<Team>(true).Exclude<TeamFlag>();
        _playersGroup = CreateGroup().Require<PlayerTeam>(true).Exclude<TeamFlag>();
    }

    protected override void Execute()
    {
        if (_group.Length == 0 && _playersGroup.Length == 0)
        {
            return;
        }

        // With local input, marking waits for a protagonist; without input there may be none, and
        // side 0 is used.
        if (_protagonistGroup.Length == 0 && Loop.Execution.HasInput)
        {
            return;
        }

        var side = _protagonistGroup.Length > 0 ? _protagonistGroup.GetComponent<PlayerTeam>(0).Value : (byte)0;
        // Both are copied because adding the flag takes entities out of the group during the loop.
        var entities = Arena.TakeCopy(_group.Entities);
        var teams = Arena.TakeCopy(_group.GetComponents<Team>());
        for (var i = 0; i < entities.Length; i++)
        {
            World.AddComponent(entities[i], new TeamFlag(teams[i].Value == side));
        }
    }
}

using Vantor.Definitions.Squads;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;

namespace Vantor.Model;

/// <summary>Invites a player into the squad.</summary>
public struct SquadInvitationScenario : IScenario<SquadInvitationResult>
{
    public PlayerId? PlayerId;

    private SquadInvitationResult _result;

    public SquadInvitationResult Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Recalls an invitation; true when the recall succeeded.</summary>
public struct SquadInvitationRecallScenario : IScenario<bool>
{
    public PlayerId? PlayerId;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Shows a received invitation; true when the player accepted.</summary>
public struct SquadInvitationResolutionScenario : IScenario<bool>
{
    public SquadInviteNotification? Invitation;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Asks for confirmation and removes the member; false when not confirmed or in no squad.</summary>
public struct SquadMemberKickScenario : IScenario<bool>
{
    public PlayerId? PlayerId;

    public string? PlayerName;

    private bool _result;

    public bool Result
    {
        readonly get => _result;
        set => _result = value;
    }
}

/// <summary>Leaves the squad.</summary>
public struct SquadLeaveScenario : IScenario
{
}

/// <summary>Settles the squad's leadership when the leader is gone.</summary>
public struct SquadLeadershipResolutionScenario : IScenario
{
}

/// <summary>Sets the player's ready flag in the squad.</summary>
public struct SquadSetReadyFlagScenario : IScenario
{
    public bool IsReady;
}

/// <summary>Starts the squad's battle.</summary>
public struct SquadStartBattleScenario : IScenario
{
}

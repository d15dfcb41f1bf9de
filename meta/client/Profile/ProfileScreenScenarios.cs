using Vantor.Context.Definitions.Friends;
using Vantor.Model;
using Veltrix.Domain.Model.Players;

namespace Vantor.Context.Model.Scenario;

/// <summary>Migration announcement.</summary>
public struct MigrationAnnouncementScenario : IScenario
{
}

/// <summary>Shows a profile screen for that profile type and player.</summary>
public struct ShowProfileScenario : IScenario
{
    public PlayerProfileType ProfileType;

    public PlayerId? PlayerId;

    /// <summary>The profile of another player.</summary>
    public static ShowProfileScenario CreateForOther(PlayerId playerId) =>
        new() { ProfileType = PlayerProfileType.Others, PlayerId = playerId };
}

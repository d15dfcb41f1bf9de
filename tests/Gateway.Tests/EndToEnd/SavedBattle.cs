using Vantor.Foundation;
using Vantor.Meta.Model;
using Veltrix.Sandbox;

namespace Gateway.Tests.EndToEnd;

/// <summary>
/// A step of a test's walk that is no command: a battle of the player against one opponent, saved as a game result of
/// its own (<see cref="SimulatingClient.Run"/>).
/// </summary>
internal sealed record SavedBattle(bool Won, string BattleModeId = "satchel-duel") : ICommand
{
    public SatchelGameStatistics Statistics(string playerId) => new()
    {
        SatchelPlayers =
        [
            new SatchelPlayerStatistics { PlayerId = playerId, PlayerName = "Me", IsWinner = Won, CharacterBlueprint = -1 },
            new SatchelPlayerStatistics { PlayerId = "bot", PlayerName = "Bot", IsWinner = !Won, CharacterBlueprint = -1, Team = 1 },
        ],
        BattleModeId = BattleModeId,
        WinningTeam = Won ? 0 : 1,
    };
}

using System.Globalization;
using Lattix;
using Lattix.Network;
using Vantor.Foundation;

namespace Vantor.Server.Network;

/// <summary>The end of a battle as one world sees it: the server's and every client's read the same.</summary>
public static class BattleOutcome
{
    /// <summary>
    /// "winner: NAME (team T), finish tick F", "winner: draw, finish tick F", "winner: none, every player left, finish
    /// tick F" for a battle nobody came back to (each player's a leaver's defeat), or null before the end.
    /// </summary>
    public static string? WinnerLine(World world, Entity battle)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!world.TryGetComponent<BattleFinished>(battle, out var finished))
        {
            return null;
        }

        if (world.TryGetComponent<TeamVictory>(battle, out var victory) && !victory.IsDraw)
        {
            foreach (var player in world.GetTableKeys<ClientId>().ToArray())
            {
                if (world.TryGetComponent<PlayerTeam>(player, out var team) && team.Value == victory.TeamIndex)
                {
                    var name = StringBuffer.GetString<PlayerName>(world, player) ?? "?";
                    return string.Format(CultureInfo.InvariantCulture, "winner: {0} (team {1}), finish tick {2}", name, victory.TeamIndex, finished.Tick);
                }
            }
        }

        // Closed with its room empty, the battle is nobody's draw: every player left it and is booked a leaver.
        return string.Format(CultureInfo.InvariantCulture,
            finished.Reason == BattleFinishReason.PlayersLeave ? "winner: none, every player left, finish tick {0}" : "winner: draw, finish tick {0}", finished.Tick);
    }
}

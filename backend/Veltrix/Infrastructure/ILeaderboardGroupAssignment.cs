using Veltrix.Domain.Model.Leaderboards;

namespace Veltrix.Infrastructure;

/// <summary>A leaderboard service that places new members in groups of a bounded size.</summary>
public interface ILeaderboardGroupAssignment
{
    /// <summary>
    /// The member's group in the leaderboard: the one it is in already, else one with fewer than
    /// <paramref name="groupSize"/> members, else a new one; the member holds its seat there from now on.
    /// </summary>
    string AssignGroup(LeaderboardId leaderboardId, string memberId, int groupSize, DateTime now);
}

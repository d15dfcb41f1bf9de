/*
 * Tells which way one LeaderboardSorting field orders members; a newly added field starts as Asc.
 */
namespace Veltrix.Domain.Leaderboards;

public enum MemberSortDirection
{
    Asc = 0,
    Desc = 1,
}

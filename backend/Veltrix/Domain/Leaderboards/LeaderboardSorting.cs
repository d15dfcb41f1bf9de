using System.Globalization;

namespace Veltrix.Domain.Leaderboards;

/// <summary>
/// An ordering of leaderboard members of at most two fields, built by chained calls on one object:
/// <c>ByScore().Desc().ThenByScoreUpdatedAt().Asc()</c> is score descending, ties broken by the earlier update.
/// </summary>
public sealed class LeaderboardSorting
{
    private const int MaxFields = 2;

    private readonly List<(MemberSortField Field, MemberSortDirection Direction)> _fields = new(MaxFields);

    private LeaderboardSorting()
    {
    }

    public IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> Fields => _fields;

    /// <summary>A new ordering by score, ascending.</summary>
    public static LeaderboardSorting ByScore() => new LeaderboardSorting().Then(MemberSortField.Score);

    /// <summary>Adds the score's update time, ascending; a third field is refused.</summary>
    public LeaderboardSorting ThenByScoreUpdatedAt() => Then(MemberSortField.ScoreUpdatedAt);

    /// <summary>Makes the last field ascending.</summary>
    public LeaderboardSorting Asc() => Direct(MemberSortDirection.Asc);

    /// <summary>Makes the last field descending.</summary>
    public LeaderboardSorting Desc() => Direct(MemberSortDirection.Desc);

    private LeaderboardSorting Then(MemberSortField field)
    {
        if (_fields.Count == MaxFields)
        {
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "Only {0} fields can be specified for sorting", MaxFields));
        }

        _fields.Add((field, MemberSortDirection.Asc));
        return this;
    }

    private LeaderboardSorting Direct(MemberSortDirection direction)
    {
        _fields[^1] = (_fields[^1].Field, direction);
        return this;
    }
}

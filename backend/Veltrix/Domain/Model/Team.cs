using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>One team of a played game.</summary>
public sealed class Team
{
    /// <summary>Copies the members, so later changes of the source do not reach the team.</summary>
    public Team(TeamId id, IEnumerable<IGameMember> members)
    {
        Id = id;
        Members = [.. Ensure.NotNull(members, nameof(members))];
    }

    public TeamId Id { get; }

    public IReadOnlyList<IGameMember> Members { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},{2}={3}", nameof(Id), Id, nameof(Members), string.Join(",", Members));
}

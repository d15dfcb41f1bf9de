using Veltrix.Domain.Model;

namespace Vantor.Meta.Model;

/// <summary>Team ids by index: the character of code 65 + index, so 0 is "A"; the first 32 are made once.</summary>
public static class Teams
{
    private const int PredefinedCount = 32;

    public static readonly IReadOnlyList<TeamId> PredefinedTeams = MakeTeamArray(PredefinedCount);

    public static TeamId MakeTeam(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return new TeamId(((char)(65 + index)).ToString());
    }

    /// <summary>Refuses a negative index, which has no team.</summary>
    public static TeamId GetTeam(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < PredefinedCount ? PredefinedTeams[index] : MakeTeam(index);
    }

    public static TeamId[] MakeTeamArray(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var teams = new TeamId[count];
        for (var i = 0; i < count; i++)
            teams[i] = MakeTeam(i);
        return teams;
    }

    public static IReadOnlyList<TeamId> GetTeams(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        return count <= PredefinedCount ? PredefinedTeams.Take(count).ToArray().AsReadOnly() : MakeTeamArray(count).AsReadOnly();
    }
}

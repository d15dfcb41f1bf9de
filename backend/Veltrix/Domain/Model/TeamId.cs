namespace Veltrix.Domain.Model;

/// <summary>The id of a team; stored lower-cased.</summary>
public sealed class TeamId : StringId<TeamId>
{
    public TeamId(string id)
        : base(id, lowerCase: true)
    {
    }
}

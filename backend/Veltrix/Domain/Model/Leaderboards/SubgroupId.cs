namespace Veltrix.Domain.Model.Leaderboards;

/// <summary>The id of a subgroup of a reward pool; stored lower-cased.</summary>
public sealed class SubgroupId : StringId<SubgroupId>
{
    public SubgroupId(string id)
        : base(id, lowerCase: true)
    {
    }
}

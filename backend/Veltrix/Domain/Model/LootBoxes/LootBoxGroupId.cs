namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>The id of one group of a loot box; stored lower-cased.</summary>
public sealed class LootBoxGroupId : StringId<LootBoxGroupId>
{
    public LootBoxGroupId(string id)
        : base(id, lowerCase: true)
    {
    }
}

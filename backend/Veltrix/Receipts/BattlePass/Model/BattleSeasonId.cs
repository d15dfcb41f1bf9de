using Veltrix.Domain.Model;

namespace Veltrix.Receipts.BattlePass.Model;

/// <summary>The id of a battle season: its blueprint's id, lower-cased.</summary>
public sealed class BattleSeasonId : StringId<BattleSeasonId>
{
    public BattleSeasonId(string id)
        : base(id, lowerCase: true)
    {
    }
}

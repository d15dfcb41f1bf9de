using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.BattlePass.Model;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>A season as the catalog defines it.</summary>
public sealed class BattleSeasonDescription(
    BattleSeasonId id,
    DateRange activityPeriod,
    IReadonlyBundle customAttributes,
    IReadOnlyList<BattleSeasonLevelDescription> levels,
    IErrorLocation location)
{
    public BattleSeasonId Id { get; } = id;

    /// <summary>In UTC; the start is inside, the end is not.</summary>
    public DateRange ActivityPeriod { get; } = activityPeriod;

    /// <summary>The season blueprint's own bundle, for callers' own keys.</summary>
    public IReadonlyBundle CustomAttributes { get; } = customAttributes;

    /// <summary>Ascending by points; never empty once parsed.</summary>
    public IReadOnlyList<BattleSeasonLevelDescription> Levels { get; } = levels;

    public IErrorLocation Location { get; } = location;
}

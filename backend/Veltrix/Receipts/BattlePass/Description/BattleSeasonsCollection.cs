using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Receipts.BattlePass.Model;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>The seasons of one catalog version, by start, none overlapping another.</summary>
public sealed class BattleSeasonsCollection(IReadOnlyList<BattleSeasonDescription> seasons)
{
    public static readonly BattleSeasonsCollection Empty = new([]);

    public IReadOnlyList<BattleSeasonDescription> Seasons { get; } = seasons;

    /// <summary>Every season of the catalog, or every error found in them.</summary>
    public static Validated<BattleSeasonsCollection> Parse(ICatalog catalog) => BattleSeasonsCollectionParser.Parse(catalog);

    public Option<BattleSeasonDescription> Find(BattleSeasonId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        foreach (var season in Seasons)
        {
            if (season.Id.Equals(id))
                return Option.Some(season);
        }

        return Option<BattleSeasonDescription>.None;
    }
}

/*
 * Builds a level description from one attribute bundle, either a level blueprint's own or an entry
 * of a season's attribute list, with the given location naming the place errors refer to. All four
 * attributes are read before the error list is checked, so one pass reports the faults of each.
 * Rules between levels, such as distinct points, are left to the season parser.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Validation;
using LevelKeys = Veltrix.Receipts.BattlePass.Constants.Catalog.Level;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>Reads one level's bundle, collecting every error.</summary>
public static class BattleSeasonLevelDescriptionParser
{
    public static Validated<BattleSeasonLevelDescription> Parse(IReadonlyBundle attributes, IErrorLocation location, ICatalog catalog)
    {
        Ensure.NotNull(attributes, nameof(attributes));
        Ensure.NotNull(catalog, nameof(catalog));
        List<ValidationError>? errors = null;
        var points = attributes.ShouldHasAttribute(LevelKeys.PointsAttr, location).AsInt().NonNegative().GetRequired().StripErrorsTo(ref errors);
        var repeated = attributes.ShouldHasAttribute(LevelKeys.RepeatedAttr, location).AsBool().GetOptional().StripErrorsTo(ref errors);
        var regular = attributes.ShouldHasAttribute(LevelKeys.RegularRewardAttr, location).ReferToLootBox(catalog).GetRequired().StripErrorsTo(ref errors);
        var premium = attributes.ShouldHasAttribute(LevelKeys.PremiumRewardAttr, location).ReferToLootBox(catalog).GetOptional().StripErrorsTo(ref errors);
        if (errors is not null)
            return errors;
        // A missing repeated flag counts as false, while a missing premium reward is passed on as
        // absent.
        return new BattleSeasonLevelDescription(points, repeated.GetOrElse(false), regular, premium, attributes, location);
    }
}

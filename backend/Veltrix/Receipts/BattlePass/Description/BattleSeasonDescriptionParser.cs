/*
 * Turns a season blueprint into a BattleSeasonDescription or a list of validation errors. Parse
 * reads the times, then has ParseLevels gather the levels, and compares start, end and duration
 * with each other only when every single read succeeded. The error list is passed by ref and stays
 * null until a first error is added, so a null list is the sign of success throughout.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.BattlePass.Model;
using Veltrix.Validation;
using SeasonKeys = Veltrix.Receipts.BattlePass.Constants.Catalog.Season;
using LevelKeys = Veltrix.Receipts.BattlePass.Constants.Catalog.Level;

namespace Veltrix.Receipts.BattlePass.Description;

/// <summary>Reads one season blueprint and its levels, collecting every error.</summary>
public static class BattleSeasonDescriptionParser
{
    private static readonly BundlePath[] LevelKeysOfSeason =
        [LevelKeys.PointsAttr, LevelKeys.RepeatedAttr, LevelKeys.RegularRewardAttr, LevelKeys.PremiumRewardAttr];

    private static readonly string EndAndDurationProperty = string.Format(
        CultureInfo.InvariantCulture, "{0}; {1}", SeasonKeys.EndAtAttr.Value, SeasonKeys.DurationAttr.Value);

    public static Validated<BattleSeasonDescription> Parse(ItemBlueprint blueprint, ICatalog catalog)
    {
        Ensure.NotNull(blueprint, nameof(blueprint));
        Ensure.NotNull(catalog, nameof(catalog));
        List<ValidationError>? errors = null;
        var start = ReadTime(blueprint, SeasonKeys.StartAtAttr, ref errors);
        var end = ReadOptionalTime(blueprint, SeasonKeys.EndAtAttr, ref errors);
        var duration = blueprint.ShouldHasAttribute(SeasonKeys.DurationAttr).AsTimeSpan().NonZero().GetOptional().StripErrorsTo(ref errors);
        var id = new BattleSeasonId(blueprint.Id.Value);
        // The season's id doubles as the tag that its level blueprints carry, which is why it is
        // built before the levels are read.
        var levels = ParseLevels(blueprint, id, catalog).StripErrorsTo(ref errors);
        if (errors is not null)
            return errors;

        if (end.IsExists && duration.IsExists)
            return Validated<BattleSeasonDescription>.Fail(EndAndDurationProperty, "Only one of the attributes must be specified", blueprint);

        // Neither end nor duration leaves an empty period, which is refused below.
        var finish = end.IsExists ? end.Value : start + duration.GetOrElse(TimeSpan.Zero);
        // Catches an end at or before the start as well as a season with neither end nor duration,
        // where finish equals start; both are reported under the end attribute. A start of 1 March
        // with a duration of 7 days gives 8 March and passes.
        if (start >= finish)
        {
            return Validated<BattleSeasonDescription>.Fail(
                SeasonKeys.EndAtAttr.Value, "Value must be greater than " + SeasonKeys.StartAtAttr.Value, blueprint);
        }

        return new BattleSeasonDescription(id, new DateRange(start, finish), blueprint.Attributes, levels, blueprint);
    }

    /// <summary>
    /// Level blueprints tagged with the season's id come first; the season's own attribute list is
    /// read only when they yielded no level. The result is sorted by points, whatever order the
    /// catalog gives.
    /// </summary>
    private static Validated<IReadOnlyList<BattleSeasonLevelDescription>> ParseLevels(
        ItemBlueprint season, BattleSeasonId id, ICatalog catalog)
    {
        var levels = new List<BattleSeasonLevelDescription>();
        List<ValidationError>? errors = null;
        foreach (var blueprint in catalog.FindItemBlueprints(Tag.ValueOf(id.Value)))
        {
            var level = BattleSeasonLevelDescriptionParser.Parse(blueprint.Attributes, blueprint, catalog).DropErrorsTo(ref errors);
            // A failed level has just put its errors in the list, so it is not null here. With a
            // limit of 4, reading stops at the first failed level that brings the count to five or
            // more.
            if (level.IsSuccess)
                levels.Add(level.Value);
            else if (errors!.Count > BattleSeasonsCollectionParser.ErrorLimit)
                break;
        }

        if (levels.Count == 0)
        {
            if (!HasLevelKeys(season.Attributes))
                return Validated<IReadOnlyList<BattleSeasonLevelDescription>>.Fail("ItemBlueprint", "There are no levels for battle season", season);

            for (var index = 0; index < season.AttributesList.Count; index++)
            {
                // These levels have no blueprint of their own to point at, so errors get a
                // location made from the season id and the zero-based index: season "s1" gives
                // "s1_lvl0" for its first entry.
                var location = new CustomErrorLocation(
                    string.Format(CultureInfo.InvariantCulture, "{0}_lvl{1}", season.Id.Value, index));
                var level = BattleSeasonLevelDescriptionParser.Parse(season.AttributesList[index], location, catalog).DropErrorsTo(ref errors);
                if (level.IsSuccess)
                    levels.Add(level.Value);
                else if (errors!.Count > BattleSeasonsCollectionParser.ErrorLimit)
                    return errors;
            }
        }

        if (errors is not null)
            return errors;

        // Sorting puts equal points side by side, so comparing neighbours finds every duplicate:
        // 0, 100, 100 reports the third level. The last level is never "previous", so it alone may
        // be repeated.
        var sorted = levels.OrderBy(static level => level.Points).ToList();
        for (var index = 1; index < sorted.Count; index++)
        {
            var previous = sorted[index - 1];
            if (previous.Points == sorted[index].Points)
                ValidationErrorBuilder.AddError(ref errors, LevelKeys.PointsAttr.Value, "Value must be greater than in previous level", sorted[index].Location);
            if (previous.Repeated)
                ValidationErrorBuilder.AddError(ref errors, LevelKeys.RepeatedAttr.Value, "Only last level can be repeated", previous.Location);
        }

        return errors is null ? sorted : errors;
    }

    /// <summary>
    /// One level key in the season's bundle is enough to treat its attribute list as levels.
    /// </summary>
    private static bool HasLevelKeys(IReadonlyBundle attributes)
    {
        foreach (var key in LevelKeysOfSeason)
        {
            if (attributes.GetOptional(key).IsExists)
                return true;
        }

        return false;
    }

    private static DateTime ReadTime(ItemBlueprint blueprint, BundlePath path, ref List<ValidationError>? errors)
    {
        var read = blueprint.ShouldHasAttribute(path).AsDateTime().GetRequired();
        // On failure the returned value is only a filler; Parse returns the errors before using
        // it. On success 12:00 at offset +03:00 comes back as 09:00 UTC.
        return read.IsSuccess ? Utc(blueprint, path) : read.StripErrorsTo(ref errors);
    }

    /// <summary>
    /// None stands for both an absent and an unreadable time; only the error list tells them apart.
    /// </summary>
    private static Option<DateTime> ReadOptionalTime(ItemBlueprint blueprint, BundlePath path, ref List<ValidationError>? errors)
    {
        var read = blueprint.ShouldHasAttribute(path).AsDateTime().GetOptional().StripErrorsTo(ref errors);
        return read.IsExists ? Option.Some(Utc(blueprint, path)) : Option<DateTime>.None;
    }

    // The reader keeps the stored clock time; seasons are compared and reported in UTC, so the offset is applied.
    private static DateTime Utc(ItemBlueprint blueprint, BundlePath path) =>
        blueprint.Attributes.GetOptional(path).Value.AsDateTime().UtcDateTime;
}

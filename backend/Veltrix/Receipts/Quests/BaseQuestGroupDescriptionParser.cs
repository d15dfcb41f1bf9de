/*
 * Turns a quest group blueprint and the list of known quests into a BaseQuestGroupDescription, or
 * into the errors found. ParseQuestGroupDescription runs the readers for schedule, generation
 * behaviour, quest filter, capacity, limit and selection, and each adds its errors to one list
 * through StripErrorsTo. The schedule is built in two stages: ParseSchedule picks a cron, period
 * or always-due base, then ParseDateLimitedSchedule may wrap it in a date range. The class holds
 * no state, so the readers can also be called on their own.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Quests.Group;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Quests.QuestConstants.Catalog.Group;
using Validate = Veltrix.Domain.Validate;

namespace Veltrix.Receipts.Quests;

/// <summary>
/// Reads one quest group blueprint into a description, gathering every problem of the group before giving up; every
/// error points to the blueprint.
/// </summary>
public static class BaseQuestGroupDescriptionParser
{
    /// <summary>
    /// Reported as the property when cron and period are both set, since that conflict belongs to
    /// no single attribute.
    /// </summary>
    private const string UnknownProperty = "???";

    public static Validated<BaseQuestGroupDescription> ParseQuestGroupDescription(
        ItemBlueprint itemBlueprint,
        IReadOnlyList<IQuestDescription> quests)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        ArgumentNullException.ThrowIfNull(quests);
        // Stays null until the first error arrives, so the null test further down is the test for
        // success.
        List<ValidationError>? errors = null;
        var schedule = ParseSchedule(itemBlueprint).StripErrorsTo(ref errors);
        var behavior = ParseGenerationBehavior(itemBlueprint).StripErrorsTo(ref errors);
        // A blank tag throws inside this call, which ends the whole parse at once; schedule and
        // behaviour errors gathered before it are then not returned.
        var filter = ParseQuestsFilter(itemBlueprint, quests).StripErrorsTo(ref errors);
        // Zero is a valid capacity, but the attribute has to be present.
        var capacity = itemBlueprint.ShouldHasAttribute(Keys.Capacity).AsInt().NonNegative().GetRequired().StripErrorsTo(ref errors);
        // Zero is accepted here as well, and an absent attribute gives none instead of an error.
        var limit = itemBlueprint.ShouldHasAttribute(Keys.GenerationLimit).AsInt().NonNegative().GetOptional().StripErrorsTo(ref errors);
        var selectBy = ParseSelectBy(itemBlueprint).StripErrorsTo(ref errors);
        // Returning here keeps the values of failed reads out of the description.
        if (errors is not null)
            return Validated<BaseQuestGroupDescription>.Fail(errors);
        return new BaseQuestGroupDescription(
            new QuestGroupId(itemBlueprint.Id.Value),
            itemBlueprint.Tags,
            schedule,
            behavior,
            filter,
            capacity,
            limit,
            itemBlueprint.Attributes,
            selectBy.GetOrElse(QuestSelectionType.Priority));
    }

    /// <summary>A cron or a period schedule, or one due at every update, wrapped in the blueprint's date limits.</summary>
    public static Validated<IGroupGenerationSchedule> ParseSchedule(ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        List<ValidationError>? errors = null;
        // Both attributes are read before either result is judged, so a bad cron text and a bad
        // period are reported together.
        var cron = ParseCronSchedule(itemBlueprint).StripErrorsTo(ref errors);
        var period = ParsePeriodSchedule(itemBlueprint).StripErrorsTo(ref errors);
        if (errors is not null)
            return Validated<IGroupGenerationSchedule>.Fail(errors);
        // Two valid schedules are refused instead of one silently winning, so at most one exists
        // from here on.
        if (cron.IsExists && period.IsExists)
            return Validated<IGroupGenerationSchedule>.Fail(UnknownProperty, "More than one schedule is configured", itemBlueprint);
        var baseSchedule = cron.TryGetValue(out var fromCron) ? fromCron
            : period.TryGetValue(out var fromPeriod) ? fromPeriod
            : new InfiniteGroupGenerationSchedule();
        // The date limits apply to whichever base was chosen, including the one that is always
        // due.
        return ParseDateLimitedSchedule(baseSchedule, itemBlueprint);
    }

    /// <summary>"schedule/cron" as a five-field expression; whatever fails becomes one error with the failure's message.</summary>
    public static Validated<Option<IGroupGenerationSchedule>> ParseCronSchedule(ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        // The null check stands outside the try, so a null blueprint still throws instead of
        // becoming a catalog error.
        try
        {
            var text = itemBlueprint.ShouldHasAttribute(Keys.ScheduleCron).AsString().GetOptional();
            // Errors of the attribute read are passed on unchanged; only an exception, such as one
            // from creating the schedule, is reworded in the catch below.
            if (text.IsFail)
                return Validated<Option<IGroupGenerationSchedule>>.Fail(text.Errors);
            return text.Value.TryGetValue(out var expression)
                ? Option.Some<IGroupGenerationSchedule>(CronGroupGenerationSchedule.Create(expression))
                : Option<IGroupGenerationSchedule>.None;
        }
#pragma warning disable CA1031 // The parser's refusal, whatever its type, is a finding about the catalog.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return Validated<Option<IGroupGenerationSchedule>>.Fail(Keys.ScheduleCron.Value, e.Message, itemBlueprint);
        }
    }

    /// <summary>"schedule/period" as a duration value, of any sign and size.</summary>
    public static Validated<Option<IGroupGenerationSchedule>> ParsePeriodSchedule(ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        var period = itemBlueprint.ShouldHasAttribute(Keys.SchedulePeriod).AsTimeSpan().GetOptional();
        // An absent period is a success holding none, which lets ParseSchedule fall back to the
        // cron or the always-due schedule.
        if (period.IsFail)
            return Validated<Option<IGroupGenerationSchedule>>.Fail(period.Errors);
        return period.Value.Map<IGroupGenerationSchedule>(static span => new PeriodGroupGenerationSchedule(span));
    }

    /// <summary>The base schedule inside "schedule/from" and "schedule/to", or the base itself when neither is set.</summary>
    public static Validated<IGroupGenerationSchedule> ParseDateLimitedSchedule(IGroupGenerationSchedule baseSchedule, ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(baseSchedule);
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        List<ValidationError>? errors = null;
        var from = itemBlueprint.ShouldHasAttribute(Keys.ScheduleFrom).AsDateTime().GetOptional().StripErrorsTo(ref errors);
        var to = itemBlueprint.ShouldHasAttribute(Keys.ScheduleTo).AsDateTime().GetOptional().StripErrorsTo(ref errors);
        var completeAfterTo = itemBlueprint.ShouldHasAttribute(Keys.ScheduleCompleteAfterTo).AsBool().GetOptional().StripErrorsTo(ref errors);
        if (errors is not null)
            return Validated<IGroupGenerationSchedule>.Fail(errors);
        var complete = completeAfterTo.GetOrElse(false);
        // Only an explicit true needs an end. False or an absent flag passes without
        // "schedule/to", and once past this check a true flag guarantees that the end exists.
        if (complete && to.IsEmpty)
        {
            return Validated<IGroupGenerationSchedule>.Fail(
                Keys.ScheduleCompleteAfterTo.Value,
                string.Format(CultureInfo.InvariantCulture, "The 'true' value is only allowed if '{0}' attribute is present", Keys.ScheduleTo.Value),
                itemBlueprint);
        }

        // The flag is false here, so dropping it with the wrapper loses nothing. Success is called
        // by name because C# applies no user-defined implicit conversion to a value of an
        // interface type.
        if (from.IsEmpty && to.IsEmpty)
            return Validated<IGroupGenerationSchedule>.Success(baseSchedule);
        // Equal bounds are refused too: from 10:00 to 10:00 on the same day fails, from 10:00 to
        // 10:01 passes. The comparison is made only when both are set.
        if (from.TryGetValue(out var start) && to.TryGetValue(out var end) && start >= end)
            return Validated<IGroupGenerationSchedule>.Fail(Keys.ScheduleFrom.Value, "Value should be less then " + Keys.ScheduleTo.Value, itemBlueprint);
        // A missing bound becomes the extreme DateTime, so with only a start of 10:00 the range
        // runs from then to DateTime.MaxValue.
        var range = new DateRange(from.GetOrElse(DateTime.MinValue), to.GetOrElse(DateTime.MaxValue));
        return new DateLimitedGenerationSchedule(baseSchedule, range, complete);
    }

    /// <summary>"generation/keepActive" (true when absent) and "generation/tryToFill" (false when absent).</summary>
    public static Validated<IGenerationBehavior> ParseGenerationBehavior(ItemBlueprint itemBlueprint)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        // The type arguments are spelled out because the lambda creates a concrete class while the
        // result is declared by its interface.
        return Validated.From<bool, bool, IGenerationBehavior>(
            Validate.ShouldHasBoolAttr(itemBlueprint, Keys.GenerationKeepActive, defaultValue: true),
            Validate.ShouldHasBoolAttr(itemBlueprint, Keys.GenerationTryToFill, defaultValue: false),
            static (keepActive, tryToFill) => new DefaultGenerationBehavior(keepActive, tryToFill));
    }

    /// <summary>The quests carrying one of the "filter/tags"; a blank tag text is misuse and throws.</summary>
    public static Validated<IQuestsPoolFilter> ParseQuestsFilter(ItemBlueprint itemBlueprint, IReadOnlyList<IQuestDescription> quests)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        ArgumentNullException.ThrowIfNull(quests);
        // An absent or empty list is an error, so a parsed group has at least one tag to filter
        // by.
        var texts = itemBlueprint.ShouldHasAttribute(Keys.QuestsPoolFilterByTags).AsStringArray().NotEmpty().GetRequired();
        if (texts.IsFail)
            return Validated<IQuestsPoolFilter>.Fail(texts.Errors);
        var tags = new HashSet<Tag>();
        foreach (var text in texts.Value)
            tags.Add(Tag.ValueOf(text));
        // The filter receives the complete quest list; this method compares no quest with the
        // tags, so it reports no error for a tag that no quest carries.
        return new QuestsPoolFilterByTags(tags, quests);
    }

    // A member name in any letter case, or any decimal number: a number naming no member selects by priority.
    private static Validated<Option<QuestSelectionType>> ParseSelectBy(ItemBlueprint itemBlueprint)
    {
        // Numeric text is caught before the enum reader: "5" is cast to the enum as it is, without
        // a check that a member has that value.
        if (itemBlueprint.Attributes.GetOptional(Keys.SelectBy).TryGetValue(out var value)
            && value is BundleStringValue
            && int.TryParse(value.AsString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return Option.Some((QuestSelectionType)number);
        }

        // Handles names, values that are not strings, and numbers too large for an int. Absence
        // gives none, which the caller turns into Priority.
        return itemBlueprint.ShouldHasAttribute(Keys.SelectBy).AsEnum<QuestSelectionType>().GetOptional();
    }
}

/*
 * Builds an offer group's description from the attributes of its blueprint. Parse reads the
 * schedule, the offer filter and the capacity independently, so problems in one don't hide those
 * in another, and makes a description only when all three succeed. The schedule is built in
 * layers: a cron or period base, or an infinite one if neither is set, then optionally wrapped in
 * a date range. The filter is resolved against the offers passed in, so those must be parsed
 * before the groups.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Offers.OfferConstants.Blueprint.Group;

namespace Veltrix.Receipts.Offers.Group;

/// <summary>Reads one offer-group blueprint, gathering every problem; errors point to the blueprint.</summary>
public static class OfferGroupDescriptionParser
{
    /// <param name="offers">The offers collected so far; the group's pool is taken from them.</param>
    public static Validated<OfferGroupDescription> Parse<TOfferDescription>(ItemBlueprint itemBlueprint, IReadOnlyList<TOfferDescription> offers)
        where TOfferDescription : IOfferDescription
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        ArgumentNullException.ThrowIfNull(offers);
        var id = new OfferGroupId(itemBlueprint.Id.Value);
        var errors = new List<ValidationError>();
        var schedule = OfferReads.Collect(ParseSchedule(itemBlueprint), errors);
        var filter = OfferReads.Collect(ParseFilter(itemBlueprint, offers), errors);
        // Capacity is mandatory; 0 is accepted and -1 is an error.
        var capacity = OfferReads.Collect(OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.Capacity, itemBlueprint).AsInt().NonNegative().GetRequired(), errors);
        // The three values above may be used only after this check, since a failed read has no
        // usable result.
        if (errors.Count > 0)
            return errors;
        return new OfferGroupDescription(id, schedule, filter, capacity);
    }

    private static Validated<IGroupGenerationSchedule> ParseSchedule(ItemBlueprint itemBlueprint)
    {
        var errors = new List<ValidationError>();
        // Cron and period are both read before either failure is acted on, so a blueprint with two
        // bad values reports both.
        var cron = OfferReads.Collect(ParseCronSchedule(itemBlueprint), errors);
        var period = OfferReads.Collect(ParsePeriodSchedule(itemBlueprint), errors);
        if (errors.Count > 0)
            return errors;
        // The two are alternatives with no precedence between them, so having both is refused, not
        // resolved silently.
        if (cron.IsExists && period.IsExists)
            return Validated<IGroupGenerationSchedule>.Fail("???", "More than one schedule is configured", itemBlueprint);
        IGroupGenerationSchedule baseSchedule = cron.TryGetValue(out var byCron)
            ? byCron
            : period.TryGetValue(out var byPeriod) ? byPeriod : new InfiniteGroupGenerationSchedule();
        // Reached only with a sound base schedule, so errors in the date bounds don't appear
        // alongside cron or period errors.
        return ParseDateLimitedSchedule(baseSchedule, itemBlueprint);
    }

    private static Validated<Option<CronGroupGenerationSchedule>> ParseCronSchedule(ItemBlueprint itemBlueprint)
    {
        var text = OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.ScheduleCron, itemBlueprint).AsString().GetOptional();
        // Separates a failed read, which passes its errors on, from an absent attribute, which is
        // a valid None.
        if (text.IsFail || !text.Value.TryGetValue(out var expression))
            return text.IsFail ? Validated<Option<CronGroupGenerationSchedule>>.Fail(text.Errors) : Option<CronGroupGenerationSchedule>.None;
        try
        {
            // Parsing now means a bad expression surfaces while the catalog is read, attached to
            // its blueprint, and not when the schedule is used.
            return Option.Some(CronGroupGenerationSchedule.Create(expression));
        }
#pragma warning disable CA1031 // Whatever the cron parser refuses is a finding about the catalog.
        catch (Exception e)
#pragma warning restore CA1031
        {
            return Validated<Option<CronGroupGenerationSchedule>>.Fail(Keys.ScheduleCron.Value, e.Message, itemBlueprint);
        }
    }

    private static Validated<Option<PeriodGroupGenerationSchedule>> ParsePeriodSchedule(ItemBlueprint itemBlueprint)
    {
        var period = OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.SchedulePeriod, itemBlueprint).AsTimeSpan().GetOptional();
        if (period.IsFail)
            return Validated<Option<PeriodGroupGenerationSchedule>>.Fail(period.Errors);
        // An absent period stays None through Map, and only a present one becomes a schedule.
        return period.Value.Map(static span => new PeriodGroupGenerationSchedule(span));
    }

    private static Validated<IGroupGenerationSchedule> ParseDateLimitedSchedule(IGroupGenerationSchedule baseSchedule, ItemBlueprint itemBlueprint)
    {
        var errors = new List<ValidationError>();
        var from = OfferReads.Collect(OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.ScheduleFrom, itemBlueprint).AsDateTime().GetOptional(), errors);
        var to = OfferReads.Collect(OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.ScheduleTo, itemBlueprint).AsDateTime().GetOptional(), errors);
        if (errors.Count > 0)
            return errors;
        // With no bounds the base schedule is returned unwrapped, so a date-limited schedule
        // always has at least one configured bound.
        if (from.IsEmpty && to.IsEmpty)
            return Validated<IGroupGenerationSchedule>.Success(baseSchedule);
        // A missing bound is left open: with only a start, the range runs from there to
        // DateTime.MaxValue.
        var start = from.GetOrElse(DateTime.MinValue);
        var end = to.GetOrElse(DateTime.MaxValue);
        // Equal bounds are refused too, because the end is exclusive: from 10:00 to 10:00 would
        // contain no moment. The check is only for two configured bounds, not for the filled-in
        // ones.
        if (from.IsExists && to.IsExists && start >= end)
            return Validated<IGroupGenerationSchedule>.Fail(Keys.ScheduleFrom.Value, "Value should be less then " + Keys.ScheduleTo.Value, itemBlueprint);
        return new DateLimitedGenerationSchedule(baseSchedule, new DateRange(start, end));
    }

    private static Validated<OffersPoolFilterByTags> ParseFilter<TOfferDescription>(ItemBlueprint itemBlueprint, IReadOnlyList<TOfferDescription> offers)
        where TOfferDescription : IOfferDescription
    {
        // The attribute must be present and list at least one text.
        var texts = OfferReads.OwnAttributes(itemBlueprint).ShouldHasAttribute(Keys.OfferPoolFilterByTags, itemBlueprint).AsStringArray().NotEmpty().GetRequired();
        if (texts.IsFail)
            return Validated<OffersPoolFilterByTags>.Fail(texts.Errors);
        // A blank text names no tag, so no offer carries it.
        var tags = texts.Value.Where(static text => !string.IsNullOrWhiteSpace(text)).Select(Tag.ValueOf).ToArray();
        // The filter works on the general offer interface, so each offer is cast from the caller's
        // type.
        var filter = new OffersPoolFilterByTags(tags, offers.Select(static offer => (IOfferDescription)offer));
        // Tags that select none of the given offers are a catalog error, so a description that
        // gets through has at least one offer in its pool.
        if (filter.Offers.Count == 0)
            return Validated<OffersPoolFilterByTags>.Fail(Keys.OfferPoolFilterByTags.Value, "Offer group cannot be empty", itemBlueprint);
        return filter;
    }
}

/*
 * Translates a LeaderboardData into view model keys, for use by list rows, the details header and
 * the Overview tab. One set of writers serves them all: the prefix picks a LeaderboardKeys set,
 * which For creates on first use and keeps in a static dictionary. The Create methods write
 * identity, activity dates and specialization, and the Refresh methods write what moves with time
 * and play, such as place, score and badges. The Item and Overview variants only fix the prefix.
 * The timer stands apart, with a single key that takes no prefix.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation.Leaderboards;

/// <summary>The writers of a leaderboard's identity, dates, standing and badges under a prefix, and of its timer.</summary>
public static class LeaderboardPresentationExtensions
{
    /// <summary>
    /// The prefixes become the first part of the key names, so changing one renames each key in its
    /// set and the views bound to those names must change with it.
    /// </summary>
    public const string ItemPrefix = "item";
    public const string OverviewPrefix = "overview";
    public const string RewardsNotification = "Rewards";

    /// <summary>
    /// Without a prefix, so it is the same key whichever leaderboard set a view model uses.
    /// </summary>
    public static readonly NameId TimerId = NameId.Intern("leaderboard/timer");

    // Keys are made once per prefix; the main thread is the only writer.
    private static readonly Dictionary<string, LeaderboardKeys> KeysByPrefix = new(StringComparer.Ordinal);

    /// <summary>The keys of a leaderboard row of the list and of the details screen's header.</summary>
    public static LeaderboardKeys ItemKeys => For(ItemPrefix);

    /// <summary>The keys of the details screen's Overview tab.</summary>
    public static LeaderboardKeys OverviewKeys => For(OverviewPrefix);

    /// <summary>
    /// Puts the prefix in place of {0} and interns the result: the template "{0}/start-date/day"
    /// with prefix "item" gives "item/start-date/day".
    /// </summary>
    public static NameId Key(string template, string prefix) => NameId.Intern(string.Format(CultureInfo.InvariantCulture, template, prefix));

    public static void SetLeaderboardId(this IViewModel viewModel, LeaderboardData leaderboard, string prefix)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(leaderboard);
        var keys = For(prefix);
        // Two different ids are written: unique-id gets the leaderboard's own id value, and id
        // gets its VisualId.
        viewModel.SetOptional(keys.UniqueId, leaderboard.Id.Value).Set(keys.Id, leaderboard.VisualId);
    }

    public static void SetLeaderboardItemId(this IViewModel viewModel, LeaderboardData leaderboard) => viewModel.SetLeaderboardId(leaderboard, ItemPrefix);

    public static void CreateLeaderboardInfo(this IViewModel viewModel, LeaderboardData leaderboard, string prefix)
    {
        // Goes first because it also checks both arguments for null, before leaderboard is read
        // below.
        viewModel.SetLeaderboardId(leaderboard, prefix);
        var keys = For(prefix);
        var period = leaderboard.ActivityPeriod;
        // Day and month are written as separate numbers, with no year or time: a period that
        // starts on 5 March gives 5 and 3. The values are taken as ActivityPeriod holds them,
        // without any time zone conversion.
        viewModel.Set(keys.StartDay, period.Start.Day)
            .Set(keys.StartMonth, period.Start.Month)
            .Set(keys.FinishDay, period.End.Day)
            .Set(keys.FinishMonth, period.End.Month)
            .SetOptional(keys.Specialization, leaderboard.Specialization);
    }

    public static void CreateLeaderboardItem(this IViewModel viewModel, LeaderboardData leaderboard) => viewModel.CreateLeaderboardInfo(leaderboard, ItemPrefix);

    public static void CreateLeaderboardOverview(this IViewModel viewModel, LeaderboardData leaderboard) =>
        viewModel.CreateLeaderboardInfo(leaderboard, OverviewPrefix);

    public static void RefreshLeaderboard(this IViewModel viewModel, string prefix, LeaderboardData leaderboard, ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(timeService);
        var keys = For(prefix);
        // Read once, so the new phase and the position rewards are judged at the same moment.
        // GetStatus takes the time service instead and does not use this value.
        var now = timeService.CurrentUtcTime;
        var mine = leaderboard.MyData;
        // The notification count is a flag, 1 when position rewards are there and 0 when not,
        // while the milestone count is the real number left to collect. Both types are written
        // even when their count is 0, so the count alone tells whether a badge has something to
        // show.
        viewModel.Set(keys.IsCompleted, leaderboard.GetStatus(timeService) == LeaderboardData.Status.Completed)
            .Set(keys.Place, mine.Position)
            .Set(keys.Score, mine.Points)
            .SetOptional(keys.VisualStyle, leaderboard.VisualStyle)
            .SetOptional(keys.IsNew, leaderboard.IsInNewPhase(now))
            .SetOptional(keys.NotificationCount, leaderboard.HasPositionRewards(now) ? 1 : 0)
            .SetOptional(keys.NotificationType, RewardsNotification)
            .SetOptional(keys.MilestoneNotificationCount, leaderboard.UncollectedMilestones)
            .SetOptional(keys.MilestoneNotificationType, RewardsNotification);
    }

    public static void RefreshLeaderboardItem(this IViewModel viewModel, LeaderboardData leaderboard, ITimeService timeService) =>
        viewModel.RefreshLeaderboard(ItemPrefix, leaderboard, timeService);

    public static void RefreshLeaderboardOverview(this IViewModel viewModel, LeaderboardData leaderboard, ITimeService timeService) =>
        viewModel.RefreshLeaderboard(OverviewPrefix, leaderboard, timeService);

    /// <summary>Seconds to the end of the activity period, never below 0.</summary>
    public static void RefreshLeaderboardTimer(this IViewModel viewModel, LeaderboardData leaderboard, ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(leaderboard);
        ArgumentNullException.ThrowIfNull(timeService);
        // Writes the value for this moment only; a running countdown needs this method to be
        // called again and again.
        viewModel.Set(TimerId, SecondsUntil(leaderboard.ActivityPeriod.End, timeService.CurrentUtcTime));
    }

    /// <summary>A value not above the smallest positive float is 0, so a passed end never shows negative.</summary>
    public static float SecondsUntil(DateTime end, DateTime now)
    {
        // With 90 seconds left the result is 90, and 5 seconds after the end the difference of -5
        // becomes 0. Subtracting DateTime values ignores their Kind, so both must be in the same
        // time zone; the timer passes the current UTC time.
        var seconds = (float)(end - now).TotalSeconds;
        return seconds > float.Epsilon ? seconds : 0f;
    }

    private static LeaderboardKeys For(string prefix)
    {
        ArgumentNullException.ThrowIfNull(prefix);
        // The first call for a prefix formats and interns its whole key set, and later calls
        // return the same instance, so frequent refreshes build no strings. The dictionary has no
        // lock and entries are never removed, so prefixes should stay a small fixed set and calls
        // on one thread. The comparison is ordinal, which makes "item" and "Item" separate sets.
        if (!KeysByPrefix.TryGetValue(prefix, out var keys))
        {
            keys = new LeaderboardKeys(prefix);
            KeysByPrefix[prefix] = keys;
        }

        return keys;
    }

    /// <summary>A leaderboard's keys under one prefix.</summary>
    public sealed class LeaderboardKeys(string prefix)
    {
        public readonly NameId Id = Key("{0}/id", prefix);
        public readonly NameId UniqueId = Key("{0}/unique-id", prefix);
        public readonly NameId StartDay = Key("{0}/start-date/day", prefix);
        public readonly NameId StartMonth = Key("{0}/start-date/month", prefix);
        public readonly NameId FinishDay = Key("{0}/finish-date/day", prefix);
        public readonly NameId FinishMonth = Key("{0}/finish-date/month", prefix);
        public readonly NameId Specialization = Key("{0}/specialization", prefix);
        public readonly NameId IsCompleted = Key("{0}/is-completed", prefix);
        public readonly NameId Place = Key("{0}/place", prefix);
        public readonly NameId Score = Key("{0}/score", prefix);
        public readonly NameId VisualStyle = Key("{0}/visual-style", prefix);
        public readonly NameId IsNew = Key("{0}/is-new", prefix);
        public readonly NameId NotificationCount = Key("{0}/notification/count", prefix);
        public readonly NameId NotificationType = Key("{0}/notification/type", prefix);
        public readonly NameId MilestoneNotificationCount = Key("{0}/notification-milestone/count", prefix);
        public readonly NameId MilestoneNotificationType = Key("{0}/notification-milestone/type", prefix);
    }
}

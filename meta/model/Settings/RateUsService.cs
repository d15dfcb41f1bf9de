/*
 * Decides when the rate-us prompt may appear and records each showing. Its state lives in profile
 * attributes (the answer flag and the show count) and in two scheduled tasks, whose presence in
 * the schedule is itself a condition. ShowRateUs raises the count and makes sure both tasks exist,
 * CanBeShowed reads that state against the catalog's limits, and Refresh and Clear reset parts of
 * it.
 */
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;
using Keys = Vantor.Meta.Model.PlayerAttributes;

namespace Vantor.Meta.Model.Services;

/// <summary>
/// Whether the rate-us prompt may be shown: not answered, outside its cooldown and under its yearly count, after
/// enough games on a win streak. Its two tasks end the cooldown and start the year again.
/// </summary>
public sealed class RateUsService
{
    /// <summary>
    /// The ids are also lookup keys: finding the cooldown task in the schedule means the cooldown
    /// is still running.
    /// </summary>
    public static readonly TaskId CooldownTaskId = TaskId.ValueOf("rate-us/cooldown");
    public static readonly TaskId RefreshTaskId = TaskId.ValueOf("rate-us/refresh");

    private readonly ISatchelServerCatalog _catalog;
    private readonly SatchelProfile _profile;
    private readonly ScheduleUnion _schedule;

    public RateUsService(ISatchelServerCatalog catalog, SatchelProfile profile, ScheduleUnion schedule)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _profile = profile;
        _schedule = schedule ?? throw new ArgumentNullException(nameof(schedule));
    }

    public RateUsConfig Config => _catalog.RateUs;

    private BundleUnion Attributes => _profile.RawProfile.Attributes;

    public bool CanBeShowed
    {
        get
        {
            if (Attributes.GetBool(Keys.RateUsShown, false) || _schedule.FindById(CooldownTaskId).IsExists)
                return false;
            // The limit is exclusive: with a limit of 3, counts 0 to 2 pass and 3 blocks the
            // prompt.
            if (Attributes.GetInt(Keys.RateUsShowCount, 0) >= Config.GlobalShowsLimitPerYear)
                return false;
            if (_profile.BattleStatistics.GamesCount < Config.MinBattles)
                return false;
            return _profile.GetOverallWinLoseStreak >= Config.WinStreakShow;
        }
    }

    /// <summary>One more show; an answer keeps the prompt off until it is cleared, no answer only starts the cooldown.</summary>
    public void ShowRateUs(bool hasAnswer, DateTimeOffset? now = null)
    {
        Attributes.Set(Keys.RateUsShowCount, Attributes.GetInt(Keys.RateUsShowCount, 0) + 1);
        // Written on every call, so a show without an answer stores false even over an earlier
        // true.
        Attributes.Set(Keys.RateUsShown, hasAnswer);
        ScheduleRefresh(now);
        ScheduleCooldown(now);
    }

    public void ScheduleRefresh(DateTimeOffset? now = null)
    {
        // An existing task keeps its date, so further shows within the year do not push the
        // refresh back.
        if (_schedule.FindById(RefreshTaskId).IsExists)
            return;
        var midnight = LocalTime.Midnight(now ?? DateTimeOffset.Now);
        // The year is added to the calendar date, so a start on 29 February ends on 28 February of
        // the next year.
        _schedule.ScheduleTask(RefreshTaskId, ReadonlyBundle.Empty, LocalTime.At(midnight.DateTime.AddYears(1)));
    }

    public void ScheduleCooldown(DateTimeOffset? now = null)
    {
        if (_schedule.FindById(CooldownTaskId).IsExists)
            return;
        var local = LocalTime.ToLocal(now ?? DateTimeOffset.Now);
        // The configured cooldown is in hours: a value of 48 ends it two days after the show, at
        // the same offset.
        _schedule.ScheduleTask(CooldownTaskId, ReadonlyBundle.Empty, local.AddHours(Config.Cooldown));
    }

    /// <summary>The yearly window starts again.</summary>
    public void Refresh(DateTimeOffset? now = null)
    {
        // Only the count is reset; the answer flag stays, so a player who answered is still not
        // asked in the new year.
        Attributes.Set(Keys.RateUsShowCount, 0);
        ScheduleRefresh(now);
    }

    public void Clear(DateTimeOffset? now = null)
    {
        // The old task must go first, because ScheduleRefresh returns early when it finds one and
        // the new year would not start from this call.
        if (_schedule.FindById(RefreshTaskId).IsExists)
            _schedule.Cancel(RefreshTaskId);
        if (_schedule.FindById(CooldownTaskId).IsExists)
            _schedule.Cancel(CooldownTaskId);
        Attributes.Set(Keys.RateUsShown, false);
        ScheduleRefresh(now);
    }
}

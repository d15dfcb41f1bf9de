/*
 * Writes the first active leaderboard's state into view models for a lobby widget, a trophy road
 * block and a fixed-size member list. The widget and the block look the leaderboard up once, while
 * being constructed, and keep that result, including a null, for their whole life; the member list
 * looks it up on each fill. The widget also subscribes to the leaderboards model and rewrites its
 * values on each change. The block subscribes to nothing, so its values move only when its refresh
 * methods or Update are called. The position last shown lives in ClientPrefs, outside any one
 * widget, which is how a change is noticed between visits.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>What the leaderboard widgets share: the leaderboard they hold and whether the player may see it.</summary>
internal static class LeaderboardAvailability
{
    /// <summary>
    /// Returns null in two cases: the model names no active leaderboard, or it names an id that has
    /// no entry in Leaderboards. Callers treat both the same way, as nothing to show.
    /// </summary>
    public static LeaderboardData? FirstVisible(ILeaderboardsModel leaderboardsModel)
    {
        ArgumentNullException.ThrowIfNull(leaderboardsModel);
        return leaderboardsModel.GetFirstActiveLeaderboard() is { } id && leaderboardsModel.Leaderboards.TryGetValue(id, out var data) ? data : null;
    }

    /// <summary>Open at the top level with a leaderboard held; nothing is written for a level without an entry.</summary>
    public static void Refresh(IMutableProperty<bool> target, IProgressionModel progressionModel, LeaderboardData? held)
    {
        if (progressionModel.ProgressionItems.TryGetValue(progressionModel.Level, out var item))
        {
            // Once the level has an entry, false is written as well as true: a player at the top
            // level with no leaderboard held gets false, and so does a lower level with one held.
            target.Value = item.IsMaxLevel && held is not null;
        }
    }
}

/// <summary>
/// The lobby's leaderboard widget: availability, the player's score and position. A position that changed since it
/// was last shown is shown old first and new a second later, with an event saying which way it went.
/// </summary>
public sealed class LeaderboardWidgetPresenter : CancellablePresenter, ISubscriber
{
    public static readonly NameId IsAvailableId = NameId.Intern("screen/leaderboard/is-available");
    public static readonly NameId PositionId = NameId.Intern("leaderboard/position");
    public static readonly NameId ScoreId = NameId.Intern("leaderboard/score");
    public static readonly NameId IsDownId = NameId.Intern("leaderboard/position/is-down");
    public static readonly NameId IsUpId = NameId.Intern("leaderboard/position/is-up");

    private static readonly TimeSpan Delay = TimeSpan.FromSeconds(1);

    private readonly IProgressionModel _progressionModel;
    /// <summary>
    /// Fixed at construction, while MyData is read through it again on every change. When null,
    /// score and position are not written at all and only availability is refreshed.
    /// </summary>
    private readonly LeaderboardData? _leaderboardData;
    private readonly IMutableProperty<bool> _isAvailable;
    private readonly IMutableProperty<int> _position;
    private readonly IMutableProperty<int> _score;
    private readonly IEvent _isDown;
    private readonly IEvent _isUp;
    private readonly Func<TimeSpan, Task> _wait;

    /// <param name="wait">The wait between the old and the new position; scaled game time on the frame loop unless given.</param>
    public LeaderboardWidgetPresenter(IViewModel viewModel, IProgressionModel progressionModel, ILeaderboardsModel leaderboardsModel,
        Func<TimeSpan, Task>? wait = null)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        ArgumentNullException.ThrowIfNull(leaderboardsModel);
        _wait = wait ?? GameTimeDelay;
        _isAvailable = viewModel.GetBoolean(IsAvailableId, required: true)!;
        _position = viewModel.GetInteger(PositionId, required: true)!;
        _score = viewModel.GetInteger(ScoreId, required: true)!;
        _isDown = viewModel.GetEvent(IsDownId, required: true)!;
        _isUp = viewModel.GetEvent(IsUpId, required: true)!;
        _leaderboardData = LeaderboardAvailability.FirstVisible(leaderboardsModel);
        // Subscribes only after the properties and the held leaderboard are set, since OnChanged
        // reads them all. The direct call that follows gives the first values without waiting for
        // a model change.
        Lifetime.Retain(leaderboardsModel, (ISubscriber)this);
        OnChanged();
    }

    public void OnChanged()
    {
        LeaderboardAvailability.Refresh(_isAvailable, _progressionModel, _leaderboardData);
        if (_leaderboardData is { } data)
        {
            _score.Value = data.MyData.Points;
        }

        // Started but not awaited, so a model change is not held up by the pause. The part before
        // the pause still runs inside this call, so the old position is already written when
        // OnChanged returns.
        RefreshPosition().Forget(Trace);
    }

    /// <summary>Stores the new position at once, so the change plays once across visits and restarts.</summary>
    public async Task RefreshPosition()
    {
        if (_leaderboardData is not { } data)
        {
            return;
        }

        var shown = ClientPrefs.ShownLeaderboardPosition;
        var current = data.MyData.Position;
        // Saved before the pause, not after it. A second call during the pause then finds both
        // numbers equal, takes the branch below and writes the current position straight away
        // instead of starting another replay.
        ClientPrefs.ShownLeaderboardPosition = current;
        if (shown == current)
        {
            _position.Value = current;
            return;
        }

        _position.Value = shown;
        // Not bound to the presenter's token: a widget gone meanwhile still gets its last write.
        await _wait(Delay);
        // The event follows the number, not the standing. With 5 stored and 3 current, 5 is shown,
        // then 3 a second later, and _isDown fires because 3 < 5; from 3 to 5 _isUp fires.
        _position.Value = current;
        (current < shown ? _isDown : _isUp).Dispatch();
    }

    /// <summary>
    /// Checks the clock once per frame, so it ends on the first frame at or past the target and can
    /// overrun by up to a frame. It waits on as long as game time stands still, and a zero delay
    /// returns without waiting for any frame.
    /// </summary>
    private static async Task GameTimeDelay(TimeSpan delay)
    {
        var end = Time.GameTime + (float)delay.TotalSeconds;
        while (Time.GameTime < end)
        {
            await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        }
    }
}

/// <summary>The trophy road's leaderboard block: whether it is open and the time left.</summary>
public sealed class SatchelLeaderboardAvailabilityPresenter : ReactivePresenter
{
    public static readonly NameId IsActiveId = NameId.Intern("leaderboard-is-active");
    public static readonly NameId TimerValueId = NameId.Intern("timer-value");

    private readonly IProgressionModel _progressionModel;
    private readonly LeaderboardData? _leaderboardData;
    private readonly ITimeService _timeService;
    private readonly IMutableProperty<bool> _isActive;
    private readonly IMutableProperty<float> _timerValue;

    /// <summary>
    /// Both values are written before the constructor returns, so a view never has to wait for the
    /// first Update. A null leaderboardsModel is rejected inside FirstVisible rather than here.
    /// </summary>
    public SatchelLeaderboardAvailabilityPresenter(IViewModel viewModel, ILeaderboardsModel leaderboardsModel, IProgressionModel progressionModel,
        ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _progressionModel = progressionModel ?? throw new ArgumentNullException(nameof(progressionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _isActive = viewModel.GetBoolean(IsActiveId, required: true)!;
        _timerValue = viewModel.GetFloat(TimerValueId, required: true)!;
        _leaderboardData = LeaderboardAvailability.FirstVisible(leaderboardsModel);
        RefreshIsAvailable();
        RefreshTimer();
    }

    /// <summary>
    /// Reads the level afresh against the leaderboard held since construction. Apart from the
    /// constructor's call nothing in this class runs it, so a level gained later shows only after
    /// another call.
    /// </summary>
    public void RefreshIsAvailable() => LeaderboardAvailability.Refresh(_isActive, _progressionModel, _leaderboardData);

    public void RefreshTimer()
    {
        if (_leaderboardData is { } data)
        {
            // Worked out from the period's end and the current time on each call, not by
            // subtracting elapsed time, so uneven or missed updates add no drift. Without a
            // leaderboard the timer value is left as it was.
            _timerValue.Value = LeaderboardPresentationExtensions.SecondsUntil(data.ActivityPeriod.End, _timeService.CurrentUtcTime);
        }
    }

    public void Update() => RefreshTimer();
}

/// <summary>A fixed-size member list of the first visible leaderboard, filled once: empty slots show only their place.</summary>
public sealed class SatchelLeaderboardMembersPresenter : ReactivePresenter
{
    public static readonly NameId MembersId = NameId.Intern("members");
    public static readonly NameId NameKey = NameId.Intern("member/name");
    public static readonly NameId TavernId = NameId.Intern("member/tavern");
    public static readonly NameId RatingId = NameId.Intern("member/rating");
    public static readonly NameId PositionId = NameId.Intern("member/position");
    public static readonly NameId ScoreId = NameId.Intern("member/score");
    public static readonly NameId IsMineId = NameId.Intern("member/is-mine");

    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly ISatchelServerCatalog _catalog;
    private readonly IMutableCollection _members;

    public SatchelLeaderboardMembersPresenter(ILeaderboardsModel leaderboardsModel, IViewModel viewModel, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _members = viewModel.GetMutableCollection(MembersId, required: true)!;
        // Drops rows left in the view model by an earlier user and ties the later clearing to
        // Lifetime, so these rows do not outlast the presenter.
        _members.Clear().ClearWith(Lifetime, notify: false);
        Fill();
    }

    /// <summary>
    /// Starts from an empty collection, so calling it again rebuilds the rows instead of adding to
    /// them. With no leaderboard the list stays empty, without even the numbered empty slots.
    /// </summary>
    public void Fill()
    {
        _members.Clear();
        if (LeaderboardAvailability.FirstVisible(_leaderboardsModel) is not { } data)
        {
            return;
        }

        var list = data.GetLeaderboardViewData(_catalog);
        // As many rows as the list may hold, not as many as it holds.
        var slots = _catalog.GlobalValues.TryGetValue<int>(LeaderboardExtensions.ViewListSizePath, out var size) ? Math.Max(0, size) : 0;
        // A missing size setting gives no rows and a negative one is raised to 0. With a size of
        // 10 and 3 members, rows 0 to 2 hold members and rows 3 to 9 show places 4 to 10; with 12
        // members the last two are left out.
        _members.Insert(0, slots);
        for (var k = 0; k < slots; k++)
        {
            var row = _members.GetItem(k);
            if (k >= list.Count)
            {
                // Places count from 1 and k from 0. The other keys are not written, so the row
                // keeps its defaults for them.
                row.Set(PositionId, k + 1);
                continue;
            }

            var member = list[k];
            var profile = member.Profile;
            // A member without a profile still gets a full row: the unknown name, an empty tavern
            // and a rating of 0, with place and points taken from the member itself. Such a row is
            // not marked as the player's own, because that test compares the profile's id.
            row.Set(NameKey, profile?.Name() ?? PublicProfileExtensions.UnknownName)
                .Set(TavernId, profile?.Tavern() ?? string.Empty)
                .Set(RatingId, profile?.Rating() ?? 0)
                .Set(PositionId, member.Position)
                .Set(ScoreId, member.Points)
                .Set(IsMineId, profile is not null && profile.Id == data.MyId);
        }

        // Sent once, after the last row is filled, so that listeners meet finished rows and not
        // half-written ones.
        _members.Notify();
    }
}

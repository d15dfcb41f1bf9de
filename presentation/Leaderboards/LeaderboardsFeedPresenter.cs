/*
 * Drives the leaderboard list and the lobby button that leads to it. The list presenter builds its
 * rows once, in the order of its selection model's ids, gives each visible row a tap handler and
 * two progress presenters, and afterwards only refreshes values in place. The button presenter
 * holds no rows; it copies availability, unlock and badge values from the leaderboards model on
 * each change and announces newly gained points. Both write their first values in the constructor
 * before subscribing.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Services;
using Veltrix.Domain.Model.Leaderboards;

namespace Vantor.Presentation.Leaderboards;

/// <summary>The list of visible leaderboards, each row with its milestone track; a tap opens the row's details.</summary>
public sealed class LeaderboardsFeedPresenter : Presenter, ISubscriber
{
    public static readonly NameId LeaderboardsId = NameId.Intern("leaderboards");
    public static readonly NameId OnClickId = NameId.Intern("item/on-click");

    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly ITimeService _timeService;
    private readonly IScreenService _screenService;
    /// <summary>
    /// Created and owned here, and shared with the rows' progress presenters. Its Ids decide both
    /// how many rows there are and which leaderboard each one shows.
    /// </summary>
    private readonly LeaderboardsSelectionModel _selectionModel;
    private readonly IMutableCollection _rows;

    public LeaderboardsFeedPresenter(IViewModel viewModel, ILeaderboardsModel leaderboardsModel, ITimeService timeService, IScreenService screenService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        _selectionModel = new LeaderboardsSelectionModel(null, leaderboardsModel, timeService);
        _rows = viewModel.GetMutableCollection(LeaderboardsId, required: true)!;
        // Ends after the rows' presenters, which follow it.
        Lifetime.Retain(_selectionModel);
        Fill();
        // Comes after Fill, so a change cannot reach OnChanged before the rows exist.
        Lifetime.Retain(_selectionModel, (ISubscriber)this);
    }

    /// <summary>
    /// Row i is matched to Ids[i] by index alone, so this relies on the ids keeping the order Fill
    /// saw. The number of rows never changes here: with 5 ids and 3 rows the first 3 are refreshed,
    /// with 2 ids and 3 rows the first 2. An id no longer in the model is passed over.
    /// </summary>
    public void OnChanged()
    {
        var ids = _selectionModel.Ids;
        var count = Math.Min(ids.Count, _rows.Length);
        for (var i = 0; i < count; i++)
        {
            if (_leaderboardsModel.Leaderboards.TryGetValue(ids[i], out var leaderboard))
            {
                _rows.GetItem(i).RefreshLeaderboardItem(leaderboard, _timeService);
            }
        }
    }

    public void OnClick(LeaderboardId id)
    {
        // The details screen receives only the id's value and finds the leaderboard itself. No
        // cancellation is tied to this presenter, so closing the list does not cancel the
        // navigation through a token.
        ArgumentNullException.ThrowIfNull(id);
        // Navigation runs on; its failure is the screen service's to log, never the tap's.
        _screenService.ShowScreen(ScreenId.LeaderboardDetails, StyleId.Default, new LeaderboardDetailsScreenData(id.Value), CancellationToken.None, true)
            .Forget(Trace);
    }

    /// <summary>
    /// Meant to run once, from the constructor, since it registers the clearing, the tap handlers
    /// and the child presenters with Lifetime each time. The lookup by id expects every selected
    /// leaderboard to be in the model.
    /// </summary>
    private void Fill()
    {
        var ids = _selectionModel.Ids;
        _rows.Clear().ClearWith(Lifetime, notify: false);
        _rows.Insert(0, ids.Count);
        var now = _timeService.CurrentUtcTime;
        for (var i = 0; i < ids.Count; i++)
        {
            var leaderboard = _leaderboardsModel.Leaderboards[ids[i]];
            if (!leaderboard.IsVisible(now))
            {
                // A hidden leaderboard keeps its slot, so the later rows still line up with their
                // ids. The slot gets no values, tap handler or progress presenters here.
                continue;
            }

            var row = _rows.GetItem(i);
            row.CreateLeaderboardItem(leaderboard);
            row.RefreshLeaderboardItem(leaderboard, _timeService);
            var id = leaderboard.Id;
            // The handler captures the id declared inside this pass of the loop, so each row opens
            // its own leaderboard and not the last one.
            row.Subscribe(OnClickId, () => OnClick(id), Lifetime);
            Lifetime.Retain(new LeaderboardProgressionPresenter(row, leaderboard, _selectionModel));
            Lifetime.Retain(new LeaderboardProgressPresenter(row, leaderboard, _selectionModel));
        }

        _rows.Notify();
    }
}

/// <summary>The lobby's leaderboard button: whether it is open, what unlocks it, its badge and the points-gained event.</summary>
public sealed class LeaderboardsLobbyPresenter : Presenter, ISubscriber
{
    public static readonly NameId IsAvailableId = NameId.Intern("leaderboard/is-available");
    public static readonly NameId IsLockedByLevelId = NameId.Intern("leaderboard/is-locked-by-level");
    public static readonly NameId UnlockExpId = NameId.Intern("leaderboard/unlock-exp");
    public static readonly NameId NotificationCountId = NameId.Intern("leaderboard/notification/count");
    public static readonly NameId NotificationTypeId = NameId.Intern("leaderboard/notification/type");
    public static readonly NameId UpdatePointsId = NameId.Intern("leaderboard/update-points");

    private readonly ILeaderboardsModel _leaderboardsModel;
    private readonly ITimeService _timeService;
    private readonly IMutableProperty<bool> _isAvailable;
    private readonly IMutableProperty<bool> _isLockedByLevel;
    private readonly IMutableProperty<int> _unlockExp;
    private readonly IMutableProperty<int> _notificationCount;
    private readonly IEvent _updatePoints;

    public LeaderboardsLobbyPresenter(IViewModel viewModel, ILeaderboardsModel leaderboardsModel, ITimeService timeService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _leaderboardsModel = leaderboardsModel ?? throw new ArgumentNullException(nameof(leaderboardsModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _isAvailable = viewModel.GetBoolean(IsAvailableId, required: true)!;
        _isLockedByLevel = viewModel.GetBoolean(IsLockedByLevelId, required: true)!;
        _unlockExp = viewModel.GetInteger(UnlockExpId, required: true)!;
        _notificationCount = viewModel.GetInteger(NotificationCountId, required: true)!;
        var type = viewModel.GetString(NotificationTypeId, required: true)!;
        _updatePoints = viewModel.GetEvent(UpdatePointsId, required: true)!;
        // Written once, as the badge's type is constant here; only its count changes afterwards.
        type.Value = LeaderboardPresentationExtensions.RewardsNotification;
        OnChanged();
        // The first refresh has already run by now, so a model change it sets off at once does not
        // call back into a presenter still being built.
        Lifetime.Retain(leaderboardsModel, (ISubscriber)this);
    }

    /// <summary>
    /// Rewrites every value on any change, without asking what changed. The badge count and the
    /// points check share one time, so a leaderboard that starts or ends in between cannot make
    /// them disagree.
    /// </summary>
    public void OnChanged()
    {
        var now = _timeService.CurrentUtcTime;
        _isAvailable.Value = _leaderboardsModel.IsEnabled;
        _isLockedByLevel.Value = _leaderboardsModel.IsLockedByLevel;
        _unlockExp.Value = _leaderboardsModel.UnlockRating;
        _notificationCount.Value = _leaderboardsModel.LeaderboardsWithNotificationsCount(now);
        if (_leaderboardsModel.HasPointsUpdate(now))
        {
            // Fires once per refresh, however many leaderboards gained points. It would fire again
            // on the next change if HasPointsUpdate were still true then, so recording the points
            // as viewed is what stops the repeats.
            _updatePoints.Dispatch();
            // The sent update changes the model, and the refresh it brings is quiet.
            _leaderboardsModel.UpdateViewedPoints(CancellationToken.None).Forget(Trace);
        }
    }
}

/*
 * Fills the Leaderboard and Overview tabs of the details screen from the selected leaderboard and
 * starts the collect and profile scenarios. Both presenters subscribe to the selection model, run
 * their first fill in the constructor and repeat it in OnChanged. PositionRewards is their shared
 * writer, turning the reward of a place into item rows through a LootBoxItemPresenter. The member
 * presenter splits its work in two: creating rows and their rewards happens per leaderboard, while
 * member data and click handlers are redone on each change. Both tabs throw when no leaderboard is
 * selected.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace Vantor.Presentation.Leaderboards;

/// <summary>The reward rows of one place of the selected leaderboard.</summary>
internal static class PositionRewards
{
    /// <summary>Nothing is written, not even a notification, when the place earns no reward.</summary>
    public static void Present(IMutableCollection target, LeaderboardPositionReward? reward, LootBoxItemPresenter itemPresenter)
    {
        // Clearing first lets the same collection be filled again and again: rows of an earlier
        // place never mix with the new ones, and a null reward leaves the list empty.
        target.Clear();
        if (reward is null)
        {
            return;
        }

        var items = reward.Reward.Items;
        // Rows must exist before GetItem can return them, so they are inserted together and then
        // filled by index. A reward with 3 items fills rows 0 to 2; one with no items inserts
        // nothing but still reaches Notify.
        target.Insert(0, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Present(itemPresenter, target.GetItem(i));
        }

        target.Notify();
    }

    /// <summary>
    /// The catalog is read from the player here, once, so the player model must already hold a
    /// player when a tab presenter is constructed. Both tabs keep the result for all their later
    /// fills.
    /// </summary>
    public static LootBoxItemPresenter ItemPresenter(IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        return new LootBoxItemPresenter((playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.")).Catalog,
            playerModel, null);
    }
}

/// <summary>
/// The Leaderboard tab: one row per slot of the group with the member and the reward of that place, and the local
/// player's own block. The rows are rebuilt only when another leaderboard is selected.
/// </summary>
public sealed class LeaderboardMemberPresenter : Presenter, ISubscriber
{
    public static readonly NameId ItemsId = NameId.Intern("leaderboard/items");
    /// <summary>
    /// The item keys are written on a single row of the collection, while the leaderboard/me keys
    /// belong to the screen's view model. The details header also writes names such as item/place,
    /// but on the view model it was given, not on a row.
    /// </summary>
    public static readonly NameId PlaceId = NameId.Intern("item/place");
    public static readonly NameId ScoreId = NameId.Intern("item/score");
    public static readonly NameId NicknameId = NameId.Intern("item/nickname");
    public static readonly NameId IsMeId = NameId.Intern("item/is-me");
    public static readonly NameId IsFilledId = NameId.Intern("item/is-filled");
    public static readonly NameId RewardsId = NameId.Intern("item/rewards");
    public static readonly NameId OnClickId = NameId.Intern("item/on-click");
    public static readonly NameId MyPlaceId = NameId.Intern("leaderboard/me/place");
    public static readonly NameId MyScoreId = NameId.Intern("leaderboard/me/score");
    public static readonly NameId MyNicknameId = NameId.Intern("leaderboard/me/nickname");
    public static readonly NameId MyIsCollectId = NameId.Intern("leaderboard/me/is-collect");
    public static readonly NameId MyIsCollectedId = NameId.Intern("leaderboard/me/is-collected");
    public static readonly NameId MyRewardsId = NameId.Intern("leaderboard/me/rewards");
    public static readonly NameId MyOnCollectId = NameId.Intern("leaderboard/me/on-collect");

    private readonly LeaderboardsSelectionModel _selectionModel;
    private readonly LootBoxItemPresenter _itemPresenter;
    private readonly ITimeService _timeService;
    private readonly IScenarioService _scenarioService;
    /// <summary>
    /// Holds the click subscriptions of the rows only. They are renewed on each fill, so they need
    /// a shorter life than Lifetime, which holds the subscriptions that last as long as the
    /// presenter.
    /// </summary>
    private readonly DisposableCollection _elementsLifetime = new();
    private readonly IMutableCollection _items;
    private readonly IMutableProperty<int> _myPlace;
    private readonly IMutableProperty<int> _myScore;
    private readonly IMutableProperty<string?> _myNickname;
    private readonly IMutableProperty<bool> _myIsCollect;
    private readonly IMutableProperty<bool> _myIsCollected;
    private readonly IMutableCollection _myRewards;
    /// <summary>
    /// The leaderboard the present rows were created for; OnChanged compares it with the selection
    /// to decide whether to create them again.
    /// </summary>
    private Veltrix.Domain.Model.Leaderboards.LeaderboardId _id;

    public LeaderboardMemberPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel, IPlayerModel playerModel, ITimeService timeService,
        IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _selectionModel = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        // Set before the subscription below and matched by CreateRows at the end of the
        // constructor, so the first OnChanged for the same leaderboard does not create the rows a
        // second time.
        _id = Selected.Id;
        _items = viewModel.GetMutableCollection(ItemsId, required: true)!;
        _myPlace = viewModel.GetInteger(MyPlaceId, required: true)!;
        _myScore = viewModel.GetInteger(MyScoreId, required: true)!;
        _myNickname = viewModel.GetString(MyNicknameId, required: true)!;
        _myIsCollect = viewModel.GetBoolean(MyIsCollectId, required: true)!;
        _myIsCollected = viewModel.GetBoolean(MyIsCollectedId, required: true)!;
        _myRewards = viewModel.GetMutableCollection(MyRewardsId, required: true)!;
        _myRewards.ClearWith(Lifetime, notify: false);
        _items.ClearWith(Lifetime, notify: false);
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        viewModel.Subscribe(MyOnCollectId, OnCollect, Lifetime);
        // Must come before RefreshMine, which already presents the player's own reward with it.
        // CreateRows must in turn precede both fill steps, because they loop over the rows that
        // exist.
        _itemPresenter = PositionRewards.ItemPresenter(playerModel);
        RefreshMine();
        CreateRows();
        FillRows();
        FillRowRewards();
    }

    private LeaderboardData Selected => _selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected");

    public void OnChanged()
    {
        RefreshMine();
        // A change within the same leaderboard, such as new scores, keeps the rows and their
        // rewards and only refills the member data. For another leaderboard the id is stored
        // first, then rows and rewards are made anew.
        if (Selected.Id != _id)
        {
            _id = Selected.Id;
            CreateRows();
            FillRowRewards();
        }

        // Runs last in both cases, so that its closing Notify comes after any new rows and rewards
        // are in place.
        FillRows();
    }

    /// <summary>The reward of a place into a collection; nothing for a place without one.</summary>
    public void PresentRewardForPosition(IMutableCollection collection, int place)
    {
        ArgumentNullException.ThrowIfNull(collection);
        PositionRewards.Present(collection, Selected.FindRewardByPosition(place), _itemPresenter);
    }

    /// <summary>
    /// The id is read at the time of the click, so collect applies to the leaderboard selected
    /// then, not the one selected at construction.
    /// </summary>
    public void OnCollect() => _scenarioService.RunAndForget(new CollectLeaderboardPositionScenario { LeaderboardId = Selected.Id });

    public void OnClick(PlayerId playerId) => _scenarioService.RunAndForget(ShowProfileScenario.CreateForOther(playerId));

    /// <summary>
    /// The row subscriptions are held outside Lifetime, so they are released here.
    /// </summary>
    protected override void Dispose() => _elementsLifetime.Release();

    private void RefreshMine()
    {
        var leaderboard = Selected;
        var mine = leaderboard.MyData;
        _myPlace.Value = mine.Position;
        _myScore.Value = mine.Points;
        _myNickname.Value = mine.Profile?.Name() ?? string.Empty;
        // Depends on the current time as well as on the leaderboard, so it is worked out again at
        // each refresh. The collected flag below is a separate value, not the opposite of this
        // one.
        _myIsCollect.Value = leaderboard.HasPositionRewards(_timeService.CurrentUtcTime);
        _myIsCollected.Value = leaderboard.IsPositionRewardCollected;
        // The player's own place uses the same lookup as the rows, so the own block and the row of
        // that place show the same reward.
        PresentRewardForPosition(_myRewards, mine.Position);
    }

    private void CreateRows()
    {
        _items.Clear();
        // One row per slot of the group, whether or not it is taken: a group size of 50 with 20
        // members gives 50 rows. A negative size counts as 0.
        _items.Insert(0, Math.Max(0, Selected.GroupSize));
    }

    private void FillRows()
    {
        // The rows outlive a refill, so the old click handlers must go first; otherwise each
        // change would add another handler to the same row and one click would open the profile
        // several times.
        _elementsLifetime.Release();
        var leaderboard = Selected;
        for (var k = 0; k < _items.Length; k++)
        {
            var row = _items.GetItem(k);
            // Slots are keyed from 0, like the rows, and a slot without an entry is an empty
            // place.
            var taken = leaderboard.SortedMembers.TryGetValue(k, out var playerId);
            row.Set(IsFilledId, taken);
            // The member is found in two steps, slot to player id and id to member. If either
            // fails, the row gets no member data and no click handler in this pass, and the loop
            // goes on with the next slot.
            if (!taken || playerId is null || !leaderboard.Members.TryGetValue(playerId, out var member))
            {
                continue;
            }

            var isMe = playerId == leaderboard.MyId;
            row.Set(PlaceId, member.Position)
                .Set(ScoreId, member.Points)
                .Set(NicknameId, member.Profile?.Name() ?? PublicProfileExtensions.UnknownName)
                .Set(IsMeId, isMe);
            if (!isMe)
            {
                // The player's own row gets no handler, as a click opens the profile of another
                // player. The out variable playerId is new in each pass of the loop, so each
                // handler keeps the id of its own row.
                row.Subscribe(OnClickId, () => OnClick(playerId), _elementsLifetime);
            }
        }

        _items.Notify();
    }

    private void FillRowRewards()
    {
        for (var k = 0; k < _items.Length; k++)
        {
            var rewards = _items.GetItem(k).GetMutableCollection(RewardsId, required: true)!;
            // Places count from 1 and rows from 0, so row 0 shows the reward of place 1 and row 9
            // that of place 10. The reward depends on the place alone, so empty slots show theirs
            // too.
            PresentRewardForPosition(rewards, k + 1);
        }
    }
}

/// <summary>The Overview tab: the leaderboard's overview keys, the reward of the player's place with its range, and collect.</summary>
public sealed class LeaderboardOverviewTabPresenter : Presenter, ISubscriber
{
    public static readonly NameId RewardsId = NameId.Intern("overview/place/rewards");
    public static readonly NameId IsCollectedId = NameId.Intern("overview/place/is-collected");
    public static readonly NameId PositionId = NameId.Intern("overview/place/position");
    public static readonly NameId CollectId = NameId.Intern("overview/place/collect");

    private readonly LeaderboardsSelectionModel _selectionModel;
    private readonly ITimeService _timeService;
    private readonly IViewModel _viewModel;
    private readonly IScenarioService _scenarioService;
    private readonly IMutableCollection _rewards;
    private readonly LootBoxItemPresenter _itemPresenter;

    public LeaderboardOverviewTabPresenter(IViewModel viewModel, LeaderboardsSelectionModel selectionModel, ITimeService timeService, IPlayerModel playerModel,
        IScenarioService scenarioService)
    {
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _selectionModel = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _itemPresenter = PositionRewards.ItemPresenter(playerModel);
        _rewards = viewModel.GetMutableCollection(RewardsId, required: true)!;
        viewModel.Subscribe(CollectId, CollectPositionReward, Lifetime);
        // Starts from an empty list and ties a silent clear to Lifetime, so the rows do not
        // outlast the presenter.
        _rewards.Clear().ClearWith(Lifetime, notify: false);
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        OnChanged();
    }

    private LeaderboardData Selected => _selectionModel.Current ?? throw new InvalidOperationException("No leaderboard is selected");

    public void OnChanged()
    {
        var leaderboard = Selected;
        // Writes identity and dates, and the next call writes standing and badges. Both are
        // repeated on each change because the selection may have moved to another leaderboard.
        _viewModel.CreateLeaderboardOverview(leaderboard);
        _viewModel.RefreshLeaderboardOverview(leaderboard, _timeService);
        FillPositionRewards();
    }

    /// <summary>Without a reward the list is shown empty and the collected flag and range keep what they showed.</summary>
    public void FillPositionRewards()
    {
        var leaderboard = Selected;
        var reward = leaderboard.FindMyPositionReward();
        PositionRewards.Present(_rewards, reward, _itemPresenter);
        if (reward is null)
        {
            // Present clears the list without a notification when there is no reward, so the
            // emptied list has to be announced here.
            _rewards.Notify();
            return;
        }

        // A reward may cover one place or a range, and the text follows: a unique reward for place
        // 1 gives "1", one for places 4 to 10 gives "4-10". The invariant culture keeps the
        // numbers the same in every locale.
        _viewModel.SetOptional(IsCollectedId, leaderboard.IsPositionRewardCollected)
            .SetOptional(PositionId, reward.IsUnique
                ? reward.PositionFrom.ToString(CultureInfo.InvariantCulture)
                : string.Format(CultureInfo.InvariantCulture, "{0}-{1}", reward.PositionFrom, reward.PositionTo));
    }

    public void CollectPositionReward() => _scenarioService.RunAndForget(new CollectLeaderboardPositionScenario { LeaderboardId = Selected.Id });
}

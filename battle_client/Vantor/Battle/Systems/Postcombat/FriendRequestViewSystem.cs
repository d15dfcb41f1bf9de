/*
 * Gives the players' rows on the battle result a friend state and an add-friend action. The
 * constructor sets the lock flag; Execute matches player entities to the statistics by client id,
 * subscribes to each row's add event and tags the players so that they are handled once. Send then
 * runs for each add event and answers on the same row with success or error. Terminate ends the
 * subscriptions held in _lifetime and the waits tied to _ended.
 */
using Lattix;
using Lattix.Network;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Game;
using Vantor.Model;
using Veltrix.Exceptions;
using Veltrix.Domain.Model.Players;

namespace Vantor.Battle.Systems.Postcombat;

/// <summary>Offers a friend request on each player's result row, and tells the row how the request went.</summary>
public sealed class FriendRequestViewSystem : BattleSystem
{
    public const string IsLockedId = "friends/is-locked";
    public const string IsFriendId = "player/is-friend";
    public const string AddId = "player/friend/add";
    public const string AddErrorId = "player/friend/on-add-error";
    public const string AddSuccessId = "player/friend/on-add-success";
    public const string Source = "postcombat";

    private static readonly NameId IsFriendKey = NameId.Intern(IsFriendId);
    private static readonly NameId AddKey = NameId.Intern(AddId);
    private static readonly NameId AddErrorKey = NameId.Intern(AddErrorId);
    private static readonly NameId AddSuccessKey = NameId.Intern(AddSuccessId);

    private readonly DisposableCollection _lifetime = new();
    private readonly CancellationTokenSource _ended = new();
    /// <summary>
    /// Client id to index in the statistics, rebuilt on each run.
    /// </summary>
    private readonly Dictionary<int, int> _participants = [];
    private readonly IBattleResultModel _statistics;
    private readonly IFriendsModel _friendsModel;
    private readonly IFriendRequestsModel _friendRequestsModel;
    private Group _players = null!;

    public FriendRequestViewSystem(IBattleResultModel statistics, IFriendsModel friendsModel, IFriendRequestsModel friendRequestsModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        ArgumentNullException.ThrowIfNull(friendsModel);
        ArgumentNullException.ThrowIfNull(friendRequestsModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        _statistics = statistics;
        _friendsModel = friendsModel;
        _friendRequestsModel = friendRequestsModel;
        // Evaluated once, here; the flag does not follow later changes in the friends model.
        viewModel.GetBoolean(NameId.Intern(IsLockedId), required: true)!.Value = friendsModel.IsLockedByLevel || !friendsModel.IsAvailable;
    }

    protected override void Initialize() =>
        _players = CreateGroup().Require<ClientId>(true).RequireBuffer<PlayerMetaId>(true).RequireManaged<PlayerStatisticsViewModelReference>()
            .ExcludeTag<PlayerFriendInfo>().EnsureNotEmpty();

    protected override void Execute()
    {
        _participants.Clear();
        for (var i = 0; i < _statistics.PlayersCount; i++)
        {
            _participants[_statistics.GetStatistics(i).Id] = i;
        }

        var players = _players.Entities;
        var ids = _players.GetComponents<ClientId>();
        var rows = _players.GetManagedComponents<PlayerStatisticsViewModelReference>();
        for (var i = 0; i < players.Length; i++)
        {
            var metaId = StringBuffer.GetString<PlayerMetaId>(World, players[i]);
            if (!_participants.TryGetValue(ids[i].Value, out var index) || rows[i].ViewModel is not { } row || string.IsNullOrWhiteSpace(metaId))
            {
                continue;
            }

            var playerId = new PlayerId(metaId);
            // A participant whose earnings are not valid is taken for a bot. Send then skips the
            // backend and reports success at once.
            var isBot = !_statistics.GetEarnings(index).IsValid;
            row.GetBoolean(IsFriendKey, required: false)?.Value = _friendsModel.IsFriend(playerId);
            // The task is discarded, so nobody awaits it: a failed request has to be handled
            // inside Send. A row without the add event is left without a subscription.
            if (row.GetEvent(AddKey, required: false)?.Subscribe(() => _ = Send(row, playerId, isBot)) is { } subscription)
            {
                _lifetime.Retain(subscription);
            }
        }

        // Tags the whole group, including players skipped above, so none is tried a second time.
        _players.AddTags<PlayerFriendInfo>();
    }

    protected override void Terminate()
    {
        // Cancelling first releases any Send still waiting. The subscriptions go before the source
        // is disposed, because a Send started afterwards would read the token of a disposed
        // source, which throws.
        _ended.Cancel();
        _lifetime.Release();
        _ended.Dispose();
    }

    private async Task Send(IViewModel row, PlayerId playerId, bool isBot)
    {
        // A refused request ends silently, with neither event dispatched.
        if (!_friendsModel.CanSendRequest(playerId))
        {
            return;
        }

        if (!isBot)
        {
            try
            {
                // The token ends only the waiting; a request already under way is not cancelled by
                // it.
                await _friendRequestsModel.RequestFriendship(playerId, Source).WaitAsync(_ended.Token);
            }
            catch (PlayerNotFoundException)
            {
                // A player gone from the backend counts as asked.
            }
            catch (OperationCanceledException) when (_ended.IsCancellationRequested)
            {
                // The system has ended, so the row gets no event. A cancellation from elsewhere
                // does not pass the filter and is reported as an error below.
                return;
            }
            catch (Exception e)
            {
                LogWarning("Friend request failed: " + e.Message);
                row.GetEvent(AddErrorKey, required: false)?.Dispatch();
                return;
            }
        }

        row.GetEvent(AddSuccessKey, required: false)?.Dispatch();
    }
}

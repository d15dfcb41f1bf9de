/*
 * Puts a player's public profile into the view model and turns the profile page's events into
 * actions. The name, progression and statistics presenters copy values when constructed; of these,
 * only the own nickname is updated later. The two friendship presenters recompute their flags
 * whenever their models notify, and run deleting, sending and accepting as tasks started from
 * event subscriptions. Outcomes go back as floating events for the view to word. Subscriptions
 * hang on each presenter's Lifetime, so the screen has to retain the presenters while it is shown.
 */
using Playhost;
using Playhost.Native;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Definitions.Friends;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Vantor.Presentation.PublicProfile;

/// <summary>The profile's name, public id, whose it is and whether it could be read; the own profile's name follows the player.</summary>
public sealed class CommonInfoPresenter : Presenter
{
    public static readonly NameId NicknameId = NameId.Intern("player/nickname");
    public static readonly NameId PlayerIdId = NameId.Intern("player/id");
    public static readonly NameId IsSelfId = NameId.Intern("is-self-profile");
    public static readonly NameId NotAvailableId = NameId.Intern("player/profile-not-availible");
    public static readonly NameId CopyIdId = NameId.Intern("event/copy-id");
    public static readonly NameId NicknameUpdatedId = NameId.Intern("floating/nickname-updated");

    /// <summary>Raised once Copy put the public id on the clipboard, so the screen can say so.</summary>
    public static readonly NameId IdCopiedId = NameId.Intern("floating/id-copied");

    /// <summary>
    /// Writes the profile's values first and subscribes afterwards. The model is needed only as a
    /// signal: its notification says that the own profile may have changed, and the values still
    /// come from the profile object.
    /// </summary>
    public CommonInfoPresenter(PlayerProfileType profileType, PublicProfileFullData profile, IViewModel viewModel, IReactive profilesModel)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(profilesModel);
        // A profile without a public id shows, and copies, an empty string.
        var publicId = profile.PublicId?.Value ?? string.Empty;
        viewModel.GetString(PlayerIdId, required: true)!.Value = publicId;
        viewModel.GetBoolean(NotAvailableId, required: true)!.Value = !profile.IsValid;
        viewModel.GetBoolean(IsSelfId, required: true)!.Value = profileType == PlayerProfileType.Mine;
        var nickname = viewModel.GetString(NicknameId, required: false)!;
        // Set before the observer below is attached, so that opening the page is not announced as
        // a rename.
        nickname.Value = profile.Name;
        var copied = viewModel.GetEvent(IdCopiedId, required: false);
        viewModel.Subscribe(CopyIdId, () =>
        {
            DesktopWindow.ClipboardText = publicId;
            // Raised after the clipboard is written, so the message follows the copy. A view model
            // without this event still copies, only silently.
            copied?.Dispatch();
        }, Lifetime);
        var updated = viewModel.GetEvent(NicknameUpdatedId, required: false)!;
        // A later write to the nickname counts as a rename and raises the message, so other code
        // should not write this value for display reasons alone.
        Lifetime.Retain(nickname, _ => updated.Dispatch());
        if (profileType == PlayerProfileType.Mine)
        {
            // Rereads the name from the same profile object, so a rename shows up only once that
            // object carries the new name. Another player's name stays as it was first written.
            Lifetime.Retain(profilesModel, () => nickname.Value = profile.Name);
        }
    }
}

/// <summary>The profile's rating and division.</summary>
public sealed class ProgressionInfoPresenter : Presenter
{
    public static readonly NameId RatingId = NameId.Intern("player/rating");
    public static readonly NameId DivisionId = NameId.Intern("player/division");

    /// <summary>
    /// Both values are written once. The division is passed on as an id, and the view looks up its
    /// display name.
    /// </summary>
    public ProgressionInfoPresenter(PublicProfileFullData profile, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetInteger(RatingId, required: true)!.Value = profile.Rating;
        viewModel.GetString(DivisionId, required: true)!.Value = profile.Tavern;
    }
}

/// <summary>The profile's battle statistics, the group victories summed over the three group battle kinds.</summary>
public sealed class BattleStatisticsPresenter : Presenter
{
    public static readonly NameId EliminationsId = NameId.Intern("player/stats/eliminations");
    public static readonly NameId MaxDamageId = NameId.Intern("player/stats/max-damage");
    public static readonly NameId DuoFirstId = NameId.Intern("player/stats/duo/first");
    public static readonly NameId DuoTotalId = NameId.Intern("player/stats/duo/total");
    public static readonly NameId SoloFirstId = NameId.Intern("player/stats/solo/first");
    public static readonly NameId SoloTotalId = NameId.Intern("player/stats/solo/total");
    public static readonly NameId GroupVictoriesId = NameId.Intern("player/stats/group-victories");
    public static readonly NameId GroupModesId = NameId.Intern("player/stats/group-victories/gamemodes");
    public static readonly NameId ModeIdId = NameId.Intern("mode-id");
    public static readonly NameId ModeWinId = NameId.Intern("mode-win");
    public static readonly NameId ModeTotalId = NameId.Intern("mode-total-matches");

    /// <summary>
    /// Copies the numbers once. The solo and duo figures each add two kinds of battle, so the view
    /// can show one pair for each.
    /// </summary>
    public BattleStatisticsPresenter(PublicProfileFullData profile, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.GetInteger(EliminationsId, required: true)!.Value = profile.Kills;
        viewModel.GetInteger(MaxDamageId, required: true)!.Value = profile.MaxDamage;
        // First places in duo battles and squad wins count as one figure: 3 first places and 4
        // wins give 7. The total below adds the same two kinds, which keeps the pair comparable.
        viewModel.GetInteger(DuoFirstId, required: true)!.Value = profile.BattleRoyaleDuoBattles.First + profile.SquadBattles.Wins;
        viewModel.GetInteger(DuoTotalId, required: true)!.Value = profile.BattleRoyaleDuoBattles.Total + profile.SquadBattles.Total;
        // The same sum for playing alone: solo first places plus bag battle wins, set against the
        // total of both kinds.
        viewModel.GetInteger(SoloFirstId, required: true)!.Value = profile.BattleRoyaleSoloBattles.First + profile.BagBattles.Wins;
        viewModel.GetInteger(SoloTotalId, required: true)!.Value = profile.BattleRoyaleSoloBattles.Total + profile.BagBattles.Total;
        viewModel.GetInteger(GroupVictoriesId, required: true)!.Value = GroupVictories(profile);
        var modes = viewModel.GetMutableCollection(GroupModesId, required: true)!;
        // Empties what an earlier presenter may have left, and has the collection emptied again,
        // without a notification, when this lifetime ends.
        modes.Clear().ClearWith(Lifetime, notify: false);
        modes.Insert(0, 3);
    }

    /// <summary>
    /// Adds the first places of the three kinds: 2, 0 and 5 give 7. Squad wins are left out, as
    /// they already count in the duo figure.
    /// </summary>
    public static int GroupVictories(PublicProfileFullData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return profile.CrystalRushBattles.First + profile.BeaconRushBattles.First + profile.TeamDeathMatchBattles.First;
    }
}

/// <summary>Whether the shown player is a friend, and the deletion of that friend.</summary>
public sealed class FriendshipPresenter : Presenter
{
    public static readonly NameId IsFriendId = NameId.Intern("is-friend");
    public static readonly NameId DeleteId = NameId.Intern("event/friend/delete-friend");
    public static readonly NameId DeletedId = NameId.Intern("floating/friend-deleted");

    public FriendshipPresenter(IScenarioService scenarioService, IFriendsModel friendsModel, PlayerId playerId, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(scenarioService);
        ArgumentNullException.ThrowIfNull(friendsModel);
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(viewModel);
        var isFriend = viewModel.GetBoolean(IsFriendId, required: false)!;
        var deleted = viewModel.GetEvent(DeletedId, required: false)!;
        // The flag is asked from the model each time and not tracked here, so a friendship changed
        // elsewhere is shown correctly after the model's next notification.
        void Refresh() => isFriend.Value = friendsModel.IsFriend(playerId);
        Lifetime.Retain(friendsModel, Refresh);
        viewModel.Subscribe(DeleteId, () => Delete().Forget(Trace), Lifetime);
        // The subscription covers later changes; this call gives the flag its first value.
        Refresh();

        async Task Delete()
        {
            // Runs without a cancellation token from the screen, so leaving the profile does not
            // cancel a deletion under way.
            var run = await scenarioService.RunScenario(new DeleteFriendScenario { PlayerId = playerId }, CancellationToken.None);
            // Any other result, such as a deletion the player backs out of, raises no message. The
            // friend flag is not touched here; it follows the friends model's notification.
            if (run.Result == FriendRequestResult.DeleteSuccess)
            {
                deleted.Dispatch();
            }
        }
    }
}

/// <summary>The requests between the local player and the shown one: the two flags, sending one and accepting the shown player's.</summary>
public sealed class FriendshipRequestsPresenter : Presenter
{
    public static readonly NameId HasIncomingId = NameId.Intern("has-incoming-request");
    public static readonly NameId HasOutgoingId = NameId.Intern("has-outgoing-request");
    public static readonly NameId AddId = NameId.Intern("event/friend/add");
    public static readonly NameId AcceptId = NameId.Intern("event/friend/accept-request");
    public static readonly NameId SentId = NameId.Intern("floating/friend-request-sent");
    public static readonly NameId AcceptedId = NameId.Intern("floating/friend-accepted-request");
    public static readonly NameId ListIsFullId = NameId.Intern("floating/list-is-full");
    public static readonly NameId NotFoundId = NameId.Intern("floating/player-not-found");
    public static readonly NameId CommonErrorId = NameId.Intern("floating/common-error");

    /// <summary>
    /// Friendship checks and accepting go by this id, while sending goes by the public one.
    /// </summary>
    private readonly PlayerId _playerId;
    /// <summary>
    /// Null when the profile has no public id; then the outgoing flag stays false and Send returns
    /// without a request.
    /// </summary>
    private readonly PublicId? _publicId;
    private readonly IFriendRequestsModel _requestsModel;
    private readonly IFriendsModel _friendsModel;
    /// <summary>
    /// Locked for the whole of Send and Accept, so the meta counts as busy until the answer is in.
    /// </summary>
    private readonly MetaBusynessModel _busy;
    private readonly ScreenId _screen;
    private readonly IViewModel _viewModel;

    /// <summary>
    /// Keeps what Send and Accept need later, then ties both flags to the requests model and both
    /// events to their methods. The public id is the only reference that may be null.
    /// </summary>
    public FriendshipRequestsPresenter(PlayerId playerId, PublicId? publicId, IFriendRequestsModel requestsModel, IFriendsModel friendsModel, IViewModel viewModel,
        MetaBusynessModel busy, ScreenId screen)
    {
        _playerId = playerId ?? throw new ArgumentNullException(nameof(playerId));
        _publicId = publicId;
        _requestsModel = requestsModel ?? throw new ArgumentNullException(nameof(requestsModel));
        _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _busy = busy ?? throw new ArgumentNullException(nameof(busy));
        _screen = screen;
        var incoming = viewModel.GetBoolean(HasIncomingId, required: false)!;
        var outgoing = viewModel.GetBoolean(HasOutgoingId, required: false)!;
        void Refresh()
        {
            incoming.Value = requestsModel.HasIncomingRequest(playerId);
            // The null test comes first, so the model is not asked about an id that does not
            // exist.
            outgoing.Value = publicId is not null && requestsModel.HasOutgoingRequest(publicId);
        }

        Lifetime.Retain(requestsModel, Refresh);
        viewModel.Subscribe(AddId, () => Send().Forget(Trace), Lifetime);
        viewModel.Subscribe(AcceptId, () => Accept().Forget(Trace), Lifetime);
        // Gives both flags their first values, as the model's notifications cover only later
        // changes.
        Refresh();
    }

    /// <summary>Nothing is sent, nor shown, when the friends model refuses the request; an unreadable profile has no id to ask.</summary>
    public async Task Send()
    {
        // Held until the method returns, by whichever path, including the time spent waiting for
        // the request.
        using var held = _busy.Lock();
        if (_publicId is not { } publicId || !CanSend(publicId))
        {
            return;
        }

        try
        {
            await _requestsModel.RequestFriendship(publicId, _screen.ToString());
        }
        catch (Exception exception)
        {
            // A failed request ends as a message and not as an exception for the caller. A full
            // friend list, for example, raises floating/list-is-full, and a failure without a case
            // of its own raises the common error.
            Raise(exception switch
            {
                Veltrix.Exceptions.PlayerNotFoundException => NotFoundId,
                RequesterFriendListIsFullException => ListIsFullId,
                _ => CommonErrorId,
            });
            return;
        }

        // Stands outside the try, so an error in a listener of this event is not reported as a
        // failed request.
        Raise(SentId);
    }

    /// <summary>
    /// Works by the player id, so it does not depend on the public id that Send needs. Unlike Send
    /// it has one message for all failures. The flags change only when the requests model notifies.
    /// </summary>
    public async Task Accept()
    {
        using var held = _busy.Lock();
        try
        {
            await _requestsModel.AcceptFriendRequest(_playerId);
        }
        catch (Exception)
        {
            Raise(CommonErrorId);
            return;
        }

        Raise(AcceptedId);
    }

    // The model answers a refusal with a failure; the screen shows nothing for it.
    private bool CanSend(PublicId publicId)
    {
        // The friend check runs only if the model allows the request. An InvalidOperationException
        // counts as a no; other exceptions leave Send, since this call comes before its try, and
        // reach the Forget that started it.
        try
        {
            return _friendsModel.CanSendRequest(publicId) && !_friendsModel.IsFriend(_playerId);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// A view model without the event simply shows no message, so the result of the action does not
    /// depend on the view declaring it.
    /// </summary>
    private void Raise(NameId id) => _viewModel.GetEvent(id, required: false)?.Dispatch();
}

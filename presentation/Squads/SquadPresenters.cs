/*
 * Connects the squad screens to their models: the presenters write squad, friend and matchmaking
 * state into view model properties and collections, and turn the views' click events into
 * scenarios. A constructor resolves its keys, hooks up to its sources and then fills the view once
 * itself, so the view does not wait for a first change. Squad changes arrive through a
 * SquadSubscription, which the presenter's own Dispose releases; the other sources hang on
 * Lifetime. SquadMembersPresenter and SquadMatchMembersPresenter use the same slot collection key
 * and the same status key, so a renamed key touches both. The member notices work differently,
 * through a queue the view drains.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions.Friends;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Model.Squad;
using Vantor.Presentation.Friends;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;

namespace Vantor.Presentation.Squad;

/// <summary>
/// The friend list of the squad screen, the friends to invite: each friend outside the squad with the squad's status
/// for that friend and an invitation into it. The squad's members are listed in its places, not here.
/// </summary>
public sealed class FriendsSquadListPresenter : FriendListPresenter
{
    public static readonly NameId SquadStatusId = NameId.Intern("friend/squad-status");

    private readonly SquadFriendsModel _squadFriendsModel;
    private readonly IScenarioService _scenarioService;
    /// <summary>
    /// Kept here as well because Invite dispatches its result on the list's view model, not on the
    /// friend's element.
    /// </summary>
    private readonly IViewModel _viewModel;

    public FriendsSquadListPresenter(SquadFriendsModel squadFriendsModel, IFriendsModel friendsModel, IScenarioService scenarioService, IViewModel viewModel)
        : base(friendsModel, viewModel)
    {
        _squadFriendsModel = squadFriendsModel ?? throw new ArgumentNullException(nameof(squadFriendsModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _viewModel = viewModel;
        Lifetime.Retain(squadFriendsModel, (ISubscriber)this);
        // The list is filled here, once the fields are set: the overrides below read
        // _squadFriendsModel, which is still null while the base constructor runs.
        FillList();
    }

    /// <summary>
    /// Hooks up one friend's element. The handlers capture the player id rather than the friend
    /// data, and they end with elementLifetime, not with the presenter.
    /// </summary>
    protected override void BindFriend(FriendData friend, IViewModel element, ILifetime elementLifetime)
    {
        FriendElementPresenter.PresentFriend(element, friend);
        var id = friend.MiniProfile.Id;
        // The click handler cannot await, so the invitation runs on by itself with Trace passed
        // along; its outcome reaches the view through the result event.
        element.Subscribe(FriendElementPresenter.ToSquadId, () => Invite(id).Forget(Trace), elementLifetime);
        element.Subscribe(FriendElementPresenter.ToProfileId, () => _scenarioService.RunAndForget(ShowProfileScenario.CreateForOther(id)),
            elementLifetime);
    }

    /// <summary>
    /// Decides by the squad's current status for the friend: Member and Leader are left out, while
    /// any other status keeps the friend in the list.
    /// </summary>
    protected override bool Lists(FriendData friend) =>
        _squadFriendsModel.GetFriendStatus(friend) is not (SquadPlayerStatus.Member or SquadPlayerStatus.Leader);

    /// <summary>
    /// Writes the friend's data again together with the status, which goes to the view as the enum
    /// member's name; renaming a SquadPlayerStatus member therefore changes what the view receives.
    /// </summary>
    protected override void RefreshFriend(FriendData friend, IViewModel element)
    {
        FriendElementPresenter.PresentFriend(element, friend);
        element.Set(SquadStatusId, _squadFriendsModel.GetFriendStatus(friend).ToString());
    }

    /// <summary>The event named after the result, as "SquadInvitationResult.Success", when the view has it.</summary>
    public static NameId ResultEventId(SquadInvitationResult result) => NameId.Intern(nameof(SquadInvitationResult) + "." + result);

    /// <summary>
    /// Waits for the model's answer and then raises the event named after it. The event is looked
    /// up as optional, so a view that declares no event for a given result stays silent.
    /// </summary>
    private async Task Invite(PlayerId id)
    {
        var result = await _squadFriendsModel.Invite(id, _scenarioService);
        _viewModel.GetEvent(ResultEventId(result), required: false)?.Dispatch();
    }
}

/// <summary>The squad entry's counts: members, the friends free to join and the largest squad the backend allows.</summary>
public sealed class SquadEntryPresenter : Presenter, ISubscriber
{
    public static readonly NameId MembersCountId = NameId.Intern("squad/members-count");
    public static readonly NameId MaxMembersCountId = NameId.Intern("squad/max-members-count");
    public static readonly NameId OnlineCountId = NameId.Intern("squad/online-count");

    private readonly ISquadService _squadService;
    private readonly IFriendsModel _friendsModel;
    private readonly IMutableProperty<int> _members;
    private readonly IMutableProperty<int> _maxMembers;
    private readonly IMutableProperty<int> _online;
    private SquadSubscription _subscription;

    public SquadEntryPresenter(ISquadService squadService, IFriendsModel friendsModel, IViewModel viewModel)
    {
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _members = viewModel.GetInteger(MembersCountId, required: true)!;
        _maxMembers = viewModel.GetInteger(MaxMembersCountId, required: true)!;
        _online = viewModel.GetInteger(OnlineCountId, required: true)!;
        _subscription = SquadSubscription.ToMembers(squadService, this);
        Lifetime.Retain(friendsModel, (ISubscriber)this);
        // Fills the three counts at once; the two subscriptions above run the same method for
        // later changes.
        OnChanged();
    }

    /// <summary>
    /// Runs for squad changes and for friend changes alike and recomputes all three counts, so it
    /// does not matter which source called.
    /// </summary>
    public void OnChanged()
    {
        var squad = _subscription.GetSquad();
        // Without a squad the player still counts as one, so the view shows 1 and not 0.
        _members.Value = squad?.Members.Count ?? 1;
        var online = 0;
        foreach (var friend in _friendsModel.Friends.Values)
        {
            // A friend is free to join when online and in no squad with others. A squad size of 0
            // or 1 both pass: of three online friends with sizes 0, 1 and 3, two are counted.
            if (friend.Location != LocationOnlineStatus.Offline && friend.SquadSize < 2)
            {
                online++;
            }
        }

        _online.Value = online;
        // What the backend lets a squad hold, as every member's squad screen counts it; the mode's seats only bound
        // the invitations, so a squad larger than its mode seats never reads as over full.
        _maxMembers.Value = _squadService.MaxSquadSize;
    }

    /// <summary>
    /// The squad subscription is not retained by Lifetime, so it has to be released here; the
    /// friends model's subscription needs no line of its own.
    /// </summary>
    protected override void Dispose() => _subscription.Release();
}

/// <summary>The squad's status for one game mode entry.</summary>
public sealed class SquadGameEventItemPresenter : Presenter, ISubscriber
{
    public static readonly NameId SquadStateId = NameId.Intern("mode/squad-state");
    public static readonly NameId OnUpdateId = NameId.Intern("mode/on-update");

    private readonly string _gameEventId;
    private readonly SquadBattleModeModel _battleModeModel;
    private readonly IMutableProperty<string?> _state;
    private SquadSubscription _subscription;

    /// <summary>
    /// Three sources lead to Refresh: the squad's matchmaking changes through OnChanged, the battle
    /// mode model, and the view's own update event when it has one.
    /// </summary>
    public SquadGameEventItemPresenter(string gameEventId, SquadBattleModeModel battleModeModel, ISquadService squadService, IViewModel viewModel)
    {
        _gameEventId = gameEventId ?? throw new ArgumentNullException(nameof(gameEventId));
        _battleModeModel = battleModeModel ?? throw new ArgumentNullException(nameof(battleModeModel));
        ArgumentNullException.ThrowIfNull(viewModel);
        _subscription = SquadSubscription.ToMatchmaking(squadService ?? throw new ArgumentNullException(nameof(squadService)), this);
        // Resolved before Refresh is handed to the view event and the model below, since Refresh
        // writes to it.
        _state = viewModel.GetString(SquadStateId, required: true)!;
        viewModel.SubscribeOptional(OnUpdateId, Refresh, Lifetime);
        Lifetime.Retain(battleModeModel, Refresh);
        OnChanged();
    }

    public void OnChanged()
    {
        // The returned squad is not used: the status shown comes from the battle mode model, which
        // Refresh asks by the game event's id.
        _subscription.GetSquad();
        Refresh();
    }

    private void Refresh() => _state.Value = _battleModeModel.GetStatus(_gameEventId).ToString();

    protected override void Dispose() => _subscription.Release();
}

/// <summary>The squad's game mode, event, ready flag and team size.</summary>
public sealed class SquadMatchmakingPresenter : Presenter
{
    public static readonly NameId GameModeId = NameId.Intern("squad/game-mode");
    public static readonly NameId GameEventId = NameId.Intern("squad/game-event");
    public static readonly NameId ReadyId = NameId.Intern("squad/ready-for-battle");
    public static readonly NameId MaxTeamSizeId = NameId.Intern("squad/max-team-size");

    public SquadMatchmakingPresenter(SquadMatchmakingModel matchmakingModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(matchmakingModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        var mode = viewModel.GetString(GameModeId, required: true)!;
        var gameEvent = viewModel.GetString(GameEventId, required: true)!;
        var ready = viewModel.GetBoolean(ReadyId, required: true)!;
        var teamSize = viewModel.GetInteger(MaxTeamSizeId, required: true)!;
        // The local function captures the four properties and the model, so the presenter needs no
        // fields; the subscription below keeps them reachable. All four values are rewritten on
        // any change of the model.
        void Refresh()
        {
            mode.Value = matchmakingModel.BattleMode.ToString();
            gameEvent.Value = matchmakingModel.GameEvent;
            ready.Value = matchmakingModel.ReadyForBattle;
            teamSize.Value = matchmakingModel.MaxTeamSize;
        }

        Lifetime.Retain(matchmakingModel, Refresh);
        Refresh();
    }
}

/// <summary>One slot per place in the largest squad, each with its member's matchmaking status.</summary>
public sealed class SquadMatchMembersPresenter : Presenter, ISubscriber
{
    /// <summary>
    /// The same key as the member list's, so the statuses land in the slots of "squad/members".
    /// </summary>
    public static readonly NameId MembersId = SquadMembersPresenter.MembersId;
    /// <summary>
    /// SquadMembersPresenter writes this key too when it fills its slots.
    /// </summary>
    public static readonly NameId StatusId = NameId.Intern("squad-member/matchmaking-status");

    private readonly ISquadService _squadService;
    private readonly IMutableCollection _slots;
    /// <summary>
    /// Player ids by slot index: the id at position i belongs to slot i.
    /// </summary>
    private readonly List<PlayerId> _memberIds = [];
    private SquadSubscription _subscription;

    public SquadMatchMembersPresenter(IPlayerModel playerModel, ISquadService squadService, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        ArgumentNullException.ThrowIfNull(viewModel);
        _slots = viewModel.GetMutableCollection(MembersId, required: true)!;
        _subscription = SquadSubscription.ToMembers(squadService, this);
        OnChanged();
    }

    public void OnChanged() => Refresh(_subscription.GetSquad());

    /// <summary>
    /// Brings the slot count in line with the largest squad, then writes a status into every slot,
    /// with or without a squad.
    /// </summary>
    private void Refresh(ISquadModel? squad)
    {
        var resized = false;
        // Slots are replaced when their number is off, as on a first run with none or when the
        // service's limit changes. With 3 slots and a limit of 5, the 3 are cleared and 5 new ones
        // inserted, so the loops below can go by the collection's length.
        if (_slots.Length != _squadService.MaxSquadSize)
        {
            _slots.Clear();
            _slots.Insert(0, _squadService.MaxSquadSize);
            resized = true;
        }

        if (squad is null)
        {
            // Forgetting the ids makes the next squad's count differ from the cached 0, so its
            // members are read afresh.
            _memberIds.Clear();
            for (var i = 0; i < _slots.Length; i++)
            {
                _slots.GetItem(i).Set(StatusId, nameof(SquadMemberMatchmakingStatus.None));
            }
        }
        else
        {
            if (squad.Members.Count != _memberIds.Count)
            {
                _memberIds.Clear();
                foreach (var member in squad.Members)
                {
                    _memberIds.Add(member.PlayerId);
                }
            }

            for (var i = 0; i < _slots.Length; i++)
            {
                // Slots past the last member ask with a null id. With 2 members and 4 slots, slots
                // 0 and 1 pass their member's id and slots 2 and 3 pass null.
                var id = i < _memberIds.Count ? _memberIds[i] : null;
                _slots.GetItem(i).Set(StatusId, squad.GetMemberMatchmakingStatus(id).ToString());
            }
        }

        // Told after the loops, so listeners find the new slots already filled. When the number of
        // slots stayed the same, the items' own values carry the change and the collection is not
        // announced.
        if (resized)
        {
            _slots.Notify();
        }
    }

    protected override void Dispose()
    {
        _subscription.Release();
        _memberIds.Clear();
    }
}

/// <summary>The notices of members joining, rejecting and leaving, one at a time until the view asks for the next.</summary>
public sealed class SquadMemberEventsPresenter : Presenter, ISubscriber
{
    public static readonly NameId NextId = NameId.Intern("floating/next");
    public static readonly NameId PlayerNameId = NameId.Intern("floating/player-name");
    public static readonly NameId JoinedId = NameId.Intern("floating/event/player-joined");
    public static readonly NameId RejectedId = NameId.Intern("floating/event/player-rejected");
    public static readonly NameId LeftId = NameId.Intern("floating/event/player-left");
    public static readonly NameId KickedOutId = NameId.Intern("floating/event/kicked-out");

    private readonly SquadMembersModel _membersModel;
    private readonly IViewModel _viewModel;
    /// <summary>
    /// Notices waiting for their turn, oldest first.
    /// </summary>
    private readonly Queue<ISquadEvent> _queue = new();
    private SquadSubscription _subscription;
    /// <summary>
    /// True from the moment a notice is dispatched until the view asks for the next one; while it
    /// is set, OnChanged queues without showing.
    /// </summary>
    private bool _showing;

    public SquadMemberEventsPresenter(SquadMembersModel membersModel, ISquadService squadService, IViewModel viewModel)
    {
        _membersModel = membersModel ?? throw new ArgumentNullException(nameof(membersModel));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _subscription = SquadSubscription.ToMembers(squadService ?? throw new ArgumentNullException(nameof(squadService)), this);
        // The view sets the pace: its "floating/next" event ends the current notice and brings up
        // the following one.
        viewModel.Subscribe(NextId, ShowNextEvent, Lifetime);
        OnChanged();
    }

    /// <summary>
    /// Adds the squad's events to the queue in their order and starts showing if no notice is up.
    /// Without a squad it does nothing; what is still queued is dealt with by ShowNextEvent.
    /// </summary>
    public void OnChanged()
    {
        if (_subscription.GetSquad() is not { } squad)
        {
            return;
        }

        foreach (var squadEvent in squad.Events)
        {
            _queue.Enqueue(squadEvent);
        }

        if (!_showing)
        {
            ShowNextEvent();
        }
    }

    private void ShowNextEvent()
    {
        // Cleared first, so each early return below leaves the presenter idle and a later change
        // can start a notice again.
        _showing = false;
        if (_queue.Count == 0)
        {
            return;
        }

        // Once the squad is gone its remaining notices have no meaning, so they are dropped
        // instead of being shown one after another.
        if (_subscription.Service.Squad is null)
        {
            _queue.Clear();
            return;
        }

        // Picks the view event and the player for the notice. A kick is shown to the player it
        // hit: for another member the guard fails, the last arm gives a null id and no notice
        // appears. Unlisted event types end the same way.
        var (key, playerId) = _queue.Dequeue() switch
        {
            PlayerJoined joined => (JoinedId, joined.PlayerId),
            InviteRejected rejected => (RejectedId, rejected.PlayerId),
            PlayerLeft left => (LeftId, left.PlayerId),
            PlayerKicked kicked when IsSelf(kicked.PlayerId) => (KickedOutId, kicked.PlayerId),
            _ => (default(NameId), null),
        };
        if (playerId is null || _viewModel.GetEvent(key, required: false) is not { } shown)
        {
            return;
        }

        // Falls back to the raw player id when the members model has no profile for the player, so
        // the notice still names someone.
        var name = _membersModel.TryGetProfile(playerId, out var profile) && profile is not null ? profile.Name() : playerId.Value;
        // Written before the dispatch, because the event carries no name and its handlers can read
        // this key.
        _viewModel.Set(PlayerNameId, name);
        shown.Dispatch();
        _showing = true;
    }

    /// <summary>
    /// Finds the list's entry in state Self and compares its id with the given one. A list without
    /// such an entry gives false, so a kick is then not taken as the player's own.
    /// </summary>
    private bool IsSelf(PlayerId player)
    {
        foreach (var member in _membersModel.Members)
        {
            if (member.State == SquadMemberState.Self)
            {
                return player.Equals(member.Id);
            }
        }

        return false;
    }

    protected override void Dispose()
    {
        _subscription.Release();
        _queue.Clear();
    }
}

/// <summary>
/// The squad's slots: members first, then invitations, then empty places and places the mode does not allow; each
/// member's ready state is written with its slot, so it follows the member whatever the list's order.
/// </summary>
public sealed class SquadMembersPresenter : Presenter
{
    public static readonly NameId IsLeaderId = NameId.Intern("player/is-squad-leader");
    public static readonly NameId LeaderId = NameId.Intern("squad/leader");
    public static readonly NameId MembersId = NameId.Intern("squad/members");
    public static readonly NameId IdId = NameId.Intern("squad-member/id");
    public static readonly NameId NameKeyId = NameId.Intern("squad-member/name");
    public static readonly NameId DivisionId = NameId.Intern("squad-member/division");
    public static readonly NameId StateId = NameId.Intern("squad-member/state");
    public static readonly NameId AvatarId = NameId.Intern("squad-member/avatar/id");
    public static readonly NameId RatingId = NameId.Intern("squad-member/rating");
    public static readonly NameId IndexId = NameId.Intern("squad-member/index");
    public static readonly NameId InvitedByPlayerId = NameId.Intern("squad-member/invited-by-player");
    public static readonly NameId ToProfileId = NameId.Intern("squad-member/to-profile");
    public static readonly NameId KickId = NameId.Intern("squad-member/kick");
    public static readonly NameId RecallId = NameId.Intern("squad-member/recall");

    private readonly SquadMatchmakingModel _matchmakingModel;
    private readonly SquadMembersModel _membersModel;
    private readonly IScenarioService _scenarioService;
    private readonly IViewModel _viewModel;
    private readonly IMutableCollection _slots;
    /// <summary>
    /// Holds the click handlers of the slots now shown. Refresh empties it on each run and then
    /// fills it again, so handlers do not pile up.
    /// </summary>
    private readonly DisposableCollection _slotsLifetime = new();

    public SquadMembersPresenter(SquadMatchmakingModel matchmakingModel, SquadMembersModel membersModel, IScenarioService scenarioService, IViewModel viewModel)
    {
        _matchmakingModel = matchmakingModel ?? throw new ArgumentNullException(nameof(matchmakingModel));
        _membersModel = membersModel ?? throw new ArgumentNullException(nameof(membersModel));
        _scenarioService = scenarioService ?? throw new ArgumentNullException(nameof(scenarioService));
        _viewModel = viewModel ?? throw new ArgumentNullException(nameof(viewModel));
        _slots = viewModel.GetMutableCollection(MembersId, required: true)!;
        Lifetime.Retain(_slotsLifetime);
        Lifetime.Retain(matchmakingModel, Refresh);
        Lifetime.Retain(membersModel, Refresh);
        Refresh();
    }

    /// <summary>
    /// Rebuilds the whole list instead of patching it: old handlers go first, then the old slots,
    /// then every place is written from the models and the list is announced once.
    /// </summary>
    public void Refresh()
    {
        _viewModel.Set(LeaderId, _membersModel.Leader?.Value ?? string.Empty).Set(IsLeaderId, _membersModel.PlayerIsLeader);
        _slotsLifetime.Release();
        _slots.Clear();
        // Read once, so the insertion and the three loops below agree on the number of places.
        var size = _membersModel.MaxSquadSize;
        _slots.Insert(0, size);
        var members = _membersModel.Members;
        var leads = _membersModel.PlayerIsLeader;
        // Bounded by both counts: members past the last place get no slot rather than an index out
        // of range.
        for (var i = 0; i < members.Count && i < size; i++)
        {
            var member = members[i];
            var slot = _slots.GetItem(i)
                .Set(IdId, member.Id?.Value ?? string.Empty).Set(NameKeyId, member.Name).Set(DivisionId, member.Tavern).Set(RatingId, member.Rating)
                .Set(StateId, member.State.ToString()).Set(IndexId, i).Set(InvitedByPlayerId, member.InvitedByPlayer).Set(AvatarId, member.Avatar)
                .Set(SquadMatchMembersPresenter.StatusId, member.MatchmakingStatus.ToString());
            // A member without an id keeps its slot and texts, with an empty id, but gets no click
            // handlers, since the scenarios need a player to act on.
            if (member.Id is not { } id)
            {
                continue;
            }

            slot.Subscribe(ToProfileId, () => _scenarioService.RunAndForget(ShowProfileScenario.CreateForOther(id)), _slotsLifetime);
            // Leader's actions, by state: an invitation can be recalled, a member can be kicked.
            // The leader's own slot, in state Self, gets neither, and a player who does not lead
            // gets none at all.
            if (leads && member.State == SquadMemberState.Invited)
            {
                slot.Subscribe(RecallId, () => _scenarioService.RunAndForget(new SquadInvitationRecallScenario { PlayerId = id }), _slotsLifetime);
            }
            else if (leads && member.State == SquadMemberState.Member)
            {
                // Taken now, so the kick scenario receives the name this slot shows.
                var name = member.Name;
                slot.Subscribe(KickId, () => _scenarioService.RunAndForget(new SquadMemberKickScenario { PlayerId = id, PlayerName = name }), _slotsLifetime);
            }
        }

        // Seats the mode allows, capped by the places there are. With 5 places and 3 seats, 2
        // members give slots 0 and 1 to members, 2 to an empty place and 3 and 4 to closed ones.
        // With 4 members no empty place is left and slot 4 alone is closed.
        var teamSize = Math.Min(_matchmakingModel.MaxTeamSize, size);
        for (var i = members.Count; i < teamSize; i++)
        {
            _slots.GetItem(i).Set(IndexId, i).Set(StateId, nameof(SquadMemberState.Empty))
                .Set(SquadMatchMembersPresenter.StatusId, nameof(SquadMemberMatchmakingStatus.None));
        }

        // A squad past its mode's seats keeps every member in a place: the closed places follow the last member.
        for (var i = Math.Max(teamSize, Math.Min(members.Count, size)); i < size; i++)
        {
            _slots.GetItem(i).Set(IndexId, i).Set(StateId, nameof(SquadMemberState.NotAvailable))
                .Set(SquadMatchMembersPresenter.StatusId, nameof(SquadMemberMatchmakingStatus.None));
        }

        // Last, so listeners see members, empty and closed places complete and never a half-filled
        // list.
        _slots.Notify();
    }

    protected override void Dispose() => _slotsLifetime.Release();
}

/// <summary>Whether a squad exists, how many members it counts (an open invitation is no member), and the way out of it.</summary>
public sealed class SquadStatePresenter : Presenter, ISubscriber
{
    public static readonly NameId CreatedId = NameId.Intern("squad/created");
    public static readonly NameId CurrentSizeId = NameId.Intern("squad/current-size");
    public static readonly NameId LeaveId = NameId.Intern("squad/leave");

    private readonly IMutableProperty<bool> _created;
    private readonly IMutableProperty<int> _size;
    private SquadSubscription _subscription;

    public SquadStatePresenter(ISquadService squadService, IScenarioService scenarioService, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(squadService);
        ArgumentNullException.ThrowIfNull(scenarioService);
        ArgumentNullException.ThrowIfNull(viewModel);
        _created = viewModel.GetBoolean(CreatedId, required: true)!;
        _size = viewModel.GetInteger(CurrentSizeId, required: true)!;
        _subscription = SquadSubscription.ToMembers(squadService, this);
        // The scenario service is held by this handler alone, which is why it has no field; the
        // handler ends with Lifetime.
        viewModel.Subscribe(LeaveId, () => scenarioService.RunAndForget(new SquadLeaveScenario()), Lifetime);
        OnChanged();
    }

    /// <summary>
    /// Writes both values from one reading of the squad, so they agree. No squad gives false and 1,
    /// a squad of two gives true and 2; a size of 1 alone does not tell whether a squad exists.
    /// </summary>
    public void OnChanged()
    {
        var squad = _subscription.GetSquad();
        _created.Value = squad is not null;
        _size.Value = squad is null ? 1 : squad.Members.Count;
    }

    protected override void Dispose() => _subscription.Release();
}

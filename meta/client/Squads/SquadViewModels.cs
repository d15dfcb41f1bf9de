using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Definitions.Squads;
using Vantor.Foundation;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace Vantor.Model.Squad;

/// <summary>How a squad member's entry shows; the member list produces the first three.</summary>
public enum SquadMemberState
{
    Self = 0,
    Member = 1,
    Invited = 2,
    Empty = 3,
    NotAvailable = 4,
}

/// <summary>One entry of the squad's member list; the all-empty value stands for no entry.</summary>
public readonly record struct SquadMember(PlayerId? Id, string Name, string Tavern, int Rating, SquadMemberState State, bool InvitedByPlayer, string Avatar)
{
    public bool IsValid => Id is not null;

    /// <summary>The member's ready state in the squad; None for an invitee and without a squad.</summary>
    public SquadMemberMatchmakingStatus MatchmakingStatus { get; init; }

    /// <summary>The local player.</summary>
    public static SquadMember FromPlayerModel(IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        var profile = playerModel.Player?.Profile ?? throw new InvalidOperationException("The player model holds no player yet");
        return new SquadMember(playerModel.PlayerId, profile.Name, profile.TavernData.CurrentTavernId, profile.RatingData.Rating, SquadMemberState.Self, false,
            profile.Avatar);
    }

    public static SquadMember FromMiniProfile(MiniProfile profile, SquadMemberState state)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return new SquadMember(profile.Id, profile.Name(), profile.Tavern(), profile.Rating(), state, false, profile.GetAvatar());
    }
}

/// <summary>
/// The current squad's members as the squad widgets list them: the leader first, then the other members (nameless
/// until their profiles are known), then the known invitees. Without a squad, the local player alone.
/// </summary>
public sealed class SquadMembersModel : ReactiveModel, ISubscriber
{
    private const float FetchPeriodSeconds = 5f;

    private readonly List<SquadMember> _members = new(4);
    private readonly IPlayerModel _playerModel;
    private readonly IFriendsModel _friendsModel;
    private readonly IPublicProfileService _publicProfileService;
    private readonly IDisposable? _profileSubscription;
    private SquadSubscription _squadSubscription;

    public SquadMembersModel(IPlayerModel playerModel, IFriendsModel friendsModel, ISquadService squadService, IPublicProfileService publicProfileService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _friendsModel = friendsModel ?? throw new ArgumentNullException(nameof(friendsModel));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _profileSubscription = _publicProfileService.Subscribe(RefreshProfiles);
        _squadSubscription = SquadSubscription.ToMembers(squadService, this);
        Refresh(_squadSubscription.GetSquad());
    }

    public PlayerId Leader { get; private set; } = null!;

    public bool PlayerIsLeader { get; private set; }

    public int MaxSquadSize { get; private set; }

    public IReadOnlyList<SquadMember> Members => _members;

    public void OnChanged() => Refresh(_squadSubscription.GetSquad());

    public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile) => _publicProfileService.TryGetProfile(playerId, out profile);

    /// <summary>Asks for the mini profiles of the members and invitations other than the player and the friends.</summary>
    public async Task FetchProfiles(CancellationToken token)
    {
        if (_squadSubscription.GetSquad() is not { } squad)
        {
            return;
        }

        var self = _playerModel.PlayerId;
        var players = ListPool<PlayerId>.Get();
        try
        {
            foreach (var member in squad.Members)
            {
                AddOther(players, member.PlayerId, self);
            }

            foreach (var invite in squad.Invites)
            {
                AddOther(players, invite.InviteeId, self);
                AddOther(players, invite.InviterId, self);
            }

            await _publicProfileService.Fetch(PublicProfileRequest.MiniProfile, players, token);
        }
        finally
        {
            players.Clear();
            ListPool<PlayerId>.Release(players);
        }
    }

    /// <summary>Fetches every five seconds of game time until the token ends; a failed fetch ends it with its failure.</summary>
    public async Task ScheduleProfilesFetching(CancellationToken token)
    {
        while (true)
        {
            var start = Time.GameTime;
            do
            {
                token.ThrowIfCancellationRequested();
                await FrameSynchronizationContext.NextFrame();
                token.ThrowIfCancellationRequested();
            }
            while (Time.GameTime - start < FetchPeriodSeconds);

            await FetchProfiles(token);
        }
    }

    /// <summary>Rebuilds the list only when a listed player's profile changed.</summary>
    public void RefreshProfiles()
    {
        var updated = _publicProfileService.UpdatedPlayers;
        foreach (var member in _members)
        {
            if (member.Id is { } id && updated.Contains(id))
            {
                Refresh(_squadSubscription.GetSquad());
                return;
            }
        }
    }

    protected override void Dispose()
    {
        _profileSubscription?.Dispose();
        _squadSubscription.Release();
    }

    private void AddOther(List<PlayerId> players, PlayerId id, PlayerId self)
    {
        if (!id.Equals(self) && !_friendsModel.Friends.ContainsKey(id))
        {
            players.Add(id);
        }
    }

    // The fetch leaves the friends out, so a friend shows from the friend list, which holds the newest of its reloads
    // and of the profile fetches (the cache alone may be older: the friend's rating read two values by turns); without
    // it each side of a squad listed the other only once its profile was fetched.
    private MiniProfile? KnownProfile(PlayerId id) =>
        _friendsModel.Friends.TryGetValue(id, out var friend) ? friend.MiniProfile
        : _publicProfileService.TryGetProfile(id, out var cached) && cached is not null ? cached
        : null;

    private void Refresh(ISquadModel? squad)
    {
        var self = _playerModel.PlayerId;
        Leader = squad?.Leader ?? self;
        PlayerIsLeader = squad is null || (squad.Leader is { } leader && leader.Equals(self));
        MaxSquadSize = _squadSubscription.Service.MaxSquadSize;
        _members.Clear();
        if (squad is null)
        {
            _members.Add(SquadMember.FromPlayerModel(_playerModel));
        }
        else
        {
            foreach (var member in squad.Members)
            {
                SquadMember entry;
                if (member.PlayerId.Equals(self))
                {
                    entry = SquadMember.FromPlayerModel(_playerModel);
                }
                else if (KnownProfile(member.PlayerId) is { } profile)
                {
                    entry = SquadMember.FromMiniProfile(profile, SquadMemberState.Member);
                }
                else
                {
                    // Listed before its profile comes, nameless: a member who is no friend of this player was left
                    // off the list, and with it the squad's leader.
                    entry = new SquadMember(member.PlayerId, string.Empty, string.Empty, 0, SquadMemberState.Member, false, string.Empty);
                }

                entry = entry with { MatchmakingStatus = squad.GetMemberMatchmakingStatus(member.PlayerId) };
                if (squad.Leader is { } squadLeader && squadLeader.Equals(member.PlayerId))
                {
                    _members.Insert(0, entry);
                }
                else
                {
                    _members.Add(entry);
                }
            }

            foreach (var invite in squad.Invites)
            {
                if (KnownProfile(invite.InviteeId) is { } profile)
                {
                    _members.Add(SquadMember.FromMiniProfile(profile, SquadMemberState.Invited) with { InvitedByPlayer = invite.InviterId.Equals(self) });
                }
            }
        }

        Dispatch();
    }
}

/// <summary>Whether each friend may be invited into the current squad, and the invitation of one.</summary>
public sealed class SquadFriendsModel : ReactiveModel, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly IDisposable? _gameEventsSubscription;
    private SquadSubscription _squadSubscription;

    public SquadFriendsModel(IPlayerModel playerModel, IGameEventsModel gameEventsModel, ISquadService squadService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _gameEventsSubscription = _gameEventsModel.Subscribe(this);
        _squadSubscription = SquadSubscription.ToMembers(squadService, this);
    }

    public SquadPlayerStatus GetFriendStatus(FriendData friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        if (_squadSubscription.GetSquad() is { } squad && squad.GetPlayerStatus(friend.MiniProfile.Id) is var status and not SquadPlayerStatus.NotInvited)
        {
            return status;
        }

        return friend.SquadSize < 2 ? SquadPlayerStatus.NotInvited : SquadPlayerStatus.Forbidden;
    }

    /// <summary>The invitation flow's answer, or <c>SquadFull</c>, <c>PlayedAlone</c> or <c>ModeLimit</c> without running it.</summary>
    public async Task<SquadInvitationResult> Invite(PlayerId playerId, IScenarioService scenarioService)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(scenarioService);
        var squad = _squadSubscription.GetSquad();
        var size = squad is null ? 1 : squad.Members.Count + squad.Invites.Count;
        if (size >= _squadSubscription.Service.MaxSquadSize)
        {
            return SquadInvitationResult.SquadFull;
        }

        var gameEvent = squad?.SelectedGameEventId is { Length: > 0 } selected ? selected : _gameEventsModel.GameEventId;
        var seats = _gameEventsModel.GetEventTeamSize(gameEvent);
        if (size >= seats)
        {
            return seats <= 1 ? SquadInvitationResult.PlayedAlone : SquadInvitationResult.ModeLimit;
        }

        var run = await scenarioService.RunScenario(new SquadInvitationScenario { PlayerId = playerId }, CancellationToken.None);
        return run.Result;
    }

    public void OnChanged() => Dispatch();

    protected override void Dispose()
    {
        _gameEventsSubscription?.Dispose();
        _squadSubscription.Release();
    }
}

/// <summary>Whether the current squad can play a game event: not with too many members, nor one locked for a member's level.</summary>
public sealed class SquadBattleModeModel : ReactiveModel, ISubscriber
{
    private readonly DisposableCollection _lifetime = new(2);
    private readonly IPlayerModel _playerModel;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly IPublicProfileService _publicProfileService;
    private SquadSubscription _squadSubscription;

    public SquadBattleModeModel(IPlayerModel playerModel, IGameEventsModel gameEventsModel, ISquadService squadService, IPublicProfileService publicProfileService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _squadSubscription = SquadSubscription.ToMembers(squadService, this);
        _lifetime.Retain(_gameEventsModel.Subscribe(this));
        _lifetime.Retain(_publicProfileService.Subscribe(this));
        BattleModeStatus = Status(_gameEventsModel.GameEventId, _squadSubscription.GetSquad());
    }

    public SquadBattleModeStatus BattleModeStatus { get; private set; }

    /// <summary>The status of any game event for the current squad.</summary>
    /// <exception cref="InvalidOperationException">The catalog holds no event of the id.</exception>
    public SquadBattleModeStatus GetStatus(string gameEventId) => Status(gameEventId, _squadSubscription.GetSquad());

    public void OnChanged()
    {
        var status = Status(_gameEventsModel.GameEventId, _squadSubscription.GetSquad());
        if (status != BattleModeStatus)
        {
            BattleModeStatus = status;
            Dispatch();
        }
    }

    protected override void Dispose()
    {
        _squadSubscription.Release();
        _lifetime.Dispose();
    }

    private SquadBattleModeStatus Status(string gameEventId, ISquadModel? squad)
    {
        // No event selected (none is active) is nothing the squad could be refused.
        if (squad is null || string.IsNullOrEmpty(gameEventId))
        {
            return SquadBattleModeStatus.Available;
        }

        var player = _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet");
        IRegistryDefinitionProvider<GameEventBlueprint, GameEventDefinition> events = player.Catalog;
        if (!events.TryGetBlueprint(gameEventId, out var blueprint))
        {
            throw new InvalidOperationException($"Can't find battleModeId = {gameEventId} blueprint in catalog");
        }

        var gameEvent = events.GetDefinition(blueprint);
        if (squad.Members.Count > _gameEventsModel.GetEventTeamSize(gameEventId))
        {
            return SquadBattleModeStatus.TooManyMembers;
        }

        var self = _playerModel.PlayerId;
        foreach (var member in squad.Members)
        {
            int level;
            if (member.PlayerId.Equals(self))
            {
                level = player.Profile.ProgressionData.MaxReachedLevel;
            }
            else if (_publicProfileService.TryGetStatus(member.PlayerId, out var status))
            {
                level = status.GetPlayerLevel();
            }
            else
            {
                continue;
            }

            if (!gameEvent.IsUnlocked(player.Catalog, level))
            {
                return SquadBattleModeStatus.EventLocked;
            }
        }

        return SquadBattleModeStatus.Available;
    }
}

/// <summary>The selected game event, its battle mode and team size, and the player's ready flag, for the squad matchmaking widgets.</summary>
public sealed class SquadMatchmakingModel : ReactiveModel, ISubscriber
{
    private readonly IPlayerModel _playerModel;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly DisposableCollection _lifetime = new(2);
    private SquadSubscription _squadSubscription;

    public SquadMatchmakingModel(IPlayerModel playerModel, IGameEventsModel gameEventsModel, ISquadService squadService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
        _lifetime.Retain(_playerModel.Subscribe(this));
        _lifetime.Retain(_gameEventsModel.Subscribe(this));
        _squadSubscription = SquadSubscription.ToMatchmaking(squadService, this);
        Refresh(_squadSubscription.GetSquad(), always: true);
    }

    public string GameEvent { get; private set; } = string.Empty;

    public BattleMode BattleMode { get; private set; } = BattleMode.Sandbox;

    public int MaxTeamSize { get; private set; }

    public bool ReadyForBattle { get; private set; }

    public void OnChanged() => Refresh(_squadSubscription.GetSquad(), always: false);

    protected override void Dispose()
    {
        _squadSubscription.Release();
        _lifetime.Dispose();
    }

    // Every value follows every notification, so the ready flag shows as soon as the player readies.
    private void Refresh(ISquadModel? squad, bool always)
    {
        var gameEvent = _gameEventsModel.GameEventId;
        var mode = _gameEventsModel.GetBattleMode(gameEvent);
        var ready = squad?.ReadyForBattle ?? false;
        var teamSize = _gameEventsModel.GetEventTeamSize(gameEvent);
        var changed = always || !string.Equals(gameEvent, GameEvent, StringComparison.Ordinal) || mode != BattleMode || ready != ReadyForBattle
            || teamSize != MaxTeamSize;
        (GameEvent, BattleMode, ReadyForBattle, MaxTeamSize) = (gameEvent, mode, ready, teamSize);
        if (changed)
        {
            Dispatch();
        }
    }
}

/*
 * Runs the squad actions a player can start from the client, one scenario handler per action.
 * Apart from the handler that answers a received invitation, they read the current squad from
 * ISquadService at the time of use and pass the action on to it; only the invitation handler
 * creates a squad when there is none, the rest give up. Actions that send a request straight from
 * the player's input hold a busy lock from MetaBusynessModel until Run ends. Questions to the
 * player go through popups, whose answer is read from the popup object after ShowPopup has been
 * awaited. Profiles and online statuses are fetched first and then read back with the TryGet
 * calls, so the order of those two steps matters.
 */
using Playhost;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Meta.Scenario;

/// <summary>Invites a player, making a squad for the lobby's selected event first when the player has none.</summary>
public sealed class SquadInvitationHandler(ISquadService squadService, IPublicProfileService publicProfileService, IGameEventsModel gameEventsModel,
    MetaBusynessModel metaBusynessModel) : ScenarioHandler<SquadInvitationScenario, SquadInvitationResult>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly IPublicProfileService _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
    private readonly IGameEventsModel _gameEventsModel = gameEventsModel ?? throw new ArgumentNullException(nameof(gameEventsModel));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    /// <summary>
    /// Checks run from cheap to costly: the invitee's status first, then a squad is created if
    /// needed, and the invitation goes out last. A player who cannot be invited therefore does not
    /// leave the inviter in a new, empty squad.
    /// </summary>
    protected override async Task<SquadInvitationResult> Run(SquadInvitationScenario scenario, CancellationToken token)
    {
        // Thrown before the lock is taken, so a scenario without a player does not touch the busy
        // state.
        var playerId = scenario.PlayerId ?? throw new ArgumentException("The invitation names no player.", nameof(scenario));
        // Held over each await below and released by the using on return, cancellation or
        // exception.
        using var busy = _metaBusynessModel.Lock();
        // Fetch gives nothing back here; its outcome is read through TryGetStatus below, which is
        // why it must be awaited first.
        await _publicProfileService.Fetch(PublicProfileRequest.OnlineStatus, playerId, token);
        if (token.IsCancellationRequested)
        {
            return SquadInvitationResult.Unknown;
        }

        // Someone already playing in a squad of two or more cannot be asked over.
        if (!_publicProfileService.TryGetStatus(playerId, out var status) || status.GetSquadSize() > 1)
        {
            // A missing status ends here as well: without one the squad size is unknown. Size 0 or
            // 1 passes, size 2 is refused.
            return SquadInvitationResult.Forbidden;
        }

        // Read after the fetch, so a squad that came or went during that wait is taken into
        // account.
        var squad = _squadService.Squad;
        if (squad is null)
        {
            squad = await _squadService.CreateSquad(_gameEventsModel.GameEventId, token);
            // No squad and a cancelled token both end as Unknown, so Invite below runs on a squad
            // in hand.
            if (squad is null || token.IsCancellationRequested)
            {
                return SquadInvitationResult.Unknown;
            }
        }

        // The squad does its own check for free places and turns the backend's refusals into
        // results; its answer is returned unchanged.
        return await squad.Invite(playerId, token);
    }
}

/// <summary>Recalls an invitation; false in no squad.</summary>
public sealed class SquadInvitationRecallHandler(ISquadService squadService, MetaBusynessModel metaBusynessModel)
    : ScenarioHandler<SquadInvitationRecallScenario, bool>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task<bool> Run(SquadInvitationRecallScenario scenario, CancellationToken token)
    {
        var playerId = scenario.PlayerId ?? throw new ArgumentException("The recall names no player.", nameof(scenario));
        using var busy = _metaBusynessModel.Lock();
        // With no squad the && stops before any request. False can also come from Recall itself,
        // for instance when the invitation has already ended.
        return _squadService.Squad is { } squad && await squad.Recall(playerId, token);
    }
}

/// <summary>
/// Asks the player about a received invitation over whatever screen is open, never over another invitation; true when
/// accepted. Joining or declining is the caller's.
/// </summary>
public sealed class SquadInvitationResolutionHandler(IPopupService popupService, IScreenService screenService, IPublicProfileService publicProfileService,
    SquadInvitationResolutionPopupMaker makeSquadInvitationResolutionPopup)
    : ScenarioHandler<SquadInvitationResolutionScenario, bool>
{
    private static readonly Trace Trace = Trace.ForType<SquadInvitationResolutionHandler>();

    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly IScreenService _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
    private readonly IPublicProfileService _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
    private readonly SquadInvitationResolutionPopupMaker _makeSquadInvitationResolutionPopup = makeSquadInvitationResolutionPopup ?? throw new ArgumentNullException(nameof(makeSquadInvitationResolutionPopup));

    protected override async Task<bool> Run(SquadInvitationResolutionScenario scenario, CancellationToken token)
    {
        // The invitation carries the inviter's own profile, which serves below as the fallback
        // when nothing better is cached.
        var invitation = scenario.Invitation ?? throw new ArgumentException("The answer names no invitation.", nameof(scenario));
        // Looks again once per frame, until the open invitation popup has closed or the token is
        // cancelled. Other popups do not hold this one back.
        while (!token.IsCancellationRequested && MustWait())
        {
            await FrameSynchronizationContext.NextFrame();
        }

        if (token.IsCancellationRequested)
        {
            // Cancellation gives the same false as a declined invitation; a caller that must tell
            // them apart has to look at its token.
            return false;
        }

        var inviterId = invitation.Inviter.Id;
        // Asks for the whole profile because both the profile and the online status are read from
        // the service below.
        await _publicProfileService.Fetch(PublicProfileRequest.All, inviterId, token);
        if (token.IsCancellationRequested)
        {
            return false;
        }

        // A failed or empty lookup does not stop the question: the profile falls back to the one
        // inside the invitation and the status to Offline.
        var profile = _publicProfileService.TryGetProfile(inviterId, out var cached) && cached is not null ? cached : invitation.Inviter;
        OnlineStatus status = _publicProfileService.TryGetStatus(inviterId, out var cachedStatus) && cachedStatus is not null ? cachedStatus : Offline.Instance;
        var popup = _makeSquadInvitationResolutionPopup(profile, status);
        // Accepted is read after this await, since the popup object carries the player's choice.
        await _popupService.ShowPopup(popup, Priority.Default, token);
        if (popup.Accepted)
        {
            // Started but not awaited, so the caller gets its answer without waiting for the
            // screen. CancellationToken.None keeps a later cancel of this scenario from stopping
            // the screen change.
            _screenService.ShowScreen(ScreenId.Squad, CancellationToken.None, saveInHistory: true).Forget(Trace);
        }

        return popup.Accepted;
    }

    // An invitation lasts a minute: held back until the player happens onto the lobby, it would run out unseen.
    private bool MustWait() => _popupService.ActualPopup == PopupId.ResolveSquadInvitation;
}

/// <summary>Claims the squad's lead unless a remaining member whose profile is cached is rated higher.</summary>
public sealed class SquadLeadershipResolutionHandler(IPlayerModel playerModel, ISquadService squadService, IPublicProfileService publicProfileService)
    : ScenarioHandler<SquadLeadershipResolutionScenario>
{
    private readonly IPlayerModel _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly IPublicProfileService _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));

    /// <summary>
    /// Compares the local rating with that of each other member and claims the lead when none is
    /// known to be higher. It ends without a request when there is no squad, on cancellation, or at
    /// the first higher rating.
    /// </summary>
    protected override async Task Run(SquadLeadershipResolutionScenario scenario, CancellationToken token)
    {
        if (_squadService.Squad is not { } squad)
        {
            return;
        }

        // Borrowed from a shared pool, so each way out must pass through the finally that gives it
        // back.
        var others = ListPool<PlayerId>.Get();
        try
        {
            var self = _playerModel.PlayerId;
            foreach (var member in squad.Members)
            {
                // The local player is left out: the own rating comes from the player model, not
                // from the profile service.
                if (member.PlayerId != self)
                {
                    others.Add(member.PlayerId);
                }
            }

            await _publicProfileService.Fetch(PublicProfileRequest.MiniProfile, others, token);
            if (token.IsCancellationRequested)
            {
                return;
            }

            // Without player data the rating counts as 0, so a cached member with any rating above
            // 0 prevents the claim.
            var rating = _playerModel.Player?.Profile.RatingData.Rating ?? 0;
            foreach (var other in others)
            {
                // Strictly higher, so a tie does not block: at an own rating of 1200, members at
                // 1200 and 900 let the claim through, one at 1201 stops it. Members without a
                // cached profile are passed over.
                if (_publicProfileService.TryGetProfile(other, out var profile) && profile is not null && profile.Rating() > rating)
                {
                    return;
                }
            }

            // This sends the claim; the squad's Leader changes when the resulting attribute event
            // is handled.
            await squad.TakeLeadership(token);
        }
        finally
        {
            // Emptied before release, so the next borrower does not find these ids in it.
            others.Clear();
            ListPool<PlayerId>.Release(others);
        }
    }
}

/// <summary>
/// Leaves the current squad without asking the player; with no squad it ends before the busy lock
/// is taken.
/// </summary>
public sealed class SquadLeaveHandler(ISquadService squadService, MetaBusynessModel metaBusynessModel) : ScenarioHandler<SquadLeaveScenario>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task Run(SquadLeaveScenario scenario, CancellationToken token)
    {
        if (_squadService.Squad is not { } squad)
        {
            return;
        }

        using var busy = _metaBusynessModel.Lock();
        // Leave marks the squad as expired before it sends the request, but does neither when
        // there is no connection.
        await squad.Leave(token);
    }
}

/// <summary>Kicks a member once the player confirms it; false when declined or in no squad.</summary>
public sealed class SquadMemberKickHandler(ISquadService squadService, IPopupService popupService, MetaBusynessModel metaBusynessModel,
    SquadMemberKickConfirmationPopupMaker makeSquadMemberKickConfirmationPopup)
    : ScenarioHandler<SquadMemberKickScenario, bool>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly IPopupService _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));
    private readonly SquadMemberKickConfirmationPopupMaker _makeSquadMemberKickConfirmationPopup = makeSquadMemberKickConfirmationPopup ?? throw new ArgumentNullException(nameof(makeSquadMemberKickConfirmationPopup));

    protected override async Task<bool> Run(SquadMemberKickScenario scenario, CancellationToken token)
    {
        var playerId = scenario.PlayerId ?? throw new ArgumentException("The kick names no member.", nameof(scenario));
        // A missing name becomes an empty text, so the popup maker is not handed null.
        var popup = _makeSquadMemberKickConfirmationPopup(scenario.PlayerName ?? string.Empty);
        // Awaited before the lock is taken, so the busy state does not cover the time the player
        // spends deciding.
        await _popupService.ShowPopup(popup, Priority.Default, token);
        using var busy = _metaBusynessModel.Lock();
        // The squad is read after the popup closes, so one lost meanwhile gives false. Kick also
        // answers false when the local player does not lead the squad.
        return popup.Confirmed && _squadService.Squad is { } squad && await squad.Kick(playerId, token);
    }
}

/// <summary>
/// Passes the player's ready choice to the squad, for true and false alike; in no squad it does
/// nothing.
/// </summary>
public sealed class SquadSetReadyFlagHandler(ISquadService squadService, MetaBusynessModel metaBusynessModel) : ScenarioHandler<SquadSetReadyFlagScenario>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task Run(SquadSetReadyFlagScenario scenario, CancellationToken token)
    {
        if (_squadService.Squad is not { } squad)
        {
            return;
        }

        using var busy = _metaBusynessModel.Lock();
        await squad.SetReadyForBattle(scenario.IsReady, token);
    }
}

/// <summary>Starts the squad's battle once every member is ready; a squad of one starts at once.</summary>
public sealed class SquadStartBattleHandler(ISquadService squadService, MetaBusynessModel metaBusynessModel) : ScenarioHandler<SquadStartBattleScenario>
{
    private readonly ISquadService _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
    private readonly MetaBusynessModel _metaBusynessModel = metaBusynessModel ?? throw new ArgumentNullException(nameof(metaBusynessModel));

    protected override async Task Run(SquadStartBattleScenario scenario, CancellationToken token)
    {
        if (_squadService.Squad is not { } squad)
        {
            return;
        }

        using var busy = _metaBusynessModel.Lock();
        // Each entry in Members is checked, the local player's too, so a lone member still needs
        // the ready flag set. The first one that is not Ready ends the run without a request or a
        // message.
        foreach (var member in squad.Members)
        {
            if (squad.GetMemberMatchmakingStatus(member.PlayerId) != SquadMemberMatchmakingStatus.Ready)
            {
                return;
            }
        }

        // The squad ignores this call while it still holds a matchmaking ticket.
        await squad.StartBattle(token);
    }
}

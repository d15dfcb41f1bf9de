/*
 * Drives the rematch offer on the result screen, tick by tick. One system links players to their
 * team's squad, the next turns answers, links and the countdown into a status on each player, and
 * the last two show the outcome, one on the players' rows and one for the local player, where the
 * rematch is also started. They share no fields: the link and status components on the player
 * entities carry the data, so linking must come before status, and status before the views, for a
 * change to pass through in one tick.
 */
using System.Globalization;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Model;
using Vantor.Foundation;
using Vantor.Foundation.Components;

namespace Vantor.Battle.Postcombat;

/// <summary>Links every player not linked yet to the rematch squad of its team, once the squad exists.</summary>
public sealed class PlayAgainSquadResolutionSystem : BattleSystem
{
    private Group _players = null!;
    private Group _squads = null!;
    private Group _teams = null!;
    private bool _warned;

    protected override void Initialize()
    {
        // Linked players leave this group, so each is linked once, and with nobody left to link
        // the pass has nothing to do.
        _players = CreateGroup().Require<ClientId>(true).Require<PlayerTeam>(true).Exclude<PlayAgainSquadLink>().EnsureNotEmpty();
        // No EnsureNotEmpty here: squads may appear later than the players, and until then the
        // pass simply links no one.
        _squads = CreateGroup().Require<PlayAgainSquad>(true);
        _teams = CreateGroup().RequireTag<TeamEntityTag>();
    }

    protected override void Execute()
    {
        var teamCount = _teams.Length;
        var byTeam = Arena.Take<Entity>(teamCount);
        // Cleared because a team without a squad never gets its entry written, and the IsValid
        // test below reads that entry all the same.
        byTeam.ClearMemory();
        var squads = _squads.GetComponents<PlayAgainSquad>();
        for (var i = 0; i < squads.Length; i++)
        {
            var team = squads[i].Team.Value;
            if (team >= teamCount)
            {
                // A team the table has no entry for: its players are never linked, and the log says so once.
                if (!_warned)
                {
                    _warned = true;
                    LogWarning(string.Format(CultureInfo.InvariantCulture, "Squad {0} of team {1} is outside the {2} teams", _squads.Entities[i], team,
                        teamCount));
                }

                continue;
            }

            byTeam[team] = _squads.Entities[i];
        }

        var teams = _players.GetComponents<PlayerTeam>();
        var links = Arena.Take<PlayAgainSquadLink>(teams.Length);
        var linked = Arena.Take<bool>(teams.Length);
        var any = false;
        for (var i = 0; i < teams.Length; i++)
        {
            var team = teams[i].Value;
            // The range test must come first: it keeps a team number beyond the table from being
            // used as an index.
            linked[i] = team < teamCount && byTeam[team].IsValid;
            links[i] = linked[i] ? new PlayAgainSquadLink(byTeam[team]) : default;
            any |= linked[i];
        }

        if (any)
        {
            World.AddComponents(_players.Entities, links, linked, sorted: true);
        }
    }
}

/// <summary>Derives every player's rematch status from its answer, its squad and the squad's countdown.</summary>
public sealed class PlayAgainSquadStatusSystem : BattleSystem
{
    /// <summary>
    /// Size of the per-team counters, which are indexed by the raw team value, so that value must
    /// lie in 0 to 255.
    /// </summary>
    private const int TeamValues = 256;

    private Group _players = null!;
    private Group _squads = null!;

    protected override void Initialize()
    {
        _players = CreateGroup().Require<ClientId>(true).Require<PlayerTeam>(true).EnsureNotEmpty();
        _squads = CreateGroup().Require<PlayAgainSquad>(true);
    }

    protected override void Execute()
    {
        var players = _players.Entities;
        var count = players.Length;
        var teams = _players.GetComponents<PlayerTeam>();
        // True for a player with any answer, acceptance or refusal; only the presence of the
        // component counts here.
        var answered = _players.HasComponents<PlayAgainPlayerState>();
        var local = _players.HasTags<ProtagonistTag>();
        World.GetComponents<PlayAgainSquadLink>(players, out var links, out var hasLink);
        World.GetComponents<PlayAgainSquadStatus>(players, out var current, out var hasStatus);

        // The squads in entity order, then a placeholder made now for the players without one.
        var squadEntities = _squads.Entities;
        var squadCount = squadEntities.Length;
        // One slot more than there are squads: index squadCount stands for players with no squad,
        // which spares the loops a separate branch.
        var creation = Arena.Take<Tick>(squadCount + 1);
        var squads = _squads.GetComponents<PlayAgainSquad>();
        for (var s = 0; s < squadCount; s++)
        {
            creation[s] = squads[s].CreationTick;
        }

        var now = LoopParameters.GameTime.Tick;
        // Dated now, the placeholder has zero elapsed time, so a player without a squad does not
        // run out of a positive countdown.
        creation[squadCount] = now;

        var squadOf = Arena.Take<int>(count);
        var allAnswered = Arena.Take<bool>(squadCount + 1);
        // Starts true because the loop below only ANDs answers in; one member without an answer
        // turns its squad false for this pass.
        allAnswered.AsSpan().Fill(true);
        var perTeam = Arena.Take<int>(TeamValues);
        perTeam.ClearMemory();
        for (var i = 0; i < count; i++)
        {
            // The search needs squadEntities in entity order. A link to a squad no longer in the
            // group gives a negative result and, like a missing link, ends in the placeholder
            // slot.
            var s = hasLink[i] ? squadEntities.AsSpan().BinarySearch(links[i].SquadEntity) : -1;
            squadOf[i] = s < 0 ? squadCount : s;
            allAnswered[squadOf[i]] &= answered[i];
            // Counts players with or without a squad, so a player whose teammates have left the
            // group is found to be alone.
            perTeam[teams[i].Value]++;
        }

        var countdown = LoopParameters.SatchelCatalog.GetPlayAgainConfig(LoopParameters.Battle.BattleModeId).CountdownDuration.TotalSeconds;
        var tickDuration = LoopParameters.GameTime.TickDuration;
        var statuses = Arena.Take<PlayAgainSquadStatus>(count);
        for (var i = 0; i < count; i++)
        {
            var s = squadOf[i];
            // Reaching the countdown exactly counts as elapsed: with ticks of 0.5 s and a
            // countdown of 10 s, this turns true at 20 ticks.
            var elapsed = tickDuration * Tick.Elapsed(creation[s], now) >= countdown;
            var was = hasStatus[i] ? current[i].Value : PlayAgainStatus.Idle;
            PlayAgainStatus status;
            if (local[i] && !answered[i] && elapsed)
            {
                // Tested first, so it beats even ReadyAlone. Only the local player can expire, and
                // an answer from it, even a late one, ends this case on the next pass.
                status = PlayAgainStatus.Expired;
            }
            else if (was == PlayAgainStatus.ReadyAlone || perTeam[teams[i].Value] == 1)
            {
                // Sticky through the previous status: it holds even if the team count rises above
                // one again. It needs no squad, which is why it precedes the squad test.
                status = PlayAgainStatus.ReadyAlone;
            }
            else if (s == squadCount)
            {
                status = PlayAgainStatus.Idle;
            }
            else if (allAnswered[s] || elapsed)
            {
                // Refusals count as answers too. In a squad of two with a 10 s countdown, both
                // answering at 4 s gives Ready at once; if only one answers, it stays Waiting
                // until 10 s.
                status = PlayAgainStatus.Ready;
            }
            else
            {
                status = PlayAgainStatus.Waiting;
            }

            statuses[i] = new PlayAgainSquadStatus(status);
        }

        // Written for all players on every pass, and read back on the next one as the previous
        // status.
        World.AddComponents(players, statuses, sorted: true);
    }
}

/// <summary>Shows on each player's result row whether an ally of the local player accepted or refused the rematch.</summary>
public sealed class PlayAgainPlayerStatusViewSystem : BattleSystem
{
    public const string StatusId = "player/play-again-status";

    private static readonly NameId StatusKey = NameId.Intern(StatusId);
    /// <summary>
    /// Indexed by the numeric value of Status, so the order here must follow the enum. The texts
    /// come from nameof, so renaming a member changes what the view model receives.
    /// </summary>
    private static readonly string[] Names = [nameof(Status.Idle), nameof(Status.Accepted), nameof(Status.Rejected)];

    private Group _players = null!;

    public enum Status
    {
        Idle = 0,
        Accepted = 1,
        Rejected = 2,
    }

    protected override void Initialize() =>
        _players = CreateGroup().Require<TeamFlag>(true).Require<PlayAgainSquadStatus>(true).RequireManaged<PlayerStatisticsViewModelReference>()
            .EnsureNotEmpty();

    protected override void Execute()
    {
        var players = _players.Entities;
        var flags = _players.GetComponents<TeamFlag>();
        var statuses = _players.GetComponents<PlayAgainSquadStatus>();
        var local = _players.HasTags<ProtagonistTag>();
        World.GetComponents<PlayAgainPlayerState>(players, out var states, out var answered);

        // The local player carried along by its squad without having answered itself.
        var carried = false;
        for (var i = 0; i < players.Length; i++)
        {
            carried |= local[i] && statuses[i].Value == PlayAgainStatus.Ready && !answered[i];
        }

        var rows = _players.GetManagedComponents<PlayerStatisticsViewModelReference>();
        for (var i = 0; i < players.Length; i++)
        {
            // Idle remains for opponents, whatever they answered, and for allies without an answer
            // yet.
            var status = Status.Idle;
            if (flags[i].IsAlly && answered[i])
            {
                status = states[i].Accepted && !carried ? Status.Accepted : Status.Rejected;
            }

            if (rows[i].ViewModel is { } row)
            {
                row.GetString(StatusKey, required: true)!.Value = Names[(int)status];
            }
        }
    }
}

/// <summary>Shows the local player's rematch state and countdown, and starts the rematch once it may.</summary>
public sealed class PlayAgainSquadStatusViewSystem : BattleSystem
{
    public const string CountdownId = "play-again/timer";
    public const string CountdownStartedId = "play-again/countdown-started";
    public const string AcceptedId = "play-again/accepted";
    public const string SingleModeId = "play-again/single-mode";
    public const string WaitingForMeta = "play-again/waiting-for-meta";
    public const string ExpiredId = "play-again/expired";
    public const string SwitchSceneInProgressId = "battle/switch-scene-in-progress";

    private readonly IPlayAgainModel _playAgainModel;
    private readonly IViewModel _viewModel;
    private Group _players = null!;
    private Group _squads = null!;
    private IMutableProperty<bool> _available = null!;
    private IMutableProperty<int> _timer = null!;
    private IMutableProperty<bool> _countdownStarted = null!;
    private IMutableProperty<bool> _accepted = null!;
    private IMutableProperty<bool> _singleMode = null!;
    private IMutableProperty<bool> _waitingForMeta = null!;
    private IMutableProperty<bool>? _expired;
    private IMutableProperty<bool>? _switchScene;
    private bool _played;

    public PlayAgainSquadStatusViewSystem(IPlayAgainModel playAgainModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(playAgainModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        _playAgainModel = playAgainModel;
        _viewModel = viewModel;
    }

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<ProtagonistTag>().Require<PlayAgainSquadStatus>(true).EnsureNotEmpty();
        _squads = CreateGroup().Require<PlayAgainSquad>(true);
        _available = _viewModel.GetBoolean(NameId.Intern(PlayAgainPresentation.FlagId), required: true)!;
        _timer = _viewModel.GetInteger(NameId.Intern(CountdownId), required: true)!;
        _countdownStarted = _viewModel.GetBoolean(NameId.Intern(CountdownStartedId), required: true)!;
        _accepted = _viewModel.GetBoolean(NameId.Intern(AcceptedId), required: true)!;
        _singleMode = _viewModel.GetBoolean(NameId.Intern(SingleModeId), required: true)!;
        _waitingForMeta = _viewModel.GetBoolean(NameId.Intern(WaitingForMeta), required: true)!;
        _expired = _viewModel.GetBoolean(NameId.Intern(ExpiredId), required: false);
        _switchScene = _viewModel.GetBoolean(NameId.Intern(SwitchSceneInProgressId), required: false);
    }

    protected override void Execute()
    {
        var local = _players.Entities[0];
        var status = _players.GetComponents<PlayAgainSquadStatus>()[0].Value;
        var answered = World.TryGetComponent<PlayAgainPlayerState>(local, out var state);
        var accepted = answered && state.Accepted;
        if (answered && !state.Accepted)
        {
            // A refusal withdraws the offer and returns before the ticket check, so a ticket
            // granted to the squad cannot start the rematch here.
            _available.Value = false;
            _waitingForMeta.Value = false;
            return;
        }

        // Stays Invalid when there is no link or the linked squad has left the group, which
        // decides the cases guarded by hasSquad below.
        var squad = Entity.Invalid;
        var creation = default(Tick);
        if (World.TryGetComponent<PlayAgainSquadLink>(local, out var link))
        {
            var at = _squads.Entities.AsSpan().BinarySearch(link.SquadEntity);
            if (at >= 0)
            {
                squad = link.SquadEntity;
                creation = _squads.GetComponents<PlayAgainSquad>()[at].CreationTick;
            }
        }

        var hasSquad = squad.IsValid;
        switch (status)
        {
            case PlayAgainStatus.Idle:
                Show(singleMode: false, countdownStarted: false, timer: 0, accepted: false, waitingForMeta: false, switchScene: false);
                break;
            case PlayAgainStatus.Waiting when hasSquad:
                Show(singleMode: false, countdownStarted: true, timer: SecondsLeft(creation), accepted, waitingForMeta: false, switchScene: true);
                break;
            case PlayAgainStatus.Ready when hasSquad:
                Show(singleMode: false, countdownStarted: false, timer: 0, accepted, waitingForMeta: true, switchScene: true);
                break;
            case PlayAgainStatus.ReadyAlone:
                Show(singleMode: true, countdownStarted: false, timer: 0, accepted, waitingForMeta: false, switchScene: true);
                if (accepted)
                {
                    // A lone player needs no ticket, so null is passed, and the return skips the
                    // ticket lookup.
                    Play(null);
                    return;
                }

                break;
            case PlayAgainStatus.Expired:
                Show(singleMode: true, countdownStarted: false, timer: 0, accepted: false, waitingForMeta: false, switchScene: false);
                _expired?.Value = true;
                break;
            default:
                // Waiting or Ready without a squad also lands here, because their guards fail; the
                // shown properties then keep their last values.
                LogError(string.Format(CultureInfo.InvariantCulture, "Invalid PlayAgain squad status: {0}, has squad {1}", status, hasSquad ? "True" : "False"));
                break;
        }

        // The server grants the squad its ticket some ticks after the squad appears.
        if (hasSquad && accepted && StringBuffer.GetString<PlayAgainTicket>(World, squad) is { } ticket)
        {
            // Placed after the switch, so a ticket starts the rematch from Waiting as well as from
            // Ready. While the lookup gives null, the next tick tries again.
            Play(ticket);
        }
    }

    /// <summary>
    /// Whole seconds left, never below zero, with halves rounded to even: given 10 s and ticks of
    /// 0.5 s, 15 elapsed ticks leave 2.5 and show 2, while 13 leave 3.5 and show 4.
    /// </summary>
    private int SecondsLeft(Tick creation)
    {
        var countdown = LoopParameters.SatchelCatalog.GetPlayAgainConfig(LoopParameters.Battle.BattleModeId).CountdownDuration.TotalSeconds;
        var left = countdown - (LoopParameters.GameTime.TickDuration * Tick.Elapsed(creation, LoopParameters.GameTime.Tick));
        return (int)Math.Round(Math.Max(left, 0), MidpointRounding.ToEven);
    }

    /// <summary>
    /// Takes all six values at once so that none keeps a setting from the previous status; the
    /// available and expired flags are handled by Execute itself.
    /// </summary>
    private void Show(bool singleMode, bool countdownStarted, int timer, bool accepted, bool waitingForMeta, bool switchScene)
    {
        _singleMode.Value = singleMode;
        _countdownStarted.Value = countdownStarted;
        _timer.Value = timer;
        _accepted.Value = accepted;
        _waitingForMeta.Value = waitingForMeta;
        _switchScene?.Value = switchScene;
    }

    // Playing switches the scene: one call is enough, however many ticks run before the switch.
    private void Play(string? ticket)
    {
        if (_played)
        {
            return;
        }

        // Set before the call, so that even a call that throws is not repeated on the next tick.
        _played = true;
        _playAgainModel.Play(ticket);
    }
}

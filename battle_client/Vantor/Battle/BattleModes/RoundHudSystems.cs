/*
 * Copies battle state from the entity world onto view-model properties for the HUD, and carries
 * the player's leave request back into the world. Each system builds its entity groups in
 * Initialize and does its work in Execute, which rereads the world on each pass. Two of them also
 * write tags to battle entities, and those tags are what keep the versus screen and the leave
 * request from repeating for the same entity. The versus screen and the opponent's ready mark both
 * ask BattleSides.ShownOpponent whom to show, so a change to that choice affects both.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Extensions;
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.BattleModes;

/// <summary>
/// Fills the versus screen once per battle, in the first pass with the battle and both players: the local player
/// against the opponent the HUD shows, and in a squad battle the rest of each side by name. Teams that arrive after
/// that pass set the sides once more.
/// </summary>
public sealed class VersusScreenPresentationSystem : PresentationSystem
{
    public static readonly NameId ShowVersusId = OverlayKeys.ShowVersus;
    public static readonly NameId ProtagonistNameId = OverlayKeys.VersusProtagonistName;
    public static readonly NameId EnemyNameId = OverlayKeys.VersusEnemyName;
    public static readonly NameId ProtagonistRatingId = OverlayKeys.VersusProtagonistRating;
    public static readonly NameId EnemyRatingId = OverlayKeys.VersusEnemyRating;
    public static readonly NameId ProtagonistCharacterId = OverlayKeys.VersusProtagonistCharacterId;
    public static readonly NameId EnemyCharacterId = OverlayKeys.VersusEnemyCharacterId;
    public static readonly NameId ProtagonistTeamId = OverlayKeys.VersusProtagonistTeam;
    public static readonly NameId EnemyTeamId = OverlayKeys.VersusEnemyTeam;

    /// <summary>Between the names of one side's other players.</summary>
    public const string NameSeparator = ", ";

    private readonly IViewModel _overlayViewModel;
    /// <summary>
    /// Scratch lists reused by Fill. The id is kept only to sort by; the name is what gets shown.
    /// </summary>
    private readonly List<(uint Id, string Name)> _allies = [];
    private readonly List<(uint Id, string Name)> _enemies = [];
    private Group _battleGroup = null!;
    private Group _playersGroup = null!;
    // Whether the sides were set with the local team known; until then they are set again once it is.
    private bool _sidesKnown;

    public VersusScreenPresentationSystem(IViewModel overlayViewModel) =>
        _overlayViewModel = overlayViewModel ?? throw new ArgumentNullException(nameof(overlayViewModel));

    protected override void Initialize()
    {
        _battleGroup = CreateGroup().RequireTag<BattleTag>().EnsureNotEmpty();
        // A player counts here only once client id, rating, character and name are all present, so
        // one that is still missing a part is neither picked as opponent nor listed in a squad.
        _playersGroup = CreateGroup().Require<ClientId>(true).Require<PlayerRating>(true).Require<Character>(true).RequireBuffer<PlayerName>(true)
            .EnsureNotEmpty();
    }

    protected override void Execute()
    {
        // True while any battle entity lacks the done tag. The mark sits on the entity rather than
        // in this system, so a new battle entity opens the screen again without a reset here.
        var fresh = false;
        var battles = _battleGroup.Entities;
        for (var i = 0; i < battles.Length; i++)
        {
            fresh |= !World.HasTag<VersusScreenPresentationDone>(battles[i]);
        }

        if (fresh)
        {
            _sidesKnown = false;
        }
        else if (_sidesKnown)
        {
            return;
        }

        var players = _playersGroup.Entities;
        var localTeam = BattleSides.LocalTeam(World, players);
        // After the screen was shown, only the arrival of the local team justifies another fill.
        // For example, pass 1 has no team: it fills, tags and leaves _sidesKnown false. Later
        // passes stop here until a team appears, one more fill runs, and from then on the check
        // above returns early.
        if (!fresh && localTeam is null)
        {
            return;
        }

        var mine = BattleSides.Local(World, players);
        var theirs = BattleSides.ShownOpponent(World, players);
        // Nothing has been written or tagged yet, so a fresh battle stays fresh and the next pass
        // tries again.
        if (!mine.IsValid || !theirs.IsValid)
        {
            return;
        }

        Fill(mine, theirs, players, localTeam);
        // Set before the return below, so that a late refill also ends the repetition.
        _sidesKnown = localTeam is not null;
        // A late refill only corrects the texts; it does not raise the versus screen a second
        // time.
        if (!fresh)
        {
            return;
        }

        _overlayViewModel.Set(ShowVersusId, true);
        // Adding a tag changes entities while the loop runs, so it walks a copy instead of the
        // group's own view.
        var copy = Arena.TakeCopy(battles);
        for (var i = 0; i < copy.Length; i++)
        {
            World.AddTag<VersusScreenPresentationDone>(copy[i]);
        }
    }

    private void Fill(Entity mine, Entity theirs, in NativeMemory.Collections.Slice<Entity> players, int? localTeam)
    {
        var catalog = Loop.SatchelCatalog;
        // Fill can run twice for one battle; without clearing, the second run would list the names
        // twice.
        _allies.Clear();
        _enemies.Clear();
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            // These two have their own panels. With players 3, 5, 7 and 9, where 3 is local and 7
            // is the shown opponent, only 5 and 9 are sorted into the side lists.
            if (player != mine && player != theirs)
            {
                (BattleSides.IsAlly(World, player, localTeam) ? _allies : _enemies).Add((player.Id, StringBuffer.GetString<PlayerName>(World, player) ?? string.Empty));
            }
        }

        _overlayViewModel.Set(ProtagonistNameId, StringBuffer.GetString<PlayerName>(World, mine) ?? string.Empty)
            .Set(EnemyNameId, StringBuffer.GetString<PlayerName>(World, theirs) ?? string.Empty)
            .Set(ProtagonistRatingId, World.GetComponentOrDefault<PlayerRating>(mine).Value)
            .Set(EnemyRatingId, World.GetComponentOrDefault<PlayerRating>(theirs).Value)
            .Set(ProtagonistCharacterId, catalog.GetDefinition(World.GetComponentOrDefault<Character>(mine).Blueprint).Id)
            .Set(EnemyCharacterId, catalog.GetDefinition(World.GetComponentOrDefault<Character>(theirs).Blueprint).Id)
            .SetOptional(ProtagonistTeamId, Names(_allies))
            .SetOptional(EnemyTeamId, Names(_enemies));
    }

    // In the order of their entities, so every pass and every client of one world reads one order.
    private static string Names(List<(uint Id, string Name)> side)
    {
        if (side.Count == 0)
        {
            return string.Empty;
        }

        // Sorts the caller's list in place, which is harmless because Fill clears it before the
        // next use. The order follows ids, not the alphabet: (9, "A") and (4, "B") give "B, A".
        side.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return string.Join(NameSeparator, side.Select(static p => p.Name));
    }
}

/// <summary>Round counter, packing and fight timers, ready flags and the between-rounds result with its rewards.</summary>
public sealed class SatchelRoundPresentationSystem : PresentationSystem
{
    private readonly NameId _packingTimerAttr = OverlayKeys.BattlePackingTimer;
    private readonly NameId _roundTimerAttr = OverlayKeys.BattleRoundTimer;
    private readonly NameId _roundCounterAttr = OverlayKeys.BattleRound;
    private readonly NameId _maxRoundCounterAttr = OverlayKeys.BattleMaxRound;
    private readonly NameId _packingTimer2DAttr = NameId.Intern("packing-timer");
    private readonly NameId _protagonistIsReadyAttr = OverlayKeys.BattlePlayerReady;
    private readonly NameId _opponentIsReadyAttr = OverlayKeys.BattleOpponentIsReady;

    private readonly IViewModel _overlayViewModel;
    private readonly IViewModel _sceneViewModel;
    /// <summary>
    /// The property handles stay null until Initialize resolves them; Execute then writes through
    /// them without looking up names again.
    /// </summary>
    private IMutableProperty<float> _packingTimer = null!;
    private IMutableProperty<float> _roundTimer = null!;
    private IMutableProperty<int> _round = null!;
    private IMutableProperty<int> _maxRound = null!;
    private IMutableProperty<float> _packingTimer2D = null!;
    private IMutableProperty<bool> _protagonistIsReady = null!;
    private IMutableProperty<bool> _opponentIsReady = null!;
    private Group _group = null!;
    private Group _betweenRoundsGroup = null!;
    private Group _protagonistGroup = null!;
    private Group _playersGroup = null!;

    public SatchelRoundPresentationSystem(IViewModel overlayViewModel, IViewModel satchelSceneViewModel)
    {
        _overlayViewModel = overlayViewModel ?? throw new ArgumentNullException(nameof(overlayViewModel));
        _sceneViewModel = satchelSceneViewModel ?? throw new ArgumentNullException(nameof(satchelSceneViewModel));
    }

    protected override void Initialize()
    {
        _packingTimer = _overlayViewModel.GetFloat(_packingTimerAttr, required: true)!;
        _roundTimer = _overlayViewModel.GetFloat(_roundTimerAttr, required: true)!;
        _round = _overlayViewModel.GetInteger(_roundCounterAttr, required: true)!;
        _maxRound = _overlayViewModel.GetInteger(_maxRoundCounterAttr, required: true)!;
        _packingTimer2D = _sceneViewModel.GetFloat(_packingTimer2DAttr, required: true)!;
        _protagonistIsReady = _overlayViewModel.GetBoolean(_protagonistIsReadyAttr, required: true)!;
        _opponentIsReady = _overlayViewModel.GetBoolean(_opponentIsReadyAttr, required: true)!;
        _group = CreateGroup().Require<AmountOfRounds>(true).Require<CurrentRound>(true);
        _betweenRoundsGroup = CreateGroup().Require<RoundBetweenRounds>(true).Require<RoundResult>(true);
        _protagonistGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<ClientId>(true);
        // Asks for the client id alone, so the ready mark does not wait for the rating, character
        // and name that the versus screen needs.
        _playersGroup = CreateGroup().Require<ClientId>(true);
    }

    /// <summary>The local player's round result and the gold it earns, from the round winner's client id.</summary>
    public static (BattleResultType Result, int Gold) RoundOutcome(byte winner, ClientId? local, BattleRoundGold gold) =>
        winner == RoundResult.Draw || local is null ? (BattleResultType.Draw, gold.Draw)
        : winner == local.Value.Value ? (BattleResultType.Victory, gold.Win)
        : (BattleResultType.Defeat, gold.Lose);

    protected override void Execute()
    {
        // Without a round-carrying entity the pass ends here and every property keeps its last
        // value, the ready flags included.
        if (_group.Length == 0)
        {
            return;
        }

        _maxRound.Value = _group.GetComponent<AmountOfRounds>(0).Value;
        // The stored round counts from zero: 0 is shown as round 1.
        _round.Value = _group.GetComponent<CurrentRound>(0).Value + 1;
        var battle = _group.Entities[0];
        // A missing packing timer is shown as 0, on both the overlay and the scene, whereas a
        // missing round timer below leaves the last shown value standing.
        var packing = World.TryGetComponent(battle, out RoundPackingTimer packingTimer) ? packingTimer.Value : 0f;
        _packingTimer.Value = packing;
        _packingTimer2D.Value = packing;
        if (World.TryGetComponent(battle, out RoundBattleTimer roundTimer))
        {
            _roundTimer.Value = roundTimer.Value;
        }

        // An entity with a round result exists only between rounds, so its absence means the
        // result display has to be cleared.
        if (_betweenRoundsGroup.Length == 0)
        {
            RoundResultPresenter.Reset(_overlayViewModel);
        }
        else
        {
            World.TryGetComponent(Loop.BattleEntity, out BattleRoundGold gold);
            World.TryGetComponent(Loop.BattleEntity, out BattleRoundCrystals crystals);
            // Null stands for "no local player", which keeps that case apart from a real client id
            // of 0.
            ClientId? local = _protagonistGroup.Length > 0 ? _protagonistGroup.GetComponent<ClientId>(0) : null;
            // With winner 2, local client 2 gets Victory and gold.Win, while local client 1 gets
            // Defeat and gold.Lose. A drawn round or a missing local player gives Draw and
            // gold.Draw.
            var (result, actual) = RoundOutcome(_betweenRoundsGroup.GetComponent<RoundResult>(0).ClientId, local, gold);
            RoundResultPresenter.Present(result, _overlayViewModel);
            // Takes the winner's gold next to the amount actually earned: with Win 10 and Lose 4,
            // a defeat passes 10 and 4.
            BattleGoldResultPresenter.Present(gold.Win, actual, crystals.Value, _overlayViewModel);
        }

        // Falls back to false when the player or the component is missing, so an old mark does not
        // linger.
        _protagonistIsReady.Value = _protagonistGroup.Length > 0 && World.TryGetComponent(_protagonistGroup.Entities[0], out ReadyForFight mine) && mine.Ready;
        // The opponent whose panel the mark stands on, not whichever other player the world lists first: in a squad
        // battle that is as often the teammate.
        var opponent = BattleSides.ShownOpponent(World, _playersGroup.Entities);
        _opponentIsReady.Value = opponent.IsValid && World.TryGetComponent(opponent, out ReadyForFight theirs) && theirs.Ready;
    }
}

/// <summary>"battle/is-started" and "battle/is-finished" of the battle entity.</summary>
public sealed class BattleStatePresentationSystem : PresentationSystem
{
    public static readonly NameId IsStartedId = OverlayKeys.BattleIsStarted;
    public static readonly NameId IsFinishedId = OverlayKeys.BattleIsFinished;

    private readonly IViewModel _overlay;
    private IMutableProperty<bool> _isStarted = null!;
    private IMutableProperty<bool> _isFinished = null!;
    private Group _group = null!;

    public BattleStatePresentationSystem(IViewModel overlayViewModel) => _overlay = overlayViewModel ?? throw new ArgumentNullException(nameof(overlayViewModel));

    protected override void Initialize()
    {
        _isStarted = _overlay.GetBoolean(IsStartedId, required: true)!;
        _isFinished = _overlay.GetBoolean(IsFinishedId, required: true)!;
        _group = CreateGroup().RequireTag<BattleTag>();
    }

    protected override void Execute()
    {
        // The default entity is never queried, because both checks below test the group length
        // first. With no battle, both flags become false.
        var battle = _group.Length > 0 ? _group.Entities[0] : default;
        _isStarted.Value = _group.Length > 0 && World.HasComponent<BattleStarted>(battle);
        _isFinished.Value = _group.Length > 0 && World.HasComponent<BattleFinished>(battle);
    }
}

/// <summary>The player's leave request: tags the battle entity once and marks the scene switch.</summary>
public sealed class ManualBattleLeaveSystem : PresentationSystem
{
    public static readonly NameId LeaveId = OverlayKeys.BattleLeave;
    public static readonly NameId SwitchSceneInProgressId = OverlayKeys.BattleSwitchSceneInProgress;

    /// <summary>
    /// Holds the leave subscription until Terminate releases it.
    /// </summary>
    private readonly DisposableCollection _lifetime = new(2);
    /// <summary>
    /// Null when the view model has no such property; the leave request still tags the battle then.
    /// </summary>
    private readonly IMutableProperty<bool>? _switchSceneInProgress;
    /// <summary>
    /// Never set back to false, so a request made before a battle entity exists waits until one
    /// appears.
    /// </summary>
    private bool _leaveTriggered;
    private Group _battleGroup = null!;

    public ManualBattleLeaveSystem(IViewModel overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        _switchSceneInProgress = overlayViewModel.GetBoolean(SwitchSceneInProgressId, required: false);
        // The callback only raises the flag; the world is changed later, in Execute. Subscribing
        // in the constructor also catches a request that comes before Initialize.
        overlayViewModel.Subscribe(LeaveId, () => _leaveTriggered = true, _lifetime);
    }

    public bool LeaveTriggered => _leaveTriggered;

    /// <summary>
    /// Excluding the leave tag is what makes the request act once: a tagged battle drops out of the
    /// group, and the next pass finds it empty.
    /// </summary>
    protected override void Initialize() => _battleGroup = CreateGroup().RequireTag<BattleTag>().ExcludeTag<LeaveBattleTag>();

    protected override void Execute()
    {
        if (!_leaveTriggered || _battleGroup.Length == 0)
        {
            return;
        }

        // Tagging removes each battle from this very group, so the loop needs a copy that does not
        // shrink under it.
        var battles = Arena.TakeCopy(_battleGroup.Entities);
        for (var i = 0; i < battles.Length; i++)
        {
            World.AddTag<LeaveBattleTag>(battles[i]);
        }

        // Reached only in a pass that tagged a battle, so the switch is not announced while the
        // request is still waiting.
        _switchSceneInProgress?.SetValue(true);
    }

    protected override void Terminate() => _lifetime.Release();
}

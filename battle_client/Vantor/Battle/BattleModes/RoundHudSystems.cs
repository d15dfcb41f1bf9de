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

/// <summary>Fills the versus screen once per battle, in the first pass with the battle and both players.</summary>
public sealed class VersusScreenPresentationSystem : PresentationSystem
{
    public static readonly NameId ShowVersusId = OverlayKeys.ShowVersus;
    public static readonly NameId ProtagonistNameId = OverlayKeys.VersusProtagonistName;
    public static readonly NameId EnemyNameId = OverlayKeys.VersusEnemyName;
    public static readonly NameId ProtagonistRatingId = OverlayKeys.VersusProtagonistRating;
    public static readonly NameId EnemyRatingId = OverlayKeys.VersusEnemyRating;
    public static readonly NameId ProtagonistCharacterId = OverlayKeys.VersusProtagonistCharacterId;
    public static readonly NameId EnemyCharacterId = OverlayKeys.VersusEnemyCharacterId;

    private readonly IViewModel _overlayViewModel;
    private Group _battleGroup = null!;
    private Group _protagonistGroup = null!;
    private Group _opponentGroup = null!;

    public VersusScreenPresentationSystem(IViewModel overlayViewModel) =>
        _overlayViewModel = overlayViewModel ?? throw new ArgumentNullException(nameof(overlayViewModel));

    protected override void Initialize()
    {
        _battleGroup = CreateGroup().RequireTag<BattleTag>().ExcludeTag<VersusScreenPresentationDone>().EnsureNotEmpty();
        _protagonistGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<ClientId>(true).Require<PlayerRating>(true)
            .Require<Character>(true).RequireBuffer<PlayerName>(true).EnsureNotEmpty();
        _opponentGroup = CreateGroup().ExcludeTag<ProtagonistTag>().Require<ClientId>(true).Require<PlayerRating>(true)
            .Require<Character>(true).RequireBuffer<PlayerName>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var catalog = Loop.SatchelCatalog;
        var mine = catalog.GetDefinition(_protagonistGroup.GetComponent<Character>(0).Blueprint);
        var theirs = catalog.GetDefinition(_opponentGroup.GetComponent<Character>(0).Blueprint);
        _overlayViewModel.Set(ShowVersusId, true)
            .Set(ProtagonistNameId, StringBuffer.GetString<PlayerName>(World, _protagonistGroup.Entities[0]) ?? string.Empty)
            .Set(EnemyNameId, StringBuffer.GetString<PlayerName>(World, _opponentGroup.Entities[0]) ?? string.Empty)
            .Set(ProtagonistRatingId, _protagonistGroup.GetComponent<PlayerRating>(0).Value)
            .Set(EnemyRatingId, _opponentGroup.GetComponent<PlayerRating>(0).Value)
            .Set(ProtagonistCharacterId, mine.Id)
            .Set(EnemyCharacterId, theirs.Id);
        var battles = Arena.TakeCopy(_battleGroup.Entities);
        for (var i = 0; i < battles.Length; i++)
        {
            World.AddTag<VersusScreenPresentationDone>(battles[i]);
        }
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
    private Group _opponentGroup = null!;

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
        _opponentGroup = CreateGroup().ExcludeTag<ProtagonistTag>().Require<ClientId>(true);
    }

    /// <summary>The local player's round result and the gold it earns, from the round winner's client id.</summary>
    public static (BattleResultType Result, int Gold) RoundOutcome(byte winner, ClientId? local, BattleRoundGold gold) =>
        winner == RoundResult.Draw || local is null ? (BattleResultType.Draw, gold.Draw)
        : winner == local.Value.Value ? (BattleResultType.Victory, gold.Win)
        : (BattleResultType.Defeat, gold.Lose);

    protected override void Execute()
    {
        if (_group.Length == 0)
        {
            return;
        }

        _maxRound.Value = _group.GetComponent<AmountOfRounds>(0).Value;
        _round.Value = _group.GetComponent<CurrentRound>(0).Value + 1;
        var battle = _group.Entities[0];
        var packing = World.TryGetComponent(battle, out RoundPackingTimer packingTimer) ? packingTimer.Value : 0f;
        _packingTimer.Value = packing;
        _packingTimer2D.Value = packing;
        if (World.TryGetComponent(battle, out RoundBattleTimer roundTimer))
        {
            _roundTimer.Value = roundTimer.Value;
        }

        if (_betweenRoundsGroup.Length == 0)
        {
            RoundResultPresenter.Reset(_overlayViewModel);
        }
        else
        {
            World.TryGetComponent(Loop.BattleEntity, out BattleRoundGold gold);
            World.TryGetComponent(Loop.BattleEntity, out BattleRoundCrystals crystals);
            ClientId? local = _protagonistGroup.Length > 0 ? _protagonistGroup.GetComponent<ClientId>(0) : null;
            var (result, actual) = RoundOutcome(_betweenRoundsGroup.GetComponent<RoundResult>(0).ClientId, local, gold);
            RoundResultPresenter.Present(result, _overlayViewModel);
            BattleGoldResultPresenter.Present(gold.Win, actual, crystals.Value, _overlayViewModel);
        }

        _protagonistIsReady.Value = _protagonistGroup.Length > 0 && World.TryGetComponent(_protagonistGroup.Entities[0], out ReadyForFight mine) && mine.Ready;
        _opponentIsReady.Value = _opponentGroup.Length > 0 && World.TryGetComponent(_opponentGroup.Entities[0], out ReadyForFight theirs) && theirs.Ready;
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

    private readonly DisposableCollection _lifetime = new(2);
    private readonly IMutableProperty<bool>? _switchSceneInProgress;
    private bool _leaveTriggered;
    private Group _battleGroup = null!;

    public ManualBattleLeaveSystem(IViewModel overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        _switchSceneInProgress = overlayViewModel.GetBoolean(SwitchSceneInProgressId, required: false);
        overlayViewModel.Subscribe(LeaveId, () => _leaveTriggered = true, _lifetime);
    }

    public bool LeaveTriggered => _leaveTriggered;

    protected override void Initialize() => _battleGroup = CreateGroup().RequireTag<BattleTag>().ExcludeTag<LeaveBattleTag>();

    protected override void Execute()
    {
        if (!_leaveTriggered || _battleGroup.Length == 0)
        {
            return;
        }

        var battles = Arena.TakeCopy(_battleGroup.Entities);
        for (var i = 0; i < battles.Length; i++)
        {
            World.AddTag<LeaveBattleTag>(battles[i]);
        }

        _switchSceneInProgress?.SetValue(true);
    }

    protected override void Terminate() => _lifetime.Release();
}

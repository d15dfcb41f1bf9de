/*
 * Carries battle state to the screen and the sound, pass by pass. The systems build their entity
 * groups and look up view-model keys in Initialize, then in Execute read components and write
 * overlay properties, raise events, or update derived components such as the team flag and the
 * effect amounts. Systems that accept an overlay or effect pool prefer it to the one the loop
 * offers. Two types work from callbacks instead: the busy view listens to its model, and the
 * connection presenter to packet statistics. Several keep a latch or counter between calls, so
 * that music, loader and warnings react to changes and not to every pass.
 */
using Lattix;
using NativeMemory.Extensions;
using Playhost;
using QorFrame;
using QorFrame.Stats;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Effects;
using Vantor.Battle.Satchel;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;

namespace Vantor.Battle;

/// <summary>Takes back the effect pool's ended effects; first of the frame's view work.</summary>
public sealed class ResetPresentationFrameSystem(VfxPoolService? vfxPoolService) : PresentationSystem
{
    /// <summary>
    /// A pool given here wins over the loop's, which is looked up on each Execute; with neither,
    /// the pass does nothing.
    /// </summary>
    private readonly VfxPoolService? _vfxPoolService = vfxPoolService;

    protected override void Execute()
    {
        // The host's physics queries read transforms as they stand, so there is nothing to hand over to it.
        (_vfxPoolService ?? Loop.VfxPool)?.UpdatePool();
    }
}

/// <summary>Counts each carrier's active effects per effect kind, in order of first appearance, for display.</summary>
public sealed class StatusEffectAmountCalculationSystem : PresentationSystem
{
    private Group _targetsGroup = null!;

    // Sized by the catalog's effect count: a fixed table would be overrun by a larger catalog.
    private int[] _counters = [];
    /// <summary>
    /// The effect indexes met on the current target, in order of first appearance. Only the first
    /// "distinct" entries count; the rest are left over from earlier targets.
    /// </summary>
    private int[] _order = [];

    protected override void Initialize()
    {
        _targetsGroup = CreateGroup().RequireBuffer<ActiveStatusEffectItem>(true).RequireBuffer<ActiveStatusEffectAmount>(true).EnsureNotEmpty();
        Loop.SatchelCatalog.GetRegistry(out Registry<StatusEffectBlueprint> registry);
        // At least one slot, even for an empty catalog. The size is fixed here, and Execute skips
        // indexes beyond it.
        var count = Math.Max(registry.Blueprints.Count, 1);
        _counters = new int[count];
        _order = new int[count];
    }

    protected override void Execute()
    {
        var targets = Arena.TakeCopy(_targetsGroup.Entities);
        for (var t = 0; t < targets.Length; t++)
        {
            var items = World.GetBuffer<ActiveStatusEffectItem>(targets[t]).Items;
            var distinct = 0;
            for (var i = 0; i < items.Length; i++)
            {
                var index = items[i].Blueprint.ToIndex();
                // The unsigned comparison rejects negative indexes as well: -1 becomes 4294967295,
                // which is past any array length.
                if ((uint)index >= (uint)_counters.Length)
                {
                    continue;
                }

                // The old count is tested before the increment, so only the first sighting is
                // recorded in _order. Items 4, 2, 4 give _order 4, 2 with counts 2 and 1, and the
                // buffer then receives (4, 2) and (2, 1) as index and amount.
                if (_counters[index]++ == 0)
                {
                    _order[distinct++] = index;
                }
            }

            var amounts = World.GetBuffer<ActiveStatusEffectAmount>(targets[t]);
            // Amounts are rebuilt from nothing each pass, so an effect that has ended drops out
            // and a target with no items ends with an empty buffer.
            amounts.Clear();
            for (var d = 0; d < distinct; d++)
            {
                var index = _order[d];
                amounts.Push(new ActiveStatusEffectAmount { Blueprint = new StatusEffectBlueprint(index), Amount = _counters[index] });
                // Counters must be all zero before the next target. Resetting just the slots
                // listed in _order keeps that rule without sweeping the whole table.
                _counters[index] = 0;
            }
        }
    }
}

/// <summary>Marks every entity with a team as on the local player's side or not, once the local side is known.</summary>
public sealed class TeamFlagAssignmentSystem : PresentationSystem
{
    private Group _protagonistGroup = null!;
    private Group _group = null!;
    private Group _playersGroup = null!;

    protected override void Initialize()
    {
        _protagonistGroup = CreateGroup().Require<PlayerTeam>(true).RequireTag<ProtagonistTag>();
        // Excluding TeamFlag means an entity is flagged once and then leaves the group; a later
        // change of its team is not followed here.
        _group = CreateGroup().Require<Team>(true).Exclude<TeamFlag>();
        _playersGroup = CreateGroup().Require<PlayerTeam>(true).Exclude<TeamFlag>();
    }

    protected override void Execute()
    {
        if (_group.Length == 0 && _playersGroup.Length == 0)
        {
            return;
        }

        // With input but no protagonist yet, the local side is unknown. Flagging now would fix a
        // guessed side, because flagged entities are not visited again, so the work waits for a
        // later pass.
        if (_protagonistGroup.Length == 0 && Loop.Execution.HasInput)
        {
            return;
        }

        // Without a protagonist and without input, side 0 stands for the local side: team 0 is
        // flagged true and team 1 false.
        var side = _protagonistGroup.Length > 0 ? _protagonistGroup.GetComponent<PlayerTeam>(0).Value : (byte)0;
        // Adding TeamFlag takes an entity out of _group, so entities and teams are copied before
        // the loop to keep their indexes paired.
        var entities = Arena.TakeCopy(_group.Entities);
        var teams = Arena.TakeCopy(_group.GetComponents<Team>());
        for (var i = 0; i < entities.Length; i++)
        {
            World.AddComponent(entities[i], new TeamFlag(teams[i].Value == side));
        }
    }
}

/// <summary>Shows the meta service's busy state once the battle is over or being left.</summary>
public sealed class MetaIsBusyViewSystem : PresentationSystem, ISubscriber
{
    public const string IsBusyProperty = "meta/is-busy";

    private readonly IViewModel? _overlay;
    private readonly DisposableCollection _lifetime = new(2);
    private readonly MetaBusynessModel _busynessModel;
    private IMutableProperty<bool>? _isBusy;
    private Group _battleGroup = null!;

    public MetaIsBusyViewSystem(IViewModel? overlayViewModel, MetaBusynessModel busynessModel)
    {
        ArgumentNullException.ThrowIfNull(busynessModel);
        _overlay = overlayViewModel;
        _busynessModel = busynessModel;
    }

    /// <summary>
    /// Runs on the model's notifications and reads the battle's state afresh each time. It does
    /// nothing while the property is unresolved, which is also the lasting case for an overlay
    /// without that key.
    /// </summary>
    public void OnChanged()
    {
        if (_isBusy is null)
        {
            return;
        }

        var over = false;
        for (var i = 0; i < _battleGroup.Length; i++)
        {
            var battle = _battleGroup.Entities[i];
            over |= World.HasComponent<BattleFinished>(battle) || World.HasTag<LeaveBattleTag>(battle);
        }

        // Both conditions are needed: a busy meta service during a running battle still gives
        // false, as does a finished battle with an idle service.
        _isBusy.Value = over && _busynessModel.MetaIsBusy;
    }

    protected override void Initialize()
    {
        _isBusy = (_overlay ?? Loop.OverlayViewModel)?.GetBoolean(NameId.Intern(IsBusyProperty), required: false);
        _battleGroup = CreateGroup().RequireTag<BattleTag>();
        // Comes after the property and group are set, because OnChanged uses both. Subscribe may
        // return null, and the substitute gives the collection something to hold; Terminate
        // releases it.
        _lifetime.Retain(_busynessModel.Subscribe(this) ?? ReactiveBindings.Utils.DisposeAction.Create(null));
    }

    protected override void Terminate() => _lifetime.Release();
}

/// <summary>The start countdown, and the loader hidden once the battle counts down or has started.</summary>
public sealed class BattleBeforeStartViewSystem : PresentationSystem
{
    private static readonly NameId StartCountdownTimeId = NameId.Intern("battle/start-countdown");
    private static readonly NameId IsStartCountdownId = NameId.Intern("battle/is-start-countdown");

    private readonly Loader? _loader;
    private readonly IViewModel? _overlay;
    private IMutableProperty<int> _startCountdownTime = null!;
    private IMutableProperty<bool> _isStartCountdown = null!;
    /// <summary>
    /// Latch for the loader: set once and not cleared, so a loader shown again later is not hidden
    /// by this system.
    /// </summary>
    private bool _isLoaderHided;

    public BattleBeforeStartViewSystem(Loader? loader, IViewModel? overlayViewModel)
    {
        _loader = loader;
        _overlay = overlayViewModel;
    }

    /// <summary>Whole seconds shown for a countdown: nearest, halves to even, never below 0.</summary>
    public static int CountdownSeconds(float secondsLeft) => secondsLeft <= 0 ? 0 : (int)MathF.Round(secondsLeft, MidpointRounding.ToEven);

    protected override void Initialize()
    {
        var overlay = _overlay ?? Loop.OverlayViewModel ?? throw new InvalidOperationException("The countdown needs the overlay's view model.");
        _startCountdownTime = overlay.GetInteger(StartCountdownTimeId, required: true)!;
        _isStartCountdown = overlay.GetBoolean(IsStartCountdownId, required: true)!;
    }

    protected override void Execute()
    {
        var battle = Loop.BattleEntity;
        var alive = World.EntityManager.IsAlive(battle);
        // The alive test comes first, so components are read only from a living battle entity;
        // without one, neither started nor counting can become true.
        var started = alive && World.HasComponent<BattleStarted>(battle);
        var counting = false;
        // A started battle wins over a countdown component that is still present.
        if (!started && alive && World.TryGetComponent(battle, out BattleStartCountdown countdown))
        {
            counting = true;
            // End of the countdown in seconds minus the presentation time. With ticks of 0.05 s,
            // EndTick 100 and time 2.4, 2.6 s are left and 3 is shown; at 2.5 s left the half
            // rounds to even and 2 is shown.
            var left = Loop.TickDuration * (ushort)countdown.EndTick - Loop.GetPresentationTime(false);
            _startCountdownTime.Value = CountdownSeconds(left);
            _isStartCountdown.Value = true;
        }
        else
        {
            // Only the flag is lowered; the seconds property keeps its last value, so the view
            // should go by the flag.
            _isStartCountdown.Value = false;
        }

        if (!_isLoaderHided && (started || counting))
        {
            _isLoaderHided = true;
            _loader?.Hide();
        }
    }
}

/// <summary>Switches the music between the packing and the fighting tune.</summary>
public sealed class BattleMusicSystem : PresentationSystem
{
    private readonly BattleMusic _config;
    private readonly SoundService _soundService;
    private Group _packingGroup = null!;
    private Group _battleGroup = null!;
    /// <summary>
    /// Which tune was requested last. It must change together with each PlayMusic call, since it is
    /// what stops the tune from restarting every pass.
    /// </summary>
    private bool _inPacking;

    public BattleMusicSystem(BattleMusic config, SoundService soundService)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(soundService);
        _config = config;
        _soundService = soundService;
        // The packing tune starts at construction, before any battle exists, and the flag is set
        // to match, so the first packing round does not start it again.
        _soundService.PlayMusic(_config.RoundPackingMusic);
        _inPacking = true;
    }

    protected override void Initialize()
    {
        _packingGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundPackingTimer>(true).Exclude<BattleFinished>();
        _battleGroup = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Exclude<BattleFinished>();
    }

    protected override void Execute()
    {
        // Switching relies on one round timer being present at a time. With neither, or once the
        // battle is finished and both groups are empty, the current tune plays on.
        if (_packingGroup.Length > 0 && !_inPacking)
        {
            _soundService.PlayMusic(_config.RoundPackingMusic);
            _inPacking = true;
        }
        else if (_battleGroup.Length > 0 && _inPacking)
        {
            _soundService.PlayMusic(_config.RoundBattleMusic);
            _inPacking = false;
        }
    }
}

/// <summary>Silences every pooled effect while the match-end cut-scene plays.</summary>
public sealed class MuteVfxInCutsceneSystem(VfxPoolService? vfxPoolService) : PresentationSystem
{
    private readonly VfxPoolService? _vfxPoolService = vfxPoolService;

    /// <summary>
    /// Execute tests nothing itself; that effects are stopped only during the cut-scene rests on
    /// this group and its EnsureNotEmpty.
    /// </summary>
    protected override void Initialize() => CreateGroup().RequireTag<MatchEndCutscenePlayingTag>().EnsureNotEmpty();

    protected override void Execute() => (_vfxPoolService ?? Loop.VfxPool)?.StopAllEffects();
}

/// <summary>The effects an entity started; they stop when the entity dies and its list goes back to the pool.</summary>
public sealed class ActiveEffects : IPoolableManagedComponent, IManagedComponentData
{
    private readonly List<EffectDescriptor> _effects = [];

    public int Count => _effects.Count;

    public EffectDescriptor this[int index] => _effects[index];

    public void Add(EffectDescriptor effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _effects.Add(effect);
    }

    /// <summary>
    /// Nothing to prepare, because OnPush already leaves the list empty.
    /// </summary>
    public void OnPop()
    {
    }

    /// <summary>
    /// Stops what still plays before clearing, since the list holds the references needed for that.
    /// Clearing also keeps the next owner of this pooled object from stopping effects it did not
    /// start.
    /// </summary>
    public void OnPush()
    {
        foreach (var effect in _effects)
        {
            if (effect.IsPlaying)
            {
                effect.Stop();
            }
        }

        _effects.Clear();
    }
}

/// <summary>Sweeps dead entities out of the effect-list table only, so their lists return to the pool.</summary>
public sealed class ActiveEffectsCleanUpSystem : PresentationSystem
{
    protected override void Execute() => ViewTables.Actualize<ActiveEffects>(World);
}

/// <summary>Turns the rules' one-tick notifications for the local player into HUD events, then removes them everywhere.</summary>
public sealed class PresentationNotificationsSystem : PresentationSystem
{
    /// <summary>
    /// These strings are lookup keys and must match the view model's spelling exactly. The lookups
    /// are optional, so a mismatch would silence a notification instead of failing.
    /// </summary>
    public const string NotEnoughGoldPath = "notification/floating/no-ehough";
    public const string NotEnoughCrystalsPath = "notification/floating/gems-no-ehough";
    public const string MergeEventPath = "notification/max-merge";
    public const string MergeViewIdPath = "notification/max/item";
    public const string MergeIdPath = "notification/max/name";
    public const string MergeRarityPath = "notification/max/rarity";

    private readonly IViewModel? _overlay;
    private IEvent? _notEnoughGold;
    private IEvent? _notEnoughCrystals;
    private IEvent? _merge;
    private IMutableProperty<string?>? _mergeViewId;
    private IMutableProperty<string?>? _mergeId;
    private IMutableProperty<string?>? _mergeRarity;
    private Group _notEnoughGoldGroup = null!;
    private Group _notEnoughCrystalsGroup = null!;
    private Group _mergeGroup = null!;

    public PresentationNotificationsSystem(IViewModel? overlayViewModel) => _overlay = overlayViewModel;

    protected override void Initialize()
    {
        var overlay = _overlay ?? Loop.OverlayViewModel;
        _notEnoughGold = overlay?.GetEvent(NameId.Intern(NotEnoughGoldPath), required: false);
        _notEnoughCrystals = overlay?.GetEvent(NameId.Intern(NotEnoughCrystalsPath), required: false);
        _merge = overlay?.GetEvent(NameId.Intern(MergeEventPath), required: false);
        _mergeViewId = overlay?.GetString(NameId.Intern(MergeViewIdPath), required: false);
        _mergeId = overlay?.GetString(NameId.Intern(MergeIdPath), required: false);
        _mergeRarity = overlay?.GetString(NameId.Intern(MergeRarityPath), required: false);
        _notEnoughGoldGroup = CreateGroup().RequireTag<ProtagonistTag>().RequireTag<NotificationNotEnoughGoldTag>();
        _notEnoughCrystalsGroup = CreateGroup().RequireTag<ProtagonistTag>().RequireTag<NotificationNotEnoughCrystalsTag>();
        _mergeGroup = CreateGroup().RequireTag<ProtagonistTag>().Require<NotificationMergeResult>(true);
    }

    protected override void Execute()
    {
        if (_notEnoughGoldGroup.Length > 0)
        {
            _notEnoughGold?.Dispatch();
        }

        if (_notEnoughCrystalsGroup.Length > 0)
        {
            _notEnoughCrystals?.Dispatch();
        }

        // Only the first merge result is shown in a pass; any others are removed below without
        // being displayed.
        if (_mergeGroup.Length > 0)
        {
            var catalog = Loop.SatchelCatalog;
            var definition = catalog.GetDefinition(_mergeGroup.GetComponent<NotificationMergeResult>(0).Equipment.Blueprint);
            // The event is for items that merge no further: it is raised only when the merge
            // result's id names no equipment in the catalog. An item whose result does resolve to
            // equipment passes without a notice.
            if (!catalog.TryGetBlueprint(definition.MergeResult.Id, out EquipmentBlueprint _))
            {
                // The three texts are set before the event, so that its handler finds the merged
                // item's data.
                _mergeViewId?.SetValue(definition.ViewId);
                _mergeId?.SetValue(definition.Id);
                _mergeRarity?.SetValue(definition.Rarity.ToString());
                _merge?.Dispatch();
            }
        }

        // Dropped after the reads and for all entities, not just the protagonist, so a
        // notification is not shown again next pass. Another system that needs these has to run
        // earlier.
        World.DropTagTable<NotificationNotEnoughGoldTag>();
        World.DropTagTable<NotificationNotEnoughCrystalsTag>();
        World.DropTable<NotificationMergeResult>();
    }
}

/// <summary>Publishes "connection/is-bad" once more consecutive snapshots than allowed arrive over the ping threshold.</summary>
public sealed class ConnectionIssuesPresenter : Presenter
{
    public const string IsBadKey = "connection/is-bad";

    private readonly GameInstance? _gameInstance;
    private readonly float _badPingThreshold;
    private readonly int _badPingTicksCount;
    private readonly IMutableProperty<bool>? _isBadProperty;
    private readonly Action<PacketStats> _handler;
    /// <summary>
    /// Length of the current unbroken run of snapshots over the threshold.
    /// </summary>
    private int _badConnectionTicksAmount;
    private bool _isBad;

    public ConnectionIssuesPresenter(GameInstance? gameInstance, ISatchelDefinitionCatalog catalog, IViewModel? overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _gameInstance = gameInstance;
        _badPingThreshold = catalog.MatchDefinition.BadPingThreshold;
        _badPingTicksCount = catalog.MatchDefinition.BadPingTicksCount;
        _isBadProperty = overlayViewModel?.GetBoolean(NameId.Intern(IsBadKey), required: false);
        _handler = OnPacketStats;
        if (_gameInstance is not null)
        {
            _gameInstance.OnPacketStats += _handler;
        }
    }

    public bool IsBad => _isBad;

    internal void OnPacketStats(PacketStats stats)
    {
        // A ping equal to the threshold counts as good, and a single good snapshot ends the run.
        _badConnectionTicksAmount = stats.Ping > _badPingThreshold ? _badConnectionTicksAmount + 1 : 0;
        // Strictly more than allowed: with a count of 3, the fourth bad snapshot in a row turns
        // the state bad, and the next good one clears it at once.
        var isBad = _badConnectionTicksAmount > _badPingTicksCount;
        _isBad = isBad;
        // Written and logged only on a change, so a long bad spell gives one warning. Without the
        // property, IsBad still follows the state.
        if (_isBadProperty is { } property && property.Value != isBad)
        {
            Trace.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "isBadConnection was changed, new value = {0}", isBad));
            property.Value = isBad;
        }
    }

    protected override void Dispose()
    {
        // Detaches the delegate added in the constructor, so the game instance no longer calls or
        // keeps hold of this presenter.
        if (_gameInstance is not null)
        {
            _gameInstance.OnPacketStats -= _handler;
        }
    }
}

/*
 * Feeds and runs the battle tutorial. The value systems define named variables on an evaluator in
 * their constructors and write them from battle ticks, while the two evaluate systems hand an
 * evaluator and the step sequence to the failure log's Run. One does so on ticks, the other on
 * presentation frames but only while the time controller is paused, so the steps go on when ticks
 * stop. The group each system builds in Initialize decides when its Execute has work.
 */
using Lattix;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Onboarding;

namespace Vantor.Battle.Onboarding;

/// <summary>One pass of the tutorial's steps per tick, once the player's own entity exists.</summary>
public sealed class OnboardingEvaluateSystem(Evaluator evaluator, OnboardingSequence sequence, OnboardingFailureLog failures) : BattleSystem
{
    private readonly Evaluator _evaluator = evaluator ?? throw new ArgumentNullException(nameof(evaluator));
    private readonly OnboardingSequence _sequence = sequence ?? throw new ArgumentNullException(nameof(sequence));
    private readonly OnboardingFailureLog _failures = failures ?? throw new ArgumentNullException(nameof(failures));

    /// <summary>
    /// The group is not stored because no component is read from it; it only holds Execute back
    /// until an entity carries ProtagonistTag.
    /// </summary>
    protected override void Initialize() => CreateGroup().RequireTag<ProtagonistTag>().EnsureNotEmpty();

    protected override void Execute() => _failures.Run(_sequence, _evaluator);
}

/// <summary>While the script holds the tick clock, no tick runs: the steps are then evaluated once per frame instead.</summary>
public sealed class OnboardingEvaluateIfPauseSystem(Evaluator evaluator, OnboardingSequence sequence, GameState state, OnboardingFailureLog failures)
    : PresentationSystem
{
    private readonly Evaluator _evaluator = evaluator ?? throw new ArgumentNullException(nameof(evaluator));
    private readonly OnboardingSequence _sequence = sequence ?? throw new ArgumentNullException(nameof(sequence));
    private readonly GameState _state = state ?? throw new ArgumentNullException(nameof(state));
    private readonly OnboardingFailureLog _failures = failures ?? throw new ArgumentNullException(nameof(failures));

    protected override void Initialize() => CreateGroup().RequireTag<ProtagonistTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        // Without this test the steps would also be evaluated on frames while ticks run, on top of
        // the pass in the tick system.
        if (_state.GameInstance.TimeController.IsPaused)
        {
            _failures.Run(_sequence, _evaluator);
        }
    }
}

/// <summary>Base of the three round-number values: the battle entity's round while its phase lasts.</summary>
public abstract class OnboardingValuesRoundSystem : BattleSystem
{
    private readonly IVariable<int> _value;
    private Group _battle = null!;

    protected OnboardingValuesRoundSystem(Evaluator evaluator, string name)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        // The -1 stands until the phase is first reached. Execute is the only writer here, so
        // after the phase the last round number stays.
        _value = evaluator.DefineMutable(name, -1);
    }

    /// <summary>
    /// Narrows the shared battle filter to one phase. Initialize applies EnsureNotEmpty to the
    /// result, so an override only adds its own conditions, and Execute can then read entry 0.
    /// </summary>
    protected abstract Group Phase(Group group);

    protected override void Initialize() =>
        _battle = Phase(CreateGroup().Require<BattleStarted>(true).Require<CurrentRound>(true).Exclude<BattleFinished>()).EnsureNotEmpty();

    protected override void Execute() => _value.Value = _battle.GetComponent<CurrentRound>(0).Value;
}

/// <summary>"round-packing/number": the round being packed for, not during the versus screen.</summary>
public sealed class OnboardingValuesRoundPackingSystem(Evaluator evaluator) : OnboardingValuesRoundSystem(evaluator, Name)
{
    public const string Name = "round-packing/number";

    /// <summary>
    /// The timer alone is not enough: while VersusScreenDelay is also present the group is empty
    /// and the value is left as it was.
    /// </summary>
    protected override Group Phase(Group group) => group.Require<RoundPackingTimer>(true).Exclude<VersusScreenDelay>();
}

/// <summary>"round-battle/number": the round being fought.</summary>
public sealed class OnboardingValuesRoundBattleSystem(Evaluator evaluator) : OnboardingValuesRoundSystem(evaluator, Name)
{
    public const string Name = "round-battle/number";

    protected override Group Phase(Group group) => group.Require<RoundBattleTimer>(true);
}

/// <summary>"round-between/number": the round just ended, between the fight and the next packing.</summary>
public sealed class OnboardingValuesRoundBetweenSystem(Evaluator evaluator) : OnboardingValuesRoundSystem(evaluator, Name)
{
    public const string Name = "round-between/number";

    protected override Group Phase(Group group) => group.Require<RoundBetweenRounds>(true);
}

/// <summary>"equipment/drag-id": the entity index of the item picked up last; it stays after the item is put down.</summary>
public sealed class OnboardingEquipmentIsDragging : BattleSystem
{
    public const string Name = "equipment/drag-id";

    private readonly IVariable<int> _dragId;
    private Group _items = null!;
    private Entity _remembered = Entity.Invalid;

    public OnboardingEquipmentIsDragging(Evaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        _dragId = evaluator.DefineReadonly(Name, 0);
    }

    protected override void Initialize() =>
        _items = CreateGroup().Require<Equipment>(true).RequireManaged<EquipmentViewReference>().ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        for (var i = 0; i < views.Length; i++)
        {
            if (views[i].TryGetView(out var view) && view.IsSelected)
            {
                var entity = _items.Entities[i];
                if (entity != _remembered)
                {
                    _remembered = entity;
                    // Picking up entity 12 writes 12 once; holding it writes nothing more, and
                    // putting it down leaves 12 in place.
                    _dragId.Value = entity.Index;
                }

                // The first selected view in group order wins. Returning here also keeps the reset
                // below from running while an item is held.
                return;
            }
        }

        // Forgetting the item, but not the published value, makes picking up the same item again
        // count as a new drag that writes its index again.
        _remembered = Entity.Invalid;
    }
}

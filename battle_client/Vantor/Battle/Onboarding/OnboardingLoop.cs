/*
 * Builds the battle tutorial on top of a local battle and keeps the state its script needs between
 * calls. The constructor checks authority, creates the evaluator and the step sequence, defines
 * the script functions, exposes the view models and appends systems to the world's loops. From
 * then on those systems run the steps, and the steps call back into the private methods here.
 * OnboardingFailureLog wraps a pass over the steps so that a lasting failure is logged once, and
 * ViewModelBridge turns view model properties and events into script functions.
 */
using System.Globalization;
using Deduz;
using Lattix;
using Playhost;
using Vantor.Foundation.Diagnostics;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Context;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Onboarding;
using Vantor.Services;

namespace Vantor.Battle.Onboarding;

/// <summary>
/// Turns a local battle into the battle tutorial: it owns the script's evaluator, defines the script's vocabulary on
/// it and appends the tutorial's systems to the battle's loops, after their own. It does no per-tick work itself.
/// Built once, before the first tick; disposing it disposes the evaluator and cancels pending "delay" forms.
/// </summary>
public sealed class OnboardingLoop : IDisposable
{
    public const string MentorHintKey = "mentor-hint";

    private static readonly NameId MentorHint = NameId.Intern(MentorHintKey);

    private readonly Evaluator _evaluator;
    private readonly OnboardingSequence _sequence;
    private readonly GameState _state;
    private readonly World _world;
    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly IDebugger _debugger;
    private readonly string _prefix;
    private readonly BattleOnboardingService _onboarding;
    private readonly IViewModel _viewModel;
    private readonly IClientAnalytics? _analytics;
    private readonly Dictionary<string, object?> _analyticsParameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Both groups are created here and not by a system, so this class disposes them and calls
    /// UpdateIndex itself before reading them.
    /// </summary>
    private readonly Group _equipment;
    private readonly Group _mergeCandidates;
    private string? _markedCell;
    private int _mentorHintPriority = -1;
    private int _lastFiredStep = -1;
    private bool _disposed;

    /// <exception cref="InvalidOperationException">The battle has no authority, or its mode is not in the catalog.</exception>
    /// <exception cref="System.Text.Json.JsonException">The script is not a step list.</exception>
    public OnboardingLoop(GameState state, IScriptConfig config, IViewModel viewModel, BattleOnboardingService onboarding)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(onboarding);
        // The script writes the battle's state directly: only a world that owns its state may run it.
        if (!state.BattleParameters.Execution.HasAuthority)
        {
            throw new InvalidOperationException("The battle tutorial needs a battle with authority; this game state has none");
        }

        _state = state;
        _world = state.World;
        _catalog = state.SatchelCatalog;
        _debugger = state.BattleParameters.Debugger;
        _prefix = "[" + nameof(OnboardingLoop) + "] ";
        _onboarding = onboarding;
        _viewModel = viewModel;

        // Created before the try block, because the catch calls Dispose, which uses the evaluator
        // without a null check.
        _evaluator = OnboardingEvaluator.Create(LogInfo, LogWarning, LogError, out _);
        try
        {
            _sequence = config.CreateSequence();
            // Handlers run in the order they are added, so the index is stored before the log line
            // is written.
            _sequence.StepFired += index => _lastFiredStep = index;
            _sequence.StepFired += index => LogInfo("Step " + index.ToString(CultureInfo.InvariantCulture) + " fired at tick "
                + ((ushort)state.BattleParameters.GameTime.Tick).ToString(CultureInfo.InvariantCulture) + ": " + _sequence.Steps[index].Comment);
            var loops = _world.LoopManager;
            // These three loops are required, and construction fails at once when one is missing.
            // The presentation loop is optional: without it there is no "mode" view model, no
            // input filter, no limit on picking items up and no evaluation in paused frames.
            var preBattle = loops.GetLoop<PreBattleServiceLoop>() ?? throw new InvalidOperationException("The world has no pre-battle service loop");
            var battle = loops.GetLoop<SatchelBattleLoop>() ?? throw new InvalidOperationException("The world has no battle loop");
            var postBattle = loops.GetLoop<PostBattleServiceLoop>() ?? throw new InvalidOperationException("The world has no post-battle service loop");
            var presentation = loops.GetLoop<SatchelPresentationLoop>();
            // The return value is not needed: without an analytics service the field stays null,
            // and the two analytics functions send nothing.
            RootContext.Kernel.TryResolveProperty(out _analytics);

            _equipment = new Group(_world).Require<Equipment>(true).Require<LastUpdatedTick>(true).RequireManaged<EquipmentViewReference>();
            _mergeCandidates = new Group(_world).Require<Equipment>(true).RequireManaged<EquipmentViewReference>().Exclude<ShopSlot>();
            DefineFunctions();
            ExposeViewModel("overlay", viewModel);
            if (presentation?.OverlayViewModel is { } overlay)
            {
                ExposeViewModel("mode", overlay);
            }

            if (config.SceneViewModel is { } scene)
            {
                ExposeViewModel("scene", scene);
            }

            var modeId = state.BattleParameters.Battle.BattleModeId;
            // Called for its check alone: a mode the catalog does not hold makes construction fail
            // here, before a system has been added to a loop.
            _catalog.RequireBattleMode(modeId);

            // One log for both evaluating systems, so a step that fails in a tick and again in a
            // paused frame is reported once.
            var failures = new OnboardingFailureLog(LogError);
            // The order matters: the three value systems and the dragging one come before the
            // evaluation, so the steps read the values of this same tick.
            preBattle.AddSystem(new OnboardingValuesRoundPackingSystem(_evaluator));
            preBattle.AddSystem(new OnboardingValuesRoundBattleSystem(_evaluator));
            preBattle.AddSystem(new OnboardingValuesRoundBetweenSystem(_evaluator));
            preBattle.AddSystem(new OnboardingEquipmentIsDragging(_evaluator));
            preBattle.AddSystem(new OnboardingEvaluateSystem(_evaluator, _sequence, failures));
            // Placed in the post-battle loop, because the regular fill must have rolled the shop
            // before its first items can be replaced.
            postBattle.AddSystem(new OnboardingFakeShopFillSystem());
            if (presentation is not null)
            {
                presentation.Add(new OnboardingEquipmentIsInteractable(_evaluator));
                presentation.Add(new OnboardingInputFilterSystem(_evaluator));
                // Evaluates from the presentation loop while the clock is paused. The tick-driven
                // evaluation above stands still then, so without this one the script could not go
                // on to lift its own pause.
                presentation.Add(new OnboardingEvaluateIfPauseSystem(_evaluator, _sequence, state, failures));
            }

            // The systems are already in their loops, but the steps first run on a later tick, so
            // the script finds these names defined.
            EvaluationLocalBattle.Define(_evaluator, state);
            EvaluationSatchelBattle.Define(_evaluator, state, battle);
            EvaluationSatchelProtagonist.Define(_evaluator, state, battle);
        }
        catch
        {
            // Frees the evaluator and whichever groups exist by now; the bare throw then passes on
            // the same exception with its stack trace.
            Dispose();
            throw;
        }
    }

    public Evaluator Evaluator => _evaluator;

    public OnboardingSequence Sequence => _sequence;

    /// <summary>The index of the step whose action ran last; -1 before any.</summary>
    public int LastFiredStep => _lastFiredStep;

    /// <summary>The mentor hint's priority now; -1 while none is shown.</summary>
    public int MentorHintPriority => _mentorHintPriority;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _evaluator.Dispose();
        // Null when the constructor failed before making the groups, although the field is not
        // declared nullable.
        _equipment?.Dispose();
        _mergeCandidates?.Dispose();
    }

    private void DefineFunctions()
    {
        var e = _evaluator;
        e.DefineAction<int, string, string>("analytics/tutorial_step", TutorialStep);
        e.DefineAction<string, string>("analytics/tutorial_event", TutorialEvent);
        e.DefineFunction<string, string>("get-equip-entity", GetEquipEntity);
        e.DefineFunction<int, bool>("can-merge", CanMerge);
        e.DefineFunction<string, string, string>("+", static (a, b) => a + b);
        // The four setters share ShowHint: its third argument is true for the tough kinds, and the
        // last is the icon, null when the script gives none. The bool it returns goes back to the
        // script.
        e.DefineFunction<string, string, bool>("hint/set", (id, tooltip) => _onboarding.ShowHint(id, tooltip, false, null));
        e.DefineFunction<string, string, string, bool>("hint/set-with-icon", (id, tooltip, icon) => _onboarding.ShowHint(id, tooltip, false, icon));
        e.DefineFunction<string, string, bool>("hint/set-tough", (id, tooltip) => _onboarding.ShowHint(id, tooltip, true, null));
        e.DefineFunction<string, string, string, bool>("hint/set-tough-with-icon", (id, tooltip, icon) => _onboarding.ShowHint(id, tooltip, true, icon));
        e.DefineAction("hint/reset", _onboarding.ResetAnchor);
        e.DefineAction<string, string>("hint/show-tooltip", (id, tooltip) => _onboarding.ShowTooltip(id, tooltip, null));
        e.DefineAction<string>("hint/hide-tooltip", id => _onboarding.HideTooltip(id));
        e.DefineAction<int, string>("hint/mark-free-cell", MarkFreeCell);
        e.DefineAction("hint/unmark-cell", UnmarkCell);
        e.DefineFunction<string, int, bool>("mentor-hint/show", ShowMentorHint);
        e.DefineAction("mentor-hint/hide", HideMentorHint);
        e.DefineAction<string, int, bool, int>("bot/spawn", (id, _, _, _) => LogError("Unable to spawn bot '" + id + "'"));
        e.DefineAction<string, int, int>("bot/spawn-imposter", (id, _, _) => LogError("Unable to spawn bot '" + id + "'"));
        e.DefineAction("battle/finish", FinishBattle);
    }

    private void TutorialStep(int number, string name, string result)
    {
        _ = result;
        // Set before the analytics check, so the crash report property follows the step even
        // without an analytics service.
        Crashlytics.SetProperty("tutorial_step", name);
        if (_analytics is null)
        {
            return;
        }

        _analyticsParameters.Clear();
        _analyticsParameters["step_number"] = number;
        _analyticsParameters["step_name"] = name;
        _analytics.TrackEvent("tutorial_step", _analyticsParameters, shouldFlush: true);
    }

    private void TutorialEvent(string hint, string result)
    {
        if (_analytics is null)
        {
            return;
        }

        _analyticsParameters.Clear();
        _analyticsParameters["hint_name"] = hint;
        _analyticsParameters["result"] = result;
        _analytics.TrackEvent("tutorial_events", _analyticsParameters, shouldFlush: false);
    }

    /// <summary>The entity index of the item of that blueprint updated last; "0" for none.</summary>
    private string GetEquipEntity(string id)
    {
        if (!_catalog.TryGetBlueprint(id, out EquipmentBlueprint blueprint))
        {
            return "0";
        }

        // The script may call this at a moment when the group is out of date, so the index is
        // refreshed first; the three slices below then share the same row numbers.
        _equipment.UpdateIndex();
        var entities = _equipment.Entities;
        var items = _equipment.GetComponents<Equipment>();
        var ticks = _equipment.GetComponents<LastUpdatedTick>();
        var found = -1;
        for (var i = 0; i < entities.Length; i++)
        {
            // Takes the first match, then replaces it by a match whose tick lies later. On equal
            // ticks the one that comes first in the group stays.
            if (items[i].Blueprint == blueprint && (found < 0 || Tick.Elapsed(ticks[found].Tick, ticks[i].Tick) > 0))
            {
                found = i;
            }
        }

        // The index part of the entity is handed out as text; CanMerge takes such an index as a
        // number and finds the entity again in the same group.
        return found < 0 ? "0" : entities[found].Index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>An owned item needs another owned item of its blueprint; a shop item needs one owned.</summary>
    private bool CanMerge(int index)
    {
        _equipment.UpdateIndex();
        var entities = _equipment.Entities;
        var item = Entity.Invalid;
        for (var i = 0; i < entities.Length; i++)
        {
            if (entities[i].Index == index)
            {
                item = entities[i];
                break;
            }
        }

        if (!item.IsValid || !_world.TryGetComponent<Equipment>(item, out var equipment))
        {
            return false;
        }

        // The candidates leave out shop items, so a shop item counts itself here, while an owned
        // one is counted by the loop. Two are needed: an owned item with one twin gives 0 + 2, a
        // shop item with one owned match gives 1 + 1, and a lone owned item gives 1 and so false.
        // The loop stops at two, since more would not change the answer.
        var count = _world.HasComponent<ShopSlot>(item) ? 1 : 0;
        _mergeCandidates.UpdateIndex();
        var owned = _mergeCandidates.GetComponents<Equipment>();
        for (var i = 0; i < owned.Length && count <= 1; i++)
        {
            count += owned[i].Blueprint == equipment.Blueprint ? 1 : 0;
        }

        return count > 1;
    }

    /// <summary>
    /// Marks the bag cell of column <paramref name="x"/> where an item of the blueprint, turned as it comes, would
    /// lie on free cells, so a drop there adds it instead of pushing an item out; the mark before goes.
    /// </summary>
    private void MarkFreeCell(int x, string id)
    {
        // Done first, so when the id is unknown or the column is full, no cell stays marked, not
        // even the old one.
        UnmarkCell();
        if (!_catalog.TryGetBlueprint(id, out EquipmentBlueprint blueprint))
        {
            LogWarning("No equipment '" + id + "': no bag cell marked");
            return;
        }

        ref readonly var definition = ref _catalog.GetDefinition(blueprint);
        var layout = BagLayout.FromCatalog(_catalog.GlobalValues);
        var y = EvaluationSatchelProtagonist.FreeBagRow(_world, layout, x, definition.Shape, definition.InitialRotate);
        if (y < 0)
        {
            LogWarning("No free place for '" + id + "' in bag column " + x.ToString(CultureInfo.InvariantCulture) + ": no bag cell marked");
            return;
        }

        // This is the top-left corner of the item's bounding box. If the shape has a hole in that
        // corner, the marked cell is one the item will not cover.
        _markedCell = Content.TutorialAnchors.CellId(x, y);
        // The mark is a tooltip with an empty text, which is why UnmarkCell takes it away through
        // HideTooltip.
        _onboarding.ShowTooltip(_markedCell, string.Empty, null);
    }

    private void UnmarkCell()
    {
        if (_markedCell is { } cell)
        {
            _markedCell = null;
            _onboarding.HideTooltip(cell);
        }
    }

    private bool ShowMentorHint(string name, int priority)
    {
        // An equal priority replaces the hint on show: with 5 shown, 4 is refused and 5 or 6 gets
        // through. False tells the script of the refusal. HideMentorHint goes back to -1, after
        // which 0 is enough again.
        if (priority < _mentorHintPriority)
        {
            return false;
        }

        _mentorHintPriority = priority;
        SetMentorHint(name);
        return true;
    }

    private void HideMentorHint()
    {
        _mentorHintPriority = -1;
        SetMentorHint(string.Empty);
    }

    private void SetMentorHint(string text)
    {
        // Asked for as not required, so a missing property comes back as null and is logged here;
        // the script step goes on.
        if (_viewModel.GetString(MentorHint, required: false) is { } property)
        {
            property.Value = text;
        }
        else
        {
            LogError(string.Format(CultureInfo.InvariantCulture, ViewModelBridge.MissingProperty, MentorHintKey, nameof(String), "overlay"));
        }
    }

    private void FinishBattle()
    {
        var battle = _state.BattleParameters.BattleEntity;
        var tick = _state.BattleParameters.GameTime.Tick;
        // Two components on the battle entity express the end: the finish, stamped with the tick
        // at the time of the call, and the victory, given to team index 0 without looking at the
        // score.
        _world.AddComponent(battle, new BattleFinished { Reason = BattleFinishReason.Score, Tick = tick });
        _world.AddComponent(battle, new TeamVictory { TeamIndex = 0 });
    }

    private void ExposeViewModel(string prefix, IViewModel viewModel) => ViewModelBridge.Expose(_evaluator, prefix, viewModel, LogError);

    private void LogInfo(string message) => _debugger.LogInfo(_prefix + message);

    private void LogWarning(string message) => _debugger.LogWarning(_prefix + message);

    private void LogError(string message) => _debugger.LogError(_prefix + message);
}

/// <summary>
/// A failing pass fails again on every tick and paused frame: it is logged once, with the step and the message,
/// until a pass gets through. Shared by the tick and the paused-frame evaluation.
/// </summary>
public sealed class OnboardingFailureLog(Action<string> logError)
{
    private readonly Action<string> _logError = logError ?? throw new ArgumentNullException(nameof(logError));
    /// <summary>
    /// True from a failed pass until one gets through: the results fail, fail, pass, fail write two
    /// log lines, for the first and the last.
    /// </summary>
    private bool _failing;

    public bool IsFailing => _failing;

    /// <summary>One pass; a failure is logged unless the last pass failed as well.</summary>
    public void Run(OnboardingSequence sequence, Evaluator evaluator)
    {
        try
        {
            // A pass that returns clears the flag. Only OnboardingStepException is caught below;
            // another exception reaches the caller and leaves the flag as it was.
            sequence.Run(evaluator);
            _failing = false;
        }
        catch (OnboardingStepException e)
        {
            if (!_failing)
            {
                _failing = true;
                _logError("Step " + e.StepIndex.ToString(CultureInfo.InvariantCulture) + " failed: " + e.Message);
            }
        }
    }
}

/// <summary>The script functions that read, write and dispatch a view model's properties under a name prefix.</summary>
public static class ViewModelBridge
{
    public const string MissingProperty = "Property '{0}' of type '{1}' not found in '{2}' view model";

    /// <summary>"PREFIX/set-boolean" to "PREFIX/dispatch" over one view model; a missing property or event is logged with the prefix.</summary>
    public static void Expose(Evaluator evaluator, string prefix, IViewModel viewModel, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        ArgumentNullException.ThrowIfNull(prefix);
        // The slash is added here and not in Define, whose names argument is put in front as it
        // stands: the prefix "overlay" gives "overlay/set-boolean".
        Define(evaluator, prefix + "/", () => viewModel, withGetters: true,
            (key, type) => string.Format(CultureInfo.InvariantCulture, MissingProperty, key, type, prefix),
            key => "Event '" + key + "' not found in '" + prefix + "' view model", logError);
    }

    /// <summary>
    /// The setters "NAMESset-boolean" to "NAMESset-string" and, with <paramref name="withGetters"/>, the getters and
    /// "NAMESdispatch", over the view model <paramref name="target"/> gives at each call; with none they do nothing.
    /// A missing property or event is logged through the message makers given, and silently skipped without them.
    /// </summary>
    public static void Define(Evaluator evaluator, string names, Func<IViewModel?> target, bool withGetters,
        Func<string, string, string>? missingProperty, Func<string, string>? missingEvent, Action<string> logError)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(logError);
        // Asks target again at each call, so the view model may change or be absent between calls.
        // The find delegate picks the typed lookup, which lets the four setters share this body.
        void Set<T>(Func<IViewModel, NameId, IMutableProperty<T>?> find, string key, T value)
        {
            if (target() is not { } viewModel)
            {
                return;
            }

            if (find(viewModel, NameId.Intern(key)) is { } property)
            {
                property.Value = value;
            }
            else if (missingProperty is not null)
            {
                logError(missingProperty(key, typeof(T).Name));
            }
        }

        // Differs from Set when there is no view model: that case falls through to the same
        // message as a missing property. The script then gets the type's default, such as 0 or
        // false, and goes on.
        T? Get<T>(Func<IViewModel, NameId, IMutableProperty<T>?> find, string key)
        {
            if (target() is { } viewModel && find(viewModel, NameId.Intern(key)) is { } property)
            {
                return property.Value;
            }

            if (missingProperty is not null)
            {
                logError(missingProperty(key, typeof(T).Name));
            }

            return default;
        }

        evaluator.DefineAction<string, bool>(names + "set-boolean", (key, value) => Set(static (m, id) => m.GetBoolean(id, false), key, value));
        evaluator.DefineAction<string, int>(names + "set-integer", (key, value) => Set(static (m, id) => m.GetInteger(id, false), key, value));
        evaluator.DefineAction<string, float>(names + "set-float", (key, value) => Set(static (m, id) => m.GetFloat(id, false), key, value));
        evaluator.DefineAction<string, string>(names + "set-string", (key, value) => Set<string?>(static (m, id) => m.GetString(id, false), key, value));
        if (!withGetters)
        {
            return;
        }

        evaluator.DefineFunction<string, bool>(names + "get-boolean", key => Get(static (m, id) => m.GetBoolean(id, false), key));
        evaluator.DefineFunction<string, int>(names + "get-integer", key => Get(static (m, id) => m.GetInteger(id, false), key));
        evaluator.DefineFunction<string, float>(names + "get-float", key => Get(static (m, id) => m.GetFloat(id, false), key));
        // A property may hold null, and a missing one gives null as well; the script gets an empty
        // string in both cases.
        evaluator.DefineFunction<string, string>(names + "get-string", key => Get<string?>(static (m, id) => m.GetString(id, false), key) ?? string.Empty);
        evaluator.DefineAction<string>(names + "dispatch", key =>
        {
            // A missing view model and a missing event end in the same branch, so both are logged
            // when a message maker was given.
            if (target()?.GetEvent(NameId.Intern(key), false) is { } e)
            {
                e.Dispatch();
            }
            else if (missingEvent is not null)
            {
                logError(missingEvent(key));
            }
        });
    }
}

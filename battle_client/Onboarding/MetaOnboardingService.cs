using System.Globalization;
using Deduz;
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;
using TQ.Common.Playhost;
using TQ.NativeServices.Crashlytics;
using Vantor.Analytics;
using Vantor.Battle.Onboarding;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Onboarding;
using Vantor.Presentation.Components;

namespace Vantor.Services;

/// <summary>
/// The lobby's tutorial. The player's progress is the profile's onboarding step; each step has at most one step list,
/// "Onboarding/Meta/" and the step's name, loaded when the step changes and run once per frame. The script points at
/// anchors through the service's own overlay, waits for the player through operations (one at a time, holding the
/// script back while pending) and advances the step with a player command, whose changed profile loads the next
/// script. A storey of the lobby's kernel; main thread only.
/// </summary>
public sealed class MetaOnboardingService : Storey, IOnboardingAnchorRegistry, IOnboardingUiBlock
{
    public const string ScriptPathPrefix = "Onboarding/Meta/";
    public const string TwoOperations = "Trying to run two operations at a time";
    public const string MissingCatalogValue = "Unable to find catalog global value '{0}' of type {1}";
    public const string MissingProperty = "Property '{0}' of type '{1}' not found in view model";
    public const string ShowUpKey = "mentor/show-up";
    public const string ShowDownKey = "mentor/show-down";
    public const string HideKey = "mentor/hide";
    public const string HintKey = "mentor/hint";

    /// <summary>The screen the mentor's hint was called on; the panel stands only over that screen.</summary>
    public const string ScreenKey = "mentor/screen";

    private static readonly Trace Log = Trace.ForType<MetaOnboardingService>();

    private readonly Dictionary<string, IOnboardingAnchor> _anchors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _analyticsParameters = new(StringComparer.Ordinal);
    private readonly Dependencies _dependencies;
    private readonly Parameters _parameters;
    private Evaluator? _evaluator;
    private IVariable<int>? _stepValue;
    private OnboardingOverlay? _overlay;
    private SceneObject? _overlayObject;
    private IViewModel? _viewModel;
    private IDisposable? _playerSubscription;
    private OnboardingSequence? _sequence;
    private CancellationTokenSource? _sequenceCancellation;
    private OnboardingFailureLog? _failures;
    private bool _operationPending;
    private int _mentorHintPriority = -1;

    // The hint the script set and has not reset: it stands again on its anchor when that comes back.
    private (string Id, string? Tooltip, bool IsTough, string? Icon)? _hint;
    private bool _hintAway;

    // The hint-button waits pending now: each listens on the anchor stored under its id, whichever that is now.
    private readonly List<ButtonWait> _buttonWaits = [];

    public MetaOnboardingService(Dependencies dependencies, Parameters parameters)
    {
        ArgumentNullException.ThrowIfNull(dependencies.Catalog);
        ArgumentNullException.ThrowIfNull(dependencies.PlayerModel);
        ArgumentNullException.ThrowIfNull(dependencies.MetaModels);
        ArgumentNullException.ThrowIfNull(dependencies.GameEvents);
        ArgumentNullException.ThrowIfNull(dependencies.ResourceService);
        ArgumentNullException.ThrowIfNull(dependencies.ScreenService);
        ArgumentNullException.ThrowIfNull(dependencies.PopupService);
        ArgumentNullException.ThrowIfNull(dependencies.MatchmakingService);
        ArgumentNullException.ThrowIfNull(dependencies.ScenarioService);
        _dependencies = dependencies;
        _parameters = parameters;
    }

    /// <summary>The step whose script is current; Undefined until mounted and after the unmount.</summary>
    public OnboardingStep CurrentStep { get; private set; }

    /// <summary>
    /// Whether the lobby's start-up popups and scenarios are kept back: only while a guide stands on the lobby (the
    /// first battle's hint, the mentor's tap to go on, the second battle's step, which asks for a character and a name
    /// and then has the mentor's word on Battle until that battle, at every start until then), so what they hold comes
    /// at the first lobby no guide stands on. A step that waits on the player elsewhere, as the new character does on
    /// the tasks, holds nothing back.
    /// </summary>
    public bool IsUiBlocked => CurrentStep is OnboardingStep.FirstBattle or OnboardingStep.NewTavernEquipment or OnboardingStep.SecondBattle;

    /// <summary>The step list running now; none when the step has no script.</summary>
    public OnboardingSequence? Sequence => _sequence;

    public Evaluator? Evaluator => _evaluator;

    public OnboardingOverlay? Overlay => _overlay;

    public IViewModel? OverlayViewModel => _viewModel;

    /// <summary>Whether an operation holds the script back now.</summary>
    public bool IsOperationPending => _operationPending;

    /// <summary>The mentor hint's priority now; -1 while none is shown.</summary>
    public int MentorHintPriority => _mentorHintPriority;

    /// <summary>The anchor stored under the id, or none.</summary>
    public IOnboardingAnchor? AnchorOf(string id) => _anchors.GetValueOrDefault(id);

    /// <summary>The last <see cref="ResetSequence"/> started; completed before the mount.</summary>
    public Task LastReset { get; private set; } = Task.CompletedTask;

    protected override async Task Mount(CancellationToken token)
    {
        var template = await _dependencies.ResourceService.LoadRequired<OnboardingOverlay>(_parameters.overlayTemplate, token);
        token.ThrowIfCancellationRequested();
        _overlayObject = PlayhostObject.Instantiate(template.SceneObject);
        _overlayObject.IsActive = true;
        _overlay = _overlayObject.GetComponent<OnboardingOverlay>()!;
        _viewModel = _overlayObject.GetComponent<ViewModelBase>()
            ?? throw new InvalidOperationException("The onboarding overlay '" + _parameters.overlayTemplate + "' carries no view model");
        CurrentStep = ReadStep();
        _playerSubscription = _dependencies.PlayerModel.Subscribe(OnChanged);
        _evaluator = OnboardingEvaluator.Create(static m => Log.Info(m), static m => Log.Warning(m), static m => Log.Error(m), out var step);
        _stepValue = step;
        _failures = new OnboardingFailureLog(static m => Log.Error(m));
        DefineFunctions(_evaluator);
        await (LastReset = ResetSequence(token));
        _ = RunSequence(_evaluator);
    }

    protected override void Unmount()
    {
        CurrentStep = OnboardingStep.Undefined;
        ClearSequence();
        _playerSubscription?.Dispose();
        _playerSubscription = null;
        if (PlayhostObject.IsAlive(_overlayObject))
        {
            PlayhostObject.Destroy(_overlayObject);
        }

        _overlayObject = null;
        // Cancels the run loop, pending "delay" forms and what operations wait on.
        _evaluator?.Dispose();
        _evaluator = null;
    }

    public IDisposable? RegisterAnchor(string? id, IOnboardingAnchor? anchor)
    {
        if (anchor is null || string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (_overlay?.ActiveAnchor is { } active && _anchors.TryGetValue(id, out var stored) && ReferenceEquals(active, stored))
        {
            _overlay.ResetAnchor();
        }

        _anchors[id] = anchor;
        // A screen left and shown again brings new buttons: a wait on the id listens on those.
        foreach (var wait in _buttonWaits)
        {
            if (wait.Id == id)
            {
                wait.Arm(anchor);
            }
        }

        // The hint's anchor is back (its screen was left and shown again): the hint stands on it again. An anchor
        // that replaces a framed one does not take its framing.
        if (_hintAway && _hint is { } hint && hint.Id == id && _overlay is { ActiveAnchor: null } overlay)
        {
            _hintAway = false;
            anchor.Show(hint.Tooltip, hint.Icon);
            overlay.SetAnchor(anchor, hint.IsTough);
        }

        return new AnchorRegistration(id, anchor, this);
    }

    public void RemoveAnchor(string? id, IOnboardingAnchor? anchor)
    {
        if (anchor is not null && _overlay is not null && ReferenceEquals(_overlay.ActiveAnchor, anchor))
        {
            _overlay.ResetAnchor();
            _hintAway = _hint?.Id == id;
        }

        if (id is not null && anchor is not null && _anchors.TryGetValue(id, out var stored) && ReferenceEquals(stored, anchor))
        {
            _anchors.Remove(id);
        }
    }

    /// <summary>
    /// Frames the anchor of the id with its tooltip and icon, unless it is framed already (its tooltip then stays);
    /// false when no anchor has the id.
    /// </summary>
    public bool ShowHint(string id, string? tooltip, bool isTough, string? icon)
    {
        if (!_anchors.TryGetValue(id, out var anchor))
        {
            return false;
        }

        (_hint, _hintAway) = ((id, tooltip, isTough, icon), false);
        if (_overlay is not null && !ReferenceEquals(_overlay.ActiveAnchor, anchor))
        {
            anchor.Show(tooltip, icon);
            _overlay.SetAnchor(anchor, isTough);
        }

        return true;
    }

    /// <summary>Loads the current step's script anew; a newer reset cancels an older one still loading.</summary>
    public async Task ResetSequence(CancellationToken token)
    {
        ClearSequence();
        if (CurrentStep == OnboardingStep.Undefined)
        {
            return;
        }

        var source = CancellationTokenSource.CreateLinkedTokenSource(token);
        _sequenceCancellation = source;
        // A newer reset disposes the source; its token still tells the cancellation.
        var own = source.Token;
        var path = ScriptPathPrefix + CurrentStep.ToString();
        var text = await _dependencies.ResourceService.Load<TextAsset>(path, own);
        own.ThrowIfCancellationRequested();
        if (!PlayhostObject.IsAlive(text))
        {
            Log.Info("The step " + CurrentStep + " has no script");
            return;
        }

        _stepValue!.Value = 0;
        _sequence = new OnboardingSequence(text!.Text);
        Log.Info("Script '" + path + "' loaded: " + _sequence.Count.ToString(CultureInfo.InvariantCulture) + " steps");
    }

    private void ResetHint()
    {
        (_hint, _hintAway) = (null, false);
        _overlay?.ResetAnchor();
    }

    private void ClearSequence()
    {
        ResetHint();
        _sequence = null;
        if (_sequenceCancellation is { } source)
        {
            _sequenceCancellation = null;
            source.Cancel();
            source.Dispose();
        }
    }

    private OnboardingStep ReadStep() => (OnboardingStep)(_dependencies.PlayerModel.Player?.Profile.OnboardingStep ?? (int)OnboardingStep.Undefined);

    private void OnChanged()
    {
        var step = ReadStep();
        if (step == CurrentStep || _evaluator is null)
        {
            return;
        }

        CurrentStep = step;
        LastReset = Observe(ResetSequence(CancellationToken.None), "reset");
    }

    // A failing pass is logged once (as the battle tutorial does) and the loop goes on at the next frame.
    private async Task RunSequence(Evaluator evaluator)
    {
        var token = evaluator.CancellationToken;
        while (!token.IsCancellationRequested)
        {
            if (!_operationPending && _sequence is { } sequence)
            {
                _failures!.Run(sequence, evaluator);
            }

            await FrameSynchronizationContext.NextFrame();
        }
    }

    /// <summary>
    /// Defines an operation: a function whose arguments are not evaluated at the call but once the task it starts has
    /// ended, unless the script was reset meanwhile; no pass runs while it is pending.
    /// </summary>
    private void DefineOperation(Evaluator evaluator, string name, Func<Task> factory) =>
        evaluator.Define(name, (e, tail, _) =>
        {
            e.ExpectMinArgsCount(1, tail.Length);
            var operation = factory();
            var budget = e.DeferWithin();
            _ = RunOperation(e, operation, tail, budget);
            return Node.Nil;
        }, null);

    private async Task RunOperation(Evaluator evaluator, Task operation, ArraySlice<Node> continuation, EvaluationBudget budget)
    {
        if (_operationPending)
        {
            ReactiveBindings.Scripting.Evaluator.DropDeferred(budget);
            Log.Error(TwoOperations);
            _ = Observe(operation, "operation");
            return;
        }

        _operationPending = true;
        var token = _sequenceCancellation?.Token ?? new CancellationToken(canceled: true);
        try
        {
            await operation;
        }
        catch (OperationCanceledException)
        {
            Finish();
            return;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish();
            return;
        }

        _operationPending = false;
        if (token.IsCancellationRequested || evaluator.CancellationToken.IsCancellationRequested)
        {
            ReactiveBindings.Scripting.Evaluator.DropDeferred(budget);
            return;
        }

        try
        {
            evaluator.EvaluateDeferred(continuation, budget);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        void Finish()
        {
            _operationPending = false;
            ReactiveBindings.Scripting.Evaluator.DropDeferred(budget);
        }
    }

    private static async Task Observe(Task task, string what)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            Log.Error("The " + what + " failed: " + e.Message);
            Log.Exception(e);
        }
    }

    /// <summary>
    /// Completes when a button under the active anchor's mask graphics is clicked, or at once without any. The wait
    /// holds when the anchor's screen goes and comes back: it then listens on the buttons of the anchor that comes
    /// under the same id.
    /// </summary>
    public Task WaitAnchorActivation(CancellationToken token)
    {
        if (_overlay?.ActiveAnchor is not { Mask.Count: > 0 } anchor)
        {
            return Task.CompletedTask;
        }

        var wait = new ButtonWait(IdOf(anchor));
        if (!wait.Arm(anchor))
        {
            Log.Warning("The active anchor '" + anchor.Transform.SceneObject.Name + "' has no button under its mask: the wait ends at once");
            return Task.CompletedTask;
        }

        if (wait.Id is not null)
        {
            _buttonWaits.Add(wait);
        }

        var registration = token.Register(() => wait.Done.TrySetCanceled(token));
        return Release(wait.Done.Task);

        async Task Release(Task done)
        {
            try
            {
                await done;
            }
            finally
            {
                await registration.DisposeAsync();
                _buttonWaits.Remove(wait);
                wait.Disarm();
            }
        }
    }

    private string? IdOf(IOnboardingAnchor anchor)
    {
        foreach (var (id, stored) in _anchors)
        {
            if (ReferenceEquals(stored, anchor))
            {
                return id;
            }
        }

        return null;
    }

    private void DefineFunctions(Evaluator e)
    {
        var d = _dependencies;
        e.DefineAction("sequence/reset", () => LastReset = Observe(ResetSequence(CancellationToken.None), "reset"));
        e.DefineAction("hint/reset", ResetHint);
        e.DefineFunction<string, string, bool>("hint/set", (id, tooltip) => ShowHint(id, tooltip, false, null));
        e.DefineFunction<string, string, bool>("hint/set-tough", (id, tooltip) => ShowHint(id, tooltip, true, null));
        e.DefineFunction<string, bool>("screen/actual", id => string.Equals(d.ScreenService.ActualScreen.ToString(), id, StringComparison.OrdinalIgnoreCase));
        e.DefineFunction<string, bool>("popup/actual", id => string.Equals(d.PopupService.ActualPopup.ToString(), id, StringComparison.OrdinalIgnoreCase));
        e.DefineAction<int, string, string>("analytics/tutorial_step", TutorialStep);
        e.DefineFunction<string, bool>("catalog/get-boolean", key => CatalogValue<bool>(key));
        e.DefineFunction<string, int>("catalog/get-integer", key => CatalogValue<int>(key));
        e.DefineFunction<string, float>("catalog/get-float", key => CatalogValue<float>(key));
        e.DefineFunction<string, string>("catalog/get-string", key => CatalogValue<string>(key) ?? string.Empty);
        e.DefineFunction<int, bool>("player/level-reached", level => d.MetaModels.Progression.MaxReachedLevel.Value >= level);
        e.DefineFunction<string, bool>("game_event/unlocked", IsGameEventUnlocked);
        e.DefineFunction<string, bool>("show-popup", IsPopupId);
        e.DefineFunction<string, bool>("game_event/selected", id => string.Equals(d.GameEvents.GameEventId, id, StringComparison.Ordinal));
        e.DefineAction<bool>("matchmaking/set-cancellation-locked", locked => d.MatchmakingService.CancellationLocked = locked);
        DefineOperation(e, "operation/personalization", () => d.ScenarioService.RunScenario(new PersonalizationScenario(), e.CancellationToken));
        DefineOperation(e, "operation/wait-hint-button-click", () => WaitAnchorActivation(e.CancellationToken));
        e.DefineAction<int>("operation/wait-overlay-click", delay =>
            _ = Observe(d.ScenarioService.RunScenario(new OnboardingTapToContinueScenario(delay), e.CancellationToken), "tap-to-continue scenario"));
        e.DefineFunction<int, int>("increment", static value => value + 1);
        e.DefineAction("operation/go-to-next-script", () =>
            _ = Observe(d.PlayerModel.ExecuteCommand(new GoToNextOnboardingStepCommand(), CancellationToken.None), "next onboarding step"));
        e.DefineFunction<string, bool>("collection/has-equipment", id => d.MetaModels.Collection.GetEquipmentById(id).IsUnlocked);
        e.DefineFunction<string, bool>("collection/has-character", id => d.MetaModels.Collection.GetCharacterById(id).IsUnlocked);
        e.DefineFunction<string, int, bool>("mentor-hint/show-up", (hint, priority) => ShowMentorHint(ShowUpKey, hint, priority));
        e.DefineFunction<string, int, bool>("mentor-hint/show-down", (hint, priority) => ShowMentorHint(ShowDownKey, hint, priority));
        e.DefineAction("mentor-hint/hide", HideMentorHint);
        ViewModelBridge.Define(e, string.Empty, () => _viewModel, withGetters: true,
            static (key, type) => string.Format(CultureInfo.InvariantCulture, MissingProperty, key, type),
            static key => "Event '" + key + "' not found in view model", static m => Log.Error(m));
        ViewModelBridge.Define(e, "screen/", ScreenViewModel, withGetters: false, null, null, static m => Log.Error(m));
    }

    private IViewModel? ScreenViewModel() =>
        _dependencies.ScreenService.CurrentScreen is Behaviour { SceneObject: { } screen } && PlayhostObject.IsAlive(screen)
            ? screen.GetComponent<ViewModelBase>()
            : null;

    private void TutorialStep(int number, string name, string result)
    {
        _ = result;
        Crashlytics.SetProperty("tutorial_step", name);
        if (_dependencies.Analytics is not { } analytics)
        {
            return;
        }

        _analyticsParameters.Clear();
        _analyticsParameters["step_number"] = number;
        _analyticsParameters["step_name"] = name;
        analytics.TrackEvent("tutorial_step", _analyticsParameters, shouldFlush: true);
    }

    private T? CatalogValue<T>(string key)
    {
        if (_dependencies.Catalog.GlobalValues.TryGetValue<T>(key, out var value))
        {
            return value;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, MissingCatalogValue, key, typeof(T).Name));
        return default;
    }

    private bool IsGameEventUnlocked(string id)
    {
        var catalog = _dependencies.Catalog;
        var level = _dependencies.MetaModels.Progression.MaxReachedLevel.Value;
        foreach (var blueprint in ((IRegistryProvider<GameEventBlueprint>)catalog).GetBlueprints())
        {
            var gameEvent = ((IDefinitionProvider<GameEventBlueprint, GameEventDefinition>)catalog).GetDefinition(blueprint);
            if (string.Equals(gameEvent.Id, id, StringComparison.Ordinal) && gameEvent.IsUnlocked(catalog, level))
            {
                return true;
            }
        }

        return false;
    }

    // The exact name or a number: no other casing, spaces or lists of names.
    private static bool IsPopupId(string text) =>
        text.Length > 0 && !text.Contains(',', StringComparison.Ordinal) && text.Trim().Length == text.Length
        && Enum.TryParse<PopupId>(text, ignoreCase: false, out _);

    private bool ShowMentorHint(string key, string hint, int priority)
    {
        if (priority < _mentorHintPriority)
        {
            return false;
        }

        _mentorHintPriority = priority;
        // An overlay built before the key existed simply shows everywhere.
        if (_viewModel?.GetString(NameId.Intern(ScreenKey), false) is { } screen)
        {
            screen.Value = _dependencies.ScreenService.ActualScreen.ToString();
        }

        SetOverlay(key, true);
        SetOverlay(HintKey, hint);
        SetOverlay(HideKey, false);
        return true;
    }

    private void HideMentorHint()
    {
        _mentorHintPriority = -1;
        SetOverlay(HintKey, string.Empty);
        SetOverlay(HideKey, true);
    }

    private void SetOverlay(string key, bool value)
    {
        if (_viewModel?.GetBoolean(NameId.Intern(key), false) is { } property)
        {
            property.Value = value;
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, MissingProperty, key, nameof(Boolean)));
        }
    }

    private void SetOverlay(string key, string value)
    {
        if (_viewModel?.GetString(NameId.Intern(key), false) is { } property)
        {
            property.Value = value;
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, MissingProperty, key, nameof(String)));
        }
    }

    /// <summary>What the service reads and drives, from the meta scene's start.</summary>
    public readonly record struct Dependencies(
        ISatchelDefinitionCatalog Catalog,
        IPlayerModel PlayerModel,
        IMetaModels MetaModels,
        IGameEventsModel GameEvents,
        IResourceService ResourceService,
        IScreenService ScreenService,
        IPopupService PopupService,
        IShopService? ShopService,
        IMatchmakingService MatchmakingService,
        IScenarioService ScenarioService,
        IClientAnalytics? Analytics);

    /// <summary>What the meta scene gives the onboarding: the address of its overlay template.</summary>
    public struct Parameters
    {
        public string overlayTemplate;
    }

    /// <summary>An anchor's registration under an id; disposing it removes the anchor from its registry, each time.</summary>
    public sealed class AnchorRegistration : IDisposable
    {
        public AnchorRegistration(string id, IOnboardingAnchor anchor, IOnboardingAnchorRegistry registry)
        {
            Id = id ?? throw new ArgumentNullException(nameof(id));
            Anchor = anchor ?? throw new ArgumentNullException(nameof(anchor));
            Registry = registry ?? throw new ArgumentNullException(nameof(registry));
        }

        public string Id { get; }

        public IOnboardingAnchor Anchor { get; }

        public IOnboardingAnchorRegistry Registry { get; }

        public void Dispose() => Registry.RemoveAnchor(Id, Anchor);
    }

    /// <summary>A wait for a click on the buttons under an anchor's mask graphics (each graphic's own, else its parent's).</summary>
    private sealed class ButtonWait
    {
        private readonly List<Button> _buttons = [];
        private readonly Action _clicked;

        public ButtonWait(string? id) => (Id, _clicked) = (id, () => Done.TrySetResult());

        public string? Id { get; }

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Listens on the anchor's buttons instead of the ones before; false when it has none.</summary>
        public bool Arm(IOnboardingAnchor anchor)
        {
            Disarm();
            foreach (var graphic in anchor.Mask)
            {
                if (!PlayhostObject.IsAlive(graphic))
                {
                    continue;
                }

                var button = graphic.SceneObject.GetComponent<Button>() ?? graphic.SceneObject.Transform.Parent?.SceneObject.GetComponent<Button>();
                if (button is not null && !_buttons.Contains(button))
                {
                    _buttons.Add(button);
                    button.OnClick.AddListener(_clicked);
                }
            }

            return _buttons.Count > 0;
        }

        public void Disarm()
        {
            foreach (var button in _buttons)
            {
                button.OnClick.RemoveListener(_clicked);
            }

            _buttons.Clear();
        }
    }
}

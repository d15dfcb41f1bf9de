/*
 * Lets tests run the onboarding service without a lobby: the rig builds the service over fakes,
 * mounts it, steps frames and gives access to its overlay, evaluator and log. A test usually adds
 * scripts first, then mounts at a step, then changes the step or the overlay's properties and
 * looks at what the fakes recorded. The fakes answer at once, except for scenarios, which wait
 * until the test ends them. Dispose takes back what the rig put into static places: templates,
 * scripts, the preferences folder and the synchronization context.
 */
using System.Text.Json;
using Deduz;
using global::Vantor.Definitions;
using global::Vantor.Meta.Model.SatchelModel;
using global::Vantor.Context.Model;
using global::Vantor.Meta.Model.Catalog;
using global::Vantor.Model;
using global::Vantor.Presentation.Components;
using global::Vantor.Services;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Json;
using TQ.Common.Playhost;
using TQ.Logs.Infrastructure;
using ReactiveBindings.Extensions;
using Vantor.Foundation.Satchel.Definitions;

namespace BattleClient.Tests.Vantor.Services;

/// <summary>
/// The lobby's onboarding service over fakes of what it reads, on the fake frame clock: an overlay template, step
/// scripts added as texts, a player whose step the test sets and whose commands it records, and a captured log.
/// </summary>
internal sealed class MetaOnboardingRig : IDisposable
{
    private readonly HeadlessHost _host = new();

    public const string OverlayPath = "Tests/MetaOnboardingOverlay";
    private static readonly JsonSerializerOptions Json = new() { Converters = { JsonExtensions.Converter } };

    /// <summary>
    /// Read by the initializer, before the constructor's body installs the frame context, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    /// <summary>
    /// Names of the scripts added, kept because the text resources are static and each has to be
    /// removed again.
    /// </summary>
    private readonly List<string> _scripts = [];
    private IStorey? _mounted;
    private string? _folder;

    public MetaOnboardingRig(ISatchelDefinitionCatalog? catalog = null)
    {
        FrameSynchronizationContext.Install();
        Log = new LogCapture();
        Templates.Register(OverlayPath, BuildOverlay);
        Catalog = catalog ?? global::Vantor.Content.SampleCatalog.Load();
    }

    public ISatchelDefinitionCatalog Catalog { get; }

    public LogCapture Log { get; }

    public FakePlayer Player { get; } = new();

    public FakeModels Models { get; } = new();

    public FakeScreens Screens { get; } = new();

    public FakePopups Popups { get; } = new();

    public FakeMatchmaking Matchmaking { get; } = new();

    public FakeScenarios Scenarios { get; } = new();

    public MetaOnboardingService? Service { get; private set; }

    /// <summary>
    /// Throws before the first mount. Unmount does not clear Service, so a test can still inspect
    /// the service afterwards.
    /// </summary>
    public MetaOnboardingService Onboarding => Service ?? throw new InvalidOperationException("not mounted");

    public IEnumerable<string> Infos => Log.Of(LogLevel.Info);

    public IEnumerable<string> Errors => Log.Of(LogLevel.Error);

    /// <summary>The step's script, found before any shipped one.</summary>
    public void Script(OnboardingStep step, string json)
    {
        // The name is built as the service's path prefix, the step's enum name and ".json"; a
        // script under another name would not belong to the step.
        var name = MetaOnboardingService.ScriptPathPrefix + step + ".json";
        TextResources.Add(name, json);
        _scripts.Add(name);
    }

    /// <summary>Mounts the service as the lobby's start would and steps until the mount ends.</summary>
    public Task Mount(OnboardingStep step, string overlay = OverlayPath)
    {
        // The step is set before the service exists, so the mount already sees it.
        Player.Step = step;
        // Models is passed twice because one fake stands behind two of the dependencies.
        Service = new MetaOnboardingService(new MetaOnboardingService.Dependencies(Catalog, Player, Models, Models, new ResourceService(), Screens,
            Popups, null, Matchmaking, Scenarios, null), new MetaOnboardingService.Parameters { overlayTemplate = overlay });
        _mounted = Service;
        var mount = _mounted.Mount(global::Vantor.Context.RootContext.Kernel, CancellationToken.None);
        // At most 20 frames of 0.05 seconds. The task is returned even if it is still pending or
        // has failed, so a test can examine a bad mount; MountOk is for the tests that need a good
        // one.
        for (var i = 0; i < 20 && !mount.IsCompleted; i++)
        {
            Step();
        }

        return mount;
    }

    /// <summary>Mounts and fails with the mount's own failure when it does not succeed.</summary>
    public void MountOk(OnboardingStep step)
    {
        var mount = Mount(step);
        if (!mount.IsCompletedSuccessfully)
        {
            // The inner exception is null when the mount was cancelled or is still pending, since
            // a task has an exception only when it is faulted.
            throw new InvalidOperationException("the mount did not succeed", mount.Exception);
        }
    }

    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(0.05f);
        }
    }

    /// <summary>The profile moves to the step and tells the service, as a changed player would.</summary>
    public void ChangeStep(OnboardingStep step)
    {
        // The step has to change before the notice goes out, or the service would read the old one
        // while handling it.
        Player.Step = step;
        Player.Changed();
    }

    /// <summary>
    /// Reads the JSON as a script node and evaluates it with the mounted service's evaluator, so a
    /// mount has to come first.
    /// </summary>
    public Node Evaluate(string json) => Onboarding.Evaluator!.Evaluate(JsonSerializer.Deserialize<Node>(json, Json));

    /// <summary>
    /// The key has to be in the table made by BuildOverlay with this type.
    /// </summary>
    public IMutableProperty<bool> OverlayBoolean(string key) => Onboarding.OverlayViewModel!.GetBoolean(NameId.Intern(key), required: true)!;

    public IMutableProperty<string?> OverlayString(string key) => Onboarding.OverlayViewModel!.GetString(NameId.Intern(key), required: true)!;

    /// <summary>A button on the overlay's canvas under an anchor of the id whose mask is the button's image.</summary>
    public (Button Button, UiAnchor Anchor) ButtonAnchor(string id)
    {
        var rect = RectTransform.Create(id, Onboarding.Overlay!.SceneObject.Transform);
        var image = rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        // The mask is the button's own image, so test and service refer to the same graphic.
        var anchor = new UiAnchor(rect, [image]);
        Onboarding.RegisterAnchor(id, anchor);
        return (button, anchor);
    }

    /// <summary>
    /// The player has picked a character and a name, as at a start after the second battle's step asked for them; the
    /// name is kept in preferences of the rig's own temporary folder.
    /// </summary>
    public void Personalize()
    {
        // The folder is made once per rig, so a second call keeps the preferences already written.
        _folder ??= Directory.CreateTempSubdirectory("onboarding-").FullName;
        Application.PersistentDataPath = _folder;
        PreferencesStore.Reload();
        // Written after the reload, so that the name goes into the store of the temporary folder
        // and not into the one loaded before.
        global::Vantor.ClientPrefs.NamedPlayer = Player.PlayerId.Value;
        Player.Avatar = "avatar_1";
        // Looks idle but is needed: setting Avatar does not rebuild the player's data, while the
        // Step setter does and takes the new avatar in.
        Player.Step = Player.Step;
    }

    public void Unmount()
    {
        // Clearing the field makes a second call do nothing, so a test may unmount by itself
        // before Dispose does.
        _mounted?.Unmount();
        _mounted = null;
    }

    public void Dispose()
    {
        // The service goes first, while the scripts, the template and the host it may use are
        // still there.
        Unmount();
        foreach (var name in _scripts)
        {
            TextResources.Remove(name);
        }

        Templates.Unregister(OverlayPath);
        Log.Dispose();
        if (_folder is not null)
        {
            // The path is reset and the preferences reloaded before the folder is deleted, so the
            // store no longer points into it.
            Application.PersistentDataPath = null!;
            PreferencesStore.Reload();
            Directory.Delete(_folder, recursive: true);
        }

        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }

    private static SceneObject BuildOverlay()
    {
        var canvas = Canvas.Create("overlay", 60);
        var frame = RectTransform.Create("frame", canvas.SceneObject.Transform);
        frame.SceneObject.AddComponent<SoftMask>();
        // The frame starts hidden, so a test can tell whether the service showed it.
        frame.SceneObject.IsActive = false;
        canvas.SceneObject.AddComponent<OnboardingOverlay>().frame = frame;
        // The first four keys are those of the service; "count", "ratio" and "go" add an integer,
        // a float and an event for scripts to work on.
        canvas.SceneObject.AddComponent<ViewModel>().Table = global::Vantor.Battle.Content.BattleContent.Properties(
            (MetaOnboardingService.ShowUpKey, PropertyType.Boolean), (MetaOnboardingService.ShowDownKey, PropertyType.Boolean),
            (MetaOnboardingService.HideKey, PropertyType.Boolean), (MetaOnboardingService.HintKey, PropertyType.String),
            ("count", PropertyType.Integer), ("ratio", PropertyType.Float), ("go", PropertyType.Event));
        return canvas.SceneObject;
    }
}

/// <summary>An anchor over a rectangle whose mask is the graphics given; it records what it was told.</summary>
internal sealed class UiAnchor(RectTransform rect, IReadOnlyList<Graphic> mask) : IOnboardingAnchor
{
    public List<string> Calls { get; } = [];

    public IReadOnlyList<Graphic> Mask => mask;

    public Transform Transform => rect;

    public Sprite? MaskSprite => null;

    /// <summary>
    /// The icon is not recorded, and a null tooltip is logged as "show " with the space at its end.
    /// </summary>
    public void Show(string? tooltip, string? icon) => Calls.Add("show " + tooltip);

    public void Hide() => Calls.Add("hide");

    /// <summary>
    /// Position and size are fixed numbers that do not follow the rectangle.
    /// </summary>
    public Vector2 GetScreenPosition() => new(100, 100);

    public Vector2 GetSize() => new(50, 20);
}

internal sealed class FakePlayer : TestSupport.StubPlayerModel
{
    public OnboardingStep Step
    {
        get;
        set
        {
            // The value is stored and the read-only player is then built anew from a bundle with
            // the step and the current avatar. Listeners hear nothing of it; ChangeStep sends that
            // notice.
            field = value;
            Player = MetaPlayers.ReadOnly(global::Vantor.Content.SampleCatalog.Load(), "Player",
                MetaPlayers.Bundle(("Onboarding/Step", (int)value), ("Avatar", Avatar)));
        }
    }

    /// <summary>The character the player picked; none until the second battle's step asks for one.</summary>
    public string Avatar { get; set; } = string.Empty;

    /// <summary>
    /// Goes through the setter, so Player is filled from the start. Avatar's initializer has run by
    /// then and gives an empty string.
    /// </summary>
    public FakePlayer() => Step = OnboardingStep.Undefined;
}

/// <summary>
/// One object plays the models' root and its progression, collection and event parts. Members that
/// the tests do not expect to be read throw NotSupportedException, so a new dependency of the
/// service shows up as a failure and not as a silent default.
/// </summary>
internal sealed class FakeModels : IMetaModels, IProgressionModel, ICollectionModel, IGameEventsModel
{
    public IProgressionModel Progression => this;

    public ICollectionModel Collection => this;

    /// <summary>The highest level reached, which the tutorial's scripts read.</summary>
    public int HighestReachedLevel { get; set; } = 1;

    public string GameEventId { get; set; } = "everyday";

    /// <summary>
    /// Hands out no subscription, so changing HighestReachedLevel or GameEventId notifies nobody.
    /// </summary>
    public IDisposable? Subscribe(ReactiveBindings.ISubscriber subscriber) => null;

    public global::Vantor.Foundation.BattleMode GetBattleMode(string gameEventId) => throw new NotSupportedException();

    public bool TryGetBattleModeId(string gameEventId, out string battleModeId) => throw new NotSupportedException();

    public int GetEventTeamSize(string gameEventId) => throw new NotSupportedException();

    public DateTimeOffset GetBattleModeChangeTimestamp(string gameEventId) => throw new NotSupportedException();

    public bool HasRotateModes(string gameEventId) => throw new NotSupportedException();

    public bool HasEndTime(string gameEventId) => throw new NotSupportedException();

    public global::Vantor.Foundation.GameEventDefinition GetGameEventDefinition(string gameEventId) => throw new NotSupportedException();

    /// <summary>
    /// Made from the settable number at each read, so a test can raise the level while the service
    /// is mounted.
    /// </summary>
    public LevelIndex MaxReachedLevel => new(HighestReachedLevel);

    // The player owns the knight and no equipment.
    public CharacterData GetCharacterById(string id) =>
        new(default, default, default, id == "knight" ? 1 : -1, id == "knight", id == "knight", string.Empty, 0);

    /// <summary>
    /// Gives the same empty data for any id, including ids that no catalog knows.
    /// </summary>
    public EquipmentData GetEquipmentById(string id) => new(default, default, null, string.Empty, 0, []);

    public int Rating => throw new NotSupportedException();

    public int MaxReachedRating => throw new NotSupportedException();

    public LevelIndex Level => throw new NotSupportedException();

    public LevelIndex FirstUncollectedLevel => throw new NotSupportedException();

    public int UncollectedLevelsCount => throw new NotSupportedException();

    public IReadOnlyDictionary<LevelIndex, ProgressionItem> ProgressionItems => throw new NotSupportedException();

    public IReadOnlyDictionary<string, LevelIndex> TavernLevels => throw new NotSupportedException();

    public void GetUncollectedLevels(List<LevelIndex> levels) => throw new NotSupportedException();

    public bool IsCollected(LevelIndex level) => throw new NotSupportedException();

    public bool CanBeAutoCollectedLevelReward(out LevelIndex level) => throw new NotSupportedException();

    public ChestDefinition GetChestForProgression(ProgressionItem item) => throw new NotSupportedException();

    public Task<ReceivedReward> CollectPlayerLevels(LevelIndex[] levels, CancellationToken token) => throw new NotSupportedException();

    public (int Rating, LevelIndex Level) GetAcquireRating(string itemId) => throw new NotSupportedException();

    public (string Tavern, int Level) GetAcquireTavern(string itemId) => throw new NotSupportedException();

    public string GetCurrentTavern() => throw new NotSupportedException();

    public IReadOnlyList<EquipmentData> GetEquipments() => throw new NotSupportedException();

    public IReadOnlyList<CharacterData> GetCharacters() => throw new NotSupportedException();

    public List<EquipmentData> GetCharacterEquipments(string characterId) => throw new NotSupportedException();
}

/// <summary>A screen object of the fake screen service; it carries a view model when asked to.</summary>
internal sealed class FakeScreen : Behaviour, IScreen
{
    public IScreenData? ScreenData => null;

    public void Lock(bool locked)
    {
    }

    public void Detach()
    {
    }
}

internal sealed class FakeScreens : IScreenService
{
    public ScreenId ActualScreen { get; set; } = ScreenId.Default;

    public IScreen? CurrentScreen { get; set; }

    public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
    {
        // Only the id changes; CurrentScreen stays what the test set, so a test that needs a
        // screen object has to provide it.
        ActualScreen = id;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Both waits end at once, whatever the id, so a script step that waits for a screen goes
    /// straight on.
    /// </summary>
    public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

    public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
}

internal sealed class FakePopups : IPopupService
{
    public int Shown { get; private set; }

    /// <summary>
    /// Stays at the lowest priority even after ShowPopup has been called.
    /// </summary>
    public Priority HighestPriority => Priority.Lowest;

    public PopupId ActualPopup { get; set; }

    public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        // Both overloads add to the same count, and neither changes ActualPopup, which is left to
        // the test.
        Shown++;
        return Task.CompletedTask;
    }

    public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token)
    {
        Shown++;
        return Task.CompletedTask;
    }

    public void ClearAllPopups()
    {
    }

    public void SaveHistory()
    {
    }

    public void RestoreHistory(CancellationToken token)
    {
    }

    public void ClearHistory()
    {
    }
}

internal sealed class FakeMatchmaking : IMatchmakingService
{
    public bool CancellationLocked { get; set; }

    public void ConfigureSquad(SquadConfig config)
    {
    }

    /// <summary>
    /// The search ends at once without a game, so no battle follows from it.
    /// </summary>
    public Task<FindGameResult> FindGame(CancellationToken token) => Task.FromResult(FindGameResult.NotFound);

    /// <summary>
    /// Succeeds even while CancellationLocked is true; the flag is there for tests to read.
    /// </summary>
    public Task<bool> Cancel() => Task.FromResult(true);
}

/// <summary>Scenarios that stay pending until the test ends them, in the order they were run.</summary>
internal sealed class FakeScenarios : IScenarioService
{
    /// <summary>
    /// A test completes Done to end a run, and can look at Token to see whether the service
    /// cancelled it.
    /// </summary>
    public List<(IScenario Scenario, TaskCompletionSource Done, CancellationToken Token)> Runs { get; } = [];

    public async Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario
    {
        var done = new TaskCompletionSource();
        // Recorded before the first await, so the run is in the list as soon as the call returns.
        Runs.Add((scenario, done, token));
        // Ends when the test completes Done, or with an OperationCanceledException when the token
        // is cancelled; in that case Done itself stays pending.
        await done.Task.WaitAsync(token);
        return scenario;
    }

    public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
}

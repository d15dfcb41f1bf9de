/*
 * Runs scenario handlers directly and checks what they show, in which order and at which priority.
 * The constructor signs the session in, then replaces the peer's Auth handler: a request with Game
 * Center data gets an ambiguous answer, any other goes to the handler that was there before.
 * Screens, popups and the battle double write to one list of steps, so a single comparison proves
 * the order across them. The doubles complete at once, which a waiting handler sees as a screen or
 * popup already closed. A test that needs its own popup adds a maker to _popupMakers before it
 * runs the handler.
 */
using Meta.Tests.Session;
using Meta.Tests.Startup;
using Playhost;
using TestSupport;
using Vantor;
using Vantor.Battle;
using Vantor.Definitions;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Scenario;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Services;
using Veltrix.Gateway.Protocol;
using Success = Veltrix.Gateway.Protocol.Response.Types.Success;

namespace Meta.Tests.Friends;

/// <summary>
/// The profile, onboarding and session flows over one signed-in session whose peer answers a Game Center sign-in as
/// ambiguous, with screens and popups that record what they were asked to show.
/// </summary>
public sealed class ProfileHandlersTests : IDisposable
{
    private readonly PopupMakers _popupMakers = LatePopups.Notices();

    private readonly LogCapture _log = new();
    private readonly SessionFixture _session = new();
    private readonly Screens _screens = new();
    private readonly MetaBusynessModel _busy = new();
    /// <summary>
    /// Counts the sign-ins that carried Game Center data. The peer's handler may run off the test's
    /// thread, hence the interlocked increment.
    /// </summary>
    private int _asked;

    public ProfileHandlersTests() => SessionFixture.Frames(() =>
    {
        // Mounting comes first, so the session's own sign-in is answered by the normal handler and
        // is not counted.
        _session.Mount();
        _session.Social.GameCenterPlayer = "G:1234";
        // Taken before the replacement, since the new handler calls it both to pass requests on
        // and to make a snapshot.
        _session.Peer.Peer.Handlers.TryGet(Request.PayloadOneofCase.Auth, out var original);
        _session.Peer.Peer.Handlers.Replace(Request.PayloadOneofCase.Auth, async (request, context) =>
        {
            if (request.Auth.Factors.GameCenterAuthData is null)
            {
                return await original!(request, context);
            }

            var asked = Interlocked.Increment(ref _asked);
            // Asks the normal handler for a sign-in without factors, purely to get a valid
            // snapshot for the offered account. The call goes straight to that handler, so it does
            // not raise _asked.
            var snapshot = (await original!(new Request { Auth = new AuthRequest { Factors = new Factors() } }, context)).Auth.Authenticated.Snapshot;
            var used = new FactorRefs { Types_ = { FactorRefs.Types.FactorType.GameCenterAuthData } };
            // The count is part of the offered id, so successive answers offer different accounts:
            // "other-1", then "other-2".
            return new Success
            {
                Auth = new AuthResponse
                {
                    Ambiguous = new() { Options = { new PlayerOption { Id = new() { Value = "other-" + asked }, Snapshot = snapshot, Used = used, Unused = new(), PublicId = "" } } },
                },
            };
        });
    });

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_conflict_run_asks_once_at_a_time_only_when_a_conflict_is_known_or_bound_and_is_never_left_busy() => SessionFixture.Frames(() =>
    {
        var model = new ProfileConflictModel(_session.Model, _session.Service, _session.Social);
        var handler = new ResolveProfileConflictHandler(_session.Social, model, _screens, _busy);

        // Under way already, or nothing known and no bind asked: it ends at once.
        model.IsBusy = true;
        // The busy flag is set from outside to imitate a run under way. It wins even over an
        // explicit bind request.
        Run(handler, new ResolveProfileConflictScenario { BindRequest = true });
        model.IsBusy = false;
        Run(handler, new ResolveProfileConflictScenario());
        Assert.Equal((0, 0), (_asked, _screens.Shown.Count));

        // The same request that was turned away while busy now asks the peer once and opens one
        // screen.
        Run(handler, new ResolveProfileConflictScenario { BindRequest = true });
        Assert.Equal(1, _asked);
        Assert.Equal([ScreenId.ProfileConflict], _screens.Shown);
        Assert.False(model.IsBusy);

        // A screen that fails to open ends the run with the failure logged, and the next run starts all the same.
        _screens.Failure = new InvalidOperationException("no conflict screen");
        // A known conflict is enough by itself: the scenarios run from here on carry no bind
        // request.
        _session.Social.HasUnresolvedProfileConflict = true;
        // The failure must not come out of the handler's task, or this call would throw and the
        // test would end here.
        Run(handler, new ResolveProfileConflictScenario());
        Assert.False(model.IsBusy);
        Assert.Contains(_log.Errors, static e => e.Contains("no conflict screen", StringComparison.Ordinal));
        _screens.Failure = null;
        Run(handler, new ResolveProfileConflictScenario());
        // One ask from the bind request, one from the run whose screen failed and one from the
        // last run: the peer is asked before the screen is opened.
        Assert.Equal(3, _asked);
        // The shared busy model has to be released as well, on the failing path as on the others.
        Assert.False(_busy.MetaIsBusy);
        ((IDisposable)model).Dispose();
    });

    /// <summary>
    /// The first case also fixes the order: the character screen has to close before the rename
    /// popup opens. The second expects no screen step at all.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "screen CharacterSelection", "wait CharacterSelection", "popup Rename" })]
    [InlineData("avatar-owl", new[] { "popup Rename" })]
    public void Personalization_asks_for_a_character_first_only_without_an_avatar(string avatar, string[] steps) => SessionFixture.Frames(() =>
    {
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada", MetaPlayers.Bundle(("Avatar", avatar))) };
        var popups = new RecordingPopups(_screens.Steps);
        // Starts as null rather than false, so the final assertion also fails when the maker was
        // never called.
        bool? onboarding = null;
        _popupMakers.Add<RenamePopupMaker>((_, isOnboarding) =>
        {
            onboarding = isOnboarding;
            return new MetaLeastPopup(PopupId.Rename, "", "");
        });

        Run(new PersonalizationScenarioHandler(player, _screens, popups, _popupMakers.Late<RenamePopupMaker>()), new PersonalizationScenario());

        Assert.Equal(steps, _screens.Steps);
        Assert.True(onboarding);
    });

    // The onboarding runs its naming step at every start until the next battle: an accepted name is not asked again.
    [Fact]
    public void Personalization_asks_for_the_name_until_one_is_accepted_then_no_more() => SessionFixture.Frames(() =>
    {
        // The random id gives this run a player of its own, so an acceptance remembered under
        // another player's id cannot count here.
        var player = new StubPlayerModel
        {
            PlayerId = new("named-" + Guid.NewGuid().ToString("N")),
            Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada", MetaPlayers.Bundle(("Avatar", "avatar-owl"))),
        };
        var popups = new RecordingPopups(_screens.Steps);
        var accept = false;
        // The lambda reads the variable when a popup is made, not when the maker is added. Setting
        // accept to true between runs therefore changes the answer of the second popup.
        _popupMakers.Add<RenamePopupMaker>((_, _) => new Naming(accept));
        var handler = new PersonalizationScenarioHandler(player, _screens, popups, _popupMakers.Late<RenamePopupMaker>());

        Run(handler, new PersonalizationScenario());
        accept = true;
        Run(handler, new PersonalizationScenario());
        // The third run must add no step. Three runs with two popups show that the refusal was
        // forgotten and the acceptance kept.
        Run(handler, new PersonalizationScenario());

        // Closed without a name, asked again; accepted, asked no more.
        Assert.Equal(["popup Rename", "popup Rename"], _screens.Steps);
    });

    /// <summary>
    /// The list is fox, then owl, so owl is at index 1 and fox at 0. A retired or missing avatar is
    /// not in the list and falls back to 0, the same index as fox, instead of -1.
    /// </summary>
    [Theory]
    [InlineData("avatar/owl", 1)]
    [InlineData("avatar/fox", 0)]
    [InlineData("avatar/retired", 0)]
    [InlineData("", 0)]
    public void The_avatar_choice_opens_on_the_current_avatar_or_on_the_first_when_the_catalog_lacks_it(string current, int selected) =>
        SessionFixture.Frames(() =>
        {
            var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(Vantor.Content.SampleCatalog.Load(), "Ada", MetaPlayers.Bundle(("Avatar", current))) };
            using var inventory = new InventoryModel(player, new StillTime());
            var popups = new RecordingPopups(_screens.Steps);
            // Index -1 and an empty list match no expected result, so the test fails if the maker
            // is not called.
            var shown = (Index: -1, Avatars: Array.Empty<string>());
            _popupMakers.Add<ChangeAvatarPopupMaker>((_, index, avatars) =>
            {
                // The list goes back to its pool once the popup closed: copy it here.
                shown = (index, [.. avatars]);
                return new MetaLeastPopup(PopupId.ChangeAvatar, "", "");
            });

            Run(new ChangeAvatarScenarioHandler(new AvatarService(player), inventory, popups, _popupMakers.Late<ChangeAvatarPopupMaker>()), new ChangeAvatarScenario());

            Assert.Equal(["avatar/fox", "avatar/owl"], shown.Avatars);
            Assert.Equal(selected, shown.Index);
            Assert.Equal(["popup ChangeAvatar"], _screens.Steps);
            Assert.Equal([Priority.Default], popups.Priorities);
        });

    [Fact]
    public void Tap_to_continue_advances_the_onboarding_once_the_popup_closed_at_the_highest_priority() => SessionFixture.Frames(() =>
    {
        var player = new StubPlayerModel();
        var popups = new RecordingPopups(_screens.Steps);
        Run(new OnboardingTapToContinueHandler(player, popups, _popupMakers.Late<OnboardingTapToContinuePopupMaker>()), new OnboardingTapToContinueScenario(750));
        Assert.Equal(["popup OnboardingTapToContinue"], _screens.Steps);
        Assert.Equal([Priority.Highest], popups.Priorities);
        // Single fails on no command as well as on a second one, so the onboarding moves by
        // exactly one step.
        Assert.IsType<GoToNextOnboardingStepCommand>(Assert.Single(player.Commands));
    });

    [Fact]
    public void A_knock_out_in_a_battle_pauses_it_before_the_notice_and_reloads_after_it() => SessionFixture.Frames(() =>
    {
        // The battle, the popups and the reload below add to this same list, which is what makes
        // their order comparable.
        var steps = _screens.Steps;
        // The handler is handed no reference to the battle. Living on a scene object is what lets
        // it be found and paused.
        var battle = new SceneObject("battle").AddComponent<PausableBattle>();
        battle.Steps = steps;
        var popups = new RecordingPopups(steps);
        // The reload is replaced by a recorded step, so no scene is loaded; the resource double
        // would throw if one were.
        var app = new ApplicationService(new NoResources(), popups) { LoadStartupScene = () => steps.Add("reload") };

        // Started off the main thread, as the gateway's notice starts it.
        IScenarioHandler<ShowSessionKnockedOutAttentionScenario> handler = new ShowSessionKnockedOutAttentionInBattleHandler(app, popups, _popupMakers.Late<SessionKnockedAttentionPopupMaker>());
        SessionFixture.Run(Task.Run(() => handler.RunScenario(new ShowSessionKnockedOutAttentionScenario(), CancellationToken.None)));

        // There is no "resume" between the steps: the battle stays paused under the notice until
        // the reload.
        Assert.Equal(["pause", "popup SessionKnockedAttention", "reload"], steps);
        Assert.Equal([Priority.Highest], popups.Priorities);
    });

    /// <summary>
    /// Taking the handler as its interface lets the scenario type be inferred and reaches
    /// RunScenario even where it is implemented explicitly.
    /// </summary>
    private static void Run<TScenario>(IScenarioHandler<TScenario> handler, TScenario scenario) where TScenario : IScenario =>
        SessionFixture.Run((Task)handler.RunScenario(scenario, CancellationToken.None));

    private sealed class PausableBattle : Behaviour, IPausable
    {
        /// <summary>
        /// AddComponent passes no constructor arguments, so the test assigns the shared list after
        /// creating the component. Pauses written to the initial list would not show in the
        /// assertions.
        /// </summary>
        public List<string> Steps { get; set; } = [];

        public void Pause(bool pause) => Steps.Add(pause ? "pause" : "resume");
    }

    /// <summary>
    /// Takes its list from the caller so that popup steps mix with screen steps. Priorities are
    /// kept apart, in the order the popups were shown.
    /// </summary>
    private sealed class RecordingPopups(List<string> steps) : PopupServiceDouble
    {
        public List<Priority> Priorities { get; } = [];

        public override Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token)
        {
            steps.Add("popup " + popup.Id);
            Priorities.Add(priority);
            // Already completed, so a handler that awaits the popup goes on as if the player had
            // closed it.
            return Task.CompletedTask;
        }
    }

    private sealed class Screens : IScreenService
    {
        public List<string> Steps { get; } = [];

        public List<ScreenId> Shown { get; } = [];

        /// <summary>
        /// Stays in force until set back to null, so every ShowScreen call in between fails.
        /// </summary>
        public Exception? Failure { get; set; }

        public ScreenId ActualScreen => ScreenId.Default;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
        {
            // The failure travels in the returned task, and nothing is recorded: a screen that
            // failed to open appears in neither Shown nor Steps.
            if (Failure is { } failure)
            {
                return Task.FromException(failure);
            }

            Shown.Add(id);
            Steps.Add("screen " + id);
            return Task.CompletedTask;
        }

        public Task WaitForClose(ScreenId id, CancellationToken token)
        {
            // Recorded so that a test can tell waiting for the screen to close from merely opening
            // it.
            Steps.Add("wait " + id);
            return Task.CompletedTask;
        }

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }

    /// <summary>
    /// Loading an asset gives null and unloading succeeds, while loading a scene throws, so a test
    /// that gets that far fails visibly.
    /// </summary>
    private sealed class NoResources : IResourceService
    {
        public Task<T?> Load<T>(string address, CancellationToken token) where T : PlayhostObject => Task.FromResult<T?>(null);

        public Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token) => throw new NotSupportedException();

        public void LoadSceneSync(string sceneName, LoadSceneMode mode) => throw new NotSupportedException();

        public Task UnloadScene(SceneHandle scene) => Task.CompletedTask;

        public Task UnloadUnused() => Task.CompletedTask;
    }

    /// <summary>
    /// Time stands at the Unix epoch, so nothing computed from it changes during a test.
    /// </summary>
    private sealed class StillTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        public DateTime CurrentUtcTime => DateTime.UnixEpoch;

        public Task Validate() => Task.CompletedTask;
    }

    /// <summary>
    /// The answer is fixed when the popup is made, and Show completes at once. With false it stands
    /// for a popup closed without a name.
    /// </summary>
    private sealed class Naming(bool accepted) : IRenamePopup
    {
        public PopupId Id => PopupId.Rename;

        public bool Accepted => accepted;

        public Task Show(ReactiveBindings.IViewModel viewModel, CancellationToken token) => Task.CompletedTask;
    }
}

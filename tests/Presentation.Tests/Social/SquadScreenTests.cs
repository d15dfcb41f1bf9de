/*
 * Runs the real squad screen on a kernel whose services are fakes, and checks what it fetches
 * while open and what it says about a refused join. The constructor enters the headless host,
 * installs a frame-driven synchronization context and pushes the storeys that supply the services,
 * in that order; Dispose takes it all down again. A test attaches a screen to the kernel and reads
 * the calls the fakes recorded or the events the view raised. Time moves when a test steps the
 * host, so five seconds pass without real waiting.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Services;
using static Presentation.Tests.Social.Social;

namespace Presentation.Tests.Social;

/// <summary>What the open squad screen keeps fresh: the friends' statuses and the members' profiles.</summary>
public sealed class SquadScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly IDisposable _entered;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the context from before
    /// the frame one is installed, and Dispose can put it back on the thread.
    /// </summary>
    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly TestSupport.StubPlayerModel _player = Leaderboards.LeaderboardFixture.PlayerModel();
    private readonly FakeFriends _friends = new();
    private readonly FakeSquads _squads = new();
    private readonly FakeProfiles _profiles = new();
    private readonly Kernel _kernel = new();
    private readonly List<SceneObject> _made = [];

    public SquadScreenTests()
    {
        _entered = _host.Use();
        // An await resumes on the context that was current when it began, so this has to be in
        // place before the kernel and the screen start any asynchronous work.
        FrameSynchronizationContext.Install();
        _ = _kernel.Push(new SquadStorey(_squads, _profiles, new FakeGameEvents()), CancellationToken.None);
        _ = _kernel.Push(new Services(_player, _friends), CancellationToken.None);
    }

    /// <summary>
    /// The scene objects go first, while the kernel and the host they live on still exist. The
    /// former context is restored last, so teardown still runs under the frame context.
    /// </summary>
    public void Dispose()
    {
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        _kernel.Dispose();
        _entered.Dispose();
        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }

    // Before, the screen fetched nothing: a friend who had left a squad, signed in or stopped searching kept the status
    // the lobby last fetched, minutes old, and a member who is no friend of this player was never named.
    [Fact]
    public void The_open_screen_fetches_the_friends_statuses_and_the_members_profiles_at_once_and_every_five_seconds_until_it_closes()
    {
        _friends.Add(Friend("ann", "Ann"));
        // Zed is the one member who is neither the player nor a friend, so his is the one profile
        // the screen has to fetch.
        _squads.Install(new FakeSquad(_player.PlayerId.Value, "ann", "zed"));
        var view = new SceneObject("squad").AddComponent<ViewModel>();
        view.Table = Vantor.Screens.Content.SocialViews.SquadTable();
        _made.Add(view.SceneObject);
        var screen = view.SceneObject.AddComponent<SquadScreen>();
        screen.viewModel = view;

        // The task is kept rather than awaited, since the test itself must step the frames that
        // let it finish.
        var attached = screen.Attach(null, _kernel, CancellationToken.None);
        Step(0.5f);
        Assert.True(attached.IsCompletedSuccessfully);
        Assert.Equal(["fetch All"], _friends.Calls);
        Assert.Equal(["MiniProfile zed"], _profiles.Fetches);

        // Six seconds have now passed in all, beyond the first repeat at five and short of the
        // second at ten. The repeat asks for the online status alone, not for the whole friend
        // list again.
        Step(5.5f);
        Assert.Equal(["fetch All", "fetch OnlineStatus"], _friends.Calls);
        Assert.Equal(2, _profiles.Fetches.Count);

        screen.Detach();
        // Eleven more seconds would hold two further rounds if the timer had outlived the screen.
        Step(11f);
        Assert.Equal(2, _friends.Calls.Count);
        Assert.Equal(2, _profiles.Fetches.Count);
    }

    // A squad's link that was refused: before, the lobby stood with no word.
    [Theory]
    [InlineData(SquadJoinResult.SquadForbidden, 1)]
    [InlineData(SquadJoinResult.SquadIsFull, 1)]
    [InlineData(SquadJoinResult.Success, 0)]
    public void A_join_refused_on_the_way_is_told_once_as_the_screen_opens(SquadJoinResult joined, int told)
    {
        var data = new Vantor.Model.ScreenData.SquadScreenData { Joined = joined };
        var (screen, view) = Make();
        var refused = view.Count("floating/event/join-refused");
        // No frame is stepped before the count is read, so the notice has to be raised by the time
        // Attach returns.
        _ = screen.Attach(data, _kernel, CancellationToken.None);
        Assert.Equal(told, refused());

        // Shown again from the history, it says nothing more.
        screen.Detach();
        // The second screen and its view are new but receive the same data object, so the fact
        // that the notice was told has to outlast the first screen.
        var (again, againView) = Make();
        var refusedAgain = againView.Count("floating/event/join-refused");
        _ = again.Attach(data, _kernel, CancellationToken.None);
        Assert.Equal(0, refusedAgain());
    }

    /// <summary>
    /// The table and the view model are set before the caller attaches the screen, which reads its
    /// keys through them. The object is listed for Dispose as soon as its view is ready.
    /// </summary>
    private (SquadScreen Screen, ViewModel View) Make()
    {
        var view = new SceneObject("squad").AddComponent<ViewModel>();
        view.Table = Vantor.Screens.Content.SocialViews.SquadTable();
        _made.Add(view.SceneObject);
        var screen = view.SceneObject.AddComponent<SquadScreen>();
        screen.viewModel = view;
        return (screen, view);
    }

    /// <summary>
    /// Time advances in whole frames of a quarter second: 5.5 becomes 22 frames. Other lengths
    /// round to the nearest frame, so 0.1 would run none at all.
    /// </summary>
    private void Step(float seconds)
    {
        for (var frames = (int)Math.Round(seconds / 0.25f); frames > 0; frames--)
        {
            _host.Step(0.25f);
        }
    }

    /// <summary>
    /// Supplies the player and friends models and answers the screen and scenario services with
    /// tasks that are already complete, so nothing the screen asks of them can hold it up.
    /// </summary>
    private sealed class Services(IPlayerModel player, IFriendsModel friends)
        : Storey, IScreenService, IScenarioService, IPropertyOwner<IPlayerModel>, IPropertyOwner<IFriendsModel>
    {
        /// <summary>
        /// Both owner interfaces declare a member named Property with a different type, so each
        /// needs an explicit implementation.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        IFriendsModel IPropertyOwner<IFriendsModel>.Property => friends;

        public ScreenId ActualScreen => ScreenId.Squad;

        public IScreen? CurrentScreen => null;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) => Task.CompletedTask;

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// The scenario comes back unchanged, with whatever result it was created with.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }
}

/*
 * Attaches FriendsScreen to a view model and checks which tab it opens, what it loads and what it
 * gives back as screen data. The constructor pushes the services onto the kernel; the Attach
 * helper then builds the view, sets its table and the screen's viewModel, and only after that
 * calls the screen's own Attach. The fakes are shared by the kernel and the test, so the screen's
 * requests can be read from their Calls lists.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Screens;
using Vantor.Services;
using static Presentation.Tests.Social.Social;
using static Presentation.Tests.Views;

namespace Presentation.Tests.Social;

public sealed class FriendsScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly TestSupport.StubPlayerModel _player = Leaderboards.LeaderboardFixture.PlayerModel();
    private readonly FakeFriends _friends = new();
    private readonly FakeRequests _requests = new();
    private readonly Kernel _kernel = new();
    private readonly List<SceneObject> _made = [];

    public FriendsScreenTests()
    {
        // A constructor cannot await, so the tasks are discarded; both pushes have to complete
        // synchronously for the screen to find these services when a test attaches it.
        _ = _kernel.Push(new Services(_friends, _requests, _player), CancellationToken.None);
        _ = _kernel.Push(new PlayerAttributesSyncService(_player, new WalletModel(_player)), CancellationToken.None);
    }

    public void Dispose()
    {
        // The screens go first, while the kernel they were attached with still exists.
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        _kernel.Dispose();

        _host.Dispose();
    }

    private (FriendsScreen Screen, ViewModel View, Task Attached) Attach(IScreenData? data)
    {
        var view = new SceneObject("friends").AddComponent<ViewModel>();
        // Set before the screen attaches, because the screen reads and writes its keys through
        // this table.
        view.Table = Vantor.Screens.Content.SocialViews.FriendsTable();
        _made.Add(view.SceneObject);
        var screen = view.SceneObject.AddComponent<FriendsScreen>();
        screen.viewModel = view;
        // Handed back without being awaited, so a test can check that attaching finished
        // synchronously; the assertions read the view right after it.
        var attached = screen.Attach(data, _kernel, CancellationToken.None);
        return (screen, view, attached);
    }

    [Fact]
    public void The_screen_opens_on_its_datas_tab_loads_everything_and_hands_the_picked_tab_back_to_the_history()
    {
        _friends.Add(Friend("ann", "Ann"));
        var (screen, view, attached) = Attach(new FriendsScreenData { Tab = FriendsScreen.Tabs.Requests });

        Assert.True(attached.IsCompletedSuccessfully);
        Assert.Equal("Requests", view.Text("screen/tab"));
        // The friends are loaded too, with these calls in this order, although the screen opened
        // on the Requests tab.
        Assert.Equal(["friends", "fetch All"], _friends.Calls);
        Assert.Equal(["incoming"], _requests.Calls);
        Assert.Equal(("PUBLIC1", 1), (view.Text("public-id"), view.Items("friends/list").Length));

        view.Write("screen/tab", "Friends");
        // Read after the tab was written, so it must hold the new pick and not the Requests tab
        // the screen was opened with.
        var saved = Assert.IsType<FriendsScreenData>(screen.ScreenData);
        Assert.Equal(FriendsScreen.Tabs.Friends, saved.Tab);

        // The history's data opens the next showing on that tab; an unreadable tab is stored as none.
        var (_, again, _) = Attach(saved);
        Assert.Equal("Friends", again.Text("screen/tab"));
        again.Write("screen/tab", "Shop");
        // This is the very object passed to the second Attach: the screen writes the picked tab
        // into the data it was given.
        Assert.Equal(FriendsScreen.Tabs.None, saved.Tab);
    }

    [Fact]
    public void Data_of_another_screen_fails_and_none_opens_the_friends_tab()
    {
        var (_, view, _) = Attach(null);
        Assert.Equal("Friends", view.Text("screen/tab"));
        // Never attached: assigning data of the wrong type must throw in the setter itself.
        var screen = new SceneObject("other").AddComponent<FriendsScreen>();
        _made.Add(screen.SceneObject);
        Assert.Throws<InvalidOperationException>(() => screen.ScreenData = new PlayerProfileScreenData());
    }

    /// <summary>
    /// One storey answers for the services and models the screen asks the kernel for. The models
    /// are exposed through explicit IPropertyOwner implementations, since all four interfaces name
    /// their member Property and differ only in type.
    /// </summary>
    private sealed class Services(IFriendsModel friends, IFriendRequestsModel requests, IPlayerModel player)
        : Storey, IScreenService, IScenarioService, ILocalizationService, IPropertyOwner<IFriendsModel>, IPropertyOwner<IFriendRequestsModel>,
        IPropertyOwner<MetaBusynessModel>, IPropertyOwner<IPlayerModel>
    {
        /// <summary>
        /// Held in a field, so whoever asks for the busy model gets the same instance and sees the
        /// same state.
        /// </summary>
        private readonly MetaBusynessModel _busy = new();

        IFriendsModel IPropertyOwner<IFriendsModel>.Property => friends;

        IFriendRequestsModel IPropertyOwner<IFriendRequestsModel>.Property => requests;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        public ScreenId ActualScreen => ScreenId.Friends;

        public IScreen? CurrentScreen => null;

        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) => Task.CompletedTask;

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Returns the scenario unchanged, so a flow started by the screen ends at once without a
        /// result of its own.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        /// <summary>
        /// Succeeds for any key and gives the key back as its text, so the screen needs no
        /// translations.
        /// </summary>
        public bool TryLocalize(string key, out string text)
        {
            text = key;
            return true;
        }

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        public IDisposable? Subscribe(ISubscriber subscriber) => null;
    }
}

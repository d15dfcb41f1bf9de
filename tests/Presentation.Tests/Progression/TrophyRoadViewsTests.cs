/*
 * Builds the trophy road screen on a headless host from its registered template and checks what it
 * draws for a given rating and which screens its buttons ask for. A test calls Open, which pushes
 * one Services storey onto the kernel, copies and attaches the screen, and runs frames until the
 * view has settled; only then are rows, labels and rectangles read. Services passes screen
 * requests on to the shared RecordingScreens, so navigation is checked through its Shown list. The
 * constructor registers the templates that Open needs, and Dispose removes them along with
 * whatever Open made.
 */
using System.Text.Json;
using Deduz;
using Playhost;
using TestSupport;
using Vantor.Content;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using Presentation.Tests.Leaderboards;

namespace Presentation.Tests.Progression;

/// <summary>The trophy road as the screen service makes it from its template: attached, drawn by its view, over the sample's six levels.</summary>
public sealed class TrophyRoadViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Built once for the class. The player in Open and the catalog property of Services both use
    /// it, so the rating and the ladder's levels come from the same definitions.
    /// </summary>
    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());

    private readonly FixedTime _time = new(LeaderboardFixture.During);
    private readonly RecordingScreens _screens = new();
    private readonly Kernel _kernel = new();
    /// <summary>
    /// Holds both the template instance and its copy from each Open, since destroying one does not
    /// remove the other.
    /// </summary>
    private readonly List<SceneObject> _made = [];
    private readonly List<IDisposable> _models = [];

    /// <summary>
    /// Runs before each test, because xunit makes a new instance per test. Open looks the template
    /// up by address and depends on this.
    /// </summary>
    public TrophyRoadViewsTests() => TrophyRoadTemplates.RegisterTemplates();

    /// <summary>
    /// Tears down in the reverse order of building: scene objects, models, templates, kernel, and
    /// the host last, as it was made first and the objects ran on it. Keep this order when adding
    /// something to clean up.
    /// </summary>
    public void Dispose()
    {
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        foreach (var model in _models)
        {
            model.Dispose();
        }

        TrophyRoadTemplates.UnregisterTemplates();
        _kernel.Dispose();

        _host.Dispose();
    }

    /// <summary>
    /// Opens the screen for a player whose best rating equals the current one, so a level counts as
    /// reached or not by a single number. With board set, the weekly board holds two places, "me"
    /// with 10 and "p2" with 5; without it the leaderboards model has no board.
    /// </summary>
    private (TrophyRoadView View, AbstractScreen Screen) Open(int rating, bool board = false)
    {
        var player = new StubPlayerModel { PlayerId = LeaderboardFixture.Me, Player = MetaPlayers.ReadOnly(Catalog, "Ada", MetaPlayers.Bundle(("rating", rating), ("max_rating", rating))) };
        var progression = new ProgressionModel(player);
        _models.Add(progression);
        var leaderboards = board
            ? new FakeLeaderboards(_time, LeaderboardFixture.Board(new LeaderboardFixture.BoardShape("weekly"), player, ("me", 10), ("p2", 5)))
            : new FakeLeaderboards(_time);
        // The push is expected to finish synchronously. The assert stops the test here rather than
        // letting the screen attach to a kernel that is not ready.
        Assert.True(_kernel.Push(new Services(_time, _screens, progression, leaderboards), CancellationToken.None).IsCompletedSuccessfully);
        var template = Templates.Instantiate(TrophyRoadTemplates.TrophyRoadAddress);
        // Switched off before it is copied; the copy, not the template, is attached and returned.
        template.SetActive(false);
        _made.Add(template);
        var screen = PlayhostObject.Instantiate(template.GetComponent<AbstractScreen>()!);
        _made.Add(screen.SceneObject);
        Assert.True(screen.Attach(null, _kernel, CancellationToken.None).IsCompletedSuccessfully);
        // Sixty frames of 0.02 s make 1.2 s of host time, enough for the ladder's easing to end. A
        // longer easing would need more frames, and the IsEasing check below would show it.
        for (var i = 0; i < 60; i++)
        {
            HostFrame.Run(0.02f);
        }

        return (screen.SceneObject.GetComponent<TrophyRoadView>()!, screen);
    }

    /// <summary>
    /// The rating picks the level the ladder moves to: 0 gives entry 0, 600 gives entry 2 and 2600
    /// gives entry 5, the last of six.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(600, 2)]
    [InlineData(2600, 5)]
    public void The_ladder_eases_the_players_level_to_the_middle_of_its_viewport(int rating, int entry)
    {
        var (view, _) = Open(rating);
        var ladder = view.Ladder!;
        Assert.Equal(6, ladder.Items.Count);
        Assert.False(ladder.IsEasing);

        var viewport = view.LadderViewport!.ScreenRect;
        var row = ((RectTransform)ladder.Items[entry].Transform!).ScreenRect;
        var content = ((RectTransform)view.LadderViewport.Find("items")!).SizeDelta.Y;
        // Clamped at the ends: the first level stands at the top, the last at the bottom.
        Assert.True(row.Y >= viewport.Y - 1 && row.YMax <= viewport.YMax + 1, $"entry {entry} at {row} outside {viewport}");
        Assert.Equal(6 * TrophyRoadView.LadderRowHeight, content);
        // Only the 600 case gets here, since entries 0 and 5 are held at the ends and cannot reach
        // the middle. The centres are compared to one decimal place.
        if (entry is > 0 and < 5)
        {
            Assert.Equal(viewport.Y + viewport.Height / 2, row.Y + row.Height / 2, 1);
        }

        // Entries count from 0 and levels from 1, so entry 2 must carry level 3.
        Assert.Equal(entry + 1, ladder.Items[entry].Data!.Int("tavern/level"));
    }

    // A tap on a level not reached says why it is locked, in the row's own rating; a reached level's tap says nothing of it.
    [Fact]
    public void A_tap_on_a_locked_level_says_the_rating_it_opens_at()
    {
        // The texts go into the root kernel, not the test's own, and before the screen opens, so
        // that the sentence compared below is formed from the shipped table.
        Assert.True(Vantor.Context.RootContext.Kernel.Push(new LeaderboardViewsTests.ShippedTexts(), CancellationToken.None).IsCompletedSuccessfully);
        var (view, _) = Open(600);
        var items = view.Ladder!.Items;
        string Floating() => view.SceneObject.Transform.Find("floating")!.SceneObject.GetComponent<TextLabel>()!.Text;
        // Raises the click on the row's plate and runs one frame, so the view can react before the
        // label is read.
        void Tap(int entry)
        {
            ((RectTransform)items[entry].Transform!).Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            HostFrame.Run(0.02f);
        }

        // At 600 the player stands at level 3, so level 1 is already reached and its tap must
        // leave the label blank.
        Tap(0);
        Assert.Equal(string.Empty, Floating());
        // Entry 4 is level 5. The expected rating is read from the row's data, so the test still
        // holds if the sample's thresholds change.
        var locked = items[4].Data!;
        Assert.Equal("Locked", locked.Text("tavern/state"));
        Tap(4);
        Assert.Equal($"Level 5 is locked: it opens at {locked.Int("tavern/rating-unlock")} rating", Floating());
    }

    // The sample's levels: what each one's loot box grants, in the words of a reward tile; level 1 grants nothing.
    public static TheoryData<int, string[]> LevelGoods => new()
    {
        { 1, [] },
        { 2, ["Coins x200"] },
        { 3, ["Ranger"] },
        { 4, ["Iron mace"] },
        { 5, ["Shards x10"] },
        { 6, ["Gold chest"] },
    };

    [Theory]
    [MemberData(nameof(LevelGoods))]
    public void A_levels_row_names_every_good_its_reward_grants(int level, string[] goods)
    {
        Assert.True(Vantor.Context.RootContext.Kernel.Push(new LeaderboardViewsTests.ShippedTexts(), CancellationToken.None).IsCompletedSuccessfully);
        var (view, _) = Open(600);

        var line = ((RectTransform)view.Ladder!.Items[level - 1].Transform!).Find("plate")!.Find("line")!.SceneObject.GetComponent<TextLabel>()!.Text;
        // The goods stand on the label's second line, joined by commas. A label with no second
        // line gives an empty text, as level 1 expects, and one with more than two lines makes
        // SingleOrDefault throw, which fails the test.
        var named = line.Split('\n').Skip(1).SingleOrDefault()?.Trim() ?? string.Empty;
        Assert.Equal(string.Join(", ", goods), named);
    }

    [Fact]
    public void Every_level_stands_on_a_plate_as_wide_as_the_ladder_with_its_line_beside_the_badge()
    {
        var (view, _) = Open(600);
        var viewport = view.LadderViewport!.ScreenRect;

        // Checks each row for three things: the plate spans the viewport, the line has visible
        // text, and the line's rectangle takes more than half of the width, so the badge does not
        // squeeze it.
        foreach (var item in view.Ladder!.Items)
        {
            var plate = (RectTransform)((RectTransform)item.Transform!).Find("plate")!;
            var line = plate.Find("line")!.SceneObject.GetComponent<TextLabel>()!;
            Assert.Equal(viewport.Width, plate.ScreenRect.Width, 1);
            Assert.NotEmpty(line.Text.Trim());
            Assert.True(((RectTransform)line.SceneObject.Transform).ScreenRect.Width > viewport.Width / 2, $"the line has {((RectTransform)line.SceneObject.Transform).ScreenRect} of {viewport}");
        }
    }

    [Fact]
    public void See_all_opens_the_leaderboards_under_the_trophy_roads_style_and_back_goes_back()
    {
        var (_, screen) = Open(600);
        var model = screen.SceneObject.GetComponent<ReactiveBindings.ViewModel>()!;
        // Fires the events on the screen's view model directly, without a button. The recorder
        // keeps the order, so the leaderboards must come first and the way back second, the latter
        // as ScreenId.Previous with the default style.
        model.Fire("leaderboard/see-all");
        model.Fire("screen/back");

        Assert.Equal([(ScreenId.Leaderboards, "satchel"), (ScreenId.Previous, "default")], _screens.Shown.Select(static s => (s.Id, s.Style.AsString)));
    }

    // Below the top level "See all" looked disabled and a press changed nothing, under a block listing the board's places.
    [Theory]
    [InlineData(600, true)]
    [InlineData(2600, true)]
    [InlineData(600, false)]
    public void See_all_stands_live_under_the_boards_places_and_a_press_opens_them_open_to_the_player_or_not(int rating, bool board)
    {
        var (view, _) = Open(rating, board);
        var seeAll = Find(view.SceneObject.Transform, TrophyRoadView.SeeAllButton)!.SceneObject.GetComponent<Button>()!;
        if (!board)
        {
            // No board, no places: nothing to see all of.
            Assert.False(seeAll.SceneObject.ActiveInHierarchy, "See all stands over no places");
            return;
        }

        // Active and interactable are checked together, and the message tells a hidden button from
        // a disabled one.
        Assert.True(seeAll.SceneObject.ActiveInHierarchy && seeAll.Interactable, "See all stands " + (seeAll.SceneObject.ActiveInHierarchy ? "disabled" : "hidden"));
        seeAll.OnClick.Invoke();

        Assert.Equal([(ScreenId.Leaderboards, "satchel")], _screens.Shown.Select(static s => (s.Id, s.Style.AsString)));
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null when there is none. A child is
    /// tested before its own descendants, and its whole subtree before the next sibling; the root's
    /// own name is not tested.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name)
            {
                return child;
            }

            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    [Fact]
    public void Every_text_the_views_show_is_in_the_shipped_table()
    {
        // Climbs from the test binaries to the folder holding the solution file, so the test does
        // not depend on the build's output path. If no parent has it, folder ends as null and the
        // test fails with an exception.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        // Single demands exactly one table whatever its hash: none or two of them throw.
        var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        var texts = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
        // Covers the matchmaking view's keys as well as the trophy road's. Missing keys are
        // gathered first, so a failure lists them together.
        var missing = TrophyRoadTemplates.TextKeys.Concat(MatchmakingView.TextKeys).Where(k => !texts.ContainsKey(k)).ToArray();
        Assert.Empty(missing);
    }

    /// <summary>
    /// One storey answers for all the services the screen is given. The Property members are
    /// implemented explicitly because four interfaces share that name with different types. It is
    /// its own collection model, and that collection is empty.
    /// </summary>
    private sealed class Services(ITimeService time, IScreenService screens, IProgressionModel progression, ILeaderboardsModel leaderboards)
        : Storey, ITimeService, IScreenService, IScenarioService, IPropertyOwner<IProgressionModel>, IPropertyOwner<ISatchelServerCatalog>,
        IPropertyOwner<ICollectionModel>, IPropertyOwner<ILeaderboardsModel>, ICollectionModel
    {
        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        IProgressionModel IPropertyOwner<IProgressionModel>.Property => progression;

        ISatchelServerCatalog IPropertyOwner<ISatchelServerCatalog>.Property => Catalog;

        ICollectionModel IPropertyOwner<ICollectionModel>.Property => this;

        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => leaderboards;

        public Task Validate() => Task.CompletedTask;

        /// <summary>
        /// Passed on to the recorder, which is how the tests see navigation. The two waits below
        /// complete at once instead.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        /// <summary>
        /// Hands the scenario back as finished without running it.
        /// </summary>
        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario => Task.FromResult(scenario);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;

        public IReadOnlyList<EquipmentData> GetEquipments() => [];

        public IReadOnlyList<CharacterData> GetCharacters() => [];

        public List<EquipmentData> GetCharacterEquipments(string characterId) => [];

        public EquipmentData GetEquipmentById(string id) => default;

        public CharacterData GetCharacterById(string id) => default;
    }
}

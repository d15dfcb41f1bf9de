/*
 * Drives the leaderboard list, details and trophy road screens on a headless host and checks the
 * rows, texts and actions they give a player. The constructor fills a fake model with two boards,
 * pushes one storey of services and one of texts on a kernel, and registers the view templates.
 * Show then clones a template, attaches the clone to that kernel and runs a few frames, after
 * which a test reads rows and labels or invokes buttons. What a click causes ends up in the
 * recording screens and scenarios. One clock is shared by the services and the fake boards, so
 * moving it before Show changes which boards are running.
 */
using System.Text.Json;
using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.ScreenData;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using static Presentation.Tests.Leaderboards.LeaderboardFixture;

namespace Presentation.Tests.Leaderboards;

/// <summary>The leaderboard screens as the screen service makes them: a clone of the template, attached, drawn by its view.</summary>
public sealed class LeaderboardViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FixedTime _time = new(During);
    private readonly TestSupport.StubPlayerModel _player = PlayerModel();
    private readonly RecordingScreens _screens = new();
    private readonly RecordingScenarios _scenarios = new();
    private readonly Kernel _kernel = new();
    private readonly FakeLeaderboards _leaderboards;
    private readonly ShippedTexts _texts = new();
    /// <summary>
    /// Holds both the template and its clone from each Show call, since they are separate objects
    /// and Dispose has to destroy both.
    /// </summary>
    private readonly List<SceneObject> _made = [];

    public LeaderboardViewsTests()
    {
        // The player's 150 points on board "a" lie between the milestones, so 100 is reached and
        // 400 is not. The single target gives the tasks tab exactly one row.
        var shape = new BoardShape("a") { Milestones = [(100, Box(10)), (400, Box(20))], Positions = [([1], Box(5))], Targets = [("win", 3, 10)] };
        // On "a" the player is second, with 150 behind 300. Board "b" copies the rewards but holds
        // the player alone with 5 points, so they are first there and have reached no milestone.
        _leaderboards = new FakeLeaderboards(_time, Board(shape, _player, ("p2", 300), ("me", 150)), Board(shape with { Id = "b" }, _player, ("me", 5)));
        _ = _kernel.Push(new Services(_time, _screens, _scenarios, _leaderboards, _player), CancellationToken.None);
        _ = _kernel.Push(_texts, CancellationToken.None);
        // Show asks for templates by address, so they must be registered before the first call.
        // Dispose takes the registration back, which keeps it from reaching other tests.
        LeaderboardViews.RegisterTemplates();
    }

    public void Dispose()
    {
        // Scene objects go first, while the templates, the kernel and the host they were made with
        // still exist.
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        LeaderboardViews.UnregisterTemplates();
        _kernel.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Gives back the view and the screen of the attached clone, not of the template. Board changes
    /// and clock moves that a test needs on the first drawing must come before this call.
    /// </summary>
    private (TView View, AbstractScreen Screen) Show<TView>(string address, IScreenData? data)
        where TView : CodeBuiltView
    {
        var template = Templates.Instantiate(address);
        // Switched off before the clone is taken, so the template is not an active object while
        // the frames below run.
        template.SetActive(false);
        _made.Add(template);
        var screen = PlayhostObject.Instantiate(template.GetComponent<AbstractScreen>()!);
        _made.Add(screen.SceneObject);
        // The task is not awaited; the three frames of 0.02 seconds that follow let the screen and
        // its view settle before a test reads them.
        _ = screen.Attach(data, _kernel, CancellationToken.None);
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }

        return (screen.SceneObject.GetComponent<TView>()!, screen);
    }

    // Rows as the run's report tells them: things by their ids, whatever the language names them.
    private static string[] Rows(WidgetList? list) =>
        [.. list!.Shown.Select(static v => v.SceneObject.GetComponent<ListRow>()!.Told.Trim())];

    /// <summary>
    /// The row is a zero-based index into the rows now shown. The handler is invoked directly on
    /// the button of the row's "plate" child, so no pointer input or hit testing is involved; a
    /// missing row or child throws and fails the test.
    /// </summary>
    private static void Click(WidgetList? list, int row) =>
        list!.Shown.ElementAt(row).SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// The true argument takes in inactive objects, so texts on closed tabs are checked as well. A
    /// label with no text counts as an empty string, which keeps the string checks free of null.
    /// </summary>
    private static string[] Labels(AbstractScreen screen)
    {
        var labels = new List<TextLabel>();
        screen.SceneObject.GetComponentsInChildren(true, labels);
        return [.. labels.Select(static l => l.Text ?? string.Empty)];
    }

    [Fact]
    public void The_list_shows_a_row_a_leaderboard_and_a_click_on_one_opens_its_details()
    {
        var (view, screen) = Show<LeaderboardsView>(LeaderboardViews.LeaderboardsAddress, null);

        var rows = Rows(view.Rows);
        Assert.Equal(2, rows.Length);
        Assert.Equal("board/a · place 2 · 150 points · 9.3 – 16.3", rows[0]);
        Assert.StartsWith("board/b · place 1 · 5 points", rows[1]);

        // Row 1 is board "b", so the id checked below proves that the click carries its own row's
        // board and not simply the first one.
        Click(view.Rows, 1);
        // Single both checks that exactly one screen was asked for and returns that request.
        var shown = Assert.Single(_screens.Shown);
        Assert.Equal((ScreenId.LeaderboardDetails, "b"), (shown.Id, ((LeaderboardDetailsScreenData)shown.Data!).LeaderboardId));
        Assert.DoesNotContain(Labels(screen), static l => l.Contains("##", StringComparison.Ordinal));
    }

    [Fact]
    public void A_list_row_names_its_leaderboard_without_the_ids_dashes_and_prefix()
    {
        var (view, _) = Show<LeaderboardsView>(LeaderboardViews.LeaderboardsAddress, null);

        var row = view.Rows!.Shown.First().SceneObject.GetComponent<ListRow>()!;
        // A row carries two texts: Shown is what the player reads, with the name "A", while Told
        // keeps the id as "board/a". The other tests compare Told, so a changed display name does
        // not break them.
        Assert.Equal("A · place 2 · 150 points · 9.3 – 16.3", row.Shown.Trim());
        Assert.StartsWith("board/a · ", row.Told.Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void Leaving_the_list_lets_its_rows_go_before_its_presenters_empty_it()
    {
        // Capturing starts before the screen is made, so messages from attaching, detaching and
        // the frame after it are all covered.
        using var log = new TestSupport.LogCapture();
        var (view, screen) = Show<LeaderboardsView>(LeaderboardViews.LeaderboardsAddress, null);
        Assert.Equal(2, Rows(view.Rows).Length);

        // One more frame runs after detaching, so that work put off to the next frame also happens
        // before the log is read.
        screen.Detach();
        HostFrame.Run(0.02f);
        Assert.DoesNotContain(log.Lines, static l => l.Contains("is leaked", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_running_leaderboard_the_list_says_so_instead_of_showing_rows()
    {
        // Set before Show, because the fake boards read the same clock; thirty days past the end
        // neither board is running.
        _time.Now = End.AddDays(30);
        var (view, screen) = Show<LeaderboardsView>(LeaderboardViews.LeaderboardsAddress, null);

        Assert.Empty(Rows(view.Rows));
        // The line is looked up by name directly under the screen, and has to be both active and
        // worded correctly.
        var empty = screen.SceneObject.Transform.Find("empty")!.SceneObject;
        Assert.Equal((true, "No leaderboard is running now."), (empty.IsActive, empty.GetComponent<TextLabel>()!.Text));
    }

    [Fact]
    public void The_details_switch_tabs_by_their_buttons_page_to_the_next_leaderboard_and_a_reached_milestone_collects_from_its_row()
    {
        var (view, screen) = Show<LeaderboardDetailsView>(LeaderboardViews.DetailsAddress, new LeaderboardDetailsScreenData("a", 2));

        Assert.Equal("Leaderboard", view.SelectedTab);
        Assert.True(view.Members!.Viewport.SceneObject.ActiveInHierarchy);
        // The ◀ marks the player's own row. Take(2) compares only the two members and leaves open
        // whether further rows follow them.
        Assert.Equal(["1. N-p2 · 300 points", "2. N-me · 150 points  ◀"], Rows(view.Members).Take(2));
        // Board "a" comes first, so there is nothing to page back to and the button is hidden.
        Assert.False(view.Previous!.Rect.SceneObject.IsActive);

        view.Tabs["Milestones"].Control.OnClick.Invoke();
        HostFrame.Run(0.02f);
        Assert.Equal("Milestones", view.SelectedTab);
        // ActiveInHierarchy is also false when just a parent is off, so this holds whether the tab
        // switch hides the list itself or the page around it.
        Assert.False(view.Members.Viewport.SceneObject.ActiveInHierarchy);
        var steps = Rows(view.Steps);
        Assert.Equal(2, steps.Length);
        // The first row is the milestone of 100, reached with 150 points, so it offers "Collect"
        // and the click below has something to act on.
        Assert.EndsWith("Collect", steps[0]);
        Click(view.Steps, 0);
        // Checks only that the click ran some scenario, not which one.
        Assert.NotEmpty(_scenarios.Runs);

        view.Tabs["Tasks"].Control.OnClick.Invoke();
        HostFrame.Run(0.02f);
        Assert.Single(Rows(view.Tasks));

        // Paging is done from the Tasks tab, so it has to work without going back to the first
        // tab.
        view.Next!.Control.OnClick.Invoke();
        HostFrame.Run(0.02f);
        // The report tells the id; the header shows the leaderboard's name.
        Assert.StartsWith("board/b", view.Header!.SceneObject.GetComponent<Vantor.Game.ToldText>()!.Text);
        Assert.StartsWith("B  ·  ", view.Header.Text, StringComparison.Ordinal);
        // Now on the second board, there is a previous one, so the button hidden at the start
        // appears.
        Assert.True(view.Previous.Rect.SceneObject.IsActive);
        Assert.DoesNotContain(Labels(screen), static l => l.Contains("##", StringComparison.Ordinal));
    }

    // The header, the overview and the player's own line read "not placed yet" for a player not on the board, as the
    // list's row does, never "place 0" or a gap where a name would be; a board without tasks says so on its tab.
    [Theory]
    [InlineData("a", true)]
    [InlineData("c", false)]
    public void The_details_read_the_players_standing_in_words_and_a_board_without_tasks_says_so(string board, bool placed)
    {
        // A board of others only, with no tasks.
        _leaderboards.Add(Board(new BoardShape("c"), _player, ("p2", 300)));

        var (view, screen) = Show<LeaderboardDetailsView>(LeaderboardViews.DetailsAddress, new LeaderboardDetailsScreenData(board, 4));
        // The path goes through the page by name, because the player's own line is a child of that
        // page and not of the screen's root.
        var me = screen.SceneObject.Transform.Find("page Leaderboard")!.Find("me")!.SceneObject.GetComponent<TextLabel>()!.Text;
        // The milestone of 100 points waits for the player at 150; nothing waits for one not placed.
        var (summary, mine) = placed
            ? ("Place 2 · 150 points · rewards to collect: 1 milestone", "You: place 2, 150 points")
            : ("Not placed yet · 0 points", "You: not placed yet, 0 points");

        Assert.Equal((summary, mine), (view.Summary!.Text, me));
        // The overview's line reads the same standing, and no count of its own to disagree with the summary's.
        var overview = placed ? "Place 2 · 150 points" : "Not placed yet · 0 points";
        // The line break right after the standing is part of the match, so a count added to the
        // end of that line would fail here.
        Assert.Contains(Labels(screen), l => l.StartsWith(overview + "\n", StringComparison.Ordinal));
        // The plural may appear only in labels that begin with "Milestone", such as the tab's own
        // name; in any other label it would be a second count beside the summary's.
        Assert.DoesNotContain(Labels(screen), static l => l.Contains("milestones", StringComparison.Ordinal) && !l.StartsWith("Milestone", StringComparison.Ordinal));
        Assert.Equal(placed ? 1 : 0, Rows(view.Tasks).Length);
        var empty = screen.SceneObject.Transform.Find("page Tasks")?.Find("empty")?.SceneObject;
        // Checked with a message of its own, so a missing line reads as such instead of failing on
        // a null in the next step.
        Assert.True(empty is not null, "the tasks tab has no line for no tasks");
        // The line exists for both boards and only its visibility differs. For "c"
        // ActiveInHierarchy also requires the Tasks page around it to be open, although no tab was
        // clicked.
        Assert.Equal(!placed, empty.ActiveInHierarchy);
        Assert.Equal("This leaderboard sets no tasks.", empty.GetComponent<TextLabel>()!.Text);
        Assert.DoesNotContain(Labels(screen), static l => l.Contains("##", StringComparison.Ordinal) || l.Contains("Place 0", StringComparison.Ordinal));
    }

    // The counts of what waits, each in its own number's words.
    [Theory]
    [InlineData(new int[0], "Place 1 · 450 points · rewards to collect: 2 milestones")]
    [InlineData(new[] { 100 }, "Place 1 · 450 points · rewards to collect: 1 milestone")]
    [InlineData(new[] { 100, 400 }, "Place 1 · 450 points")]
    public void The_summary_counts_what_waits_in_its_own_numbers_words(int[] received, string summary)
    {
        // With 450 points both milestones are reached, so what waits is two less those received:
        // none received gives "2 milestones", 100 received gives the singular "1 milestone", and
        // both received drop the whole clause rather than showing a zero.
        _leaderboards.Add(Board(new BoardShape("m") { Milestones = [(100, Box(10)), (400, Box(20))], Received = received }, _player, ("me", 450)));

        var (view, _) = Show<LeaderboardDetailsView>(LeaderboardViews.DetailsAddress, new LeaderboardDetailsScreenData("m", 4));

        Assert.Equal(summary, view.Summary!.Text);
    }

    // A board the catalog gives no look of its own is named by its id in the header, as the list's row names it.
    [Fact]
    public void A_board_without_a_look_is_named_in_its_details_header_as_in_the_list()
    {
        _leaderboards.Add(Board(new BoardShape("arena-monthly") { HasLook = false }, _player, ("me", 40)));

        var (view, _) = Show<LeaderboardDetailsView>(LeaderboardViews.DetailsAddress, new LeaderboardDetailsScreenData("arena-monthly", 4));

        // The name is built from the id: "arena-monthly" loses its dash, its words change places
        // and the first gets a capital.
        Assert.StartsWith("Monthly arena  ·  ", view.Header!.Text, StringComparison.Ordinal);
        // The told text is the bare id here, whereas a board with a look is told with a prefix, as
        // "board/b" is.
        Assert.Equal("arena-monthly", view.Header.SceneObject.GetComponent<Vantor.Game.ToldText>()!.Text);
    }

    [Fact]
    public void The_trophy_road_screen_lists_the_members_around_the_player()
    {
        var (view, screen) = Show<SatchelLeaderboardView>(LeaderboardViews.SatchelAddress, null);

        var rows = Rows(view.Rows);
        // Both conditions must hold on the same row, so a mark on somebody else's row does not
        // pass.
        Assert.Contains(rows, static r => r.Contains("N-me", StringComparison.Ordinal) && r.EndsWith('◀'));
        Assert.DoesNotContain(Labels(screen), static l => l.Contains("##", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_text_the_views_show_is_in_the_shipped_table_with_arguments_it_can_format()
    {
        // The absent keys are gathered first, so a failure lists them instead of stopping at the
        // first one.
        var missing = LeaderboardViews.TextKeys.Where(k => !_texts.TryLocalize(k, out _)).ToArray();
        Assert.Empty(missing);
        // Only the two largest units are written. 93784 seconds are 86400 + 7200 + 180 + 4, or 1d
        // 2h 3m 4s, shown as "1d 2h"; 7384 drops its 4 seconds in the same way, and 4 has just one
        // unit to show.
        Assert.Equal(["1d 2h", "2h 3m", "3m 4s", "4s"], new[] { 93784f, 7384f, 184f, 4f }.Select(s => LeaderboardViews.Timer(_texts, s)));
    }

    /// <summary>The shipped enUS table, read from the repository.</summary>
    internal sealed class ShippedTexts : Storey, ILocalizationService
    {
        private readonly Dictionary<string, string> _texts = Load();

        public IReadOnlyList<string> SupportedLanguageIds => ["enUS"];

        public string CurrentLanguageId => "enUS";

        public bool TryLocalize(string key, out string text) => _texts.TryGetValue(key, out text!);

        /// <summary>
        /// The language is fixed, so there is no change to report and no subscription to hand out.
        /// </summary>
        public IDisposable? Subscribe(ISubscriber subscriber) => null;

        public void ChangeLocale(string locale)
        {
        }

        public Task Actualize(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

        private static Dictionary<string, string> Load()
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            // Climbs from the test's output folder to the one that holds the solution file, so the
            // test does not depend on the working directory or the build configuration. If no
            // parent has it, the folder ends as null and the test fails on the next step.
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
            {
                folder = folder.Parent;
            }

            var languages = Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages");
            // The file name carries a hash, so it is matched by pattern. Single throws when there
            // is no enUS table or more than one, so the test never picks one of several by chance.
            var table = Directory.GetFiles(languages, "enUS.hashCode=*.cache").Single();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!;
        }
    }

    /// <summary>
    /// One storey that answers for the clock, the screens, the scenarios and the models. Calls that
    /// tests look at are forwarded to the recording objects; the rest get a fixed answer.
    /// </summary>
    private sealed class Services(ITimeService time, IScreenService screens, IScenarioService scenarios, ILeaderboardsModel leaderboards, IPlayerModel player)
        : Storey, ITimeService, IScreenService, IScenarioService, IPropertyOwner<ILeaderboardsModel>, IPropertyOwner<MetaBusynessModel>,
        IPropertyOwner<IPlayerModel>, IPropertyOwner<ISatchelServerCatalog>
    {
        private readonly MetaBusynessModel _busy = new();

        public DateTimeOffset CurrentTime => time.CurrentTime;

        public DateTime CurrentUtcTime => time.CurrentUtcTime;

        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        /// <summary>
        /// These properties are implemented explicitly because each owner interface names its
        /// member Property and differs only in the type.
        /// </summary>
        ILeaderboardsModel IPropertyOwner<ILeaderboardsModel>.Property => leaderboards;

        MetaBusynessModel IPropertyOwner<MetaBusynessModel>.Property => _busy;

        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        ISatchelServerCatalog IPropertyOwner<ISatchelServerCatalog>.Property => Catalog;

        public Task Validate() => Task.CompletedTask;

        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        /// <summary>
        /// Both waits finish at once, so code that awaits a screen opening or closing goes on
        /// without a real one.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task<TScenario> RunScenario<TScenario>(TScenario scenario, CancellationToken token) where TScenario : IScenario =>
            scenarios.RunScenario(scenario, token);

        public bool ContainsHandler<TScenario>(TScenario scenario) where TScenario : IScenario => true;
    }
}

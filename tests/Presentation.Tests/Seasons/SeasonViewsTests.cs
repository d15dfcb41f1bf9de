/*
 * Checks the season and quests views as they are built from their templates, down to row texts,
 * marks and buttons. The constructor provides the shipped texts and registers the templates; a
 * test then prepares the fixture's fakes and calls Show, which instantiates a screen, attaches it
 * and runs a few frames so that its lists fill. Rows reads what the rows tell by id, while a row's
 * Shown text holds the display names. Clicks invoke a button's handler directly, and the result is
 * read from the scenarios the fixture recorded. Two tests need no view and check the sample's
 * names and the text table.
 */
using Playhost;
using Presentation.Tests.Leaderboards;
using Presentation.Tests.Quests;
using Vantor.Context.Model.Scenario;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Services;
using Vantor.UI;

namespace Presentation.Tests.Seasons;

public sealed class SeasonViewsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly ScreenKernel _fixture = new(new DateTime(2026, 3, 20, 12, 0, 0, DateTimeKind.Utc));
    private readonly LeaderboardViewsTests.ShippedTexts _texts = new();
    /// <summary>
    /// Scene objects made by Show, both templates and screens, kept so that Dispose can destroy
    /// them.
    /// </summary>
    private readonly List<SceneObject> _made = [];

    public SeasonViewsTests()
    {
        // Texts and templates must both be in place before Show: the views take their wording from
        // the first and are instantiated from the second.
        _ = ((Deduz.Kernel)_fixture.Kernel).Push(_texts, CancellationToken.None);
        SeasonViews.RegisterTemplates();
    }

    public void Dispose()
    {
        // The scene objects go first, while the templates, the kernel and the host they were built
        // with still exist.
        foreach (var made in _made)
        {
            PlayhostObject.Destroy(made);
        }

        SeasonViews.UnregisterTemplates();
        _fixture.Dispose();

        _host.Dispose();
    }

    /// <summary>
    /// Makes a template from the address, clones its screen, attaches the clone and returns the
    /// view component on it. Set the fixture up before calling this, since the screen reads it
    /// while attaching and during the frames below.
    /// </summary>
    private TView Show<TView>(string address, IScreenData? data)
        where TView : CodeBuiltView
    {
        var template = Templates.Instantiate(address);
        // Switched off so that the template does not count among the active objects, where a
        // search by name would find its buttons beside the screen's.
        template.SetActive(false);
        _made.Add(template);
        var screen = PlayhostObject.Instantiate(template.GetComponent<AbstractScreen>()!);
        _made.Add(screen.SceneObject);
        _ = screen.Attach(data, _fixture.Kernel, CancellationToken.None);
        // The attach task is not awaited; these frames give the screen and its lists time to
        // settle before a test reads them.
        for (var i = 0; i < 3; i++)
        {
            HostFrame.Run(0.02f);
        }

        return screen.SceneObject.GetComponent<TView>()!;
    }

    // Rows as the run's report tells them: things by their ids, whatever the language names them.
    private static string[] Rows(WidgetList? list) => [.. list!.Shown.Select(static v => v.SceneObject.GetComponent<ListRow>()!.Told.Trim())];

    /// <summary>
    /// Invokes the handler of the row's own plate without any hit test, so it would work on a
    /// hidden page too. That is why tests check separately which page is active. The row index
    /// counts from zero.
    /// </summary>
    private static void Click(WidgetList? list, int row) =>
        list!.Shown.ElementAt(row).SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    [Fact]
    public void The_feed_shows_locked_ready_and_collected_rewards_and_a_click_collects_a_ready_level()
    {
        var season = _fixture.Season.Season!;
        foreach (var level in season.LevelList)
        {
            level.RegularReward = new([new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 50, 50)], []);
            level.PremiumReward = new([new CurrencyReward("hard", Vantor.Meta.Model.RewardPriority.Main, 5, 5)], []);
        }

        season.Reach(1);
        // Must follow Reach, which makes reached levels collectable. A reached level with nothing
        // left to collect reads as collected, so the first row is collected, the second ready and
        // the third not reached.
        season.LevelList[0].CanCollectRegular = false;
        var view = Show<BattleSeasonView>(SeasonViews.SeasonAddress, null);

        // Only the selected tab's page stands: the hidden quests page takes no click meant for the feed.
        Assert.False(view.Quests!.Viewport.SceneObject.ActiveInHierarchy);
        var rows = Rows(view.Levels);
        Assert.Equal("Level 1   soft ×50 [collected]   |   Battle pass: hard ×5 [locked]", rows[0]);
        Assert.Equal("Level 2   soft ×50 [ready]   |   Battle pass: hard ×5 [locked]", rows[1]);
        Assert.Equal("Level 3   soft ×50   |   Battle pass: hard ×5 [locked]", rows[2]);
        // The window shows each state as the trophy road's mark of it at the end of its part, and no word in brackets.
        var levels = view.Levels!.Shown.Select(static v => v.SceneObject.GetComponent<SeasonLevelRow>()!).ToList();
        Assert.Equal([("mark/collected", "mark/locked"), ("mark/collectable", "mark/locked"), ("", "mark/locked")], levels.Take(3).Select(static r => r.ShownMarks));
        // The same row as above in its display wording: "soft" becomes "Coins", "hard" becomes
        // "Gems", and the bracketed states are gone.
        Assert.Equal("Level 2   Coins ×50   |   Battle pass: Gems ×5", levels[1].Shown.Trim());
        Assert.Equal("Get the battle pass", view.Card!.Caption.Text);

        Click(view.Levels, 1);
        var collect = Assert.IsType<CollectBattleSeasonLevelScenario>(_fixture.Scenarios.Runs[^1]);
        // The row is titled "Level 2" but the scenario takes the index from zero, so 1 is
        // expected.
        Assert.Equal((1, false), (collect.Level, collect.IsPremium));
    }

    // Each ready part collects what it shows: the row's own part its regular reward, its pass part the pass reward.
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rows_pass_part_collects_the_pass_reward_and_its_own_part_the_regular_one(bool side, bool premium)
    {
        var season = _fixture.Season.Season!;
        foreach (var level in season.LevelList)
        {
            // Both rewards use one currency, so the amounts 25 and 150 tell the two parts apart in
            // the row's text.
            level.RegularReward = new([new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 25, 25)], []);
            level.PremiumReward = new([new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 150, 150)], []);
        }

        _fixture.Season.HasBattlePass = true;
        season.Reach(0);
        // Set by hand after Reach, so that both parts of the first row are ready at once and a
        // click on the wrong one would show.
        season.LevelList[0].CanCollectPremium = true;
        var view = Show<BattleSeasonView>(SeasonViews.SeasonAddress, null);
        Assert.Equal("Level 1   soft ×25 [ready]   |   Battle pass: soft ×150 [ready]", Rows(view.Levels)[0]);

        var row = view.Levels!.Shown.First().SceneObject.GetComponent<ListRow>()!;
        // The pass part is the row's Side and carries a button of its own; the row's own part is
        // the plate that Click uses too.
        var part = side ? row.Side! : (RectTransform)row.SceneObject.Transform.Find("plate")!;
        part.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

        // Single proves that one click starts one collection: a click on the pass part must not
        // also collect the regular reward beneath it.
        var collect = Assert.IsType<CollectBattleSeasonLevelScenario>(Assert.Single(_fixture.Scenarios.Runs.OfType<CollectBattleSeasonLevelScenario>()));
        Assert.Equal((0, premium), (collect.Level, collect.IsPremium));
    }

    [Fact]
    public void A_level_row_shows_its_rewards_by_their_names_and_tells_them_by_their_ids()
    {
        foreach (var level in _fixture.Season.Season!.LevelList)
        {
            level.RegularReward = new([new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 50, 50)], []);
            // An item whose id and display name differ clearly, "shop-gold-chest" against "Gold
            // chest", so mixing up the two texts would be noticed.
            level.PremiumReward = new([new CurrencyReward("shop-gold-chest", Vantor.Meta.Model.RewardPriority.Main, 1, 1)], []);
        }

        var view = Show<BattleSeasonView>(SeasonViews.SeasonAddress, null);

        var row = view.Levels!.Shown.First().SceneObject.GetComponent<ListRow>()!;
        Assert.StartsWith("Level 1   Coins ×50", row.Shown.Trim(), StringComparison.Ordinal);
        Assert.Contains("Battle pass: Gold chest ×1", row.Shown, StringComparison.Ordinal);
        Assert.Contains("Battle pass: shop-gold-chest ×1", row.Told, StringComparison.Ordinal);
    }

    // A level whose pass track gives nothing says so in words, with no mark: nothing there is locked or to collect.
    [Fact]
    public void A_level_without_a_pass_reward_says_so_and_shows_no_mark_on_its_pass_part()
    {
        foreach (var level in _fixture.Season.Season!.LevelList)
        {
            level.RegularReward = new([new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 25, 25)], []);
            // The reward object exists but both its lists are empty; that, not null, is how a
            // level without a pass reward looks here.
            level.PremiumReward = new([], []);
        }

        var view = Show<BattleSeasonView>(SeasonViews.SeasonAddress, null);

        var row = view.Levels!.Shown.First().SceneObject.GetComponent<SeasonLevelRow>()!;
        Assert.Equal(("Level 1   Coins ×25   |   No battle pass reward", ""), (row.Shown.Trim(), row.ShownMarks.Side));
    }

    // The next level's price names its currency, as the level's confirmation does: the fixture's 30 gems.
    [Fact]
    public void The_next_levels_purchase_names_its_price_with_the_currency()
    {
        Show<BattleSeasonView>(SeasonViews.SeasonAddress, null);

        // Searches the whole scene. Single demands exactly one active object of this name, which
        // relies on Show having switched the template off.
        var button = Scene.Objects.Single(static o => o.ActiveInHierarchy && o.Name == "buy-level");
        Assert.Equal("Buy a level · 30 Gems", button.GetComponentInChildren<TextLabel>()!.Text);
    }

    // The sample's seasons are placed around the day a catalog is made for, so no name of one may tell a time of year.
    [Fact]
    public void No_season_or_offer_of_the_sample_is_named_for_a_time_of_year()
    {
        var parts = Vantor.Content.SampleSeasonSchedule.Parts(new DateTimeOffset(2027, 1, 10, 0, 0, 0, TimeSpan.Zero));
        var names = new List<string>();
        foreach (var item in parts.SelectMany(static p => p.ItemBlueprints ?? []))
        {
            // The kind follows from the blueprint's tags, with the season tag tested first. Items
            // with neither tag get None and are skipped, as their names are not checked here.
            var kind = item.Tags.Contains("battle_season") ? Reactive.Adapters.LocalizedEntityType.BattleSeason
                : item.Tags.Contains("offer") ? Reactive.Adapters.LocalizedEntityType.Offer : Reactive.Adapters.LocalizedEntityType.None;
            if (kind != Reactive.Adapters.LocalizedEntityType.None)
            {
                names.Add(Vantor.Game.DisplayNames.Of(_texts, kind, item.Id.ToString()));
            }
        }

        // Guards the check below, which would pass on an empty list if no blueprint carried the
        // tags any more.
        Assert.Contains(names, static n => n.Contains("pass", StringComparison.OrdinalIgnoreCase));
        string[] times = ["spring", "summer", "autumn", "fall", "winter", "harvest", "christmas", "easter", "halloween", "january", "february", "march", "april",
            "may", "june", "july", "august", "september", "october", "november", "december"];
        // Compares whole words split at spaces, in lower case: "May pass" would fail the test,
        // while "Mayhem pass" would not, though it contains "may".
        Assert.DoesNotContain(names, n => n.Split(' ').Any(w => times.Contains(w.ToLowerInvariant())));
    }

    [Fact]
    public void The_quests_screen_switches_its_tabs_and_a_click_collects_a_completed_quest()
    {
        // The daily quest is ready to collect and the weekly one stands at 4 of the fake's 10, so
        // the two tabs cannot be mistaken for each other.
        _fixture.Quests.ByType[QuestGroupType.Daily] = new FakeGroup("daily", new FakeQuest { Id = "win-3", CanBeCollected = true, CurrentValue = 10 });
        _fixture.Quests.ByType[QuestGroupType.Weekly] = new FakeGroup("weekly", new FakeQuest { Id = "play-20", GroupId = "weekly", CurrentValue = 4 });
        var view = Show<QuestsView>(SeasonViews.QuestsAddress, new QuestsScreenData());

        Assert.Equal("Daily", view.SelectedTab);
        Assert.Single(Rows(view.Lists["Daily"]));
        view.Select("Weekly");
        // Selecting a tab hides the other list's viewport but keeps its rows, so the list can
        // still be read and clicked later.
        Assert.False(view.Lists["Daily"].Viewport.SceneObject.ActiveInHierarchy);
        Assert.Contains("4 / 10", Assert.Single(Rows(view.Lists["Weekly"])), StringComparison.Ordinal);

        // Goes back first, so that the click falls on the page a player would see.
        view.Select("Daily");
        Click(view.Lists["Daily"], 0);
        Assert.Equal("win-3", Assert.IsType<CollectQuestRewardScenario>(_fixture.Scenarios.Runs[^1]).QuestId);
    }

    // The sample's quest tracks, step by step: the goods the step's loot box grants, in the words of their tiles.
    public static TheoryData<string, int, string[]> TrackSteps => new()
    {
        { "Daily", 0, ["Coins x25", "Shards x10"] },
        { "Daily", 1, ["Coins x25", "Shards x10"] },
        { "Daily", 2, ["Common chest"] },
        { "Weekly", 0, ["Coins x75", "Shards x30"] },
        { "Weekly", 1, ["Common chest"] },
        { "Season", 0, ["Coins x25", "Shards x10"] },
        { "Season", 2, ["Coins x75", "Shards x30"] },
    };

    [Theory]
    [MemberData(nameof(TrackSteps))]
    public void A_quest_track_step_names_every_good_its_reward_grants(string tab, int step, string[] goods)
    {
        // The root context's kernel gets the texts as well as the fixture's. The push must finish
        // at once, since nothing here waits for it.
        Assert.True(Vantor.Context.RootContext.Kernel.Push(new LeaderboardViewsTests.ShippedTexts(), CancellationToken.None).IsCompletedSuccessfully);
        var player = _fixture.Player.Player!;
        foreach (var (type, id) in new[] { (QuestGroupType.Daily, "daily"), (QuestGroupType.Weekly, "weekly"), (QuestGroupType.BattleSeason, "season") })
        {
            // The progression id ties the group to its track: the same id picks the definition
            // from the player's catalog and the entry in Tracks. All three are set up for every
            // case, whichever tab it reads.
            _fixture.Quests.ByType[type] = new FakeGroup(id) { ProgressionId = id };
            var definition = player.Catalog.QuestsProgressionConfig[id];
            _fixture.Quests.Tracks[id] = new QuestProgressionData(definition, _fixture.Player);
        }

        // The season's track stands on the season screen's quests tab, the others on the quests screen's tabs.
        var track = tab == "Season"
            ? Show<BattleSeasonView>(SeasonViews.SeasonAddress, new Vantor.Model.ScreenData.BattleSeasonScreenData(Vantor.Model.ScreenData.BattleSeasonScreenData.QuestsTab)).Track
            : Show<QuestsView>(SeasonViews.QuestsAddress, new QuestsScreenData(tab == "Daily" ? QuestGroupType.Daily : QuestGroupType.Weekly)).Tracks[tab];

        // Steps count from zero, so step 2 is the third row of the track.
        var row = track!.Shown.ElementAt(step).SceneObject.GetComponent<ListRow>()!.Shown;
        // Each good must appear somewhere in the row; further text, or a good not listed, would
        // not fail this.
        Assert.All(goods, good => Assert.Contains(good, row, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_text_the_views_show_is_in_the_shipped_table()
    {
        // Collects the missing keys instead of stopping at the first, so a failure names those
        // that need a text.
        Assert.Empty(SeasonViews.TextKeys.Where(k => !_texts.TryLocalize(k, out _)).ToArray());
    }
}

/*
 * Tests the quest progression track and the quest point counters by building a presenter over an
 * in-memory view and reading back what it wrote. FakeTrack and FakeStep supply hand-set
 * progression data, FakeWallet holds the points, and the recording fakes keep the scenarios and
 * popups that taps start. A test fills the fakes first and creates the presenter afterwards,
 * because the view is written during construction. Later changes reach the view after a call to
 * Changed on the quests fake.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Context.Model.Scenario;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Foundation;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Presentation.Tests.Popups;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using FakeWallet = Presentation.Tests.Wallet.ResourcePanelTests.FakeWallet;

namespace Presentation.Tests.Quests;

/// <summary>
/// CanBeCollected and Collected are plain flags that nothing here derives from the price or the
/// points, so a test has to set them to agree with the wallet amount it chooses.
/// </summary>
internal sealed class FakeStep(int price, IReward reward, ChestDefinition chest = default) : IQuestProgressionStepData
{
    public int Price => price;

    public string LootBoxId => chest.LootBoxId ?? string.Empty;

    /// <summary>
    /// Throwing makes a test fail at once if the presenter starts to read the loot box itself.
    /// </summary>
    public StrictLootBox LootBox => throw new NotSupportedException();

    public bool CanBeCollected { get; set; }

    public bool Collected { get; set; }

    public IReward Reward => reward;

    public ReceivedReward Content => new([reward], []);

    /// <summary>
    /// A null Id marks a step built without a chest; it is reported as ChestDefinition.Empty
    /// instead of a default value with null strings.
    /// </summary>
    public ChestDefinition Chest => chest.Id is null ? ChestDefinition.Empty : chest;
}

internal sealed class FakeTrack(string id, Currency? currency, params FakeStep[] steps) : IQuestProgressionData
{
    public string Id => id;

    public Currency? CurrencyId => currency;

    /// <summary>
    /// Fixed at zero, so the points behind the fills asserted below come from the wallet and not
    /// from the track.
    /// </summary>
    public int Current => 0;

    public ReadOnlyArray<IQuestProgressionStepData> Steps => new(steps);

    public int RewardNotificationCount => 0;
}

public sealed class QuestProgressionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and the fakes
    /// below start fresh, and Dispose ends the host after the case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly ChestDefinition Box = ChestDefinition.Empty with { Id = "quest-chest", ViewId = "chest-blue", LootBoxId = "box-1" };

    private readonly FakeQuests _quests = new();
    private readonly FakeWallet _wallet = new();
    private readonly RecordingScenarios _scenarios = new();
    private readonly RecordingPopups _popups = new();

    /// <summary>
    /// The fill starts at -1, outside the 0 to 1 range, so a test can tell a fill that was never
    /// written from one written as 0.
    /// </summary>
    private static ViewModel TrackView() => Model([F("progress/daily", -1f)], new C("progression/daily", [
        I("progression/target"), S("progression/reward/type"), S("progression/reward/id"), S("progression/reward/view-id"), I("progression/reward/amount"),
        B("progression/is-reached"), S("progression/state"), E("progression/on-click"),
    ]));

    /// <summary>
    /// The reward runs from amount to amount + 5, while the rows are expected to show the lower
    /// bound: 20 for the default, not 25.
    /// </summary>
    private static FakeStep Coins(int price, int amount = 20) => new(price, new CurrencyReward("soft", RewardPriority.Main, amount, amount + 5));

    private static FakeStep Chest(int price) => new(price, new ChestReward("quest-chest", "box-1", "chest-blue", RewardPriority.Main), Box);

    /// <summary>
    /// Registers the track under its id and puts the same id into the group, which links the two.
    /// With withGroup false the track is still registered, so an empty list can be blamed on the
    /// missing group alone.
    /// </summary>
    private QuestProgressionPresenter Presenter(IViewModel view, FakeTrack? track, bool withGroup = true)
    {
        var group = new FakeGroup("daily") { ProgressionId = track?.Id ?? string.Empty };
        if (track is not null)
        {
            _quests.Tracks[track.Id] = track;
        }

        return new(view.List("progression/daily"), view.GetFloat(Playhost.NameId.Intern("progress/daily"), true)!, _quests,
            withGroup ? group : null, _wallet, _scenarios, _popups);
    }

    /// <summary>
    /// The fill is the reached steps plus the share of the way to the next price, divided by the
    /// number of steps. With 150 points one step is reached and 50 of the 100 points between 100
    /// and 200 are done: (1 + 0.5) / 4 = 0.375. With 400 points no next step is left and the fill
    /// is 4 / 4 = 1.
    /// </summary>
    public static TheoryData<int, bool[], float> Fills => new()
    {
        // Points and which of the steps at 100, 200, 300 and 400 are reached: the fill.
        { 50, [false, false, false, false], 0.125f },
        { 150, [true, false, false, false], 0.375f },
        { 400, [true, true, true, true], 1f },
        { 0, [false, false, false, false], 0f },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_fill_counts_reached_steps_and_the_share_of_the_next(int points, bool[] reached, float fill)
    {
        var steps = new[] { Coins(100), Coins(200), Chest(300), Coins(400) };
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i].CanBeCollected = reached[i];
        }

        // Has to precede the presenter, as the fill is asserted right after construction with no
        // change signalled.
        _wallet.Amounts["daily_quest_point"] = points;
        var view = TrackView();
        using var presenter = Presenter(view, new FakeTrack("daily-track", Currencies.DailyQuestPoint, steps));
        Assert.Equal(fill, view.Float("progress/daily"), 4);
    }

    /// <summary>
    /// The first step has both flags set and reads Collected, so that flag outranks CanBeCollected.
    /// The chest row shows the loot box id box-1, not the chest id quest-chest.
    /// </summary>
    [Fact]
    public void The_steps_show_their_rewards_and_states()
    {
        var collected = Coins(100);
        (collected.CanBeCollected, collected.Collected) = (true, true);
        var reached = Chest(200);
        reached.CanBeCollected = true;
        var view = TrackView();
        using var presenter = Presenter(view, new FakeTrack("daily-track", Currencies.DailyQuestPoint, collected, reached, Coins(300, 7)));

        Assert.Equal(["Currency soft/soft x20 at 100 Collected", "Chest box-1/chest-blue x1 at 200 Reached", "Currency soft/soft x7 at 300 InProgress"],
            view.Items("progression/daily").Select(static s => $"{s.Text("progression/reward/type")} {s.Text("progression/reward/id")}/"
                + $"{s.Text("progression/reward/view-id")} x{s.Int("progression/reward/amount")} at {s.Int("progression/target")} {s.Text("progression/state")}"));
    }

    /// <summary>
    /// Five taps must give two scenarios and one popup, so two of them do nothing. The reached
    /// chest is collected, while the unreached one opens its info with the price of 400.
    /// </summary>
    [Fact]
    public void A_tap_collects_a_reached_step_and_shows_what_an_unreached_one_holds()
    {
        var collected = Coins(100);
        (collected.CanBeCollected, collected.Collected) = (true, true);
        var reached = Chest(200);
        reached.CanBeCollected = true;
        var other = new FakeStep(500, new BaseReward(RewardItemType.Mode, "duel", RewardPriority.Main));
        var view = TrackView();
        using var presenter = Presenter(view, new FakeTrack("daily-track", Currencies.DailyQuestPoint, collected, reached, Coins(300), Chest(400), other));
        var steps = view.Items("progression/daily");

        foreach (var step in steps)
        {
            step.Fire("progression/on-click");
        }

        var collect = Assert.IsType<CollectQuestProgressRewardScenario>(_scenarios.Runs[0]);
        // The index is the zero-based position in the track: the reached chest is the second step,
        // hence 1.
        Assert.Equal(("daily-track", 1, "chest-blue"), (collect.Id, collect.Index, collect.ChestViewId));
        var info = Assert.IsType<ShowQuestChestInfoScenario>(_scenarios.Runs[1]);
        Assert.Equal(("quest-chest", 400, false, "daily_quest_point"), (info.ChestDefinition.Id, info.Price, info.IsInfo, info.Currency.Name));
        Assert.Equal(2, _scenarios.Runs.Count);
        var (popup, priority) = Assert.Single(_popups.Shown);
        Assert.IsType<ItemInfoPopup>(popup);
        Assert.Equal(_popups.HighestPriority.Next, priority);
    }

    [Fact]
    public void Without_a_group_the_track_is_empty_and_the_fill_untouched()
    {
        var view = TrackView();
        using var presenter = Presenter(view, new FakeTrack("daily-track", Currencies.DailyQuestPoint, Coins(100)), withGroup: false);
        Assert.Equal((0, -1f), (view.Items("progression/daily").Length, view.Float("progress/daily")));

        // A progression without steps is filled with nothing.
        using var empty = Presenter(view, new FakeTrack("bare", Currencies.DailyQuestPoint));
        // Both presenters share the view, so the -1 left by the first turning into 0 shows that an
        // empty track does write its fill.
        Assert.Equal(0f, view.Float("progress/daily"));
    }

    [Fact]
    public void The_step_states_follow_the_quests_model()
    {
        var step = Coins(100);
        _wallet.Amounts["daily_quest_point"] = 50;
        var view = TrackView();
        using var presenter = Presenter(view, new FakeTrack("daily-track", Currencies.DailyQuestPoint, step, Coins(200)));

        step.CanBeCollected = true;
        _wallet.Amounts["daily_quest_point"] = 100;
        // The flag and the wallet change before the signal, so the refresh sees both. The fill
        // goes from (50 / 100) / 2 = 0.25 to (1 + 0) / 2 = 0.5.
        _quests.Changed();
        Assert.Equal(("Reached", 0.5f), (view.Items("progression/daily")[0].Text("progression/state"), view.Float("progress/daily")));
    }

    /// <summary>
    /// The grant is held minus shown, floored at zero: 25 - 10 = 15 plays the effect once, while 30
    /// shown and 25 held gives 0 and no effect.
    /// </summary>
    [Theory]
    // Daily points shown before and held now: the granted count and how often the effect plays.
    [InlineData(10, 25, 15, 1)]
    [InlineData(25, 25, 0, 0)]
    [InlineData(30, 25, 0, 0)]
    public void Quest_points_granted_since_last_seen_play_their_effect_once(int shown, int held, int granted, int plays)
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var player = new StubPlayerModel { Player = MetaPlayers.ReadOnly(catalog, "ada",
            money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currencies.DailyQuestPoint)] = held }) };
        _wallet.Shown["daily_quest_point"] = shown;
        _wallet.Shown["weekly_quest_point"] = 0;
        _wallet.Amounts["daily_quest_point"] = held;
        _quests.Tracks["daily-track"] = new FakeTrack("daily-track", Currencies.DailyQuestPoint);
        var view = Model([I("progression/daily_quest_point_count"), S("resource/name"), I("progression/daily-quest-point-granted-count"),
            I("progression/weekly-quest-point-granted-count"), E("resource/update")]);
        // Counting has to start before the presenter exists, because the effect plays during its
        // construction.
        var updates = view.Count("resource/update");

        using var presenter = new QuestProgressionPointsPresenter(view, player, _wallet, _quests);
        Assert.Equal((held, granted, plays), (view.Int("progression/daily_quest_point_count"), view.Int("progression/daily-quest-point-granted-count"), updates()));
        // A second presenter over the same wallet must not replay the effect, so the first has to
        // leave the held points marked as seen.
        using var again = new QuestProgressionPointsPresenter(view, player, _wallet, _quests);
        Assert.Equal(plays, updates());
    }
}

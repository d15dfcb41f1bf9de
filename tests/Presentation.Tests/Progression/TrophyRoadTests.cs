/*
 * Checks how a player's rating and collected levels turn into the trophy road, what its taps
 * start, and how won rewards are laid out on the reward screen and on division lines. Open builds
 * the progression model, announces the player's change, and only then creates the presenter that
 * fills the ladder view; tests read that view by key. Recording fakes for scenarios, screens and
 * the collection show what a tap asked for. The reward screen tests instead push services into a
 * kernel and attach the screen to it. One static catalog supplies levels, definitions and
 * blueprints throughout.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using TestSupport;
using Vantor.Content;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
using Vantor.Services;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Progression;

/// <summary>
/// The trophy road over the sample's six levels (ratings 0, 100, 500, 900, 1500, 2500; level 3 gives the ranger,
/// level 4 the iron mace) for a player at 600 who once reached 1000 and collected levels 1 and 2.
/// </summary>
public sealed class TrophyRoadTests : IDisposable
{
    /// <summary>
    /// Declared first so that it exists before the other instance fields are initialised, and
    /// disposed last, after the presenters that still touch their views.
    /// </summary>
    private readonly HeadlessHost _host = new();

    private static readonly ISatchelServerCatalog Catalog = SatchelServerDefinitionCatalog.Create(SampleBackendCatalog.Load());
    /// <summary>
    /// The columns of a reward entry, shared by the ladder's inner lists and the reward screen's
    /// lists, so both can be read with the same keys.
    /// </summary>
    private static readonly P[] Reward = [S("reward/id"), S("reward/view-id"), S("reward/rarity"), I("reward/rarity-sorting"), E("reward/on-click")];

    /// <summary>
    /// At 600 the player stands in level 3 (500 to 900), while the best rating of 1000 lies in
    /// level 4 (900 to 1500). That gap is what produces a lost level.
    /// </summary>
    private readonly StubPlayerModel _player = Player(rating: 600, best: 1000, collected: [1, 2]);
    private readonly RecordingScenarios _scenarios = new();
    private readonly Collection _collection = new();
    /// <summary>
    /// Disposed in order of creation, each model before its presenter. One test disposes its
    /// presenter itself, so a presenter must bear a second Dispose.
    /// </summary>
    private readonly List<IDisposable> _made = [];

    public void Dispose()
    {
        foreach (var made in _made)
        {
            made.Dispose();
        }

        _host.Dispose();
    }

    /// <summary>
    /// The three attributes are the rating now, the highest rating ever reached and the levels
    /// already collected; the tests vary only these.
    /// </summary>
    private static StubPlayerModel Player(int rating, int best, int[] collected) => new()
    {
        Player = MetaPlayers.ReadOnly(Catalog, "Ada", MetaPlayers.Bundle(("rating", rating), ("max_rating", best), ("collected-levels", collected))),
    };

    /// <summary>
    /// A nested table: each ladder entry owns two further lists, one for equipment and one for
    /// characters. Keys must match those the presenter writes and the tests read.
    /// </summary>
    private static ViewModel Ladder() => Model([
            E("screen/back"), I("progression/rating"), I("progression/max-rating"), I("progression/level"), I("progression/max-level"),
            I("progression/selected-level"), E("progression/force-select"),
        ],
        new C("progression/taverns", [
            S("tavern/id"), S("tavern/view-id"), I("tavern/level"), I("tavern/rating-unlock"), F("tavern/rating-progress"), F("tavern/max-progress"),
            S("tavern/state"), B("tavern/is-received"), B("tavern/is-reached"), B("tavern/is-lost"), B("tavern/is-collectable"), E("reward/collect"),
        ], new C("tavern/equipments", Reward), new C("tavern/characters", Reward)));

    /// <summary>
    /// A focus of 0 leaves the list at the player's own place, while another value is a level
    /// counted from 1: focus 6 selects entry 5. Without a player argument the shared one is used.
    /// </summary>
    private (ViewModel View, ProgressionPresenter Presenter) Open(int focus = 0, StubPlayerModel? player = null)
    {
        player ??= _player;
        var progression = new ProgressionModel(player);
        _made.Add(progression);
        // The model reads the collected levels on the player's change, as in a session.
        player.Changed();
        // The view and presenter are made after the change was announced, so the presenter starts
        // from a model that already knows the collected levels.
        var view = Ladder();
        var presenter = new ProgressionPresenter(progression, _collection, _scenarios, Catalog, view, focus);
        _made.Add(presenter);
        return (view, presenter);
    }

    [Fact]
    public void The_ladder_has_an_entry_per_level_with_the_players_ratings_levels_and_place()
    {
        // 600 lies between 500 and 900, which is level 3 and therefore entry 2; the best rating of
        // 1000 lies between 900 and 1500, which is level 4.
        var (view, _) = Open();

        // Levels count from 1, entries from 0.
        Assert.Equal((600, 1000, 3, 4, 2), (view.Int("progression/rating"), view.Int("progression/max-rating"), view.Int("progression/level"),
            view.Int("progression/max-level"), view.Int("progression/selected-level")));
        var entries = view.Items("progression/taverns");
        Assert.Equal([1, 2, 3, 4, 5, 6], entries.Select(static e => e.Int("tavern/level")));
        // A level's bar is full at its own rating.
        Assert.Equal([0, 100, 500, 900, 1500, 2500], entries.Select(static e => e.Int("tavern/rating-unlock")));
        Assert.Equal(["level/1", "level/3"], new[] { entries[0], entries[2] }.Select(static e => e.Text("tavern/view-id")));
        // The taverns begin at 0, 500 and 1500; other levels open none.
        Assert.Equal(3, entries.Count(static e => e.Text("tavern/id")!.Length > 0));
        Assert.Equal(string.Empty, entries[1].Text("tavern/id"));
    }

    /// <summary>
    /// Level 4 starts filling at 500, so 600 gives (600 - 500) / 400 = 0.25. Level 5 starts at 900:
    /// 600 gives 0 and 1000 gives 100 / 600. Progress is held between 0 and 1. Level 4 was reached
    /// by the best rating but not by the present one, so it is lost, and its state is Locked, not
    /// Collectable.
    /// </summary>
    public static TheoryData<int, string, bool, bool, bool, bool, float, float> States => new()
    {
        // Level, state, received, reached, lost, collectable, progress at 600, progress at 1000 (level 4 fills from 500 to 900).
        { 1, "Collected", true, true, false, false, 1f, 1f },
        { 3, "Collectable", false, true, false, true, 1f, 1f },
        { 4, "Locked", false, false, true, false, 0.25f, 1f },
        { 5, "Locked", false, false, false, false, 0f, 100 / 600f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Each_entry_is_collected_collectable_or_locked_and_a_level_fallen_below_is_lost(int level, string state, bool received, bool reached,
        bool lost, bool collectable, float progress, float best)
    {
        var (view, _) = Open();
        var entry = view.Items("progression/taverns")[level - 1];

        Assert.Equal((state, received, reached, lost, collectable), (entry.Text("tavern/state"), entry.Bool("tavern/is-received"),
            entry.Bool("tavern/is-reached"), entry.Bool("tavern/is-lost"), entry.Bool("tavern/is-collectable")));
        // Compared to four decimals, since a value such as 100 / 600 has no exact float form.
        Assert.Equal(progress, entry.Float("tavern/rating-progress"), 4);
        Assert.Equal(best, entry.Float("tavern/max-progress"), 4);
    }

    [Fact]
    public void A_collected_level_the_rating_fell_below_reads_collected_not_lost()
    {
        // Level 4 collected at 1000, the rating back at 600.
        var (view, _) = Open(player: Player(rating: 600, best: 1000, collected: [1, 2, 3, 4]));
        var entry = view.Items("progression/taverns")[3];

        // Received is true while reached is false: the first follows the collected levels, the
        // second the present rating. Being collected also rules out lost.
        Assert.Equal(("Collected", true, false, false, false), (entry.Text("tavern/state"), entry.Bool("tavern/is-received"),
            entry.Bool("tavern/is-reached"), entry.Bool("tavern/is-lost"), entry.Bool("tavern/is-collectable")));
    }

    [Fact]
    public void An_entry_lists_only_the_kinds_it_gives_and_its_lists_are_emptied_when_the_ladder_goes()
    {
        var (view, presenter) = Open();
        var entries = view.Items("progression/taverns");
        // The expected rarities and view id are looked up in the catalog, so changing them in the
        // sample data does not break this test.
        var ranger = Catalog.GetDefinition(Blueprint<CharacterBlueprint, CharacterDefinition>("ranger"));
        var mace = Catalog.GetDefinition(Blueprint<EquipmentBlueprint, EquipmentDefinition>("iron-mace"));

        var character = Assert.Single(entries[2].Items("tavern/characters"));
        Assert.Equal(("ranger", ranger.Rarity.ToString()), (character.Text("reward/id"), character.Text("reward/rarity")));
        // Level 3 gives only a character, so its equipment list stays empty.
        Assert.Empty(entries[2].Items("tavern/equipments"));
        var item = Assert.Single(entries[3].Items("tavern/equipments"));
        // The rarity is written twice, by name and as the enum's number, the latter under the
        // sorting key.
        Assert.Equal(("iron-mace", mace.ViewId, mace.Rarity.ToString(), (int)mace.Rarity), (item.Text("reward/id"), item.Text("reward/view-id"),
            item.Text("reward/rarity"), item.Int("reward/rarity-sorting")));
        // Money, shards and a chest are not shown on the ladder.
        Assert.All(new[] { 1, 4, 5 }, i => Assert.Empty(entries[i].Items("tavern/characters").Concat(entries[i].Items("tavern/equipments"))));

        // Both counters are taken before the presenter is disposed and called afterwards, so they
        // report what the disposal caused.
        var cleared = entries[3].List("tavern/equipments").Notifications();
        var untouched = entries[2].List("tavern/equipments").Notifications();
        ((IDisposable)presenter).Dispose();
        // The filled list of level 4 is cleared with one notification. The equipment list of level
        // 3 was empty already and must not notify at all.
        Assert.Equal((1, 0), (cleared(), untouched()));
        Assert.Empty(entries[3].Items("tavern/equipments"));
    }

    [Fact]
    public void A_tap_on_a_reward_opens_its_information_with_the_collections_entry()
    {
        var (view, _) = Open();
        var entries = view.Items("progression/taverns");
        entries[2].Items("tavern/characters")[0].Fire("reward/on-click");
        entries[3].Items("tavern/equipments")[0].Fire("reward/on-click");

        Assert.Equal(["character ranger", "equipment iron-mace"], _collection.Asked);
        // 7 and "from the collection" are marks set by the fake below. Finding them in the
        // scenarios shows that the information comes from the player's collection and is not built
        // from the catalog.
        Assert.Collection(_scenarios.Runs,
            static r => Assert.Equal(7, Assert.IsType<ShowCharacterInfoScenario>(r).Data.ItemId),
            static r => Assert.Equal("from the collection", Assert.IsType<ShowEquipmentInfoScenario>(r).Data.UnlockTavern));
    }

    [Fact]
    public void A_tap_on_a_collectable_level_collects_the_waiting_levels_and_a_collected_or_locked_one_does_not()
    {
        var (view, _) = Open();
        var entries = view.Items("progression/taverns");

        // Level 1 is collected, level 5 locked, level 3 collectable (see the states above).
        entries[0].Fire("reward/collect");
        entries[4].Fire("reward/collect");
        Assert.Empty(_scenarios.Runs);

        // Level 3 is the one level waiting here: 1 and 2 are collected, and 4 begins at 900, above
        // the rating of 600.
        entries[2].Fire("reward/collect");
        Assert.IsType<ShowNewTavernScenario>(Assert.Single(_scenarios.Runs));
    }

    [Fact]
    public void Force_select_scrolls_back_to_the_players_place_even_when_the_list_is_there_already()
    {
        // Opening at level 6 puts the selection on entry 5, away from the player's place at entry
        // 2, so that the first force-select has somewhere to go.
        var (view, _) = Open(focus: 6);
        Assert.Equal(5, view.Int("progression/selected-level"));
        var selected = (IMutableProperty<int>)view.LookupProperty(new PropertyKey("progression/selected-level", PropertyType.Integer))!;
        var seen = new List<int>();
        // Subscribed after the presenter wrote its starting value, so the list holds only what
        // force-select causes.
        selected.Subscribe(new Recorder(() => seen.Add(selected.Value)));

        view.Fire("progression/force-select");
        view.Fire("progression/force-select");

        // Each tap goes through 0 before it lands on 2. The second tap finds the value at 2
        // already, and without the detour it would bring the list no change to react to.
        Assert.Equal([0, 2, 0, 2], seen);
    }

    [Fact]
    public void A_player_at_the_first_level_is_placed_on_the_first_entry_with_nothing_lost()
    {
        // Level 1 begins at 0, so a rating of 0 already reaches it and it can be collected. The
        // best rating equals the present one, so no level can be lost.
        var (view, _) = Open(player: Player(rating: 0, best: 0, collected: []));
        var entries = view.Items("progression/taverns");

        Assert.Equal((0, 1, 1), (view.Int("progression/selected-level"), view.Int("progression/level"), view.Int("progression/max-level")));
        Assert.Equal(["Collectable", "Locked", "Locked", "Locked", "Locked", "Locked"], entries.Select(static e => e.Text("tavern/state")));
        Assert.DoesNotContain(entries, static e => e.Bool("tavern/is-lost"));
    }

    /// <summary>
    /// Each row gives the rewards, then the expected character ids and the expected item ids.
    /// "untouched" means that the character list keeps its earlier entry because no character was
    /// won; the currency in that row must appear in neither list.
    /// </summary>
    public static TheoryData<string, IReward[], string[], string[]> RewardScreens => new()
    {
        { "equipment only", [new EquipmentItemReward("iron-mace", RewardPriority.Main, Blueprint<EquipmentBlueprint, EquipmentDefinition>("iron-mace")),
            new CurrencyReward("soft", RewardPriority.Main, 10, 10)], ["untouched"], ["iron-mace"] },
        { "a character and two items", [new CharacterItemReward("ranger", RewardPriority.Main, Blueprint<CharacterBlueprint, CharacterDefinition>("ranger")),
            new EquipmentItemReward("iron-mace", RewardPriority.Main, Blueprint<EquipmentBlueprint, EquipmentDefinition>("iron-mace")),
            new EquipmentItemReward("wooden-club", RewardPriority.Main, Blueprint<EquipmentBlueprint, EquipmentDefinition>("wooden-club"))],
            ["ranger"], ["iron-mace", "wooden-club"] },
    };

    [Theory]
    [MemberData(nameof(RewardScreens))]
    public void The_reward_screen_lists_the_characters_and_items_won_and_leaves_a_kind_it_did_not_win_alone(string _, IReward[] rewards, string[] characters,
        string[] equipments)
    {
        var view = Model([E("screen/close"), S("tavern/id"), S("tavern/view-id"), S("tavern/index")],
            new C("rewards/characters", Reward), new C("rewards/equipments", Reward));
        // What the view held before stays when nothing of its kind was won.
        view.List("rewards/characters").Insert(0, 1);
        // The entry inserted by hand is marked, so that it can be told apart from one written by
        // the screen.
        view.Items("rewards/characters")[0].Write("reward/id", "untouched");
        var data = new LootBoxScreenData(new ReceivedReward(rewards, []), "market-tavern", "tavern/market", 3);
        var screens = new RecordingScreens();
        using var kernel = new Kernel();
        // The screen gets its services through the kernel, so they are pushed before Attach. The
        // push must finish at once, as no frames are stepped here.
        Assert.True(kernel.Push(new RewardServices(_player, screens), CancellationToken.None).IsCompletedSuccessfully);
        var screen = view.SceneObject.AddComponent<SatchelRewardScreen>();
        // The view has to be assigned before Attach, which fills it.
        screen.viewModel = view;
        Assert.True(screen.Attach(data, kernel, CancellationToken.None).IsCompletedSuccessfully);

        // The index is a number in the screen data but text in the view, so 3 is read back as "3".
        Assert.Equal(("market-tavern", "tavern/market", "3"), (view.Text("tavern/id"), view.Text("tavern/view-id"), view.Text("tavern/index")));
        Assert.Equal(characters, view.Items("rewards/characters").Select(static e => e.Text("reward/id")));
        Assert.Equal(equipments, view.Items("rewards/equipments").Select(static e => e.Text("reward/id")));
        // Entries here do nothing when tapped; close goes back.
        foreach (var entry in view.Items("rewards/equipments"))
        {
            entry.Fire("reward/on-click");
        }

        view.Fire("screen/close");
        // One request in total: the taps on the item entries above added none, and close asks for
        // the previous screen.
        Assert.Equal([(ScreenId.Previous, true)], screens.Shown.Select(static s => (s.Id, s.SaveInHistory)));
    }

    /// <summary>
    /// Expected lines are type, id and amount. A chest has no amount and is listed with 0 here,
    /// unlike on a division line, where it counts as 1.
    /// </summary>
    public static TheoryData<string, IReward[], string[]> Goods => new()
    {
        { "money alone", [new CurrencyReward("soft", RewardPriority.Main, 200, 200)], ["Currency soft 200"] },
        { "shards alone", [new UncertainShardReward("shard", RewardPriority.Main, 10, 10)], ["UncertainShard shard 10"] },
        { "a chest's gems and shards", [new CurrencyReward("hard", RewardPriority.Main, 2, 2), new UncertainShardReward("shard", RewardPriority.Main, 12, 12)],
            ["Currency hard 2", "UncertainShard shard 12"] },
        { "a chest itself", [new ChestReward("shop-gold-chest", "gold-chest", "chest/shop-gold-chest", RewardPriority.Main)], ["Chest shop-gold-chest 0"] },
    };

    [Theory]
    [MemberData(nameof(Goods))]
    public void A_levels_money_shards_and_chests_are_listed_on_the_reward_screen_as_reward_entries(string _, IReward[] rewards, string[] goods)
    {
        // The goods list takes the chest popup's entry columns, because type and amount are read
        // from it and the plain reward columns have neither.
        var view = Model([E("screen/close"), S("tavern/id"), S("tavern/view-id"), S("tavern/index")],
            new C("rewards/characters", Reward), new C("rewards/equipments", Reward), new C("rewards/goods", Vantor.Game.ChestPopupViews.RewardEntry));
        var data = new LootBoxScreenData(new ReceivedReward(rewards, []), string.Empty, "level/5", 5);
        using var kernel = new Kernel();
        Assert.True(kernel.Push(new RewardServices(_player, new RecordingScreens()), CancellationToken.None).IsCompletedSuccessfully);
        var screen = view.SceneObject.AddComponent<SatchelRewardScreen>();
        screen.viewModel = view;
        Assert.True(screen.Attach(data, kernel, CancellationToken.None).IsCompletedSuccessfully);

        Assert.Equal(goods, view.Items("rewards/goods").Select(static e => e.Text("reward/type") + " " + e.Text("reward/id") + " " + e.Int("reward/amount")));
        // Money, shards and chests belong to the goods list alone and must not leak into the
        // equipment list.
        Assert.Empty(view.Items("rewards/equipments"));
    }

    /// <summary>
    /// The currency row has two different numbers, 50 and 80, to show that the first is displayed.
    /// A character and a chest carry no amount and show 1. Only a character writes the archetype,
    /// taken from its definition's specialization; the others leave the starting text.
    /// </summary>
    public static TheoryData<string, IReward, string, int, string> DivisionLines => new()
    {
        { "currency", new CurrencyReward("soft", RewardPriority.Main, 50, 80), "Currency", 50, "untouched" },
        { "character", new CharacterItemReward("ranger", RewardPriority.Main, Blueprint<CharacterBlueprint, CharacterDefinition>("ranger")), "Character", 1,
            Catalog.GetDefinition(Blueprint<CharacterBlueprint, CharacterDefinition>("ranger")).Specialization },
        { "chest", new ChestReward("shop-gold-chest", "gold-chest", "chest/shop-gold-chest", RewardPriority.Main), "Chest", 1, "untouched" },
    };

    [Theory]
    [MemberData(nameof(DivisionLines))]
    public void A_division_reward_line_shows_the_amount_or_one_and_a_characters_archetype(string _, IReward reward, string type, int value, string archetype)
    {
        // The archetype starts as "untouched", so a row can prove that the field was not written.
        var line = Model([S("item/id"), S("item/type"), I("item/value"), S("item/rarity"), S("item/archetype", "untouched")]);
        ProgressionRewardsPresenter.Present(Catalog, line, reward);

        Assert.Equal((reward.Id, type, value, reward.GetRarity(Catalog).ToString(), archetype), (line.Text("item/id"), line.Text("item/type"),
            line.Int("item/value"), line.Text("item/rarity"), line.Text("item/archetype")));
    }

    /// <summary>
    /// Turns an id into the catalog's typed blueprint. The cast picks the lookup for this pair of
    /// types, and the assertion names the missing id. It also runs while theory rows are built, so
    /// an id missing from the sample fails there, before a test body starts.
    /// </summary>
    private static TBlueprint Blueprint<TBlueprint, TDefinition>(string id) where TBlueprint : struct, QorPlay.Catalog.IBlueprint<TBlueprint>
        where TDefinition : struct, QorPlay.Catalog.IReferencedDefinition<TBlueprint>
    {
        Assert.True(((QorPlay.Catalog.IRegistryDefinitionProvider<TBlueprint, TDefinition>)Catalog).TryGetBlueprint(id, out var blueprint), id);
        return blueprint;
    }

    /// <summary>A collection that records what it is asked and marks what it answers.</summary>
    private sealed class Collection : ICollectionModel
    {
        public List<string> Asked { get; } = [];

        public IReadOnlyList<EquipmentData> GetEquipments() => [];

        public IReadOnlyList<CharacterData> GetCharacters() => [];

        public List<EquipmentData> GetCharacterEquipments(string characterId) => [];

        public EquipmentData GetEquipmentById(string id)
        {
            Asked.Add("equipment " + id);
            // The text lands in UnlockTavern, which is how a test recognises this answer.
            return new EquipmentData(default, default, null, "from the collection", 0, []);
        }

        public CharacterData GetCharacterById(string id)
        {
            Asked.Add("character " + id);
            // The 7 lands in ItemId and marks the character as coming from here.
            return new CharacterData(default, default, default, 7, true, false, string.Empty, 0);
        }
    }

    /// <summary>
    /// Turns a delegate into a subscriber. OnChanged carries no value, so the delegate has to read
    /// the property itself.
    /// </summary>
    private sealed class Recorder(Action action) : ISubscriber
    {
        public void OnChanged() => action();
    }

    /// <summary>
    /// Stands in the kernel as both the screen service and the owner of the player model, which is
    /// what the reward screen is given on Attach. Showing a screen is forwarded to the recorder so
    /// the test can read it.
    /// </summary>
    private sealed class RewardServices(IPlayerModel player, IScreenService screens) : Storey, IScreenService, IPropertyOwner<IPlayerModel>
    {
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        /// <summary>
        /// The history flag is passed on as received, so the record shows what the reward screen
        /// asked for.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        /// <summary>
        /// Waiting ends at once, so code that awaits a screen here cannot hang.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }
}

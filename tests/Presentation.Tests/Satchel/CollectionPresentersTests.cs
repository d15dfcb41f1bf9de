/*
 * Tests the presenters that show a player's characters and equipment, and the panel of the
 * selected character. A fake collection supplies the entries and raises change notifications by
 * hand, while a recording scenario runner keeps what the taps start. The presenters fill their
 * lists on construction and again on each change, so tests read entries right after creating a
 * presenter and fetch them anew after a change. Definitions come from the sample catalog, and
 * expected ids and rarities are taken from it and not written out.
 */
using System.Globalization;
using ReactiveBindings;
using Vantor.Context.Model;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Screens.Satchel;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Presentation.Tests.Rewards.RewardViews;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Satchel;

public sealed class CollectionPresentersTests : FrameFixture
{
    /// <summary>
    /// Static fields initialize in textual order, so this one must stay above the two arrays that
    /// read it; below them it would still be null when they run.
    /// </summary>
    private static readonly SatchelDefinitionCatalog Definitions = (SatchelDefinitionCatalog)Catalog;
    private static readonly CharacterDefinition[] CharacterDefinitions = Definitions.GetDefinitions().CharacterDefinitionItems;
    private static readonly EquipmentDefinition[] ItemDefinitions = Definitions.GetDefinitions().EquipmentDefinitionItems;

    private static readonly P[] CharacterEntry =
    [
        S("character/id"), I("character/index"), S("character/rarity"), B("character/is-unlocked"), S("character/unlock-tavern"),
        S("character/tavern-index"), B("character/coming-soon"), E("character/on-click"),
    ];

    /// <summary>
    /// The tap must stay the last key: the test of an entry without its tap removes it with
    /// SkipLast(1).
    /// </summary>
    private static readonly P[] EquipmentEntry =
    [
        S("equipment/id"), S("equipment/view-id"), S("equipment/rarity"), S("equipment/character-id"), B("equipment/item-characters"),
        S("equipment/visual-state"), B("equipment/is-unlocked"), S("equipment/unlock-tavern"), E("equipment/on-click"),
    ];

    private readonly RecordingScenarios _scenarios = new();

    private static ViewModel ListsView(P[]? equipmentEntry = null) =>
        Model([I("character/selected")], new C("characters", CharacterEntry), new C("equipments", equipmentEntry ?? EquipmentEntry));

    /// <summary>
    /// Unlocked entries get index 10 + index and no tavern; locked ones get -1, "tavern-3" and 3.
    /// So entry 0 unlocked shows 10 and entry 1 locked shows -1, which tells the two branches apart
    /// in the assertions.
    /// </summary>
    private static CharacterData CharacterEntryOf(int index, bool unlocked)
    {
        var definition = CharacterDefinitions[index];
        var blueprint = Character(definition.Id);
        return new CharacterData(blueprint, definition, Catalog.Meta.GetDefinition(blueprint), unlocked ? 10 + index : -1, unlocked, false,
            unlocked ? string.Empty : "tavern-3", unlocked ? 0 : 3);
    }

    /// <summary>
    /// Blueprint and item always come from the first catalog definition, because the made-up ids
    /// such as "own-item" are not looked up in the catalog. Only the definition passed in varies,
    /// so assertions identify an entry by its definition id.
    /// </summary>
    private static EquipmentData ItemEntryOf(EquipmentDefinition definition, bool unlocked)
    {
        var blueprint = Equipment(ItemDefinitions[0].Id);
        return new(blueprint, definition, unlocked ? Item(1, ItemDefinitions[0].Id) : null, unlocked ? string.Empty : "tavern-2", unlocked ? 0 : 2,
            [blueprint]);
    }

    private static ItemUnion Item(int id, string blueprint) =>
        ItemUnion.Wrap(new ItemSnapshot(ItemId.ValueOf(id), new ItemBlueprintId(blueprint), DateTime.UnixEpoch, ReadonlyBundle.Empty));

    // One item of a character, one of another character and one for every character.
    private static (EquipmentDefinition Own, EquipmentDefinition Other, EquipmentDefinition Shared, string Character) ItemsAcrossCharacters()
    {
        // Copies of one catalog definition that differ only in Id and Specialization, so nothing
        // else can explain why an entry is listed or left out.
        var template = ItemDefinitions[0];
        return (template with { Id = "own-item", Specialization = "ranger" }, template with { Id = "other-item", Specialization = "rogue" },
            template with { Id = "shared-item", Specialization = string.Empty }, "ranger");
    }

    [Fact]
    public void The_character_list_writes_each_entry_and_a_tap_runs_the_info_scenario_every_time()
    {
        var collection = new FakeCollection { Characters = [CharacterEntryOf(0, unlocked: true), CharacterEntryOf(1, unlocked: false)] };
        var view = ListsView();
        using var presenter = new CharacterCollectionPresenter(view, Player(), collection, _scenarios);

        // The default player has no selected character, which the view shows as -1.
        Assert.Equal(-1, view.Int("character/selected"));
        var entries = view.Items("characters");
        Assert.Equal(
            [
                (CharacterDefinitions[0].Id, 10, CharacterDefinitions[0].Rarity.ToString().ToLowerInvariant(), true, "", "0"),
                (CharacterDefinitions[1].Id, -1, CharacterDefinitions[1].Rarity.ToString().ToLowerInvariant(), false, "tavern-3", "3"),
            ],
            entries.Select(static e => (e.Text("character/id"), e.Int("character/index"), e.Text("character/rarity"), e.Bool("character/is-unlocked"),
                e.Text("character/unlock-tavern"), e.Text("character/tavern-index"))));

        // The second entry is the locked one, so this also shows that a locked character can be
        // opened. Two taps must give two runs, which fails if the handler is dropped after its
        // first use.
        entries[1].Fire("character/on-click");
        entries[1].Fire("character/on-click");
        Assert.Equal([CharacterDefinitions[1].Id, CharacterDefinitions[1].Id],
            _scenarios.Runs.Select(static r => Assert.IsType<ShowCharacterInfoScenario>(r).Data.Definition.Id));
    }

    [Fact]
    public void A_change_that_leaves_the_collection_as_it_was_still_rebuilds_both_lists_and_drops_the_old_taps()
    {
        var (own, _, shared, _) = ItemsAcrossCharacters();
        var collection = new FakeCollection { Characters = [CharacterEntryOf(0, true)], Equipments = [ItemEntryOf(own, true), ItemEntryOf(shared, false)] };
        var view = ListsView();
        using var characters = new CharacterCollectionPresenter(view, Player(), collection, _scenarios);
        using var equipment = new EquipmentCollectionPresenter(view, collection, _scenarios, null);
        // Counting starts after the presenters have filled the lists, so the first fill is not
        // included.
        var characterNotes = view.List("characters").Notifications();
        var equipmentNotes = view.List("equipments").Notifications();
        // Keeps an entry from before the change, to prove below that its tap is disconnected by
        // the rebuild.
        var oldTap = view.Items("equipments")[0];

        collection.Changed();
        // One notification per list, although the equipment list is refilled with two entries: a
        // rebuild has to be announced once and not per entry.
        Assert.Equal((1, 1), (characterNotes(), equipmentNotes()));
        Assert.Equal(2, view.List("equipments").Length);
        oldTap.Fire("equipment/on-click");
        Assert.Empty(_scenarios.Runs);

        // Entries are fetched again because the earlier ones no longer react. Index 1 is the
        // shared item, which is locked here.
        view.Items("equipments")[1].Fire("equipment/on-click");
        var run = Assert.IsType<ShowEquipmentInfoScenario>(Assert.Single(_scenarios.Runs));
        Assert.Equal(shared.Id, run.Data.Definition.Id);
    }

    [Fact]
    public void The_equipment_list_of_a_character_keeps_only_its_items_and_one_without_items_is_empty()
    {
        var (own, other, shared, character) = ItemsAcrossCharacters();
        var collection = new FakeCollection { Equipments = [ItemEntryOf(own, true), ItemEntryOf(other, false), ItemEntryOf(shared, true)] };

        // A null character id means no filter, so all three items appear in the order of the
        // collection.
        var all = ListsView();
        using (new EquipmentCollectionPresenter(all, collection, _scenarios, null))
        {
            Assert.Equal([own.Id, other.Id, shared.Id], all.Items("equipments").Select(static e => e.Text("equipment/id")));
            var sharedEntry = all.Items("equipments")[2];
            // The shared item has an empty Specialization, so it counts as belonging to no
            // character; being unlocked, its state is "normal".
            Assert.Equal((false, "", "normal"), (sharedEntry.Bool("equipment/item-characters"), sharedEntry.Text("equipment/character-id"),
                sharedEntry.Text("equipment/visual-state")));
            Assert.Equal(("not-unlocked", "tavern-2"), (all.Items("equipments")[1].Text("equipment/visual-state"),
                all.Items("equipments")[1].Text("equipment/unlock-tavern")));
        }

        // Disposing the presenter at the end of the using block also empties its list.
        Assert.Equal(0, all.List("equipments").Length);

        var mine = ListsView();
        using (new EquipmentCollectionPresenter(mine, collection, _scenarios, character))
        {
            // Only the item whose Specialization is "ranger" remains. The shared one is left out
            // too, since an empty Specialization does not equal the character id.
            var entry = Assert.Single(mine.Items("equipments"));
            Assert.Equal((own.Id, true, character), (entry.Text("equipment/id"), entry.Bool("equipment/item-characters"), entry.Text("equipment/character-id")));
        }

        var none = ListsView();
        using var nobody = new EquipmentCollectionPresenter(none, collection, _scenarios, "no-such-character");
        Assert.Equal(0, none.List("equipments").Length);
    }

    [Fact]
    public void An_entry_without_its_tap_fails_the_fill()
    {
        var collection = new FakeCollection { Equipments = [ItemEntryOf(ItemDefinitions[0], true)] };
        // The exception comes out of the constructor, as the first fill runs there. A view lacking
        // the tap key is thus noticed at once, and not when a player taps.
        Assert.ThrowsAny<Exception>(() => new EquipmentCollectionPresenter(ListsView([.. EquipmentEntry.SkipLast(1)]), collection, _scenarios, null));
    }

    [Fact]
    public void The_character_panel_keeps_what_it_showed_while_no_character_is_selected()
    {
        var view = Model([S("character-info/id"), S("character/stat/hp"), S("character/stat/stamina"), S("character/stat/stamina-regen"),
            S("character-info/trigger/type"), S("character-info/trigger/value"), S("character-info/trigger/stat-id")]);
        var player = Player();
        using var presenter = new CharacterInfoPresenter(player, view);
        Assert.True(string.IsNullOrEmpty(view.Text("character-info/id")));

        var definition = CharacterDefinitions[0];
        // Swapping the player alone tells no one; the Changed call after it makes the presenter
        // read the new selection.
        player.Player = Selecting(definition.Id);
        player.Changed();
        Assert.Equal(definition.Id, view.Text("character-info/id"));
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:0.#}", definition.Health), view.Text("character/stat/hp"));

        // A player without a selection must not blank the panel: the id from the previous step
        // stays.
        player.Player = Player().Player;
        player.Changed();
        Assert.Equal(definition.Id, view.Text("character-info/id"));
    }

    private static Player Selecting(string characterId)
    {
        // The selection is stored as an item id in the profile, so the 7 set here must equal the
        // id of the snapshot below; otherwise the player would point at an item it does not own.
        var profile = new DetachedBundle();
        profile.Set(SatchelAttributes.PlayerAttributes.CharacterPath, 7);
        var item = new ItemSnapshot(ItemId.ValueOf(7), new ItemBlueprintId(characterId), DateTime.UnixEpoch, ReadonlyBundle.Empty);
        return TestSupport.MetaPlayers.ReadOnly(Catalog, "player", profile.ToReadonly(), [item]);
    }

    /// <summary>
    /// Holds the entries a test gives it and notifies only when Changed is called, so a test can
    /// raise a change without altering any data.
    /// </summary>
    private sealed class FakeCollection : ICollectionModel, IReactive
    {
        private readonly List<ISubscriber> _subscribers = [];

        public List<CharacterData> Characters { get; init; } = [];

        public List<EquipmentData> Equipments { get; init; } = [];

        public IReadOnlyList<EquipmentData> GetEquipments() => Equipments;

        public IReadOnlyList<CharacterData> GetCharacters() => Characters;

        /// <summary>
        /// Compares for equality only, so an item with an empty Specialization is returned for no
        /// named character.
        /// </summary>
        public List<EquipmentData> GetCharacterEquipments(string characterId) =>
            [.. Equipments.Where(e => e.Definition.Specialization == characterId)];

        public EquipmentData GetEquipmentById(string id) => Equipments.FirstOrDefault(e => e.Definition.Id == id);

        public CharacterData GetCharacterById(string id) => Characters.FirstOrDefault(c => c.Definition.Id == id);

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            // Disposing the handle removes the subscriber, which lets a disposed presenter stop
            // receiving changes.
            return new Unsubscribe(() => _subscribers.Remove(subscriber));
        }

        public void Changed()
        {
            // Loops over a copy, because a subscriber that subscribes or unsubscribes during
            // OnChanged would otherwise change the list in mid-loop and make the enumeration
            // throw.
            foreach (var subscriber in _subscribers.ToArray())
            {
                subscriber.OnChanged();
            }
        }

        private sealed class Unsubscribe(Action action) : IDisposable
        {
            public void Dispose() => action();
        }
    }
}

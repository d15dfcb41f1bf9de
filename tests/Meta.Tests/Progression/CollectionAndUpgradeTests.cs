/*
 * Checks the inventory, collection and upgrade models over players of the sample catalog. Each
 * test builds a player with the fixture, wraps it in a stub player model with Holding and hands
 * that stub to the model under test. The models read items and catalog through the stub, and
 * commands they send are recorded in its Commands list. Replacing the player with Rebuild also
 * notifies subscribers, which is how the cached lists are made to empty.
 */
using QorPlay.Catalog;
using ReactiveBindings;
using TestSupport;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Screens;
using Vantor.Services;
using Veltrix.Domain.Model.Items;
using static Meta.Tests.Progression.ProgressionFixture;

namespace Meta.Tests.Progression;

public sealed class CollectionAndUpgradeTests
{
    // Item 1 the knight (selected), item 2 the ranger at the sample's top level 10, item 3 a wooden club.
    private static readonly ItemSnapshot Knight = MetaPlayers.Item(1, "knight");
    /// <summary>
    /// Level 10 is the sample's top level, so this item marks the border where a character stops
    /// counting as upgradable.
    /// </summary>
    private static readonly ItemSnapshot MaxedRanger = MetaPlayers.Item(2, "ranger", ("level", 10));
    private static readonly ItemSnapshot Club = MetaPlayers.Item(3, "wooden-club");

    /// <summary>
    /// None does not filter by rarity: it returns both knight and ranger, while Rare returns
    /// neither of the two. The maxed ranger drops out even though it is owned, and a player without
    /// items gets an empty result.
    /// </summary>
    public static TheoryData<Rarity, ItemSnapshot[], string[]> Rarities => new()
    {
        { Rarity.None, [Knight, MaxedRanger], ["knight"] },
        { Rarity.None, [Knight, MetaPlayers.Item(2, "ranger")], ["knight", "ranger"] },
        { Rarity.Common, [Knight], ["knight"] },
        { Rarity.Rare, [Knight, MetaPlayers.Item(2, "ranger")], [] },
        { Rarity.None, [], [] },
    };

    [Theory]
    [MemberData(nameof(Rarities))]
    public void The_content_of_a_rarity_is_the_owned_characters_not_yet_maxed(Rarity rarity, ItemSnapshot[] items, string[] expected)
    {
        using var model = new InventoryModel(Holding(Player(0, items: items)), new NoTime());

        Assert.Equal(expected, model.GetContentWithRarity(rarity).Select(b => model.GetDefinition((CharacterBlueprint)b).Id));
    }

    [Fact]
    public void The_inventory_answers_from_the_catalog_and_refuses_a_character_the_catalog_lacks()
    {
        // The player owns an item whose blueprint id is not in the catalog, so each lookup below
        // has to cope with it.
        var player = Holding(Player(0, items: [Knight, MetaPlayers.Item(2, "retired-hero", ("tag", 1))]));
        using var model = new InventoryModel(player, new NoTime());
        var found = new List<ItemUnion>();

        // All five catalog characters are listed, although the player owns only one of them.
        Assert.Equal(["knight", "ranger", "squire", "poacher", "sentry"], model.CatalogCharacters.Select(b => model.GetDefinition(b).Id));
        Assert.Equal(2, model.CatalogAvatars.Count);
        // An unknown id gives the Invalid blueprint and does not throw, so callers have to compare
        // against it.
        Assert.Equal(CharacterBlueprint.Invalid, model.GetCharacterBlueprint("retired-hero"));
        Assert.Equal("ranger", model.GetDefinition(model.GetCharacterBlueprint("ranger")).Id);
        Assert.Equal((EquipmentStatusType.Hidden, LockedStatusType.Unlocked), Status(model.GetCharacterStatus(model.CatalogCharacters[0])));
        Assert.Equal((EquipmentStatusType.Selectable, LockedStatusType.Unlocked), Status(model.GetAvatarStatus(model.CatalogAvatars[0])));
        // Fills the caller's list. The retired hero is owned but has no catalog entry, so only the
        // knight is added.
        model.GetSelectableCharacters(found);
        Assert.Equal(["knight"], found.Select(static i => i.BlueprintId.Value));
    }

    [Fact]
    public void A_characters_entry_holds_its_item_selection_and_the_tavern_that_grants_it()
    {
        // The character attribute holds the id of the selected item, not a blueprint id: 1 is the
        // knight's item.
        var player = Holding(Player(0, items: [Knight], attributes: [("character", 1)]));
        using var collection = new CollectionModel(player, new ProgressionModel(player));

        var entries = collection.GetCharacters().Select(static c => (c.Definition.Id, c.ItemId, c.IsUnlocked, c.IsSelected, c.UnlockTavern, c.UnlockTavernIndex));

        // An entry without an owned item carries item id -1. Level 3 grants the ranger and also
        // opens the market tavern, hence that tavern's name and index 3; the knight has an empty
        // name and index 0.
        Assert.Equal([("knight", 1, true, true, "", 0), ("ranger", -1, false, false, "market-tavern", 3)], entries);
        Assert.Equal(-1, collection.GetCharacterById("ranger").ItemId);
        // An unknown id still yields an entry, with the default blueprint and locked, so a caller
        // cannot rely on an exception.
        Assert.Equal((default(CharacterBlueprint), false), (collection.GetCharacterById("nobody").Blueprint, collection.GetCharacterById("nobody").IsUnlocked));
    }

    [Fact]
    public void An_equipment_entry_follows_its_merge_chain_and_is_unlocked_when_owned()
    {
        var player = Holding(Player(0, items: [Club]));
        using var collection = new CollectionModel(player, new ProgressionModel(player));

        var club = collection.GetEquipmentById("wooden-club");
        var mace = collection.GetEquipmentById("iron-mace");
        var missing = collection.GetEquipmentById("no-such-item");

        Assert.True(club.IsUnlocked);
        // The chain starts with the item itself and follows each merge result to the end, whether
        // or not the later items are owned.
        Assert.Equal(["wooden-club", "iron-mace", "steel-maul"], Ids(player, club.Merges));
        // Level 4 grants the mace but opens no tavern, so the name is empty while the index is
        // still 4.
        Assert.Equal((false, "", 4), (mace.IsUnlocked, mace.UnlockTavern, mace.UnlockTavernIndex));
        Assert.Equal(["thorn-vest"], Ids(player, collection.GetEquipmentById("thorn-vest").Merges));
        // For an unknown id the merges are an empty list and not null, so they can be enumerated
        // without a check.
        Assert.Equal((default(EquipmentBlueprint), false, 0), (missing.Blueprint, missing.IsUnlocked, missing.Merges.Count));
        // Only the club is owned, so this list does not depend on ownership.
        Assert.Equal(["wooden-club", "iron-mace", "steel-maul", "war-drum", "knight-crest", "crystal-pack", "berserk-axe"],
            collection.GetCharacterEquipments("warrior").Select(static e => e.Definition.Id));
    }

    [Fact]
    public void A_merge_chain_stops_before_a_step_the_catalog_lacks()
    {
        // The mace's merge names an item no catalog entry has.
        var catalog = With(definitions: d => d with
        {
            EquipmentDefinitionItems = [.. d.EquipmentDefinitionItems.Select(static e => e.Id == "iron-mace" ? e with { MergeResult = BlueprintReference<EquipmentBlueprint>.FromId("gone-maul") } : e)],
        });
        var player = Holding(Player(0, catalog: catalog));
        using var collection = new CollectionModel(player, new ProgressionModel(player));

        // The walk goes from club to mace, finds no definition for gone-maul and ends there, so
        // every blueprint in the chain can be resolved through the catalog.
        Assert.Equal(["wooden-club", "iron-mace"], Ids(player, collection.GetEquipmentById("wooden-club").Merges));
    }

    [Fact]
    public void The_lists_are_kept_until_the_player_changes_which_empties_them_with_one_notification()
    {
        var player = Holding(Player(0, items: [Knight]));
        using var collection = new CollectionModel(player, new ProgressionModel(player));
        var changes = new Counter();
        using var subscription = collection.Subscribe(changes);
        // The lists have to be fetched before the rebuild, since the test is about what happens to
        // instances already handed out.
        var characters = collection.GetCharacters();
        var equipments = collection.GetEquipments();
        // The same instance comes back, so a second call does not build the list again.
        Assert.Same(equipments, collection.GetEquipments());

        player.Rebuild(Player(0, items: [Knight, MetaPlayers.Item(2, "ranger")]));

        Assert.Equal(1, changes.Count);
        // The list handed out earlier is itself emptied, so a caller must not hold on to it across
        // a player change.
        Assert.Empty(characters);
        // The next request fills the entries again from the new player, who now owns the ranger.
        Assert.True(collection.GetCharacterById("ranger").IsUnlocked);
    }

    [Fact]
    public void A_selected_tab_written_again_notifies_nobody_while_every_write_of_the_animation_flag_notifies()
    {
        using var selection = new CollectionSelectionModel(CollectionScreenData.CollectionTab.PrimaryWeapons);
        using var animations = new LobbyAnimationsModel();
        var tabs = new Counter();
        var flags = new Counter();
        using var tabSubscription = ((IReactive)selection).Subscribe(tabs);
        using var flagSubscription = animations.Subscribe(flags);

        // The constructor already set this tab, so the write changes nothing and must stay silent.
        selection.SelectedTab = CollectionScreenData.CollectionTab.PrimaryWeapons;
        Assert.Equal(0, tabs.Count);
        selection.SelectedTab = CollectionScreenData.CollectionTab.Robots;
        Assert.Equal(1, tabs.Count);

        // The same value is written twice and counts two notifications: unlike the tab, this flag
        // does not compare before it notifies.
        animations.IsPlaying = false;
        animations.IsPlaying = false;
        Assert.Equal(2, flags.Count);
        // This subscriber throws on every notification; the write below must neither pass the
        // exception on nor lose the new value.
        using var failing = animations.Subscribe(new Failing());
        animations.IsPlaying = true;
        Assert.True(animations.IsPlaying);
    }

    [Theory]
    [InlineData(SatchelContentType.Character, typeof(BuyShardsAndUpgradeCharacterCommand))]
    [InlineData(SatchelContentType.Equipment, typeof(BuyShardsAndUpgradeEquipmentCommand))]
    public void The_buy_shards_event_is_sent_before_the_command(SatchelContentType type, Type command)
    {
        var player = Holding(Player(0, items: [Knight, Club]));
        using var upgrades = new LegacyUpgradeModel(player);
        var sentBefore = new List<int>();
        // The listener notes how many commands exist when the event fires, so a recorded 0 proves
        // that the event came before the command.
        using var subscription = upgrades.SubscribeOnBuyShardsUpgrade(new Listener(() => sentBefore.Add(player.Commands.Count)));
        // Item 1 is the knight and item 3 the club, so the item fits the content type of the row.
        var item = player.Player!.Inventory.GetItemWithId(ItemId.ValueOf(type == SatchelContentType.Character ? 1 : 3));

        var task = upgrades.BuyShardsAndUpgrade(item, type, isRankUp: true, CancellationToken.None);

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal([0], sentBefore);
        var sent = Assert.Single(player.Commands);
        Assert.IsType(command, sent);
        // The fallback (0, false) can never equal an expected pair, so a command of another type
        // fails here too.
        Assert.Equal((type == SatchelContentType.Character ? 1 : 3, true), sent switch
        {
            BuyShardsAndUpgradeCharacterCommand c => (c.ItemId, c.IsRankUp),
            BuyShardsAndUpgradeEquipmentCommand e => (e.ItemId, e.IsRankUp),
            _ => (0, false),
        });
    }

    [Fact]
    public void An_item_is_maxed_or_in_progress_and_never_in_another_state()
    {
        var player = Holding(Player(0, items: [Knight, MaxedRanger]));
        using var upgrades = new LegacyUpgradeModel(player);
        var inventory = player.Player!.Inventory;

        Assert.Equal(UpgradableContentState.Progress, upgrades.GetUpgradeState(inventory.GetItemWithId(ItemId.ValueOf(1)), SatchelContentType.Character));
        // Tuple elements are evaluated from left to right, so the out variable is set before the
        // second element reads it. A maxed item reports 0 levels.
        Assert.Equal((UpgradableContentState.Maxed, 0), (upgrades.GetUpgradeState(inventory.GetItemWithId(ItemId.ValueOf(2)), SatchelContentType.Character, out var levels), levels));
        Assert.True(upgrades.IsNextLevelAvailable(inventory.GetItemWithId(ItemId.ValueOf(1)), SatchelContentType.Character));
        Assert.False(upgrades.IsNextLevelAvailable(inventory.GetItemWithId(ItemId.ValueOf(2)), SatchelContentType.Character));
    }

    /// <summary>
    /// Reduces a status to a tuple, which compares by value in the assertions.
    /// </summary>
    private static (EquipmentStatusType, LockedStatusType) Status(EquipmentStatus status) => (status.EquipmentStatusType, status.LockedStatusType);

    /// <summary>
    /// Resolves each blueprint through the player's catalog, so an expected chain can be written as
    /// plain ids.
    /// </summary>
    private static string[] Ids(StubPlayerModel player, IReadOnlyList<EquipmentBlueprint> merges) =>
        [.. merges.Select(b => player.Player!.Catalog.GetDefinition(b).Id)];

    /// <summary>
    /// Runs the delegate inside the notification, which lets a test read state at that very moment.
    /// </summary>
    private sealed class Listener(Action heard) : ISubscriber
    {
        public void OnChanged() => heard();
    }

    private sealed class Failing : ISubscriber
    {
        public void OnChanged() => throw new InvalidOperationException("a failing subscriber");
    }

    /// <summary>
    /// A fixed clock at the Unix epoch, for models that require a time service where the test does
    /// not depend on time.
    /// </summary>
    private sealed class NoTime : ITimeService
    {
        public DateTimeOffset CurrentTime => DateTimeOffset.UnixEpoch;

        public DateTime CurrentUtcTime => DateTime.UnixEpoch;

        public Task Validate() => Task.CompletedTask;
    }
}

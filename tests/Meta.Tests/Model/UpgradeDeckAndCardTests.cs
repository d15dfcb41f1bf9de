/*
 * Checks level prices, affordability, level-ups, deck choice and the exchange of cards for a
 * character, with a new player built for each case. Level-ups and accepted decks run over
 * Worlds.Mutable, because they reach into the wallet or the character's item; the other tests use
 * Worlds.ReadOnly. Theory rows name items by the numbers that Owned gives them and name cards by
 * their catalog ids, so a change to the fixture's prices, classes or ids changes the expected
 * values here. Each row starts with a text that goes into the failure message.
 */
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using static Meta.Tests.Model.MetaFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

/// <summary>
/// Upgrades, deck and card exchange over the fixture: the knight (warrior, common) is item 1, the sword (warrior)
/// item 2, the bow (archer) item 3, the shield (any) item 4 and a second sword item 5.
/// </summary>
public sealed class UpgradeDeckAndCardTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");

    /// <summary>
    /// Rows refer to these items by id, so the numbers must stay as they are. Only the knight and
    /// the first sword carry a level attribute, and only those two levels can be set. Item 6 has a
    /// blueprint that the catalog lacks, which the price test needs.
    /// </summary>
    private static ItemSnapshot[] Owned(int knightLevel = 1, int swordLevel = 1) =>
    [
        Item(1, "knight", ("level", knightLevel)),
        Item(2, "sword", ("level", swordLevel)),
        Item(3, "bow"),
        Item(4, "shield"),
        Item(5, "sword"),
        Item(6, "ghost"),
    ];

    /// <summary>
    /// The card id and its amount go in as one pair, followed by the soft and the hard amount.
    /// </summary>
    private static UpgradePrice Price(string cards, int cardAmount, int soft, int hard) => new((cards, cardAmount), soft, hard);

    /// <summary>
    /// Columns are the item id, the level asked for, the kind and the expected price. Three
    /// outcomes must stay apart: an entry of nothing gives zeros, a level beyond the list gives -1
    /// in each amount but keeps the card id, and a failed lookup (no blueprint, wrong kind or None)
    /// gives EmptyPrice.
    /// </summary>
    public static TheoryData<string, int, int, SatchelContentType, UpgradePrice> Prices => new()
    {
        { "level 2 of a common character", 1, 2, SatchelContentType.Character, Price("knight_cards", 5, 50, 0) },
        { "two entries for level 3: the earlier wins", 1, 3, SatchelContentType.Character, Price("knight_cards", 10, 100, 0) },
        { "an entry of nothing", 1, 4, SatchelContentType.Character, Price("knight_cards", 0, 0, 0) },
        { "a level beyond the price list", 1, 6, SatchelContentType.Character, Price("knight_cards", -1, -1, -1) },
        { "an equipment level without cards", 2, 2, SatchelContentType.Equipment, Price("sword_cards", 0, 20, 0) },
        { "a blueprint the catalog lacks", 6, 2, SatchelContentType.Character, UpgradePrice.EmptyPrice },
        { "a character looked up as equipment", 1, 2, SatchelContentType.Equipment, UpgradePrice.EmptyPrice },
        { "kind None", 1, 2, SatchelContentType.None, UpgradePrice.EmptyPrice },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void The_next_level_price_is_the_first_catalog_entry_of_that_level(string what, int itemId, int level, SatchelContentType kind, UpgradePrice expected)
    {
        var player = Worlds.ReadOnly(items: Owned());
        var item = player.Inventory.GetItemWithId(ItemId.ValueOf(itemId));

        // Assert.Equal takes no message, so the comparison is made with == and the row's text and
        // the price received are added for the report.
        Assert.True(expected == player.UpgradeModel.GetNextLevelPrice(level, item, kind), what + ": " + player.UpgradeModel.GetNextLevelPrice(level, item, kind));
    }

    [Fact]
    public void Kind_none_has_one_level_that_is_never_maxed_and_an_item_without_a_level_is_at_level_1()
    {
        // The knight has no level attribute here, so the level read below comes from the default.
        var player = Worlds.ReadOnly(items: [Item(1, "knight")]);
        var item = player.Inventory.GetItemWithId(ItemId.ValueOf(1));
        var upgrades = player.UpgradeModel;

        // Level 1 equals the maximum of 1, yet the item is not maxed. A bare comparison of level
        // with maximum would give true, so None needs its own answer.
        Assert.Equal((1, 1, false), (upgrades.MaxLevel(SatchelContentType.None), upgrades.GetLevel(item, SatchelContentType.None), upgrades.IsMaxed(item, SatchelContentType.None)));
        Assert.Equal((5, 4, 1), (upgrades.MaxLevel(SatchelContentType.Character), upgrades.MaxLevel(SatchelContentType.Equipment), upgrades.GetLevel(item, SatchelContentType.Character)));
    }

    /// <summary>
    /// Columns are the price, the cards held, the soft held and the answer. A price of -1 passes
    /// with nothing held, while EmptyPrice is refused even with 100 of both.
    /// </summary>
    public static TheoryData<string, UpgradePrice, int, int, bool> Affordability => new()
    {
        { "cards and soft held", Price("knight_cards", 5, 50, 0), 5, 50, true },
        { "a card short", Price("knight_cards", 5, 50, 0), 4, 50, false },
        { "soft short", Price("knight_cards", 5, 50, 0), 5, 49, false },
        { "a price of 0 cards needs none", Price("sword_cards", 0, 20, 0), 0, 20, true },
        { "beyond the list counts as held", Price("knight_cards", -1, -1, -1), 0, 0, true },
        { "no card kind", UpgradePrice.EmptyPrice, 100, 100, false },
    };

    [Theory]
    [MemberData(nameof(Affordability))]
    public void A_price_is_affordable_when_each_part_is_held(string what, UpgradePrice price, int cards, int soft, bool expected)
    {
        // The cards held are knight cards in each row. In the sword row the player therefore has
        // no sword cards at all, and the price part of 0 must still pass.
        var player = Worlds.ReadOnly(
            stackables: [new StackableItemAmount(KnightCards, cards)],
            money: Worlds.Money((CurrencySource.Free, Soft, soft)));

        Assert.True(expected == player.UpgradeModel.CanAffordNextLevel(price), what);
    }

    /// <summary>
    /// Columns are the knight's level, the cards, the soft and the message. From level 3 the next
    /// entry costs nothing, and from level 4 the next level is off the list; both are refused as
    /// "price not found". CanAffordNextLevel accepts a price of -1, so affordability alone would
    /// not stop the second. The last two rows are one unit short of 5 cards and 50 soft.
    /// </summary>
    public static TheoryData<string, int, int, int, string> LevelUpFailures => new()
    {
        { "at the maximum", 5, 100, 1000, "max level" },
        { "the next level priced at nothing", 3, 100, 1000, "price not found" },
        { "the next level not priced", 4, 100, 1000, "price not found" },
        { "cards short", 1, 4, 1000, "can't afford" },
        { "soft short", 1, 5, 49, "can't afford" },
    };

    [Theory]
    [MemberData(nameof(LevelUpFailures))]
    public void A_level_up_that_is_refused_pays_nothing(string what, int level, int cards, int soft, string message)
    {
        // Live entities are needed: only a wallet that can be changed shows whether a refused
        // level-up took something.
        var player = Worlds.Mutable(
            items: Owned(knightLevel: level),
            stackables: [new StackableItemAmount(KnightCards, cards)],
            money: Worlds.Money((CurrencySource.Free, Soft, soft)));

        var failure = Assert.Throws<VeltrixException>(() => player.UpgradeModel.ContentUpgradeLevel(ItemId.ValueOf(1), SatchelContentType.Character, Analytics(player)));

        Assert.True(message == failure.Message, what + ": " + failure.Message);
        // The soft amount is read after the exception, so a payment made before the refusal would
        // show up here.
        Assert.Equal(soft, player.Wallet.GetCurrencyAmount(Soft));
    }

    [Fact]
    public void A_level_up_pays_the_soft_part_and_leaves_cards_and_level_to_the_backend()
    {
        // Level 2 costs 5 cards and 50 soft. Holding 7 and 60 leaves a remainder of each, so the
        // amounts taken can be told apart from an emptied stack or wallet.
        var player = Worlds.Mutable(items: Owned(), stackables: [new StackableItemAmount(KnightCards, 7)], money: Worlds.Money((CurrencySource.Free, Soft, 60)));

        player.UpgradeModel.ContentUpgradeLevel(ItemId.ValueOf(1), SatchelContentType.Character, Analytics(player));

        // 60 - 50 leaves 10 soft, while the 7 cards and level 1 are unchanged although the price
        // names 5 cards. Code that reads the level right after this call still sees the old one.
        Assert.Equal((10, 7, 1), (player.Wallet.GetCurrencyAmount(Soft), player.Inventory.GetCardsAmount(KnightCards), player.UpgradeModel.GetLevel(player.Inventory.GetItemWithId(ItemId.ValueOf(1)), SatchelContentType.Character)));
    }

    /// <summary>
    /// The list is cut to the deck size before unfit items are dropped. [3, 2, 4, 5] with size 3
    /// becomes [3, 2, 4] and then [2, 4]; filtering first would have let item 5 in. A null size
    /// gives an empty deck even for items that fit.
    /// </summary>
    public static TheoryData<string, int?, int[], int[]> Decks => new()
    {
        // The bow is an archer's; the second sword is past the deck size and never considered.
        { "deck-size 3 of [bow, sword, shield, sword]", 3, [3, 2, 4, 5], [2, 4] },
        { "a list shorter than the deck", 3, [4], [4] },
        { "without deck-size", null, [2, 4], [] },
    };

    [Theory]
    [MemberData(nameof(Decks))]
    public void The_accepted_deck_keeps_the_fitting_items_among_the_first_deck_size(string what, int? deckSize, int[] ids, int[] expected)
    {
        // The profile's "character" attribute holds an item id, here the knight's, and the deck is
        // fitted to that character.
        var player = Worlds.Mutable(profile: Bundle(("character", 1)), items: Owned(), catalog: WithDeckSize(deckSize));

        // SequenceEqual also compares the order, so accepted items must keep the order in which
        // they were asked for.
        Assert.True(expected.SequenceEqual(player.DeckModel.SetDeck(ids)), what);
    }

    [Fact]
    public void Without_a_selected_character_there_is_no_character_and_no_deck()
    {
        // No profile is passed, so no "character" attribute exists although a knight is owned.
        var deck = Worlds.ReadOnly(items: Owned()).DeckModel;

        // Reading without a selection gives empty values and does not throw, so callers must test
        // for them.
        Assert.Equal((string.Empty, false, 0), (deck.GetSelectedCharacterId(), deck.GetSelectedCharacterItem().IsExists, deck.GetSelectedEquipmentsIds().Count));
        // Setting a deck does throw in the same state. ThrowsAny accepts any exception type, so
        // the text alone is pinned and has to match letter for letter.
        Assert.Equal("Item ID can't be less then zero.", Assert.ThrowsAny<Exception>(() => deck.SetDeck([2])).Message);
    }

    [Fact]
    public void The_selected_characters_deck_reads_as_its_items_and_only_an_owned_character_can_be_selected()
    {
        // The deck is stored on the character's own item, as a "deck" attribute listing item ids.
        var deck = Worlds.ReadOnly(profile: Bundle(("character", 1)), items: [Item(1, "knight", ("deck", new[] { 2 })), Item(2, "sword")]).DeckModel;

        Assert.Equal("knight", deck.GetSelectedCharacterId());
        Assert.Single(deck.GetSelectedEquipmentsIds());
        // The profile refers to the character by item id, but SelectCharacter takes the blueprint
        // id. This call passes by not throwing.
        deck.SelectCharacter("knight");
        Assert.Equal(
            "there is no character with id = ranger in the inventory",
            Assert.Throws<ArgumentException>(() => deck.SelectCharacter("ranger")).Message);
    }

    /// <summary>
    /// Columns are the blueprint id, the cards held and the message, where null means success. The
    /// first two rows hold 50 cards so that a shortage cannot be the reason for the refusal; the
    /// last two sit on either side of the price of 10.
    /// </summary>
    public static TheoryData<string, string, int, string?> Exchanges => new()
    {
        { "an unknown character", "ghost", 50, "Character blueprint wasn't found for id = ghost" },
        { "a character coming soon", "ranger", 50, "Character with id = ranger can't be granted" },
        { "cards short", "knight", 9, "Not enough cards to buy character knight, price: 10 knight_cards" },
        { "cards held", "knight", 10, null },
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public void A_character_is_exchanged_for_its_cards_only_when_it_can_be_granted_and_paid(string what, string id, int cards, string? failure)
    {
        // Ranger cards are held in the same number as knight cards, so the ranger is refused for
        // its state and not for its price.
        var player = Worlds.ReadOnly(stackables: [new StackableItemAmount(KnightCards, cards), new StackableItemAmount(RangerCards, cards)]);
        var analytics = Analytics(player);

        // Record.Exception returns null when nothing is thrown, which lets refused and successful
        // rows share one test.
        var thrown = Record.Exception(() => player.CardExchangeModel.BuyCharacterForCards(id, analytics));

        Assert.True(failure == thrown?.Message, what + ": " + thrown?.Message);
        if (failure is not null)
        {
            Assert.IsType<ArgumentException>(thrown);
            // A refused exchange must leave no trace in the analytics, since the checks come
            // before the action is registered.
            Assert.Empty(analytics.RegisteredActions);
            return;
        }

        // Success is seen through the analytics: one action with one movement, carrying the 10
        // cards of the price and not the number held.
        var movement = Assert.IsType<ResourceMovement>(Assert.Single(analytics.RegisteredActions));
        var resource = Assert.Single(movement.Movements).Resource;
        Assert.Equal(("assemble_character", "card_character", "knight_cards", 10), (movement.Transaction.Type, resource.Type, resource.Name, resource.Amount));
    }

    /// <summary>
    /// Each call returns a new instance with its own list of actions, so a test that inspects them
    /// must keep the one it passed in.
    /// </summary>
    private static AnalyticsImplementation Analytics(Player player) =>
        new(new PlayerId("0000"), player.Wallet.RawWallet, player.Catalog.RawCatalog);
}

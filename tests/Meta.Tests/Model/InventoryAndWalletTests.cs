/*
 * Checks the inventory, item and wallet helpers of the model against the small catalog of
 * MetaFixture. Typically a test builds a player through Worlds, from the item snapshots of Owned
 * plus stackables or money, calls a helper, then compares its result or what it left behind in the
 * item's attributes. Worlds.Mutable gives a state that accepts writes, while Worlds.ReadOnly gives
 * one whose writes throw or have no effect, so the choice between them limits what a test can
 * exercise. Owned fixes the item ids (1 sword, 2 bow, 3 shield, 4 knight), and the tests look
 * items up by those numbers.
 */
using System.Globalization;
using Vantor.Foundation.Components;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using static Meta.Tests.Model.MetaFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class InventoryAndWalletTests
{
    /// <summary>
    /// LooseCards has by far the largest amount, so a count that wrongly let it in would stand out.
    /// The other three kinds carry the "card" tag in the catalog, which is why TotalShardsAmount is
    /// 3 and not 40 or 540.
    /// </summary>
    private static readonly StackableItemAmount[] Cards =
    [
        new(KnightCards, 12), new(SwordCards, 20), new(BowCards, 8), new(LooseCards, 500),
    ];

    /// <summary>
    /// Every lookup returns an int so that one table can hold them all; yes or no answers become 1
    /// or 0. The archer gets two equipment items because the bow names that specialization and the
    /// shield, with an empty one, fits everybody. RangerCards are not held, so their amount counts
    /// as 0, which is enough for 0 or -5. The shield (id 3) has no level attribute and reads as
    /// level 1. The sword has three discovery flags, so asking for step 4 gives false instead of
    /// failing.
    /// </summary>
    public static TheoryData<string, Func<SatchelInventory, int>, int> Lookups => new()
    {
        { "equipment cards of an equipment card", static i => i.GetEquipmentCardsAmount(SwordCards), 20 },
        { "equipment cards of a character card", static i => i.GetEquipmentCardsAmount(KnightCards), 0 },
        { "character cards of an equipment card", static i => i.GetCharacterCardsAmount(SwordCards), 0 },
        { "cards without the card tag are unseen", static i => i.GetCardsAmount(LooseCards), 0 },
        { "kinds of cards, not cards", static i => i.TotalShardsAmount, 3 },
        { "enough of none", static i => i.HasEnoughCards(RangerCards, 0) ? 1 : 0, 1 },
        { "enough of a negative amount", static i => i.HasEnoughCards(RangerCards, -5) ? 1 : 0, 1 },
        { "not enough", static i => i.HasEnoughCards(KnightCards, 13) ? 1 : 0, 0 },
        { "characters", static i => i.GetAllCharacters().Count, 1 },
        { "equipment for the archer", static i => i.GetAllEquipmentForSpecialization("archer").Count, 2 },
        { "the knight found by blueprint", static i => i.FindCharacterItem("knight").IsExists ? 1 : 0, 1 },
        { "the ranger is not owned", static i => i.FindCharacterItem("ranger").IsExists ? 1 : 0, 0 },
        { "the character blueprint of an equipment item", static i => i.GetCharacterBlueprint(ItemId.ValueOf(1)).IsValid ? 1 : 0, 0 },
        { "level of an item without one", static i => CharacterUtilities.GetCharacterLevel(i.GetItemWithId(ItemId.ValueOf(3))), 1 },
        { "a fourth step on three flags", static i => EquipmentUtilities.GetIsDiscovered(i.GetItemWithId(ItemId.ValueOf(1)), 4) ? 1 : 0, 0 },
        { "a second step that is set", static i => EquipmentUtilities.GetIsDiscovered(i.GetItemWithId(ItemId.ValueOf(1)), 2) ? 1 : 0, 1 },
    };

    /// <summary>
    /// The row's description is passed as the assertion message, because a bare comparison of two
    /// ints would not tell which lookup failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lookups))]
    public void Lookups_read_the_held_content_by_its_tags(string what, Func<SatchelInventory, int> lookup, int expected)
    {
        var inventory = Worlds.ReadOnly(items: Owned(), stackables: Cards).Inventory;

        Assert.True(expected == lookup(inventory), what);
    }

    /// <summary>
    /// The level column sets the knight's level and, through Math.Max in the test, the sword's. The
    /// fixture's maximum is 5 for characters and 4 for equipment, so level 4 still lets knight
    /// cards through while level 5 stops both kinds. The type is reported even when the grant is
    /// refused, and is empty when the card belongs to no content.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> ShardGrants => new()
    {
        { "a card of no content", 0, "loose_cards", true, "" },
        { "a character not owned", 0, "ranger_cards", true, "shard_character" },
        { "an owned character below its maximum", 4, "knight_cards", true, "shard_character" },
        { "an owned character at its maximum", 5, "knight_cards", false, "shard_character" },
        { "an owned equipment at its maximum", 5, "sword_cards", false, "shard_equipment" },
    };

    [Theory]
    [MemberData(nameof(ShardGrants))]
    public void Shards_can_be_granted_until_their_content_reaches_its_maximum_grade(string what, int level, string card, bool granted, string type)
    {
        // The sword never drops below level 2 here: a row with level 0 gives knight 0 and sword 2,
        // a row with level 5 gives 5 for both.
        var inventory = Worlds.ReadOnly(items: Owned(level, Math.Max(level, 2)), stackables: Cards).Inventory;

        var can = ItemsUtilities.ShardsCanBeGranted(MetaFixture.Catalog, inventory, StackableItemId.ValueOf(card), out var resourceType);

        Assert.True((granted, type) == (can, resourceType), what);
    }

    [Fact]
    public void Grades_start_by_rarity_and_level_is_the_grades_own_attribute()
    {
        var player = Worlds.Mutable(items: Owned());
        var knight = player.Inventory.GetItemWithId(ItemId.ValueOf(4));

        // Rank 2 and level 5 differ on purpose: a level read from the rank, or from a sum of the
        // two, would not come out as 5.
        ItemsUtilities.SetGrade(knight, new Grade(2, 5));

        Assert.Equal(5, CharacterUtilities.GetCharacterLevel(knight));
        // The bow is Rare, and that rarity starts at rank 1 and level 3. An id the catalog does
        // not know, and a default item, both fall back to Grade.Default instead of throwing.
        Assert.Equal(new Grade(1, 3), ItemsUtilities.GetStartGrade(MetaFixture.Catalog, new ItemBlueprintId("bow")));
        Assert.Equal(Grade.Default, ItemsUtilities.GetStartGrade(MetaFixture.Catalog, new ItemBlueprintId("nothing")));
        Assert.Equal(Grade.Default, ItemsUtilities.GetGradeOrDefault(default));
    }

    [Fact]
    public void Discovered_flags_grow_to_the_step_set()
    {
        var player = Worlds.Mutable(items: Owned());
        var sword = player.Inventory.GetItemWithId(ItemId.ValueOf(1));

        // Steps count from 1, so step 4 is index 3. The stored array has three flags and must grow
        // by one, keeping the flag already set at index 1.
        EquipmentUtilities.SetIsDiscovered(sword, 4, true);

        Assert.Equal([false, true, false, true], EquipmentUtilities.GetIsDiscovered(sword));
    }

    [Fact]
    public void Granting_content_grants_only_what_can_be_granted_and_only_once()
    {
        var inventory = Worlds.Mutable(items: Owned()).Inventory;
        MetaFixture.Catalog.GetRegistry(out QorPlay.Catalog.Registry<Vantor.Foundation.Satchel.CharacterBlueprint> characters);
        characters.TryGetBlueprint("ranger", out var ranger);
        characters.TryGetBlueprint("knight", out var knight);

        // Neither call may add anything: the ranger is marked as coming soon and the knight is
        // already held. The single "knight" below proves both at once, since a second knight would
        // show up as a duplicate entry.
        inventory.GrantItem(ranger, null);
        inventory.GrantItem(knight, null);

        Assert.Equal(["knight"], inventory.GetAllCharacters().Select(static c => c.BlueprintId.Value));
        Assert.False(inventory.GrantItemUnique("knight").IsExists);
    }

    [Fact]
    public void Guaranteed_chests_are_found_under_the_tag_of_their_kind_and_a_content_chest_ends_when_its_content_is_obtained()
    {
        // The expiry lies far ahead, so the chest can only become unavailable through the skip
        // below and not because its time ran out.
        var player = Worlds.Mutable(items: [.. Owned(), Item(9, "ranger-chest", ("expire-at", "12/31/2099 00:00:00"))]);
        var chest = player.Inventory.GetGuaranteedChest("ranger-chest", GuaranteedChestType.Content);

        // The bought item must be the chest's FeaturedContent, here the ranger, for the chest to
        // end. GrantItemUnique hands over the ranger although GrantItem refuses it as coming soon.
        ItemsUtilities.SkipGuaranteedContentChestWithBoughtItem(player.Inventory.GrantItemUnique("ranger").Value, MetaFixture.Catalog, player.Inventory);

        Assert.Equal("guaranteed_chest", SatchelInventory.ChestTag(GuaranteedChestType.None).Value);
        Assert.Equal("guaranteed_chest", SatchelInventory.ChestTag(GuaranteedChestType.Shards).Value);
        Assert.False(TempChestUtilities.IsTempChestAvailable(chest, DateTime.UtcNow));
        // Ending a chest does not remove it: the lookup still returns the item with the same id,
        // only no longer available.
        Assert.Equal(chest.Id, player.Inventory.GetGuaranteedChest("ranger-chest", GuaranteedChestType.Content).Id);
    }

    [Fact]
    public void A_snapshots_inventory_has_no_chest_to_give_where_the_player_holds_none()
    {
        var inventory = Worlds.ReadOnly(items: Owned()).Inventory;

        // Without a held chest the lookup has to create one, which a read-only state refuses.
        // Where the chest is already held, the same call works on a read-only inventory, as the
        // test of malformed expiries relies on.
        Assert.Equal("Can't mutate readonly inventory.", Assert.ThrowsAny<Exception>(() => inventory.GetTemporaryChest("weekend-chest")).Message);
    }

    [Fact]
    public void The_expiry_is_written_in_one_pattern_whatever_the_culture_and_read_back_as_utc()
    {
        var player = Worlds.Mutable(items: [Item(1, "weekend-chest")]);
        var chest = player.Inventory.GetTemporaryChest("weekend-chest");
        var expiry = new DateTime(2025, 1, 3, 9, 5, 7, DateTimeKind.Utc);
        // InvariantCulture itself is read-only, so its separators can be changed only on a clone.
        // In a custom date pattern "/" and ":" stand for the culture's separators, so formatting
        // with the current culture would write dots and dashes here.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.DateTimeFormat.DateSeparator = ".";
        culture.DateTimeFormat.TimeSeparator = "-";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            // The extra 300 milliseconds are lost in the text, which stops at whole seconds, so
            // the value read back equals expiry exactly.
            TempChestUtilities.SetTempChestAttributes(chest, expiry.AddMilliseconds(300));

            Assert.Equal("01/03/2025 09:05:07", chest.Attributes.GetOptional("expire-at").Value.AsString());
            Assert.Equal((expiry, DateTimeKind.Utc), (TempChestUtilities.GetTempChestExpireAt(chest).Value, TempChestUtilities.GetTempChestExpireAt(chest).Value.Kind));
        }
        finally
        {
            // Restored even when an assertion throws, so that the odd separators do not leak into
            // code that runs later in the same context.
            CultureInfo.CurrentCulture = before;
        }

        // The expiry moment is exclusive: the chest is gone at that very second and still
        // available one second before it.
        Assert.False(TempChestUtilities.IsTempChestAvailable(chest, expiry));
        Assert.True(TempChestUtilities.IsTempChestAvailable(chest, expiry.AddSeconds(-1)));
    }

    [Theory]
    [InlineData("2025-01-03 09:05:07")]
    [InlineData("")]
    public void An_expiry_in_another_form_reads_as_none(string text)
    {
        var chest = Worlds.ReadOnly(items: [Item(1, "weekend-chest", ("expire-at", text))]).Inventory.GetTemporaryChest("weekend-chest");

        // Text that does not match the written pattern gives no value instead of an exception, and
        // a chest without an expiry counts as unavailable even at a very early time.
        Assert.False(TempChestUtilities.GetTempChestExpireAt(chest).IsExists);
        Assert.False(TempChestUtilities.IsTempChestAvailable(chest, DateTime.UnixEpoch));
    }

    [Fact]
    public void Random_draws_are_distinct_and_refuse_a_count_the_range_cannot_hold()
    {
        // The arguments are count, inclusive lower bound and exclusive upper bound. Drawing 5 from
        // a range of exactly 5 makes the sorted result certain despite the randomness; a repeated
        // index would leave a gap. Asking for 3 from the two values 0 and 1 has to throw.
        var drawn = InventoryExtensions.GetRandomIndexes(5, 10, 15);

        Assert.Equal([10, 11, 12, 13, 14], drawn.Order());
        Assert.Throws<ArgumentException>(() => InventoryExtensions.GetRandomIndexes(3, 0, 2));
    }

    [Fact]
    public void Random_levels_change_characters_only_within_their_range()
    {
        var inventory = Worlds.Mutable(items: Owned()).Inventory;

        inventory.AllContentRandomLevel(MetaFixture.Catalog);

        var knight = ItemsUtilities.GetGrade(inventory.GetItemWithId(ItemId.ValueOf(4)));
        // The new grade is random, so only its bounds can be checked. The sword must keep rank 1
        // and level 2; it has no rank attribute, and the missing rank reads as 1.
        Assert.True(knight >= Grade.Default && knight <= MetaFixture.Catalog.ProgressionSettings.CharacterMaxGrade, knight.ToString());
        Assert.Equal(new Grade(1, 2), ItemsUtilities.GetGrade(inventory.GetItemWithId(ItemId.ValueOf(1))));
    }

    [Fact]
    public void A_daily_deal_slot_reads_its_defaults_and_clears_to_them()
    {
        // The content type is stored as the number 2 and read back as
        // DailyDealContentType.Currency, so renumbering that enum would change the meaning of
        // stored slots.
        var player = Worlds.Mutable(items: [Item(1, "deal", ("ContentType", 2), ("ContentId", "soft"), ("ContentAmount", 50), ("PriceAmount", 3), ("PriceCurrency", "hard"), ("IsBought", true))]);
        var slot = player.Inventory.GetItemWithId(ItemId.ValueOf(1));

        Assert.Equal(new DailyDealContent(DailyDealContentType.Currency, "soft", 50), ItemsUtilities.GetDailyDealContent(slot));
        ItemsUtilities.ClearDailyDeal(slot);

        Assert.Equal((DailyDealContent.Default, new Price(0, Currencies.Undefined), false),
            (ItemsUtilities.GetDailyDealContent(slot), ItemsUtilities.GetDailyDealPrice(slot), ItemsUtilities.GetDailyDealIsBought(slot)));
    }

    [Fact]
    public void Affordability_counts_every_source_and_a_withdrawal_takes_them_in_order()
    {
        var money = Worlds.Money((CurrencySource.Paid, Currencies.Hard, 30), (CurrencySource.Free, Currencies.Hard, 20));
        var player = Worlds.Mutable(money: money);
        var wallet = player.Wallet;

        // Paid 30 and free 20 add up to 50, so 45 is affordable although neither source covers it
        // alone, and 51 is not.
        Assert.Equal((50, true, false), (wallet.GetCurrencyAmount(Currencies.Hard), wallet.CanAfford(Currencies.Hard, 45), wallet.CanAfford(Currencies.Hard, 51)));
        Assert.True(wallet.CanAfford(Vantor.Meta.Model.Wallet.UndefinedPrice));
        wallet.Withdraw(0, Currencies.Hard, out var none);
        // Taking 45 needs both sources and leaves 5. The later request for 6 therefore fails, with
        // a message that names both amounts.
        wallet.Withdraw(new Price(45, Currencies.Hard), out var spent);

        Assert.Empty(none);
        Assert.Equal(45, spent.Sum(static s => s.Amount));
        Assert.Equal(5, wallet.GetCurrencyAmount(Currencies.Hard));
        Assert.Equal("Not enough funds: 6 hard require but 5 was found.", Assert.ThrowsAny<Exception>(() => wallet.Withdraw(6, Currencies.Hard, out _)).Message);
    }

    [Fact]
    public void A_snapshots_wallet_reads_but_refuses_every_withdrawal_and_grants_nothing()
    {
        var money = Worlds.Money((CurrencySource.Free, Currencies.Soft, 7));
        var wallet = Worlds.ReadOnly(money: money).Wallet;
        var view = new Vantor.Meta.Model.Wallet(wallet.RawWallet);

        // Granting to a snapshot is silently ignored, so the balance stays 7, whereas withdrawing
        // throws even for an amount of 0.
        wallet.Grant(new Money(Currencies.Soft, 3), CurrencySource.Free, null);

        Assert.Equal((7, 0), (view.Soft, view.Hard));
        Assert.Equal("Can't mutate readonly wallet.", Assert.ThrowsAny<Exception>(() => wallet.Withdraw(0, Currencies.Soft, out _)).Message);
        Assert.Equal(7, wallet.GetCurrencyAmount(Currencies.Soft));
    }

    /// <summary>The sword (of the second step discovered), bow, shield and knight, the knight and the sword at their levels.</summary>
    private static ItemSnapshot[] Owned(int knightLevel = 1, int swordLevel = 2) =>
    [
        Item(1, "sword", ("level", swordLevel), ("is-discovered", new[] { false, true, false })),
        Item(2, "bow"),
        Item(3, "shield"),
        Item(4, "knight", ("Rank", 1), ("level", knightLevel)),
    ];
}

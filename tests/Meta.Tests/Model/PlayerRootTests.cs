/*
 * Checks the player object built over a bundle of attributes and a list of owned items, once as a
 * read-only snapshot and once over live entities. The first tests read battle parameters from a
 * snapshot, or expect an exact error when the selected character can't be resolved. The others
 * write: on a snapshot the listed writes must throw and leave the values as they were, while on
 * live entities the same views must store them. The ids and levels in Owned feed the expected
 * numbers, so the two have to change together.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Model;

public sealed class PlayerRootTests
{
    /// <summary>
    /// The selections below rely on these ids: 4 is a character, 1 is owned but no character, and 9
    /// must stay absent. The shield has no level on purpose and is expected to read as level 1.
    /// </summary>
    private static readonly ItemSnapshot[] Owned =
    [
        Item(1, "sword", ("level", 2)),
        Item(2, "bow", ("level", 4)),
        Item(3, "shield"),
        Item(4, "knight", ("level", 3)),
    ];

    [Fact]
    public void The_battle_parameters_bring_the_selected_character_at_its_level_with_the_equipment_that_fits_it()
    {
        var player = Worlds.ReadOnly(Bundle(("character", 4), ("rating", 350), ("tavern/current", "market")), Owned);

        var parameters = player.GetSatchelPlayerParameters(DateTime.UtcNow);

        MetaFixture.Catalog.GetRegistry(out Registry<EquipmentBlueprint> equipment);
        equipment.TryGetBlueprint("sword", out var sword);
        equipment.TryGetBlueprint("shield", out var shield);
        var setup = parameters.CharacterSetupData;
        // The tavern is stored by name, "market", and comes out as the number 2.
        Assert.Equal(("Ada", 350, 2, "knight", 3), (parameters.Nickname, parameters.PlayerRating, parameters.PlayerTavern, MetaFixture.Catalog.GetDefinition(setup.Character).Id, setup.CharacterLevel));
        // The order matters in this comparison. The bow is owned at level 4 but must be missing,
        // as it does not fit the knight.
        Assert.Equal([(sword, 2), (shield, 1)], Enumerable.Range(0, setup.Equipment.Length).Select(i => (setup.Equipment[i].EquipmentBlueprint, setup.Equipment[i].EquipmentLevel)));
    }

    /// <summary>
    /// Each row stops at a later step: with no selection the id falls back to a negative default, 9
    /// is a valid id that nothing owns, and 1 is an owned sword with no character blueprint.
    /// </summary>
    public static TheoryData<int?, Type, string> BadSelections => new()
    {
        { null, typeof(InvalidOperationException), "Item ID can't be less then zero." },
        { 9, typeof(Veltrix.Common.VeltrixException), "Could not find item (item_id=9)" },
        { 1, typeof(KeyNotFoundException), "Could not find character blueprint." },
    };

    [Theory]
    [MemberData(nameof(BadSelections))]
    public void The_battle_parameters_refuse_a_selection_that_names_no_owned_character(int? character, Type failure, string message)
    {
        var player = Worlds.ReadOnly(character is { } id ? Bundle(("character", id)) : null, Owned);

        var error = Assert.Throws(failure, () => player.GetSatchelPlayerParameters(DateTime.UtcNow));

        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// The message tells which part refused: profile, history and grade writes end in the bundle,
    /// while the inventory, the wallet and the schedule each refuse for themselves.
    /// </summary>
    public static TheoryData<string, Action<Player>, string> Writes => new()
    {
        { "profile setter", static p => { var profile = p.Profile; profile.Avatar = "owl"; }, "Can't mutate readonly bundle." },
        { "streak", static p => p.Profile.AddResultToOverallWinLoseStreak(1), "Can't mutate readonly bundle." },
        { "purchase history", static p => p.Profile.PurchaseHistory.AddPurchaseToHistory("gems", 1f, DateTime.UnixEpoch), "Can't mutate readonly bundle." },
        { "item grade", static p => ItemsUtilities.SetGrade(p.Inventory.GetItemWithId(ItemId.ValueOf(4)), new Grade(2, 1)), "Can't mutate readonly bundle." },
        { "grant", static p => p.Inventory.GrantItemUnique("ranger"), "Can't mutate readonly inventory." },
        { "withdraw", static p => p.Wallet.Withdraw(0, Currencies.Hard, out _), "Can't mutate readonly wallet." },
        { "schedule", static p => p.Schedule.Cancel(Veltrix.Domain.Model.Schedule.TaskId.ValueOf("daily")), "Schedule in readonly mode." },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_write_through_a_snapshots_player_fails_with_its_unions_message_and_changes_nothing(string what, Action<Player> write, string message)
    {
        var player = Worlds.ReadOnly(Bundle(("character", 4)), Owned, money: Worlds.Money((CurrencySource.Free, Currencies.Hard, 5)));

        var error = Assert.ThrowsAny<Exception>(() => write(player));

        // Assert.True is used here so that a failure names the row as well as the message it got.
        Assert.True(message == error.Message, what + ": " + error.Message);
        Assert.Equal(("", 0, 4, 5), (player.Profile.Avatar, player.Profile.GetOverallWinLoseStreak, player.Inventory.RawInventory.FindAllItems().Count(), player.Wallet.GetCurrencyAmount(Currencies.Hard)));
        Assert.Empty(player.Profile.PurchaseHistory.History);
        // The grade row tries to write Grade(2, 1), so the old value here shows that it was not
        // stored.
        Assert.Equal(new Grade(1, 3), ItemsUtilities.GetGrade(player.Inventory.GetItemWithId(ItemId.ValueOf(4))));
    }

    [Fact]
    public void The_same_views_over_a_commands_live_entities_write_through()
    {
        var player = Worlds.Mutable(Bundle(("character", 4)), Owned);

        var profile = player.Profile;
        profile.Avatar = "owl";
        var granted = player.Inventory.GrantItemUnique("ranger");

        // Read through a new player.Profile, not the local one, so the value must have reached the
        // player's bundle.
        Assert.Equal("owl", player.Profile.Avatar);
        Assert.True(granted.IsExists);
        // A second grant of the same item gives a result that doesn't exist, not an exception, so
        // the count below is 4 + 1 = 5.
        Assert.False(player.Inventory.GrantItemUnique("ranger").IsExists);
        Assert.Equal(5, player.Inventory.RawInventory.FindAllItems().Count());
    }
}

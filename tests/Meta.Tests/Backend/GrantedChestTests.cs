/*
 * Opens loot boxes that name chests, through a command on an in-memory backend, and checks the
 * coins and the chest history that result. Both tests build a Peer over the Chests catalog, sign
 * the player in, take a baseline and then run CheatOpenLootBoxCommand. The first compares the
 * wallet difference and the opening counts, and the second checks that a refusal leaves the stored
 * player unchanged.
 */
using Meta.Tests.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Fixture = Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Backend;

/// <summary>
/// A reward that names a chest, opened by the backend's records on a small catalog: the chest is opened with the
/// reward, as many times as the reward says and with the chests inside it, and a chest that cannot be opened refuses
/// the whole reward.
/// </summary>
public sealed class GrantedChestTests
{
    private static readonly Currency Soft = Currency.ValueOf("soft");

    /// <summary>
    /// The first list ties each chest to the loot box it opens. The second holds those boxes and
    /// the rewards the tests ask for: a coin chest gives 7 coins, and a nest chest gives a coin
    /// chest and 1 coin. The bare chest's draw gives nothing, which makes it impossible to open.
    /// </summary>
    private static readonly ISatchelServerCatalog Chests = SatchelServerDefinitionCatalog.Create(MetaFixture.Raw(
        [Fixture.ShopChest("coin-chest", "coins"), Fixture.ShopChest("nest-chest", "nest"), Fixture.ShopChest("bare-chest", "bare")],
        [
            Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(7))),
            Fixture.LootBox("nest", Fixture.OneDraw("chest", Fixture.Named("coin-chest", 1)), Fixture.OneDraw("coins", Fixture.Coins(1))),
            Fixture.LootBox("bare", Fixture.OneDraw("g", LootBoxThingNothing.Instance)),
            Fixture.LootBox("two-coin-chests", Fixture.OneDraw("chest", Fixture.Named("coin-chest", 2)), Fixture.OneDraw("coins", Fixture.Coins(1))),
            Fixture.LootBox("nested", Fixture.OneDraw("g", Fixture.Named("nest-chest", 1))),
            Fixture.LootBox("coins-and-a-bare-chest", Fixture.OneDraw("coins", Fixture.Coins(5)), Fixture.OneDraw("chest", Fixture.Named("bare-chest", 1))),
        ],
        null));

    /// <summary>
    /// Two coin chests and one coin give 2 * 7 + 1 = 15. The nest chest gives 7 + 1 = 8, and the
    /// history counts both it and the coin chest inside.
    /// </summary>
    public static TheoryData<string, string, int, string> Grants => new()
    {
        { "a chest given twice beside coins", "two-coin-chests", 15, "coin-chest 2" },
        { "a chest holding a chest", "nested", 8, "coin-chest 1, nest-chest 1" },
    };

    [Theory]
    [MemberData(nameof(Grants))]
    public void A_reward_opens_each_chest_it_names_with_the_chests_inside_and_counts_each_opening(string what, string reward, int coins, string opened)
    {
        var backend = new MetaBackendTests.Peer(catalog: Chests.RawCatalog);
        backend.Run(new ActualizePlayerCommand());
        // Read after sign-in, because signing in can itself add currency; the difference then
        // belongs to the reward alone. The read must use the same catalog as the backend.
        var before = backend.Read(Chests).Wallet.GetCurrencyAmount(Soft);

        backend.Run(new CheatOpenLootBoxCommand { LootBoxId = reward });

        var player = backend.Read(Chests);
        var history = player.Profile.PlayerChestHistory.GetChestHistory();
        Assert.True(coins == player.Wallet.GetCurrencyAmount(Soft) - before, what + ": " + (player.Wallet.GetCurrencyAmount(Soft) - before) + " coins");
        // Sorted by ordinal key so that the text does not depend on the order in which the history
        // lists its chests.
        Assert.Equal(opened, string.Join(", ", history.OrderBy(static h => h.Key, StringComparer.Ordinal).Select(static h => h.Key + " " + h.Value)));
    }

    /// <summary>
    /// Five coins are drawn ahead of the bare chest, so a reward applied in part would leave coins
    /// behind.
    /// </summary>
    public static TheoryData<string, string, string> Refusals => new()
    {
        { "a chest that gives nothing", "coins-and-a-bare-chest", "Reward list is empty :(" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_chest_that_cannot_be_opened_fails_its_whole_reward(string what, string reward, string message)
    {
        var backend = new MetaBackendTests.Peer(catalog: Chests.RawCatalog);
        backend.Run(new ActualizePlayerCommand());
        var before = backend.Snapshot();
        // Counted after the snapshot above and compared before the next one, so the refused
        // command is the only one run in between.
        var stored = backend.Transactions;

        var thrown = Assert.ThrowsAny<Exception>(() => backend.Run(new CheatOpenLootBoxCommand { LootBoxId = reward }));

        Assert.True(message == thrown.Message, what + ": " + thrown);
        Assert.Equal(stored, backend.Transactions);
        Assert.Equal(Veltrix.Serialization.Serializer.PlayerToBytes(before).ToArray(), Veltrix.Serialization.Serializer.PlayerToBytes(backend.Snapshot()).ToArray());
    }
}

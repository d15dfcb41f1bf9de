using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Shop;
using Vantor.Meta.Model.InventoryItems;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.StackableItems;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Gateway.Tests.Commands;

/// <summary>The sample's daily deals for a new player on the peer: every slot the player's level opens sells a priced deal.</summary>
public sealed class DailyDealCommandTests
{
    private static readonly DateTime Day = new(2026, 3, 4, 9, 0, 0, DateTimeKind.Utc);

    public static TheoryData<int, bool> NewPlayers => new()
    {
        // The seed of the peer's draws, and whether the levels come from won games (else from the level cheat).
        { 1, true },
        { 2, false },
        { 3, true },
        { 4, false },
        { 5, true },
        { 6, false },
    };

    [Theory]
    [MemberData(nameof(NewPlayers))]
    public void Each_slot_a_new_players_level_opens_sells_a_priced_deal_at_once(int seed, bool byGames)
    {
        using var zone = LocalTime.Use(TimeZoneInfo.Utc);
        var rig = new CommandRig(seed);
        var at = Day;
        rig.Run(new ActualizePlayerCommand(), at);
        Assert.Equal(["deal-1 sells for soft", "deal-2 empty", "deal-3 empty"], Offers(rig.PeerPlayer()));

        // Level 2 then 3, each reached in the session: no sign-in draws the slots they open.
        string[][] opened = [["deal-1 sells for soft", "deal-2 sells for soft", "deal-3 empty"], ["deal-1 sells for soft", "deal-2 sells for soft", "deal-3 sells for hard"]];
        for (var level = 2; level <= 3; level++)
        {
            while (rig.PeerPlayer().Profile.ProgressionData.MaxReachedLevel < level)
                rig.Run(byGames ? BattleChestCommandTests.Battle(won: true) : new CheatNextLevelCommand(), at = at.AddMinutes(5));

            var player = rig.PeerPlayer();
            Assert.Equal(opened[level - 2], Offers(player));
            var shown = player.Inventory.GetDailyDeals().Select(static slot => ItemsUtilities.GetDailyDealContent(slot).Id).Where(static id => id.Length > 0).ToArray();
            Assert.Equal(shown.Distinct(StringComparer.Ordinal).Count(), shown.Length);
        }

        // Each one is bought for its price and gives what it shows.
        rig.Run(new CheatAddCurrencyCommand { Currency = "soft", Amount = 5000 }, at);
        rig.Run(new CheatAddCurrencyCommand { Currency = "hard", Amount = 500 }, at);
        foreach (var id in (string[])["deal-1", "deal-2", "deal-3"])
        {
            var before = rig.PeerPlayer();
            var slot = before.Inventory.FindDailyDeal(id).Value;
            var (content, price) = (ItemsUtilities.GetDailyDealContent(slot), ItemsUtilities.GetDailyDealPrice(slot));
            rig.Run(new BuyDailyDealCommand { DailyDealId = id, ContentType = (int)content.Type, ContentId = content.Id, ContentAmount = content.Amount }, at);

            var after = rig.PeerPlayer();
            Assert.True(ItemsUtilities.GetDailyDealIsBought(after.Inventory.FindDailyDeal(id).Value), id + " was not bought");
            var paid = price.Currency == Currency.ValueOf(content.Id) ? content.Amount - price.Amount : -price.Amount;
            Assert.Equal(Held(before, price.Currency.Name) + paid, Held(after, price.Currency.Name));
            if (price.Currency != Currency.ValueOf(content.Id))
                Assert.Equal(Held(before, content.Id) + content.Amount, Held(after, content.Id));
        }
    }

    // Each slot as a player finds it: empty, or a content sold for a price in a currency.
    private static string[] Offers(Player player) =>
    [
        .. player.Inventory.GetDailyDeals().Select(static slot =>
        {
            var (content, price) = (ItemsUtilities.GetDailyDealContent(slot), ItemsUtilities.GetDailyDealPrice(slot));
            return slot.BlueprintId.Value + (!content.IsValid ? " empty"
                : content.Amount > 0 && price.Amount > 0 ? " sells for " + price.Currency.Name
                : " shows " + content.Id + " x" + content.Amount + " for " + price.Amount + " " + price.Currency.Name);
        }),
    ];

    // A currency's amount, or the shards held of a card.
    private static int Held(Player player, string id) =>
        player.Catalog.RawCatalog.FindStackableItem(StackableItemId.ValueOf(id)).IsExists
            ? player.Inventory.GetCardsAmount(StackableItemId.ValueOf(id))
            : player.Wallet.GetCurrencyAmount(Currency.ValueOf(id));
}

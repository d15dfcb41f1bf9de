/*
 * Runs the economy's actualization on a new player and checks the daily deals, the weekend chest,
 * the scheduled refresh tasks and the shop offers it leaves behind. It must be idempotent: a
 * second run a minute later may raise no further events.
 */
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.InventoryItems;
using static Meta.Tests.Economy.EconomyFixture;

namespace Meta.Tests.Economy;

public sealed class ActualizationTests
{
    private static readonly DateTime Now = ActivationDay.AddHours(10).AddMinutes(10);

    [Fact]
    public void Actualizing_fills_the_slots_opens_the_chests_and_activates_the_offers_once()
    {
        var world = new EconomyWorld();

        // Fixes the local time zone to UTC for the calls, so the result does not hang on the
        // machine's zone.
        using (LocalTime.Use(TimeZoneInfo.Utc))
        {
            EconomyActualization.Actualize(world.Player, Now);
            // The first run does raise events, so the count is taken after it and not compared
            // with zero.
            var afterFirst = world.EventCount;
            EconomyActualization.Actualize(world.Player, Now.AddMinutes(1));

            Assert.Equal(afterFirst, world.EventCount);
        }

        var player = world.Player;
        Assert.Equal(
            ["deal-cards", "deal-cards-2", "deal-coins", "deal-free", "deal-locked", "deal-huge", "deal-sword"],
            player.Inventory.GetDailyDeals().Select(static s => s.BlueprintId.Value));
        Assert.Equal(DailyDealContentType.Stackable, ItemsUtilities.GetDailyDealContent(player.Inventory.FindDailyDeal("deal-cards").Value).Type);
        Assert.True(TempChestUtilities.IsTempChestAvailable(player.Inventory.GetTemporaryChest("weekend"), Now));
        // The order of the tasks in the snapshot is part of the check.
        Assert.Equal(["daily-deals/refresh", "ads/refresh"], world.RawSchedule.CreateSnapshot().Tasks.Select(static t => t.Id.Value));
        Assert.True(player.Shop.Offers.All(static o => o.IsActive));
    }
}

/*
 * Brings a player's time-dependent economy up to one moment, in a fixed run of steps on the
 * player's own models. The catalog's daily deal slots are granted first, then the deals are
 * rebalanced and rescheduled, and chests, ad placements and offers follow. Offers are the part
 * decided here: each group is walked in order and its eligible offers go to
 * EconomyBackend.Activate until the group is full.
 */
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Model.Items;
using Veltrix.Receipts.Offers.Group;

namespace Vantor.Meta.Backend;

/// <summary>What the periodic actualization brings up to date in the economy: slots, chests, ad refreshes and offers.</summary>
public static class EconomyActualization
{
    public static void Actualize(Player player, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(player);
        // SpecifyKind relabels the time as UTC without shifting it; an unspecified kind would
        // otherwise take the machine's local offset here.
        var at = new DateTimeOffset(DateTime.SpecifyKind(now, DateTimeKind.Utc));
        var slots = player.Catalog.DailyDealsConfig.DailyDealSlots;
        for (var i = 0; i < slots.Length; i++)
            player.Inventory.GrantItemUnique(slots[i].Id);
        player.DailyDeals.CheckLevelAndRebalance();
        player.DailyDeals.ScheduleRefresh(at);
        player.Chests.ActivateTemporaryChests(now);
        player.Chests.ActivateGuaranteedChests(player.Catalog.ChestsConfig.GuaranteedChests, now);
        player.Chests.ActivateGuaranteedChests(player.Catalog.ChestsConfig.GuaranteedContentChests, now);
        player.AdsPlacements.ScheduleRefresh(at);
        ActivateOffers(player, now);
    }

    /// <summary>
    /// Each switched-on offer that is neither active nor complete, inside its activation window and whose activation
    /// script holds now, is activated while its group has room.
    /// </summary>
    private static void ActivateOffers(Player player, DateTime now)
    {
        if (player.Shop.Offers.Collection is not { } collection)
            return;
        var context = new CustomOfferLuaScriptContext(player, now);
        foreach (var group in collection.Groups)
        {
            // A group of another type has no limit, which int.MaxValue expresses. With capacity 2
            // and one offer already active, one more is activated and the loop then breaks.
            var capacity = group is OfferGroup<CustomOffer, CustomOfferLuaScriptContext> bounded ? bounded.Capacity : int.MaxValue;
            var active = group.AllOffers.Count(static offer => offer.IsActive);
            foreach (var offer in group.AllOffers)
            {
                if (active >= capacity)
                    break;
                var description = offer.Description;
                if (offer.IsActive || offer.IsCompleted || !description.IsActive)
                    continue;
                // The window includes its start and excludes its end, and a missing bound leaves
                // that side open.
                if ((description.ActivationFrom.TryGetValue(out var from) && now < from) || (description.ActivationTo.TryGetValue(out var to) && now >= to))
                    continue;
                if (!description.ActivateScript.Execute(context))
                    continue;
                EconomyBackend.Activate(offer, now);
                active++;
            }
        }
    }
}

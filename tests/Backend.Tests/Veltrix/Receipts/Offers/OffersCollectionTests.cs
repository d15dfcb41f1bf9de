/*
 * Checks how a player's offers collection is put together: which group each offer joins, which
 * inventory item backs it, how duplicates are dropped, and how offers are looked up. Build passes
 * descriptions and group factories to SampleOffers.ForPlayer, and the tests read Groups, the
 * collection's own order and the captured log. Groups choose offers in the order they are listed,
 * and a default group takes the rest. Group names are kept in a static table keyed by schedule, so
 * a group has to be remembered before Name can tell it from the default one.
 */
using Vantor.Meta.Model.Offers;
using TestSupport;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Offers;
using Veltrix.Receipts.Offers.Group;
using static Backend.Tests.Veltrix.Receipts.Offers.OfferFixtures;

namespace Backend.Tests.Veltrix.Receipts.Offers;

public class OffersCollectionTests
{
    private static readonly Catalog Sample = SampleBackendCatalog.Load();

    /// <summary>
    /// Offer c has both tags, so it shows which group wins; d has none and falls to the default
    /// group.
    /// </summary>
    private static readonly CustomOfferDescription[] Five =
    [
        Description("a", "offer", "daily"),
        Description("b", "offer", "weekly"),
        Description("c", "offer", "daily", "weekly"),
        Description("d", "offer"),
        Description("e", "offer", "weekly"),
    ];

    [Fact]
    public void Without_groups_every_offer_is_in_the_default_group_in_description_order()
    {
        var offers = Build(new OfferPlayer(Sample), Five);

        var group = Assert.Single(offers.Groups);
        Assert.IsType<DefaultOfferGroup<CustomOffer, CustomOfferLuaScriptContext>>(group);
        Assert.Equal(["a", "b", "c", "d", "e"], Ids(group.AllOffers));
        Assert.Equal(["a", "b", "c", "d", "e"], Ids(offers));
    }

    /// <summary>
    /// Offer c fits both daily and weekly and goes to daily, which is listed first. Weekly then
    /// gets b and e, and d is left for the default group. A group that takes nothing stays in the
    /// list, and the collection itself runs in group order: a, c, b, e, d.
    /// </summary>
    [Fact]
    public void An_offer_joins_the_first_group_that_takes_it_and_the_rest_keep_their_order_for_later_groups()
    {
        var offers = Build(new OfferPlayer(Sample), Five, Group("nobody", "events"), Group("daily", "daily"), Group("weekly", "weekly"));

        Assert.Equal(
            ["nobody:", "daily:a,c", "weekly:b,e", "default:d"],
            offers.Groups.Select(static g => Name(g) + ":" + string.Join(",", Ids(g.AllOffers))));
        Assert.Equal(["a", "c", "b", "e", "d"], Ids(offers));
        var daily = Assert.IsType<OfferGroup<CustomOffer, CustomOfferLuaScriptContext>>(offers.Groups[1]);
        // The 2 comes from the Group helper. It does not limit AllOffers: in the twins test a
        // group of the same capacity holds three.
        Assert.Equal(2, daily.Capacity);
        Assert.IsType<InfiniteGroupGenerationSchedule>(daily.Schedule);
    }

    /// <summary>
    /// Items are created lazily. Setting a flag on c or a value in the group's bundle creates an
    /// item named after its id, with a "__type" that tells offers and groups apart; a, b, d and e
    /// get none because nothing was written to them.
    /// </summary>
    [Fact]
    public void Building_writes_nothing_and_the_first_write_creates_the_item_with_its_type()
    {
        var player = new OfferPlayer(Sample);
        var offers = Build(player, Five, Group("daily", "daily"));

        Assert.Empty(player.Context.RegisteredEvents);
        offers.FindById("c").Value.IsCompleted = true;
        var group = (OfferGroup<CustomOffer, CustomOfferLuaScriptContext>)offers.Groups[0];
        group.BackedBundle.Set("last_seen", 1);

        Assert.Equal(
            [("c", "offer"), ("daily", "offer_group")],
            player.Inventory.FindAllItems().Select(static i => (i.BlueprintId.Value, i.Attributes.GetOptional("__type").Value.AsString())));
    }

    /// <summary>
    /// The item "B" has id 2 and backs offer "b", so matching items to offers ignores letter case,
    /// unlike FindById. The factory gets that item id, or an empty option when the player has no
    /// such item.
    /// </summary>
    [Fact]
    public void An_existing_item_backs_its_offer_and_the_factory_gets_its_id()
    {
        var player = new OfferPlayer(Sample, inventory: OfferTests.Holding(("zz", ReadonlyBundle.Empty), ("B", Attributes("buy/count=#2"))));
        var itemIds = new List<string>();

        var offers = new OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext>(
            player.Profile,
            player.Wallet,
            player.Inventory,
            new(Five, []),
            (p, w, i, description, itemId, bundle) =>
            {
                // Writes "-" for an offer without an item, so the list shows both cases in
                // description order.
                itemIds.Add(description.Id.Value + "=" + (itemId.TryGetValue(out var id) ? id.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-"));
                return new CustomOffer(p, i, w, description, itemId, bundle);
            });

        Assert.Equal(["a=-", "b=2", "c=-", "d=-", "e=-"], itemIds);
        Assert.Equal(2, offers.FindById("b").Value.BuyHistory.ActionsCount);
    }

    /// <summary>
    /// Offer b and group daily each have two items, so neither can be backed by a single one and
    /// both are left out. The offers daily would have taken stay available: c goes on to weekly,
    /// and a falls to the default group. The offer error comes before the group error, which shows
    /// that offers are built first.
    /// </summary>
    [Fact]
    public void An_offer_or_group_whose_item_exists_twice_is_left_out_with_one_error()
    {
        var player = new OfferPlayer(Sample, inventory: OfferTests.Holding(("b", ReadonlyBundle.Empty), ("b", ReadonlyBundle.Empty), ("daily", ReadonlyBundle.Empty), ("daily", ReadonlyBundle.Empty)));
        // Has to be open before Build, because the errors are logged while the collection is being
        // built.
        using var log = CapturedLog.Open();

        var offers = Build(player, Five, Group("daily", "daily"), Group("weekly", "weekly"));

        Assert.Equal(["weekly:c,e", "default:a,d"], offers.Groups.Select(static g => Name(g) + ":" + string.Join(",", Ids(g.AllOffers))));
        Assert.Equal(
            ["E There are some inventory items with same id: 1,2", "E There are some inventory items with same id: 3,4"],
            log.Lines.Where(static l => l.Contains("same id", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_offers_of_one_id_keep_the_first_in_group_order_and_log_the_id_once()
    {
        var twins = new[] { Description("twin", "offer"), Description("twin", "offer", "daily"), Description("twin", "offer") };
        using var log = CapturedLog.Open();

        var offers = Build(new OfferPlayer(Sample), twins, Group("daily", "daily"));

        // The pool goes by id, so the group takes all three; the collection keeps the first.
        Assert.Equal(3, offers.Groups[0].AllOffers.Count);
        Assert.Same(offers.Groups[0].AllOffers[0], Assert.Single(offers));
        Assert.Same(twins[0], offers.FindById("twin").Value.Description);
        Assert.Equal(["E There are some offers with same id: twin"], log.Lines.Where(static l => l.Contains("same id", StringComparison.Ordinal)));
    }

    /// <summary>
    /// An inventory made straight from a snapshot can be read but not written. Reads find no item
    /// and give the defaults, while the first write, which would have to create the item, throws.
    /// </summary>
    [Fact]
    public void On_a_read_only_inventory_a_new_offer_reads_as_never_activated_and_refuses_writes()
    {
        var inventory = new InventoryUnion(Sample, InventorySnapshot.Empty);
        var offers = new OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext>(
            new OfferPlayer(Sample).Profile,
            new WalletUnion(WalletSnapshot.Empty),
            inventory,
            new(Five, []),
            static (p, w, i, description, itemId, bundle) => new CustomOffer(p, i, w, description, itemId, bundle));
        var offer = offers.FindById("a").Value;

        Assert.Equal((false, false, false), (offer.IsCompleted, offer.IsActive, offer.ActivatedAt.IsExists));
        Assert.Equal("Can't mutate readonly bundle.", Assert.Throws<VeltrixException>(() => offer.IsCompleted = true).Message);
    }

    /// <summary>
    /// The flash deal has a SKU while it is active, read here from its item's "sku" attribute, so
    /// the idle player cannot find it by SKU and the active one can. A blank SKU is rejected with
    /// an argument exception instead of giving an empty result.
    /// </summary>
    [Fact]
    public void Offers_are_found_by_exact_id_and_by_current_sku_in_any_letter_case()
    {
        var activated = Attributes("activated_at=@2026-05-01T09:00:00, sku=vantor.flash_199_b");
        var idle = new OfferPlayer(Sample);
        var active = new OfferPlayer(Sample, inventory: OfferTests.Holding(("flash-deal", activated)));
        var descriptions = SampleOffers.Collect(Sample, Option<CustomOfferLuaScriptContext>.None).Value;
        // These groups were not made by the Group helper, so they are registered here; otherwise
        // Name would report each as "default".
        foreach (var group in descriptions.Groups)
            Remember(group);

        var offers = SampleOffers.ForPlayer(descriptions, idle.Profile, idle.Wallet, idle.Inventory);
        var withActive = SampleOffers.ForPlayer(descriptions, active.Profile, active.Wallet, active.Inventory);

        Assert.True(offers.FindById("weekend-deal").IsExists);
        Assert.True(offers.FindById("Weekend-Deal").IsEmpty);
        Assert.Equal("weekend-deal", offers.FindBySku("VANTOR.Weekend_Deal").Value.Id.Value);
        Assert.True(offers.FindBySku("vantor.flash_199_b").IsEmpty);
        Assert.Equal("flash-deal", withActive.FindBySku("VANTOR.FLASH_199_B").Value.Id.Value);
        Assert.Equal(["daily-offers", "weekend-offers", "harvest-fair-offers", "default"], offers.Groups.Select(Name));
        Assert.Equal(["starter-pack", "chest-bundle", "hour-sale", "coin-sack", "shard-bundle", "mace-bundle", "flask-bundle", "gem-pouch", "shield-bundle", "watch-three-deal"], Ids(offers.Groups[^1].AllOffers));
        Assert.ThrowsAny<ArgumentException>(() => offers.FindBySku(" "));
    }

    /// <summary>
    /// Every group factory gets the same offer list that goes into the descriptions, since a tag
    /// pool filters the list it is given.
    /// </summary>
    private static OffersCollection<CustomOffer, CustomOfferDescription, CustomOfferLuaScriptContext> Build(
        OfferPlayer player,
        IReadOnlyList<CustomOfferDescription> offers,
        params Func<IReadOnlyList<CustomOfferDescription>, IOfferGroupDescription>[] groups) =>
        SampleOffers.ForPlayer(new(offers, [.. groups.Select(g => g(offers))]), player.Profile, player.Wallet, player.Inventory);

    /// <summary>
    /// Returns a factory because the pool needs the offer list, which is known only inside Build.
    /// Each call creates its own schedule instance; a shared one would make two groups overwrite
    /// each other's name.
    /// </summary>
    private static Func<IReadOnlyList<CustomOfferDescription>, IOfferGroupDescription> Group(string id, string tag) =>
        offers =>
        {
            var group = new OfferGroupDescription(new OfferGroupId(id), new InfiniteGroupGenerationSchedule(), new OffersPoolFilterByTags([Tag.ValueOf(tag)], offers), 2);
            Remember(group);
            return group;
        };

    // A player's group keeps its description's schedule, not its id, so the tests name a group by its schedule.
    private static void Remember(IOfferGroupDescription group) => GroupNames.AddOrUpdate(group.Schedule, group.Id.Value);

    /// <summary>
    /// A default group is of another type and falls through to "default"; so does a named group
    /// whose schedule was not remembered.
    /// </summary>
    private static string Name(IOfferGroup<CustomOffer, CustomOfferLuaScriptContext> group) =>
        group is OfferGroup<CustomOffer, CustomOfferLuaScriptContext> named && GroupNames.TryGetValue(named.Schedule, out var name) ? name : "default";

    /// <summary>
    /// Compares keys by reference, so two schedules with equal content stay apart, and it does not
    /// keep a schedule alive after its test.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IGroupGenerationSchedule, string> GroupNames = [];

    private static List<string> Ids(IEnumerable<CustomOffer> offers) => [.. offers.Select(static o => o.Id.Value)];
}

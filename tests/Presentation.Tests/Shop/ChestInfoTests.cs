/*
 * Checks what the chest info helpers write into a view model for temporary, guaranteed, shop and
 * battle chests, and for the countdown of a temporary one. Each test takes a chest definition from
 * the sample catalog, wraps it in a shop item where the helper needs one, presents it on a view
 * with a chosen set of keys, and reads the values back. The choice of keys matters: leaving some
 * out shows which are optional or not written at all. Times are measured from one fixed moment, so
 * results do not depend on the clock.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using TestSupport;
using Vantor.Foundation.Components;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Presentation.Shop;
using Veltrix.Domain.Model.Items;
using static Presentation.Tests.Rewards.RewardViews;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Shop;

public class ChestInfoTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one gets its own host and disposes
    /// it afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Marked as UTC so that turning it into a DateTimeOffset for the countdown gives a zero offset
    /// on any machine.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The fields of one row in the archetype collections.
    /// </summary>
    private static readonly P[] Archetype = [new("archetype", PropertyType.String), new("is-active", PropertyType.Boolean)];

    /// <summary>
    /// Builds a view holding the keys of both temporary and guaranteed chests, because a guaranteed
    /// chest writes to both groups. The grade keys are added only on request, so that a view can
    /// also be made without them.
    /// </summary>
    private static ReactiveBindings.ViewModel TempView(bool withContentGrade)
    {
        List<P> keys =
        [
            new("chest/id", PropertyType.String), new("chest/chest-id", PropertyType.String), new("chest/view-id", PropertyType.String),
            new("chest/is-active", PropertyType.Boolean), new("chest/notification/new", PropertyType.Boolean), new("temp-chest/chance", PropertyType.Integer),
            new("temp-chest/content/id", PropertyType.String), new("temp-chest/content/rarity", PropertyType.String),
            new("temp-chest/content/type", PropertyType.String), new("temp-chest/content/robot-min-level", PropertyType.Integer),
            new("guaranteed-chest/content/robot-min-level", PropertyType.Integer), new("guaranteed-chest/content/amount", PropertyType.Integer),
            new("guaranteed-chest/content/open-count", PropertyType.Integer), new("guaranteed-chest/content/remaining-open-count", PropertyType.Integer),
            new("temp-chest/content/timer", PropertyType.Float),
        ];
        if (withContentGrade)
            keys.AddRange([new("content-chest/level", PropertyType.Integer), new("content-chest/rank", PropertyType.Integer)]);
        // The view model is a component, so it is created through a scene object, and its table is
        // assigned before anything is presented.
        var model = new Playhost.SceneObject("chest").AddComponent<ReactiveBindings.ViewModel>();
        model.Table = Vantor.Battle.Utility.TableJson.BuildWithCollections([.. keys], ("rewards", Entry()),
            ("temp-chest/content/all-archetypes", Archetype), ("guaranteed-chest/content/all-archetypes", Archetype));
        return model;
    }

    /// <summary>
    /// Makes the inventory item of a held chest. The expiry is stored as attribute text, written in
    /// the model's own format and the invariant culture, so the machine's regional settings cannot
    /// alter it.
    /// </summary>
    private static ItemUnion Held(string blueprint, DateTime expireAt)
    {
        var text = expireAt.ToString(Vantor.Meta.Model.InventoryItems.TempChestUtilities.ExpireAtFormat, System.Globalization.CultureInfo.InvariantCulture);
        return ItemUnion.Wrap(MetaPlayers.Item(1, blueprint, (Vantor.Meta.Model.TempChestAttributes.ExpireAtPath.ToString(), text)));
    }

    /// <summary>
    /// A single main currency reward. The temporary chest test expects its id, soft, in the first
    /// reward row.
    /// </summary>
    private static ReceivedReward Soft() => new([new CurrencyReward("soft", RewardPriority.Main, 5, 9)], []);

    [Fact]
    public void A_temporary_chest_binds_on_the_chest_popups_own_table()
    {
        var definition = Catalog.ChestsConfig.TemporaryChests[0];
        var item = new TempChestShopItem(definition, Held(definition.Id, Now.AddHours(2)), Soft(), Now, Catalog);
        // Uses the key list the popup itself declares instead of the one in TempView, so this test
        // notices when the helper and the popup's table no longer fit together.
        var view = new Playhost.SceneObject("chest popup").AddComponent<ReactiveBindings.ViewModel>();
        view.Table = Vantor.Battle.Utility.TableJson.BuildWithCollection([.. Vantor.Game.ChestPopupViews.ChestKeys],
            Vantor.Presentation.LootBoxContentPresenter.RewardsKey.ToString(), Vantor.Game.ChestPopupViews.RewardEntry);

        ChestInfoPresentationUtils.PresentTempChestInfo(view, item, Player());

        Assert.Equal(definition.Chance, Value<int>(view, "temp-chest/chance", PropertyType.Integer));
    }

    [Fact]
    public void A_temporary_chest_shows_its_featured_content_archetypes_rewards_and_chance()
    {
        var definition = Catalog.ChestsConfig.TemporaryChests[0];
        var item = new TempChestShopItem(definition, Held(definition.Id, Now.AddHours(2)), Soft(), Now, Catalog)
        {
            // Picks the last specialization on purpose: if it turns up in the first row, the
            // helper has moved it there.
            Archetypes = [Specializations()[^1]], RobotMinLevel = 3, ContentType = Vantor.Meta.Model.SatchelModel.SatchelContentType.Character,
        };
        var view = TempView(withContentGrade: false);
        ChestInfoPresentationUtils.PresentTempChestInfo(view, item, Player());

        Assert.Equal(definition.Chance, Value<int>(view, "temp-chest/chance", PropertyType.Integer));
        Assert.Equal((definition.Id, definition.ViewId, true), (Value<string>(view, "chest/id", PropertyType.String),
            Value<string>(view, "chest/view-id", PropertyType.String), Value<bool>(view, "chest/is-active", PropertyType.Boolean)));
        // The content id comes from the chest definition, while the type and minimum robot level
        // come from the properties set on the item.
        Assert.Equal((definition.FeaturedContent, "Character", 3), (Value<string>(view, "temp-chest/content/id", PropertyType.String),
            Value<string>(view, "temp-chest/content/type", PropertyType.String), Value<int>(view, "temp-chest/content/robot-min-level", PropertyType.Integer)));
        Assert.Equal("soft", Value<string>(Collection(view).GetItem(0), "reward/id", PropertyType.String));
        var archetypes = Collection(view, "temp-chest/content/all-archetypes");
        // The rows list all specializations, not just the one the chest holds; the is-active flag
        // tells them apart.
        Assert.Equal(Specializations().Count, archetypes.Length);
        // The chest's own archetype leads the list and is active, although the catalog has it
        // last.
        Assert.True(Value<bool>(archetypes.GetItem(0), "is-active", PropertyType.Boolean));
        Assert.Equal(Specializations()[^1], Value<string>(archetypes.GetItem(0), "archetype", PropertyType.String));
        // A temporary chest leaves the guaranteed chest's collection empty, whereas a guaranteed
        // chest fills both.
        Assert.Equal(0, Collection(view, "guaranteed-chest/content/all-archetypes").Length);
    }

    [Theory]
    [InlineData(GuaranteedChestType.Shards)]
    [InlineData(GuaranteedChestType.Content)]
    public void A_guaranteed_chest_counts_its_openings_and_names_the_content_grade_only_for_content(GuaranteedChestType type)
    {
        // The two kinds are kept in separate catalog lists, so the definition has to be picked by
        // type.
        var definition = type == GuaranteedChestType.Shards ? Catalog.ChestsConfig.GuaranteedChests[0] : Catalog.ChestsConfig.GuaranteedContentChests[0];
        var item = new GuaranteedChestShopItem(definition, Held(definition.Id, Now.AddHours(2)), Soft(), Now, Player(), Catalog)
        {
            // The Grade arguments are rank first, then level: rank 2, level 3.
            Archetypes = [Specializations()[0]], RobotMinLevel = 4, Grade = new Grade(2, 3),
        };
        // A shards chest's view without the grade keys shows that none is written.
        var view = TempView(withContentGrade: type == GuaranteedChestType.Content);
        ChestInfoPresentationUtils.PresentGuaranteedChestInfo(view, item, Player());

        // This player has no openings counted towards the guarantee, so the remaining count equals
        // the full count.
        Assert.Equal((definition.GuaranteedOpensCount, definition.GuaranteedOpensCount), (Value<int>(view, "guaranteed-chest/content/open-count", PropertyType.Integer),
            Value<int>(view, "guaranteed-chest/content/remaining-open-count", PropertyType.Integer)));
        // The minimum robot level goes to the temporary and the guaranteed key alike, so both must
        // show 4.
        Assert.Equal((4, 4), (Value<int>(view, "temp-chest/content/robot-min-level", PropertyType.Integer),
            Value<int>(view, "guaranteed-chest/content/robot-min-level", PropertyType.Integer)));
        Assert.Equal(Specializations().Count, Collection(view, "temp-chest/content/all-archetypes").Length);
        Assert.Equal(Specializations().Count, Collection(view, "guaranteed-chest/content/all-archetypes").Length);
        if (type == GuaranteedChestType.Content)
        {
            // The pair here is level then rank, the reverse of the Grade arguments, which is why
            // it reads 3 and 2.
            Assert.Equal((3, 2), (Value<int>(view, "content-chest/level", PropertyType.Integer), Value<int>(view, "content-chest/rank", PropertyType.Integer)));
        }
    }

    [Fact]
    public void Shop_and_battle_chests_write_their_identity_and_price()
    {
        // One key list serves both chest kinds, but each gets its own view, so nothing written for
        // the shop chest can satisfy a check on the battle chest.
        P[] keys =
        [
            new("chest/id", PropertyType.String), new("chest/chest-id", PropertyType.String), new("chest/view-id", PropertyType.String),
            new("chest/type", PropertyType.String), new("popup/is-info", PropertyType.Boolean), new("chest/price-amount", PropertyType.Integer),
            new("chest/price-type", PropertyType.String), new("chest/price-currency", PropertyType.String), new("chest/price-enough", PropertyType.Boolean),
        ];
        var shop = new ChestShopItem(Catalog.ChestsConfig.ShopChests[0], Soft(), false);
        var view = Model(keys);
        // Set to true first, so that finding false afterwards proves the helper wrote it rather
        // than left a default.
        view.Set("popup/is-info", true);
        ChestInfoPresentationUtils.PresentShopChestInfo(view, shop, ChestType.Shop);
        // The checks below cover what the two calls write together; whether the price is
        // affordable is decided by the caller and passed in.
        ChestInfoPresentationUtils.PresentChestCommonInfo(view, shop, isPriceEnough: true);
        Assert.False(Value<bool>(view, "popup/is-info", PropertyType.Boolean));
        Assert.Equal(("Shop", shop.PriceAmount, "InGame", true), (Value<string>(view, "chest/type", PropertyType.String),
            Value<int>(view, "chest/price-amount", PropertyType.Integer), Value<string>(view, "chest/price-type", PropertyType.String),
            Value<bool>(view, "chest/price-enough", PropertyType.Boolean)));
        // Every key of a shop chest is optional.
        ChestInfoPresentationUtils.PresentShopChestInfo(Model(), shop, ChestType.Shop);

        var battle = Catalog.ChestsConfig.BattleChest;
        var popup = Model(keys);
        // A battle chest's price is an argument, unlike the shop chest's, which is read from its
        // item.
        ChestInfoPresentationUtils.PresentBattleChestInfo(popup, battle, ChestType.Battle, isInfo: true, price: 7);
        Assert.Equal((battle.Id, "Battle", true, 7, "InGame"), (Value<string>(popup, "chest/id", PropertyType.String), Value<string>(popup, "chest/type", PropertyType.String),
            Value<bool>(popup, "popup/is-info", PropertyType.Boolean), Value<int>(popup, "chest/price-amount", PropertyType.Integer),
            Value<string>(popup, "chest/price-type", PropertyType.String)));
        // Unlike a shop chest, a battle chest needs its keys: an empty view must fail. The
        // exception type is left open, so only the failure is fixed here.
        Assert.ThrowsAny<Exception>(() => ChestInfoPresentationUtils.PresentBattleChestInfo(Model(), battle, ChestType.Battle, false, 1));
    }

    // seconds from now to the finish (null: none) -> the timer written (-1: left as it was)
    [Theory]
    [InlineData(90.0, 90f)]
    [InlineData(-30.0, 0f)]
    [InlineData(null, -1f)]
    public void The_countdown_never_goes_below_zero_and_no_finish_time_leaves_it(double? seconds, float timer)
    {
        var view = Model(new P("temp-chest/content/timer", PropertyType.Float));
        // The countdown stops at 0, so -1 can only remain if nothing was written. That separates
        // having no finish time from one already past.
        view.Set("temp-chest/content/timer", -1f);
        // A finish 90 seconds ahead writes 90, one 30 seconds ago writes 0 instead of -30, and
        // null writes nothing.
        ChestInfoPresentationUtils.PresentTempChestTimer(view, seconds is { } s ? Now.AddSeconds(s) : null, new DateTimeOffset(Now));
        Assert.Equal(timer, Value<float>(view, "temp-chest/content/timer", PropertyType.Float), 3);
    }

    /// <summary>
    /// Returns the specializations in the catalog's order, which the tests rely on when they pick
    /// the first or last. The catalog method fills a list handed to it, hence the fresh one on each
    /// call.
    /// </summary>
    private static List<string> Specializations()
    {
        var list = new List<string>();
        Vantor.Meta.Model.Utils.ServerCatalogExtensions.GetAllSpecializations(Catalog, list);
        return list;
    }
}

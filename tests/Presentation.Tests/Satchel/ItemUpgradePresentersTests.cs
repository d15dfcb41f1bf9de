/*
 * Tests the presenters around an item's traits, its upgrade block, the equipment selection and the
 * item card. The static trait functions are checked first with plain numbers, then the same
 * arithmetic is checked through a view filled by a presenter. Fakes stand in for the item, the
 * selection and the upgrade model; prices come from a sample player's real upgrade tables. A
 * presenter reads the selection on construction and again when the fake's Select notifies it, so a
 * test changes the item through Select once the presenter exists.
 */
using ReactiveBindings;
using Utility;
using Vantor.Foundation.Components;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using static Presentation.Tests.Rewards.RewardViews;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using Param = Utility.TraitView.TraitParam;

namespace Presentation.Tests.Satchel;

public sealed class ItemUpgradePresentersTests : FrameFixture
{
    /// <summary>
    /// The second argument is the level, the part by which FakeItem looks up its values; Current
    /// reads level 1 and Next level 2.
    /// </summary>
    private static readonly Grade Current = new(1, 1);
    private static readonly Grade Next = new(1, 2);

    // Damage 10 at level 1 and 12 at level 2; health 0 at both; range 7 when equipped.
    private static readonly FakeItem Sword = new("sword") { Values = { [(Trait.Damage, 1)] = 10, [(Trait.Damage, 2)] = 12, [(Trait.Range, 1)] = 1.25f } };

    /// <summary>
    /// The multiplier is applied before formatting: 10 × 2 gives "20 dmg" and 1.25 × 2 gives "2,5".
    /// The comma is expected whatever culture the test runs in.
    /// </summary>
    [Theory]
    [InlineData("{0} dmg", Trait.Damage, 2f, "20 dmg")]
    [InlineData("{0} m", Trait.Range, 1f, "1,25 m")]
    [InlineData("{0:0.0}", Trait.Range, 2f, "2,5")]
    public void Trait_values_are_scaled_and_written_with_a_decimal_comma(string format, Trait trait, float multiplier, string text) =>
        Assert.Equal(text, EquipmentTraitsPresenter.ValueText(Sword, format, [new Param { trait = trait, multiplier = multiplier }], Current));

    /// <summary>
    /// The change is 12 - 10 = 2, times the multiplier: 0.5 gives "+1.0s" and -1 gives "-2". The
    /// relative form divides by the current value, 2 / 10 = 0.2. Unlike trait values, these texts
    /// use a decimal point.
    /// </summary>
    [Theory]
    [InlineData(false, "", 1f, "+2", true)]
    [InlineData(true, "", 1f, "+0.2", true)]
    [InlineData(false, "{0:0.0}s", 0.5f, "+1.0s", true)]
    [InlineData(false, "", -1f, "-2", true)]
    public void The_next_level_change_has_its_sign_and_the_invariant_culture(bool relative, string deltaFormat, float multiplier, string text, bool hasDelta)
    {
        // Health comes first without useForDifference, so a correct result also proves that such
        // parameters are skipped and not simply that the first one is taken.
        Param[] parameters = [new() { trait = Trait.Health }, new() { trait = Trait.Damage, useForDifference = true, relative = relative, deltaFormat = deltaFormat,
            multiplier = multiplier }];
        Assert.Equal((text, hasDelta), EquipmentTraitsPresenter.DeltaText(Sword, "{0}", parameters, Current, Next));
    }

    [Fact]
    public void No_change_shows_without_a_difference_parameter_an_unchanged_value_or_a_zero_base()
    {
        // With no parameters the format text itself comes back, "plain", and no change is
        // reported.
        Assert.Equal(("plain", false), EquipmentTraitsPresenter.DeltaText(Sword, "plain", [], Current, Next));
        // Parameters exist but none is marked for the difference, so the text is empty and not
        // "0".
        Assert.Equal((string.Empty, false), EquipmentTraitsPresenter.DeltaText(Sword, "{0}", [new Param { trait = Trait.Damage }], Current, Next));
        Assert.Equal(("0", false), EquipmentTraitsPresenter.DeltaText(Sword, "{0}", [new Param { trait = Trait.Damage, useForDifference = true }], Current, Current));
        // Health is 0 at both levels, so a relative change would divide 0 by 0; "0" without a
        // change is expected, not NaN.
        Assert.Equal(("0", false), EquipmentTraitsPresenter.DeltaText(Sword, "{0}",
            [new Param { trait = Trait.Health, useForDifference = true, relative = true }], Current, Next));
        // The tolerance near zero is tiny: 1e-7 still counts as a difference, while 1e-44 does
        // not. A wider tolerance would hide small trait changes.
        Assert.True(EquipmentTraitsPresenter.Approximately(1e-7f, 0) is false && EquipmentTraitsPresenter.Approximately(1e-44f, 0));
    }

    [Fact]
    public void The_ratio_is_the_last_progress_parameters_place_in_its_range()
    {
        var ranges = Ranges((Trait.Damage, 0, 20), (Trait.Range, 1, 2));
        // Without a parameter marked for progress the bar is full, whatever the value.
        Assert.Equal(1f, EquipmentTraitsPresenter.Ratio(Sword, [new Param { trait = Trait.Damage }], Current, ranges));
        // Damage 10 in the range 0 to 20 is 10 / 20 = 0.5.
        Assert.Equal(0.5f, EquipmentTraitsPresenter.Ratio(Sword, [new Param { trait = Trait.Damage, useForProgress = true }], Current, ranges));
        // Both are marked and the last one decides: (1.25 - 1) / (2 - 1) = 0.25, in place of the
        // 0.5 from damage.
        Assert.Equal(0.25f, EquipmentTraitsPresenter.Ratio(Sword,
            [new Param { trait = Trait.Damage, useForProgress = true }, new Param { trait = Trait.Range, useForProgress = true }], Current, ranges));
        // No range for the trait: full from zero on.
        Assert.Equal(1f, EquipmentTraitsPresenter.Ratio(Sword, [new Param { trait = Trait.Health, useForProgress = true }], Current, ranges));
    }

    [Fact]
    public void The_rows_follow_the_selection_compare_with_the_equipped_item_and_an_unknown_item_only_notifies()
    {
        // The first row has progress and difference parameters. The second has neither and
        // replaces its profile text with the fixed "far".
        var map = TraitMap(("sword", new TraitView
        {
            entries =
            [
                new() { key = "damage", value = "{0}", traitParams = [new() { trait = Trait.Damage, useForProgress = true, useForDifference = true }] },
                new() { key = "reach", value = "{0} m", traitParams = [new() { trait = Trait.Range }], isAdditional = true, useOtherValuesForProfile = true,
                    profileValue = "far" },
            ],
        }), Ranges((Trait.Damage, 0, 20)));
        // Damage is 10 against 5 on the equipped item. Item stays null, so this is an item the
        // player does not own.
        var selection = new FakeSelection { Current = new FakeItem("sword") { Values = Sword.Values, Equipped = new() { [Trait.Damage] = 5 } } };
        var view = Model([], new C("selection/traits", [S("trait/key"), S("trait/value"), S("trait/profile/value"), F("trait/profile/ratio"),
            S("trait/upgrade/value"), F("trait/upgrade/ratio"), B("trait/is-comparison"), F("trait/comparison-delta"), B("trait/is-additional"),
            B("trait/is-upgrade")]));
        // These upgrades are built without a player, so reading their tables would throw; the rows
        // must do without them here. The empty second map has no entries and no ranges.
        using var presenter = (IDisposable)new EquipmentTraitsPresenter(new Models(new FakeUpgrades()), selection, view, map, TraitMap(), comparison: true);

        var rows = view.Items("selection/traits");
        // The comparison delta is the difference of the two ratios: 10 / 20 - 5 / 20 = 0.25. With
        // no next level the upgrade text is "0" and its ratio stays at the profile's 0.5.
        Assert.Equal(("damage", "10", "10", 0.5f, "0", 0.5f, true, 0.25f, false), (rows[0].Text("trait/key"), rows[0].Text("trait/value"),
            rows[0].Text("trait/profile/value"), rows[0].Float("trait/profile/ratio"), rows[0].Text("trait/upgrade/value"), rows[0].Float("trait/upgrade/ratio"),
            rows[0].Bool("trait/is-comparison"), rows[0].Float("trait/comparison-delta"), rows[0].Bool("trait/is-additional")));
        // The fixed profile text also fills the upgrade column, while the plain value is still
        // computed as "1,25 m".
        Assert.Equal(("1,25 m", "far", "far", true, false), (rows[1].Text("trait/value"), rows[1].Text("trait/profile/value"), rows[1].Text("trait/upgrade/value"),
            rows[1].Bool("trait/is-additional"), rows[1].Bool("trait/is-comparison")));

        var notes = view.List("selection/traits").Notifications();
        // The map has no entry for "bow": the two old rows stay and the list sends one
        // notification.
        selection.Select(new FakeItem("bow"));
        Assert.Equal((1, 2), (notes(), view.List("selection/traits").Length));
        // Has the known id "sword" but implements only IItemInfoModel, so it offers no trait
        // values to read.
        selection.Select(new PlainItem());
        Assert.Equal(1, notes());
    }

    [Fact]
    public void The_upgrade_block_of_an_item_not_owned_has_no_next_level_and_one_owned_shows_its_state_and_prices()
    {
        var view = Model([B("upgrade/is-upgradable"), I("upgrade/level"), I("upgrade/rank"), I("upgrade/max-level"), I("upgrade/shards-amount"),
            S("upgrade/state"), I("upgrade/next-level/next-level"), B("upgrade/next-level/is-available"), B("upgrade/next-level/can-afford"),
            I("upgrade/next-level/soft-price"), I("upgrade/next-level/affordable-amount"), S("upgrade/next-level/shard-type"), B("upgrade/id-daily-deals"),
            E("upgrade/next-level/on-click")]);
        var player = Player().Player!;
        // Item is null, which means not owned, while grade and shards are still set to show that
        // these are displayed all the same.
        var selection = new FakeSelection { Current = new FakeItem("sword") { Grade = new Grade(1, 3), Shards = 4 } };
        var upgrades = new FakeUpgrades(player) { State = UpgradableContentState.LevelUp, Affordable = 2 };
        using var presenter = (IDisposable)new UpgradePresenter(upgrades, selection, new Presentation.Tests.Popups.RecordingPopups(), new RecordingScreens(), view);

        // Without an owned item the next level repeats the current 3 and the price is 0. The state
        // is empty although the fake would answer LevelUp, so the model's state is not shown.
        Assert.Equal((false, 3, 3, "", false, 0, 4), (view.Bool("upgrade/is-upgradable"), view.Int("upgrade/level"), view.Int("upgrade/next-level/next-level"),
            view.Text("upgrade/state"), view.Bool("upgrade/next-level/is-available"), view.Int("upgrade/next-level/soft-price"), view.Int("upgrade/shards-amount")));

        ((IMutableProperty<bool>)view.LookupProperty(new PropertyKey("upgrade/next-level/can-afford", PropertyType.Boolean))!).Value = true;
        // The level stored in the item matches the Grade given below; both must say 2 for the next
        // level to be 3.
        var item = Equipment(Catalog, 2);
        selection.Select(new FakeItem("sword") { Grade = new Grade(1, 2), Item = item, DailyDeal = true });
        // The expected price is read from the same tables the presenter uses, for level 2 + 1 = 3,
        // so the test holds when the sample prices change.
        var price = player.UpgradeModel.GetNextLevelPrice(3, item, SatchelContentType.Equipment);
        // The last value is can-afford, which the test set to true before this selection and which
        // must still be true after it.
        Assert.Equal((true, "LevelUp", 3, true, price.SoftPrice, 2, price.StackablePrice.Name, true, true),
            (view.Bool("upgrade/is-upgradable"), view.Text("upgrade/state"), view.Int("upgrade/next-level/next-level"), view.Bool("upgrade/next-level/is-available"),
                view.Int("upgrade/next-level/soft-price"), view.Int("upgrade/next-level/affordable-amount"), view.Text("upgrade/next-level/shard-type"),
                view.Bool("upgrade/id-daily-deals"), view.Bool("upgrade/next-level/can-afford")));
        // Passes as long as the tap raises no exception; the fake purchase completes at once.
        view.Fire("upgrade/next-level/on-click");
    }

    [Fact]
    public void The_selection_index_selects_the_item_and_shows_the_equipped_one_and_the_equip_action_fails()
    {
        var view = Model([I("selection/index"), I("selection/equipped-index")]);
        var equipment = new FakeEquipmentSelection { SelectedItemIndex = 2, EquippedItemIndex = 5 };
        using var presenter = (IDisposable)new EquipmentScreenSelectionPresenter(equipment, view);
        Assert.Equal((2, 5), (view.Int("selection/index"), view.Int("selection/equipped-index")));
        // The fake sends no notification, so the new equipped index can reach the view only when
        // the index written next makes the presenter read it again.
        equipment.EquippedItemIndex = 3;
        ((IMutableProperty<int>)view.LookupProperty(new PropertyKey("selection/index", PropertyType.Integer))!).Value = 4;
        // The 2 was selected while the presenter was being set up, and the 4 follows from the
        // write to the view.
        Assert.Equal([2, 4], equipment.Selected);
        Assert.Equal(3, view.Int("selection/equipped-index"));

        Assert.Throws<NotImplementedException>(() => ((ISubscriber)new EquipPresenter()).OnChanged());
    }

    [Fact]
    public void The_item_card_finds_the_keys_its_view_has_and_leaves_the_rest_empty()
    {
        // Declares only some of the card's keys. A missing key must give a null property and not
        // an exception, so that views can show part of a card.
        var card = new ItemCardPresenter(Model([S("item/id"), I("item/level"), F("item/progress"), B("item/notification/is-active")]));
        Assert.NotNull(card.ID);
        Assert.NotNull(card.Level);
        Assert.NotNull(card.Progress);
        Assert.NotNull(card.Notification);
        Assert.Null(card.Name);
        Assert.Null(card.RatingMax);
    }

    /// <summary>
    /// Hides the imported Equipment(string) of RewardViews: a method of the class wins over a
    /// static import, whatever its parameters. Builds an owned item of the first catalog definition
    /// with the given level.
    /// </summary>
    private static ItemUnion Equipment(Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog catalog, int level)
    {
        var attributes = new DetachedBundle();
        attributes.Set("level", level);
        var id = ((Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog)catalog).GetDefinitions().EquipmentDefinitionItems[0].Id;
        return ItemUnion.Wrap(new ItemSnapshot(ItemId.ValueOf(3), new ItemBlueprintId(id), DateTime.UnixEpoch, attributes.ToReadonly()));
    }

    private static TraitsMapAsset TraitMap(params (string Id, TraitView View)[] views) => TraitMap(views, null);

    private static TraitsMapAsset TraitMap((string Id, TraitView View) view, TraitsMapSettings settings) => TraitMap([view], settings);

    /// <summary>
    /// The other two overloads end here. Settings may be null, which gives a map without trait
    /// ranges.
    /// </summary>
    private static TraitsMapAsset TraitMap((string Id, TraitView View)[] views, TraitsMapSettings? settings)
    {
        var map = Playhost.DataAsset.CreateInstance<TraitsMapAsset>();
        foreach (var (id, view) in views)
        {
            map.Add(new TraitsMapAsset.Entry { key = id, value = view });
        }

        map.settings = settings;
        return map;
    }

    /// <summary>
    /// Turns (Trait.Damage, 0, 20) into a range entry; ratios are measured from Min to Max.
    /// </summary>
    private static TraitsMapSettings Ranges(params (Trait Trait, float Min, float Max)[] ranges)
    {
        var settings = Playhost.DataAsset.CreateInstance<TraitsMapSettings>();
        foreach (var (trait, min, max) in ranges)
        {
            settings.Add(new TraitsMapSettings.Entry { key = trait, value = new TraitRange { Min = min, Max = max } });
        }

        return settings;
    }

    /// <summary>
    /// Model of an item with settable numbers. Item left null makes it one the player does not own.
    /// </summary>
    private sealed record FakeItem(string Id) : ITraitsModel, IUpgradableModel
    {
        public Dictionary<(Trait, int), float> Values { get; init; } = [];

        public Dictionary<Trait, float> Equipped { get; init; } = [];

        public IReadOnlyList<string> Archetypes => [];

        public ItemUnion? Item { get; init; }

        public Grade Grade { get; init; } = new(1, 1);

        public SatchelContentType ContentType => SatchelContentType.Equipment;

        public int Shards { get; init; }

        public bool DailyDeal { get; init; }

        /// <summary>
        /// Looks up by trait and level only and gives 0 for a pair that is not set. The multiplier
        /// is not applied here, so scaling in the results is the presenter's work.
        /// </summary>
        public float GetTraitParamValue(Param parameter, Grade grade) => Values.GetValueOrDefault((parameter.trait, grade.Level));

        public float GetEquippedTraitParamValue(Param parameter) => Equipped.GetValueOrDefault(parameter.trait);

        public int GetShardsAmount() => Shards;

        public bool ContainsInDailyDeals() => DailyDeal;
    }

    private sealed class PlainItem : IItemInfoModel
    {
        public string Id => "sword";

        public IReadOnlyList<string> Archetypes => [];
    }

    /// <summary>
    /// Setting Current is silent and suits the state before a presenter exists; Select also
    /// notifies. Subscribe returns null, so subscribers stay registered for the life of the fake.
    /// </summary>
    private sealed class FakeSelection : ISelectionModel
    {
        private readonly List<ISubscriber> _subscribers = [];

        public IItemInfoModel? Current { get; set; }

        public IItemInfoModel? GetCurrentSelection() => Current;

        public void Select(IItemInfoModel item)
        {
            Current = item;
            foreach (var subscriber in _subscribers.ToArray())
            {
                subscriber.OnChanged();
            }
        }

        public IDisposable? Subscribe(ISubscriber subscriber)
        {
            _subscribers.Add(subscriber);
            return null;
        }
    }

    private sealed class FakeUpgrades(Vantor.Meta.Model.SatchelModel.Player? player = null) : IUpgradeModel
    {
        public UpgradableContentState State { get; init; }

        public int Affordable { get; init; }

        /// <summary>
        /// Throws when no player was given, so a test that reaches for prices without setting them
        /// up fails with a clear message.
        /// </summary>
        public UpgradeModel Upgrades => player?.UpgradeModel ?? throw new InvalidOperationException("no upgrade tables");

        public UpgradableContentState GetUpgradeState(ItemUnion item, SatchelContentType contentType) => State;

        public UpgradableContentState GetUpgradeState(ItemUnion item, SatchelContentType contentType, out int affordableLevels)
        {
            affordableLevels = Affordable;
            return State;
        }

        public Grade GetCharacterStartGrade(Vantor.Foundation.Satchel.CharacterBlueprint blueprint) => Grade.Default;

        public Grade GetEquipmentStartGrade(Vantor.Foundation.Satchel.EquipmentBlueprint blueprint) => Grade.Default;

        public Task BuyShardsAndUpgrade(ItemUnion item, SatchelContentType contentType, bool isRankUp, CancellationToken token) => Task.CompletedTask;

        public IDisposable? SubscribeOnBuyShardsUpgrade(ISubscriber subscriber) => null;
    }

    /// <summary>
    /// Only Upgrades is usable. Progression and Collection throw when read, so a presenter that
    /// starts to depend on them is noticed; Inventory can be read but is null.
    /// </summary>
    private sealed class Models(IUpgradeModel upgrades) : IMetaModels
    {
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        public IInventoryModel Inventory => null!;

        public IUpgradeModel Upgrades => upgrades;
    }

    /// <summary>
    /// Records each SelectItem call without changing SelectedItemIndex, so a test sees exactly
    /// which indexes were requested and in what order.
    /// </summary>
    private sealed class FakeEquipmentSelection : IEquipmentSelectionModel
    {
        public List<int> Selected { get; } = [];

        public int SelectedItemIndex { get; set; }

        public int EquippedItemIndex { get; set; }

        public void SelectItem(int index) => Selected.Add(index);
    }
}

/*
 * Checks the values that loot boxes are built of and what an opening turns them into: equality and
 * hashing of things and entries, dispatch through visitors, the sorting of opened things by kind,
 * and the argument checks of item, stackable and box definitions. The tests don't depend on each
 * other; they share three attribute bundles and the small factories near the end. Those factories
 * are internal because the odds tests build their boxes with them, so a changed default there
 * changes those boxes too.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.LootBoxes.OpenedThing;
using Veltrix.Domain.Model.StackableItems;

namespace Backend.Tests.Veltrix.Domain.Model.LootBoxes;

public sealed class LootBoxModelTests
{
    private static readonly IReadonlyBundle Rare = Bundle(("rarity", "rare"));
    /// <summary>
    /// Differs from Rare only in the case of its path, for the row that expects the attributes to
    /// be equal all the same.
    /// </summary>
    private static readonly IReadonlyBundle AlsoRare = Bundle(("Rarity", "rare"));
    private static readonly IReadonlyBundle Common = Bundle(("rarity", "common"));

    /// <summary>
    /// Each row holds a label, two things, whether they are equal and whether their hashes match.
    /// Rows with false and then true are legal collisions: gems that differ in attributes alone
    /// hash alike since attributes stay out of the hash, and an item and a stackable of the text
    /// shard hash alike though their kinds differ. Stackable ids ignore case; item ids and custom
    /// names don't.
    /// </summary>
    public static TheoryData<string, ILootBoxThing, ILootBoxThing, bool, bool> Things => new()
    {
        { "gems 10..20/5, equal attributes", Gems(10, 20, 5, Rare), Gems(10, 20, 5, AlsoRare), true, true },
        { "gems 10..20/5, other attributes", Gems(10, 20, 5, Rare), Gems(10, 20, 5, Common), false, true },
        { "gems against gold", Gems(10, 20, 5, Rare), new LootBoxThingCurrency(Currency.ValueOf("gold"), 10, 20, 5, Rare), false, false },
        { "other step", Gems(10, 20, 5, Rare), Gems(10, 20, 1, Rare), false, false },
        { "item ids by case", Item("Sword"), Item("sword"), false, false },
        { "items alike", Item("sword"), Item("sword"), true, true },
        { "stackables by case", Stackable("Shard"), Stackable("shard"), true, true },
        { "custom names by case", Custom("Title"), Custom("title"), false, false },
        { "item against stackable of one text", Item("shard"), Stackable("shard"), false, true },
        { "nothing against itself", LootBoxThingNothing.Instance, LootBoxThingNothing.Instance, true, true },
        { "nothing against an empty custom", LootBoxThingNothing.Instance, Custom("nothing"), false, false },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public void Things_are_equal_by_kind_and_all_fields_and_hash_without_their_attributes(
        string what,
        ILootBoxThing left,
        ILootBoxThing right,
        bool equal,
        bool sameHash)
    {
        // Equality is asked both ways, as it has to be symmetric; the label names the failing row.
        Assert.True(equal == left.Equals(right), what);
        Assert.True(equal == right.Equals(left), what);
        Assert.True(sameHash == (left.GetHashCode() == right.GetHashCode()), what);
    }

    [Fact]
    public void Entries_are_equal_by_thing_weight_and_cost_and_collapse_in_a_set()
    {
        var entry = new LootBoxGroup.Entry(Item("sword"), 3, 1);
        var same = new LootBoxGroup.Entry(Item("sword"), 3, 1);
        var dearer = new LootBoxGroup.Entry(Item("sword"), 3, 2);
        var heavier = new LootBoxGroup.Entry(Item("sword"), 4, 1);

        Assert.Equal(entry, same);
        Assert.Equal(entry.GetHashCode(), same.GetHashCode());
        Assert.NotEqual(entry, dearer);
        Assert.NotEqual(entry, heavier);
        Assert.False(entry.Equals(null));
        // Four entries go in and three stay: same falls together with entry, while a cost of 2 or
        // a weight of 4 keeps the others apart.
        Assert.Equal(3, new HashSet<LootBoxGroup.Entry> { entry, same, dearer, heavier }.Count);
    }

    [Fact]
    public void The_nothing_thing_is_one_instance_with_empty_attributes_and_the_default_resolver_grants_all()
    {
        // One thing of each kind, in the order of the names expected below.
        ILootBoxThing[] things = [LootBoxThingNothing.Instance, Gems(1, 2, 1, Rare), Item("sword"), Stackable("shard"), Custom("title")];

        Assert.Same(ReadonlyBundle.Empty, LootBoxThingNothing.Instance.Attributes);
        Assert.All(things, static thing => Assert.Equal(LootBoxThingDecision.Grant, thing.Accept(DefaultLootBoxResolver.Instance)));
        Assert.Equal(
            ["Nothing", "Currency", "Item", "StackableItem", "Custom"],
            things.Select(static thing => thing.Accept(KindNames.Instance)));
    }

    [Fact]
    public void Decomposing_keeps_the_draw_order_within_each_kind()
    {
        var first = new OpenedMoneyThing(new Money(Currency.ValueOf("gold"), 5), Gems(5, 5, 1, Rare));
        var sword = new OpenedItemThing(new ItemBlueprintId("sword"), (LootBoxThingItem)Item("sword"));
        var second = new OpenedMoneyThing(new Money(Currency.ValueOf("gems"), 7), Gems(7, 7, 1, Rare));
        var title = new OpenedCustomThing(new LootBoxOpeningResultBlank.Custom("title", 1), (LootBoxThingCustom)Custom("title"));
        var bow = new OpenedItemThing(new ItemBlueprintId("bow"), (LootBoxThingItem)Item("bow"));

        // Money, items and a custom thing are drawn mixed up, and each list keeps its own order:
        // gold 5 stays before gems 7, and sword before bow.
        var blank = LootBoxOpeningResultBlank.Decompose([first, sword, second, title, bow]);

        Assert.Equal([first, second], blank.Money);
        Assert.Equal([sword, bow], blank.Items);
        Assert.Equal([title], blank.Customs);
        Assert.Empty(blank.StackableItems);
        Assert.Empty(LootBoxOpeningResultBlank.Empty.Items);
    }

    [Theory]
    [InlineData(0, "Id=coins,Amount=0")]
    [InlineData(5, "Id=coins,Amount=5")]
    public void A_stackable_amount_is_never_negative_and_prints_its_fields(int amount, string text)
    {
        // The id is given as Coins and printed as coins, so its case is not kept. Zero is a valid
        // amount; the first refused value is -1.
        Assert.Equal(text, new StackableItemAmount(StackableItemId.ValueOf("Coins"), amount).ToString());
        Assert.Equal("amount", Assert.Throws<InvalidOperationException>(() => new StackableItemAmount(StackableItemId.ValueOf("coins"), -1)).Message);
        Assert.Equal("id", Assert.Throws<ArgumentNullException>(() => new StackableItemAmount(null!, 1)).ParamName);
    }

    [Fact]
    public void Definitions_without_tags_have_none_and_blueprints_check_name_and_prices()
    {
        var blueprint = new ItemBlueprint(new ItemBlueprintId("sword"), "Sword", null, [Rare, Common], Prices.Empty);
        var stackable = new StackableItem(StackableItemId.ValueOf("shard"), "Shard", null, Rare, Prices.Empty);
        var lootBox = new LootBox(LootBoxId.ValueOf("chest"), ["Event"], default, []);

        Assert.Same(ItemBlueprint.EmptyTags, blueprint.Tags);
        // Null tags must not make HasTag fail, and the id isn't taken for a tag.
        Assert.False(blueprint.HasTag("sword"));
        Assert.False(stackable.HasTag("shard"));
        Assert.True(lootBox.HasTag("event"));
        // Two bundles were given, and Attributes returns the first of them.
        Assert.Same(Rare, blueprint.Attributes);
        Assert.Equal("Blueprint(id=sword)", blueprint.ToString());
        // With no bundle at all there is no first one to return, and the read ends in
        // IndexOutOfRangeException instead of an empty bundle.
        Assert.Throws<IndexOutOfRangeException>(() => new ItemBlueprint(new ItemBlueprintId("bare"), "Bare", null, [], Prices.Empty).Attributes);
        // Assert.Throws wants the exact type, so a blank name must give ArgumentException itself
        // and not a type derived from it.
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => new ItemBlueprint(new ItemBlueprintId("x"), " ", null, [], Prices.Empty)).ParamName);
        Assert.Equal("prices", Assert.Throws<ArgumentNullException>(() => new ItemBlueprint(new ItemBlueprintId("x"), "X", null, [], null!)).ParamName);
        Assert.Equal(
            "attributes",
            Assert.Throws<ArgumentNullException>(() => new StackableItem(StackableItemId.ValueOf("x"), "X", null, null!, Prices.Empty)).ParamName);
    }

    /// <summary>
    /// Returns the concrete type, which an opened money thing takes as its source. The factories
    /// below return the interface, so callers cast where they need the class.
    /// </summary>
    internal static LootBoxThingCurrency Gems(int min, int max, int step, IReadonlyBundle attributes) =>
        new(Currency.ValueOf("gems"), min, max, step, attributes);

    internal static ILootBoxThing Item(string id, int min = 1, int max = 1, int step = 1) =>
        new LootBoxThingItem(new ItemBlueprintId(id), min, max, step, ReadonlyBundle.Empty);

    internal static ILootBoxThing Stackable(string id, int min = 1, int max = 1, int step = 1) =>
        new LootBoxThingStackableItem(StackableItemId.ValueOf(id), min, max, step, ReadonlyBundle.Empty);

    internal static ILootBoxThing Custom(string name, int min = 1, int max = 1, int step = 1) =>
        new LootBoxThingCustom(name, min, max, step, ReadonlyBundle.Empty);

    private static IReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs)
    {
        var bundle = new DetachedBundle();
        foreach (var (path, value) in pairs)
            bundle.Set(path, value);
        return bundle.ToReadonly();
    }

    /// <summary>
    /// Names the Visit overload that was called, which shows that Accept of each thing reaches the
    /// one for its own kind.
    /// </summary>
    private sealed class KindNames : ILootBoxThingVisitor<string>
    {
        public static readonly KindNames Instance = new();

        public string Visit(LootBoxThingNothing thing) => "Nothing";

        public string Visit(LootBoxThingCurrency thing) => "Currency";

        public string Visit(LootBoxThingItem thing) => "Item";

        public string Visit(LootBoxThingStackableItem thing) => "StackableItem";

        public string Visit(LootBoxThingCustom thing) => "Custom";
    }
}

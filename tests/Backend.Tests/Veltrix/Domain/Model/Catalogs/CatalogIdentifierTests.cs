/*
 * Pins down how catalog ids and versions treat their text or number: letter case, equality,
 * caching, refusal of bad input, ordering and log output. Text ids are made through the labelled
 * factories in Kinds or through a local BoundedCache, whose small bound lets a test see what is
 * stored and what is not. Integer ids are compared by reference to tell shared instances from new
 * ones. The static caches behind ValueOf live as long as the process, so counts are checked only
 * on local caches.
 */
using Veltrix.Common.Logging;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;

namespace Backend.Tests.Veltrix.Domain.Model.Catalogs;

/// <summary>
/// Kinds lists blueprint and stackable ids more than once because the way an id is made matters: it
/// can decide the letter case of a blueprint id and whether a stackable id comes from the cache.
/// </summary>
public sealed class CatalogIdentifierTests
{
    // Each pair of texts made into one kind of id, and whether the two ids are equal.
    private static readonly Dictionary<string, Func<string, object>> Kinds = new()
    {
        ["part"] = static text => CatalogPartId.ValueOf(text),
        ["catalog"] = static text => new CatalogId(text),
        ["blueprint (ValueOf)"] = static text => ItemBlueprintId.ValueOf(text),
        ["blueprint (Unsafe)"] = static text => ItemBlueprintId.Unsafe(text),
        ["blueprint (constructor)"] = static text => new ItemBlueprintId(text),
        ["stackable"] = static text => StackableItemId.ValueOf(text),
        ["stackable (uncached)"] = static text => new StackableItemId(text),
        ["loot box"] = static text => LootBoxId.ValueOf(text),
        ["loot-box group"] = static text => new LootBoxGroupId(text),
        ["experiment"] = static text => new ExperimentId(text),
    };

    /// <summary>
    /// Each row makes two ids and says whether they are equal, then gives the text of the first.
    /// Blueprint ids show the trap: ValueOf turns "Sword" into sword, Unsafe and the constructor
    /// keep "Sword", so the same source text gives unequal ids by different routes. Experiment ids
    /// keep their case too, so two spellings differ.
    /// </summary>
    [Theory]
    [InlineData("part", "Items", "part", "items", true, "items")]
    [InlineData("catalog", "Default", "catalog", "default", true, "default")]
    [InlineData("blueprint (ValueOf)", "Sword", "blueprint (Unsafe)", "sword", true, "sword")]
    [InlineData("blueprint (Unsafe)", "Sword", "blueprint (ValueOf)", "Sword", false, "Sword")]
    [InlineData("blueprint (constructor)", "Sword", "blueprint (Unsafe)", "Sword", true, "Sword")]
    [InlineData("stackable", "Shard", "stackable", "shard", true, "shard")]
    [InlineData("stackable", "Shard", "stackable (uncached)", "SHARD", true, "shard")]
    [InlineData("loot box", "Gold_Chest", "loot box", "gold_chest", true, "gold_chest")]
    [InlineData("loot-box group", "Main", "loot-box group", "main", true, "main")]
    [InlineData("experiment", "New-Shop", "experiment", "new-shop", false, "New-Shop")]
    public void Ids_keep_or_lower_case_their_text_by_their_kinds_rule(
        string kind,
        string text,
        string otherKind,
        string otherText,
        bool equal,
        string value)
    {
        var id = Kinds[kind](text);
        var other = Kinds[otherKind](otherText);

        Assert.Equal(value, id.ToString());
        Assert.Equal(equal, id.Equals(other));
        // Equality is asked from both sides, since a pair made by different routes must still
        // agree in both directions.
        Assert.Equal(equal, other.Equals(id));
        // Equal ids must share a hash code or dictionary lookups would miss. Unequal ids may
        // collide, so nothing is asserted for them.
        if (equal)
            Assert.Equal(id.GetHashCode(), other.GetHashCode());
    }

    [Fact]
    public void Stackable_ids_are_cached_per_source_text_so_two_spellings_take_two_entries()
    {
        var cache = new BoundedCache<StackableItemId>(bound: 10, capacity: 4);

        // The cache looks up the text as given, before the id lowers its case. Shard and shard
        // therefore take two entries whose ids are equal but not the same object, so code must
        // compare these ids with Equals and not by reference.
        var upper = cache.Get("Shard");
        var lower = cache.Get("shard");

        Assert.Equal(2, cache.Count);
        Assert.NotSame(upper, lower);
        Assert.Equal(upper, lower);
        Assert.Same(upper, cache.Get("Shard"));
        Assert.Same(StackableItemId.ValueOf("Shard"), StackableItemId.ValueOf("Shard"));
        // The constructor goes round the cache and gives a new object each time; only ValueOf
        // shares.
        Assert.NotSame(new StackableItemId("Shard"), StackableItemId.ValueOf("Shard"));
    }

    [Fact]
    public void Past_their_bound_the_id_caches_make_equal_ids_without_storing_them()
    {
        var parts = new BoundedCache<CatalogPartId>(bound: 1, capacity: 1);
        var lootBoxes = new BoundedCache<LootBoxId>(bound: 1, capacity: 1);
        // With a bound of 1, these first reads fill both caches.
        var stored = (parts.Get("core"), lootBoxes.Get("chest"));

        // The caches are full, so these ids are made and returned but not kept. What was stored
        // earlier is not pushed out to make room.
        var fresh = (parts.Get("events"), lootBoxes.Get("crate"));

        Assert.Same(stored.Item1, parts.Get("core"));
        Assert.Same(stored.Item2, lootBoxes.Get("chest"));
        // Asking again builds yet another object, which is why the result past the bound is equal
        // but never the same.
        Assert.NotSame(fresh.Item1, parts.Get("events"));
        Assert.Equal(fresh.Item1, parts.Get("EVENTS"));
        Assert.NotSame(fresh.Item2, lootBoxes.Get("crate"));
        Assert.Equal(fresh.Item2, lootBoxes.Get("crate"));
        Assert.Equal((1, 1), (parts.Count, lootBoxes.Count));
    }

    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    public void Blank_texts_are_refused_and_never_cached(string text)
    {
        var cache = new BoundedCache<LootBoxId>(bound: 3, capacity: 3);

        // The id's constructor refuses the text before anything is stored, so the count stays 0.
        // Assert.Throws wants the exact type, so a derived exception such as ArgumentNullException
        // would fail here.
        Assert.Throws<ArgumentException>(() => cache.Get(text));
        Assert.Equal(0, cache.Count);
        Assert.Equal("id", Assert.Throws<ArgumentException>(() => CatalogPartId.ValueOf(text)).ParamName);
        Assert.Equal("id", Assert.Throws<ArgumentException>(() => StackableItemId.ValueOf(text)).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentException>(() => new ExperimentId(text)).ParamName);
        // Null is told apart from blank text by the derived exception type.
        Assert.Throws<ArgumentNullException>(() => ItemBlueprintId.ValueOf(null!));
    }

    /// <summary>
    /// Each row holds the full refusal message, the factory under test and a direct read of its
    /// cache, so one theory covers both integer ids.
    /// </summary>
    public static TheoryData<string, Func<int, object>, Func<int, object>> IntIds => new()
    {
        { "Item ID can't be less then zero.", static value => ItemId.ValueOf(value), static value => ItemId.Cache[value] },
        {
            "Loot box ID can't be less then zero.",
            static value => LootBoxInstanceId.ValueOf(value),
            static value => LootBoxInstanceId.Cache[value]
        },
    };

    [Theory]
    [MemberData(nameof(IntIds))]
    public void Integer_ids_below_10000_are_shared_ones_above_are_new_and_negative_ones_are_refused(
        string refusal,
        Func<int, object> valueOf,
        Func<int, object> cached)
    {
        Assert.Same(cached(0), valueOf(0));
        // 9999 is the last shared value and 10000 the first that is built anew on each call, so
        // these two lines fix the border from both sides.
        Assert.Same(valueOf(9999), valueOf(9999));
        Assert.NotSame(valueOf(10000), valueOf(10000));
        // Past the border the ids are still equal by value, so only reference comparison breaks
        // there.
        Assert.Equal(valueOf(10000), valueOf(10000));
        Assert.Equal(refusal, Assert.Throws<InvalidOperationException>(() => valueOf(-1)).Message);
    }

    [Fact]
    public void The_next_item_id_is_new_and_equal_to_the_cached_one()
    {
        // Next counts from 0 to 1 but builds its result without the cache, so even a small id may
        // exist as several objects.
        var next = ItemId.Zero.Next();

        Assert.Equal(1, next.Value);
        Assert.NotSame(ItemId.ValueOf(1), next);
        Assert.Equal(ItemId.ValueOf(1), next);
        Assert.Equal("ItemId(5)", ItemId.ValueOf(5).ToString());
        Assert.Same(LootBoxInstanceId.Zero, LootBoxInstanceId.ValueOf(0));
    }

    [Fact]
    public void Versions_order_by_number_print_their_sign_and_compare_only_with_versions()
    {
        // 9 against 10 separates number order from text order, in which "10" would come first.
        Assert.True(CatalogVersion.ValueOf(9).CompareTo(CatalogVersion.ValueOf(10)) < 0);
        Assert.True(CatalogVersion.ValueOf(10).CompareTo((object)CatalogVersion.ValueOf(9)) > 0);
        Assert.Equal(CatalogVersion.Initial, CatalogVersion.ValueOf(0));
        Assert.True(CatalogVersion.ValueOf(3) == new CatalogVersion(3));
        Assert.True(CatalogVersion.ValueOf(3) != CatalogVersion.ValueOf(4));
        // A version may be negative, unlike the integer ids, and its hash code is the number
        // itself.
        Assert.Equal(-1, CatalogVersion.ValueOf(-1).GetHashCode());
        Assert.Equal("-1", CatalogVersion.ValueOf(-1).ToString());
        // The int is boxed and reaches the object overload, which accepts only a version and does
        // not convert numbers.
        Assert.Throws<InvalidCastException>(() => CatalogVersion.ValueOf(1).CompareTo(1));
        // By the usual .NET convention null sorts before everything; here it throws, so a sort
        // that mixes in nulls through this overload would fail.
        Assert.Throws<ArgumentNullException>(() => CatalogVersion.ValueOf(1).CompareTo(null));
    }

    /// <summary>
    /// The logged text follows each kind's own case rule: Core becomes core while Sword_1 stays as
    /// written. An item id logs the bare number 42, although its ToString gives the form
    /// ItemId(42).
    /// </summary>
    public static TheoryData<object, string, string> LogPairs => new()
    {
        { CatalogVersion.ValueOf(12), "catalog_version", "12" },
        { CatalogId.Default, "catalog_id", "default" },
        { CatalogPartId.ValueOf("Core"), "catalog_part_id", "core" },
        { ItemId.ValueOf(42), "item_id", "42" },
        { ItemBlueprintId.Unsafe("Sword_1"), "item_blueprint_id", "Sword_1" },
        { StackableItemId.ValueOf("Shard"), "stackable_item_blueprint_id", "shard" },
        { LootBoxId.ValueOf("Gold_Chest"), "loot_box_id", "gold_chest" },
        { LootBoxInstanceId.ValueOf(10001), "loot_box_instance_id", "10001" },
        { new ExperimentId("New-Shop"), "experiment_id", "New-Shop" },
    };

    [Theory]
    [MemberData(nameof(LogPairs))]
    public void Loggable_ids_give_their_key_and_text(object id, string key, string value)
    {
        // The cast fails for an id type that does not implement ILoggable, so each row also checks
        // that its type can be logged.
        var pair = ((ILoggable)id).ToLogPair();

        Assert.Equal((key, value), (pair.Name, pair.Value));
    }
}

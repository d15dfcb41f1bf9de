/*
 * Feeds whole catalogs to SatchelServerDefinitionCatalog.Create and checks which nested chests and
 * loot boxes it turns down. Chests are written as short strings that Chest turns into blueprints,
 * the fixture and Drawn make the loot boxes, and Catalog joins the two. Rows of Refused must make
 * Create throw, and Shown reduces the exception to the errors these bounds produce. The two
 * accepting tests sit on the bounds or just inside them, so a change to a limit has to be matched
 * on both sides.
 */
using Meta.Tests.Model;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Fixture = Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

/// <summary>
/// Chests that loot boxes name are opened in the command that grants them, with the chests inside them: a catalog
/// whose chests could never all be opened, or would be opened by the million, and a loot box one opening of which takes
/// more draws or gives more things than a command answers in time, are refused when the catalog is read, naming them.
/// </summary>
public sealed class ChestTreeCatalogTests
{

    /// <summary>
    /// The columns are a label for the failure message, the chests, the loot boxes and the exact
    /// errors. Each row expects one error, so its catalog must break just one bound. A loop is
    /// reported once: two chests naming each other give one error that lists both, and the reward
    /// box that draws loop-chest adds none of its own for depth or number of openings.
    /// </summary>
    public static TheoryData<string, string[], LootBox[], string[]> Refused => new()
    {
        {
            "a chest that holds itself", ["loop-chest:loop"],
            [Fixture.LootBox("loop", Fixture.OneDraw("g", Fixture.Named("loop-chest", 1))), Fixture.LootBox("reward", Fixture.OneDraw("coins", Fixture.Coins(5)), Fixture.OneDraw("chest", Fixture.Named("loop-chest", 1)))],
            ["LootBoxId: the chest loop-chest holds itself (loop-chest -> loop-chest) @ Blueprint(id=loop-chest)"]
        },
        {
            "two chests naming each other", ["a-chest:a", "b-chest:b"],
            [Fixture.LootBox("a", Fixture.OneDraw("g", Fixture.Named("b-chest", 1)), Fixture.OneDraw("coins", Fixture.Coins(1))), Fixture.LootBox("b", Fixture.OneDraw("g", Fixture.Named("a-chest", 2)))],
            ["LootBoxId: the chests b-chest, a-chest name each other (b-chest -> a-chest -> b-chest) @ Blueprint(id=a-chest)"]
        },
        {
            // Only an override's loot box closes the loop.
            "a loop through an opening's override", ["a-chest:a|b", "b-chest:coins"],
            [Fixture.LootBox("a", Fixture.OneDraw("g", Fixture.Coins(1))), Fixture.LootBox("b", Fixture.OneDraw("g", Fixture.Named("a-chest", 1))), Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1)))],
            ["LootBoxId: the chest a-chest holds itself (a-chest -> a-chest) @ Blueprint(id=a-chest)"]
        },
        {
            // 100 chests of 100 chests: 100 x (1 + 100) openings.
            "a tree of ten thousand openings", ["mid-chest:mid", "leaf-chest:coins"],
            [Fixture.LootBox("reward", Fixture.OneDraw("g", Fixture.Named("mid-chest", 100))), Fixture.LootBox("mid", Fixture.OneDraw("g", Fixture.Named("leaf-chest", 100))), Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1)))],
            ["Groups: the loot box reward opens up to 10,100 chests in one opening (mid-chest and those inside them); at most 1,000 @ LootBox(id=reward)"]
        },
        {
            // A volume of 20 draws the one-chest entry up to 20 times.
            "a group whose volume draws a chest often", ["leaf-chest:coins"],
            [Fixture.LootBox("reward", new LootBoxGroup(new LootBoxGroupId("g"), Option<int>.None, 20, 1, [new LootBoxGroup.Entry(Fixture.Named("leaf-chest", 60), 1, 1)])),
                Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1)))],
            ["Groups: the loot box reward opens up to 1,200 chests in one opening (leaf-chest and those inside them); at most 1,000 @ LootBox(id=reward)"]
        },
        {
            "chests five deep", ["c1:l1", "c2:l2", "c3:l3", "c4:l4", "c5:coins"],
            [Fixture.LootBox("reward", Fixture.OneDraw("g", Fixture.Named("c1", 1))), Fixture.LootBox("l1", Fixture.OneDraw("g", Fixture.Named("c2", 1))), Fixture.LootBox("l2", Fixture.OneDraw("g", Fixture.Named("c3", 1))),
                Fixture.LootBox("l3", Fixture.OneDraw("g", Fixture.Named("c4", 1))), Fixture.LootBox("l4", Fixture.OneDraw("g", Fixture.Named("c5", 1))), Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1)))],
            ["Groups: the loot box reward holds chests 5 deep (c1 and those inside them); a command opens them 4 deep at most @ LootBox(id=reward)"]
        },
        {
            "a chest given more times than a reward opens", ["leaf-chest:coins"],
            [Fixture.LootBox("reward", Fixture.OneDraw("g", new LootBoxThingCustom("leaf-chest", 1, 101, 1, ReadonlyBundle.Empty))), Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1)))],
            ["Groups/g/MaxQuantity: the loot box reward gives the chest leaf-chest from 1 to 101 at a time; a reward opens from 0 to 100 @ LootBox(id=reward)"]
        },
        {
            // Inside the odds' bounds (one entry), but an event for each of 200,000 grants.
            "a group of two hundred thousand coin draws", [],
            [Fixture.LootBox("reward", Drawn("coins", 200_000, Fixture.Coins(1)))],
            ["Groups: the loot box reward gives up to 200,000 things in one opening; an answer brings 16,384 at most @ LootBox(id=reward)"]
        },
        {
            // Each piece of an item is a thing of its own.
            "items given a thousand at a time", [],
            [Fixture.LootBox("reward", Drawn("gear", 20, new LootBoxThingItem(new ItemBlueprintId("oak-shield"), 1, 1_000, 1, ReadonlyBundle.Empty)))],
            ["Groups: the loot box reward gives up to 20,000 things in one opening; an answer brings 16,384 at most @ LootBox(id=reward)"]
        },
        {
            // 1 chest thing and 100 chests of 200 coins each.
            "chests whose coins add up past an answer", ["leaf-chest:coins"],
            [Fixture.LootBox("reward", Fixture.OneDraw("g", Fixture.Named("leaf-chest", 100))), Fixture.LootBox("coins", Drawn("g", 200, Fixture.Coins(1)))],
            ["Groups: the loot box reward gives up to 20,001 things in one opening (with leaf-chest and those inside them); an answer brings 16,384 at most @ LootBox(id=reward)"]
        },
        {
            // Forty groups each well inside the odds' bounds, drawing nothing 200,000 times: (200,000 + 2) steps each.
            "forty groups of draws that give nothing", [],
            [Fixture.LootBox("reward", [.. Enumerable.Range(0, 40).Select(static g => Drawn("g" + g, 200_000, LootBoxThingNothing.Instance))])],
            ["Groups: the loot box reward takes up to 8,000,080 steps of draws in one opening; at most 4,194,304 are answered in time @ LootBox(id=reward)"]
        },
    };

    /// <summary>
    /// How the rows pass their limits: a volume of 20 times 60 chests is 1,200 openings against
    /// 1,000; 20 draws of 1,000 items are 20,000 things against 16,384; 1 chest thing plus 100 *
    /// 200 coins is 20,001; and 40 * 200,002 steps is 8,000,080 against 4,194,304. The 200,000 coin
    /// draws break only the limit on things, as their 200,002 steps are well within the limit on
    /// steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_chest_tree_no_command_could_open_is_refused_when_the_catalog_is_read(string what, string[] chests, LootBox[] lootBoxes, string[] errors)
    {
        // Assert.Throws accepts exactly ValidationException, not a type derived from it.
        var error = Assert.Throws<ValidationException>(() => SatchelServerDefinitionCatalog.Create(Catalog(chests, lootBoxes)));

        // SequenceEqual makes count and order matter. Assert.True is used with a message so that a
        // failure names the row and prints the errors that were found.
        Assert.True(errors.SequenceEqual(Shown(error)), what + ": " + string.Join(" | ", Shown(error)));
    }

    /// <summary>
    /// The chain c1 to c4 is one link shorter than the refused row of five. The wide tree also
    /// stays low on things: counted as in Refused, it gives 1 + 9 * (1 + 99) = 901.
    /// </summary>
    [Fact]
    public void A_tree_within_the_bounds_is_accepted()
    {
        // Four deep, and 9 chests of 99 each opening 1 more: 9 x (1 + 99 x 1) = 900 openings.
        var catalog = Catalog(
            ["c1:l1", "c2:l2", "c3:l3", "c4:coins", "mid-chest:mid", "leaf-chest:coins"],
            [
                Fixture.LootBox("deep", Fixture.OneDraw("g", Fixture.Named("c1", 1))), Fixture.LootBox("l1", Fixture.OneDraw("g", Fixture.Named("c2", 1))), Fixture.LootBox("l2", Fixture.OneDraw("g", Fixture.Named("c3", 1))),
                Fixture.LootBox("l3", Fixture.OneDraw("g", Fixture.Named("c4", 1))),
                Fixture.LootBox("wide", Fixture.OneDraw("g", Fixture.Named("mid-chest", 9))),
                Fixture.LootBox("mid", Fixture.OneDraw("g", Fixture.Named("leaf-chest", 99))),
                Fixture.LootBox("coins", Fixture.OneDraw("g", Fixture.Coins(1))),
            ]);

        // Create throws for a refused catalog, so returning at all is the real check here.
        Assert.NotNull(SatchelServerDefinitionCatalog.Create(catalog));
    }

    /// <summary>
    /// The first two boxes land exactly on their limits, so one more coin or one more draw would be
    /// refused: 4,194,302 + 2 = 4,194,304 steps. The forty groups are those of the last Refused row
    /// with a weight added. Since only one weighted group opens, their steps are not summed to
    /// 8,000,080 and the box passes.
    /// </summary>
    [Fact]
    public void An_opening_at_the_bounds_of_its_draws_and_things_is_accepted()
    {
        // 16,384 coins; 4,194,302 draws of nothing and 2 more steps; forty weighted groups, of which one opens.
        var catalog = Catalog(
            [],
            [
                Fixture.LootBox("coins", Drawn("g", 16_384, Fixture.Coins(1))),
                Fixture.LootBox("long", Drawn("g", 4_194_302, LootBoxThingNothing.Instance)),
                Fixture.LootBox("one-of-forty", [.. Enumerable.Range(0, 40).Select(static g => Drawn("g" + g, 200_000, LootBoxThingNothing.Instance, weight: 1))]),
            ]);

        Assert.NotNull(SatchelServerDefinitionCatalog.Create(catalog));
    }

    /// <summary>
    /// Makes a group with a single entry, so volume alone sets how often the thing is drawn.
    /// Without a weight the group counts in every opening beside the others; with one it competes
    /// with the other weighted groups, and one of them opens.
    /// </summary>
    private static LootBoxGroup Drawn(string id, int volume, ILootBoxThing thing, int? weight = null) =>
        new(new LootBoxGroupId(id), weight is { } w ? Option.Some(w) : Option<int>.None, volume, 1, [new LootBoxGroup.Entry(thing, 1, 1)]);

    /// <summary>
    /// Keeps errors on LootBoxId, on Groups, and on paths ending in Quantity, such as
    /// Groups/g/MaxQuantity. Errors on other properties are dropped, so the rows say nothing about
    /// them.
    /// </summary>
    private static IEnumerable<string> Shown(ValidationException error) =>
        error.Errors.Where(static e => e.PropertyName is "LootBoxId" or "Groups" || e.PropertyName.EndsWith("Quantity", StringComparison.Ordinal))
            .Select(static e => e.PropertyName + ": " + e.ErrorMessage + " @ " + e.Location);

    // "id:lootbox" or "id:lootbox|override" (the override on every second opening).
    private static Veltrix.Domain.Model.Catalogs.ICatalog Catalog(string[] chests, LootBox[] lootBoxes) =>
        MetaFixture.Raw(chests.SelectMany(static chest => Chest(chest)), lootBoxes, null);

    /// <summary>
    /// Yields one or two blueprints: "b-chest:coins" gives a shop chest that opens coins, while
    /// "a-chest:a|b" also gives a-chest_override, which names the loot box b.
    /// </summary>
    private static IEnumerable<ItemBlueprint> Chest(string chest)
    {
        // The id ends at the first colon, and the rest is split into loot box names. A string
        // without a colon throws here, since IndexOf returns -1 and no range can end there.
        var (id, boxes) = (chest[..chest.IndexOf(':')], chest[(chest.IndexOf(':') + 1)..].Split('|'));
        yield return Fixture.ShopChest(id, boxes[0]);
        // The override is tied to its chest by an id that starts with the chest's own id. Just the
        // second name is read; a third one after another bar would be ignored.
        if (boxes.Length > 1)
            yield return Fixture.Item(id + "_override", "override_chest", ("LootBoxId", boxes[1]), ("OverrideEveryOpenNumber", 2));
    }
}

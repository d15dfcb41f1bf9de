/*
 * Checks which loot box rewards a player may receive, as decided by SatchelLootBoxResolver and
 * UniqueContentLootBoxResolver. A reward accepts a resolver, which weighs ownership, player level
 * and the reward's drop mode and returns a LootBoxThingDecision. The Things table compares the two
 * resolvers' decisions on the same player, and later tests open whole boxes to show what a
 * decision does to the draw. The last test ties the outcome of a series of openings to the world's
 * seed.
 */
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using static Meta.Tests.Economy.EconomyFixture;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Economy;

public sealed class ResolverTests
{
    private const LootBoxThingDecision Grant = LootBoxThingDecision.Grant;
    /// <summary>
    /// Both declines withhold the reward but differ in cost: this one leaves the group's volume as
    /// it was, so the draw can go on to something else, while Blank uses the volume up.
    /// </summary>
    private const LootBoxThingDecision Keep = LootBoxThingDecision.DeclineKeepVolume;
    private const LootBoxThingDecision Blank = LootBoxThingDecision.DeclineDecreaseVolume;

    /// <summary>The player owns the knight and the sword; "high" players have reached level 3.</summary>
    private static EconomyWorld World(bool high) =>
        new(profile: high ? Bundle(("rating", Level3Rating), ("max_rating", Level3Rating)) : null,
            items: [Item(1, "knight"), Item(2, "sword")]);

    /// <summary>
    /// The resolvers part ways only on items: the unique-content one blanks each item row, whatever
    /// its level or mode, while cards, custom things and currency get the same decision from both.
    /// Things are built by functions, so each resolver receives a new one. For an unowned item,
    /// DropIfBought and DropAlways skip the level check, yet neither gets past a coming-soon
    /// character or equipment that cannot be granted. A card without a mode is kept back even at
    /// level 3, where DropIfUnlocked would grant it, so cards do not share the items' default.
    /// </summary>
    public static TheoryData<string, Func<ILootBoxThing>, bool, LootBoxThingDecision, LootBoxThingDecision> Things => new()
    {
        // what, thing, level 3 reached, content-aware decision, unique-content decision
        { "owned character, no mode", static () => ItemThing("knight"), true, Keep, Blank },
        { "owned character, dropped always", static () => ItemThing("knight", "DropAlways"), true, Keep, Blank },
        { "owned character, if bought", static () => ItemThing("knight", "DropIfBought"), false, Keep, Blank },
        { "character above the level, no mode", static () => ItemThing("mage"), false, Keep, Blank },
        { "character above the level, if unlocked", static () => ItemThing("mage", "DropIfUnlocked"), false, Keep, Blank },
        { "character above the level, if bought", static () => ItemThing("mage", "DropIfBought"), false, Grant, Blank },
        { "character above the level, always", static () => ItemThing("mage", "DropAlways"), false, Grant, Blank },
        { "character reached, no mode", static () => ItemThing("mage"), true, Grant, Blank },
        { "character coming soon", static () => ItemThing("ranger", "DropAlways"), true, Blank, Blank },
        { "equipment that cannot be granted", static () => ItemThing("axe", "DropAlways"), true, Blank, Blank },
        { "owned equipment", static () => ItemThing("sword", "DropAlways"), true, Keep, Blank },
        { "equipment above the level, no mode", static () => ItemThing("bow"), false, Keep, Blank },
        { "an item of no content", static () => ItemThing("season"), true, Blank, Blank },
        { "card of an unowned character, no mode", static () => CardThing(MageCards), true, Keep, Keep },
        { "card of an unowned character, always", static () => CardThing(MageCards, "DropAlways"), false, Grant, Grant },
        { "card of an unowned character, if unlocked, below", static () => CardThing(MageCards, "DropIfUnlocked"), false, Keep, Keep },
        { "card of an unowned character, if unlocked, reached", static () => CardThing(MageCards, "DropIfUnlocked"), true, Grant, Grant },
        { "card of an unowned character, if bought", static () => CardThing(MageCards, "DropIfBought"), true, Keep, Keep },
        { "card of a coming-soon character, always", static () => CardThing(RangerCards, "DropAlways"), false, Grant, Grant },
        { "card of owned equipment, no mode", static () => CardThing(SwordCards), false, Grant, Grant },
        { "card of owned equipment, if bought", static () => CardThing(SwordCards, "DropIfBought"), false, Grant, Grant },
        { "card of owned equipment, if unlocked", static () => CardThing(SwordCards, "DropIfUnlocked"), false, Grant, Grant },
        { "a stackable that is no card", static () => CardThing(Talent, "DropAlways"), true, Blank, Blank },
        { "custom thing naming a shop chest", static () => CustomThing("gold-chest"), false, Grant, Grant },
        { "custom thing naming a common chest", static () => CustomThing("empty-chest"), false, Grant, Grant },
        { "custom thing naming no chest", static () => CustomThing("weekend"), false, Blank, Blank },
        { "currency", static () => Money(Soft, 3), false, Grant, Grant },
    };

    [Theory]
    [MemberData(nameof(Things))]
    public void Each_resolver_decides_by_ownership_level_and_drop_mode(
        string what, Func<ILootBoxThing> thing, bool high, LootBoxThingDecision aware, LootBoxThingDecision unique)
    {
        // Each row gets its own world, so no decision can depend on an earlier row.
        var player = World(high).Player;

        var decisions = (thing().Accept(new SatchelLootBoxResolver(player)), thing().Accept(new UniqueContentLootBoxResolver(player)));

        // Comparing the pair at once puts both decisions in the failure message, next to the label
        // that identifies the row.
        Assert.True((aware, unique) == decisions, what + ": " + decisions);
    }

    [Fact]
    public void The_drop_mode_defaults_to_if_unlocked_and_reads_names_in_any_case()
    {
        // A thing with no mode reads as DropIfUnlocked, which is why the mage without a mode is
        // kept back below level 3 and granted once it is reached.
        Assert.Equal(DropMode.DropIfUnlocked, SatchelLootBoxResolver.GetDropMode(ItemThing("knight")));
        // The mode is parsed without regard to case, so "dropalways" in a catalog works like
        // "DropAlways".
        Assert.Equal(DropMode.DropAlways, UniqueContentLootBoxResolver.GetDropMode(ItemThing("knight", "dropalways")));
    }

    [Fact]
    public void An_owned_character_is_redrawn_without_spending_the_group()
    {
        // Separate worlds keep the first opening from changing the inventory, wallet or random
        // state that the second one starts from.
        var alone = World(high: true);
        var beside = World(high: true);

        // The knight is the only reward in this box and is already owned, so no draw can succeed.
        // The opening must still end, and it ends with an empty result instead of looping or
        // throwing.
        var nothing = alone.Player.Inventory.RawInventory.OpenLootBox(
            LootBoxId.ValueOf("owned-knight-box"), alone.Player.Wallet.RawWallet, resolver: new SatchelLootBoxResolver(alone.Player));
        var soft = beside.Player.Inventory.RawInventory.OpenLootBox(
            LootBoxId.ValueOf("knight-or-soft-box"), beside.Player.Wallet.RawWallet, resolver: new SatchelLootBoxResolver(beside.Player));

        Assert.True(LootBoxExtension.IsEmpty(nothing));
        // Declining the knight left the volume intact, so the group still pays out its other
        // reward, the 5 soft. If the resolver answered Blank for owned characters, a draw that hit
        // the knight could use up the group and grant nothing.
        Assert.Equal(5, Assert.Single(soft.Money).Amount);
        Assert.Empty(soft.Items);
    }

    [Fact]
    public void The_same_seed_player_and_catalog_grant_the_same()
    {
        string Grants(int seed)
        {
            // A new world for each call means two runs with one seed start from the same state;
            // sharing a world would let the first run advance the second.
            var world = new EconomyWorld(items: [Item(1, "knight"), Item(2, "sword")], seed: seed);
            var lines = new List<string>();
            // Six openings in one world give the seeds room to diverge, since a single draw could
            // easily match by chance.
            for (var i = 0; i < 6; i++)
            {
                var result = world.Player.Inventory.RawInventory.OpenLootBox(
                    LootBoxId.ValueOf("mixed-box"), world.Player.Wallet.RawWallet, resolver: new SatchelLootBoxResolver(world.Player));
                // Items, stackables and money are written in a fixed order with their amounts, so
                // two texts are equal only when the grants match opening by opening.
                lines.Add(string.Join(",", result.Items.Select(static i => i.BlueprintId.Value).Concat(result.StackableItems.Select(static s => s.Id.Value + s.Amount))
                    .Concat(result.Money.Select(static m => m.Currency.Name + m.Amount))));
            }

            return string.Join("|", lines);
        }

        Assert.Equal(Grants(11), Grants(11));
        // This holds for these two seeds and the present contents of mixed-box. Changing the box
        // or the number of openings may make the two texts coincide without any fault in the
        // seeding.
        Assert.NotEqual(Grants(11), Grants(12));
    }
}

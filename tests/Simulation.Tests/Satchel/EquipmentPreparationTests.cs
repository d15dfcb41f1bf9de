/*
 * Follows equipment from a player's preset to the items used in battle. One system creates the
 * starting items from the preset and the deck; two others react to the round start tag and make
 * separate battle entities from bag items and from the character's passives. The authority
 * prepares these with random generators, while a client prepares only its local player's items and
 * adds none. A last test covers how items inherit localization tags from their owner.
 */
using Lattix;
using Lattix.Network;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class EquipmentPreparationTests
{
    /// <summary>
    /// Indexes are club 0, stone 1, crest 2, charm 3. The id "ghost" is in no list, so both the
    /// preset and the passives contain an entry that cannot be resolved, placed between valid ones
    /// to show that the rest is still processed.
    /// </summary>
    private static readonly DefinitionCatalog Catalog = CatalogJsonReader.Read("""
        {
          "Equipment": [{"Id": "club"}, {"Id": "stone"}, {"Id": "crest"}, {"Id": "charm"}],
          "Characters": [
            {"Id": "knight", "PassiveItems": ["crest", "ghost", "charm"],
             "EquipmentPredefinedPreset": {"equipment": [
               {"id": "club", "x": 1, "y": 2, "r": 3}, {"id": "ghost", "x": 0, "y": 0, "r": 0},
               {"id": "stone", "x": 0, "y": 0, "r": 0}, {"id": "club", "x": 5, "y": 5, "r": 0}], "bagCells": []}},
            {"Id": "monk"}
          ]
        }
        """);

    /// <summary>
    /// Creates a local player of level 4 whose deck keeps the order given. That level differs from
    /// the card and item levels used below, so a grade shows where it was copied from.
    /// </summary>
    private static Entity Player(SystemRig rig, uint client, int character, params (int Blueprint, int Level)[] deck)
    {
        var player = rig.Create(1)[0];
        rig.World.AddComponent(player, new ClientId(client));
        rig.World.AddTag<LocalEntityTag>(player);
        rig.World.AddComponent(player, new Character { Blueprint = new CharacterBlueprint(character) });
        rig.World.AddComponent(player, new Grade(1, 4));
        var cards = rig.World.RequireBuffer<Deck>(player);
        foreach (var (blueprint, level) in deck)
        {
            cards.Push(new Deck { Value = new EquipmentBlueprint(blueprint), Level = level });
        }

        return player;
    }

    [Fact]
    public void The_preset_makes_the_items_the_deck_holds_at_the_first_matching_level()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new CreateCharacterDefaultEquipmentSystem());
        // Two cards hold the same club at levels 3 and 7; the first card decides the level. The
        // stone of the preset is in neither card.
        var knight = Player(rig, 1, 0, (0, 3), (0, 7));
        var monk = Player(rig, 2, 1);
        rig.Tick();

        var items = rig.Keys<Equipment>();
        Assert.Equal(2, items.Length);
        // Both preset clubs are made from the one matching card, so a card is not used up by the
        // first item.
        Assert.All(items, i => Assert.Equal((0, new Grade(1, 3), knight), (rig.Get<Equipment>(i).Blueprint.ToIndex(), rig.Get<Grade>(i), rig.Get<OwnerEntity>(i).LocalEntity)));
        Assert.Equal([new BagPosition(1, 2), new BagPosition(5, 5)], items.Select(i => rig.Get<BagPosition>(i)));
        Assert.Equal(3, rig.Get<EquipmentRotate>(items[0]).Value);
        Assert.Equal(1024u, rig.Get<PredictEntityRequest>(items[0]).Priority);
        Assert.False(rig.HasTag<LocalEntityTag>(items[0]));
        // An id unknown to the catalog and an item missing from the deck give the same message.
        // The club listed after them is still created.
        Assert.Equal(
            ["error [CreateCharacterDefaultEquipmentSystem] Player doesn't have an equipment: ghost", "error [CreateCharacterDefaultEquipmentSystem] Player doesn't have an equipment: stone"],
            rig.Logs.Lines);
        // The monk has no preset and gets no items, but is marked as done all the same.
        Assert.All(new[] { knight, monk }, p => Assert.True(rig.HasTag<CharacterDefaultEquipmentCreatedTag>(p) && rig.HasTag<BagCellEntityUpdateTag>(p)));

        rig.Tick();
        Assert.Equal(2, rig.Keys<Equipment>().Length);
    }

    [Fact]
    public void A_round_start_makes_battle_items_of_bag_items_and_passives_each_with_its_own_generator()
    {
        // Authority is what gives the battle items their random generators; the client test below
        // runs without this flag and expects none.
        using var rig = new SystemRig(Catalog, new ExecutionFlags { HasAuthority = true });
        rig.Add(new PrepareBattleEquipmentSystem());
        rig.Add(new PrepareCharacterPassiveEquipmentSystem());
        var knight = Player(rig, 1, 0);
        var bagged = rig.Create(2);
        rig.Add(bagged, _ => new Equipment(new EquipmentBlueprint(1)));
        rig.Add(bagged, _ => new Grade(1, 2));
        rig.Add(bagged, _ => new OwnerEntity(knight));
        rig.Add(bagged, _ => new EquipmentRotate(1));
        // Only the first item lies in the bag. The second has the same owner and data but no
        // BagPosition, and must not become a battle item.
        rig.Add([bagged[0]], _ => new BagPosition(3, 4));
        var stored = bagged[1];
        _ = stored;

        // Without the round start nothing happens.
        rig.Tick();
        Assert.Empty(rig.Keys<BattleEquipment>());

        rig.World.AddTag<RoundBattleStartTag>(rig.Battle);
        rig.Tick();
        var battleItems = rig.Keys<BattleEquipment>();
        // One from the bag plus the passives crest and charm; the unknown passive is skipped.
        Assert.Equal(3, battleItems.Length);
        // Items made from the bag keep their BagPosition and passives have none, which is how the
        // two kinds are told apart here.
        var fromBag = battleItems.Single(rig.Has<BagPosition>);
        Assert.Equal((1, new Grade(1, 2), 1, new BagPosition(3, 4)),
            (rig.Get<BattleEquipment>(fromBag).Blueprint.ToIndex(), rig.Get<Grade>(fromBag), rig.Get<BattleEquipmentRotate>(fromBag).Value.Value, rig.Get<BagPosition>(fromBag)));
        var passives = battleItems.Where(i => !rig.Has<BagPosition>(i)).ToArray();
        Assert.Equal([2, 3], passives.Select(i => rig.Get<BattleEquipment>(i).Blueprint.ToIndex()));
        // Passives take the character's level 4, whereas the bag item above keeps its own level 2.
        Assert.All(passives, i => Assert.Equal((new Grade(1, 4), knight), (rig.Get<Grade>(i), rig.Get<OwnerEntity>(i).LocalEntity)));
        Assert.All(battleItems, i => Assert.Equal((uint)PredictionPriority.BattleEquipment, rig.Get<PredictEntityRequest>(i).Priority));
        // Compares the first draw of each generator: items sharing the same starting state would
        // draw equal numbers and lower the distinct count.
        Assert.Equal(3, battleItems.Select(i => rig.Get<BattleEquipmentRandom>(i).Sampler.Next()).Distinct().Count());
    }

    [Fact]
    public void A_client_prepares_its_own_players_items_by_network_id_and_leaves_the_generators_to_the_server()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new PrepareBattleEquipmentSystem());
        rig.Add(new PrepareCharacterPassiveEquipmentSystem());
        var knight = Player(rig, 1, 0);
        // The rival is built by hand instead of through Player because it must not carry
        // LocalEntityTag.
        var rival = rig.Create(1)[0];
        rig.World.AddComponent(rival, new ClientId(2));
        rig.World.AddComponent(rival, new Character { Blueprint = new CharacterBlueprint(0) });
        rig.World.AddComponent(rival, new Grade(1, 4));

        // Entity order and network id order disagree; the rival's item is not the client's to prepare.
        var items = rig.Create(3);
        var owners = new[] { knight, knight, rival };
        // The knight's items 0 and 1 have ids 30 and 10, so going by network id puts item 1 first.
        var ids = new ushort[] { 30, 10, 20 };
        // The blueprint index equals the item's place in the array, so the results below reveal
        // which item each battle entity came from.
        rig.Add(items, i => new Equipment(new EquipmentBlueprint(Array.IndexOf(items, i))));
        rig.Add(items, _ => new Grade(1, 2));
        rig.Add(items, i => new OwnerEntity(owners[Array.IndexOf(items, i)]));
        rig.Add(items, _ => new EquipmentRotate(0));
        rig.Add(items, _ => new BagPosition(0, 0));
        rig.Add(items, i => new NetworkEntity(ids[Array.IndexOf(items, i)]));

        rig.World.AddTag<RoundBattleStartTag>(rig.Battle);
        rig.Tick();
        var battleItems = rig.Keys<BattleEquipment>();
        Assert.Equal([1, 0], battleItems.Where(rig.Has<BagPosition>).Select(i => rig.Get<BattleEquipment>(i).Blueprint.ToIndex()));
        // The rival plays the same character with the same passives, so preparing it too would
        // list 2 and 3 twice.
        Assert.Equal([2, 3], battleItems.Where(i => !rig.Has<BagPosition>(i)).Select(i => rig.Get<BattleEquipment>(i).Blueprint.ToIndex()));
        Assert.All(battleItems, i => Assert.Equal(knight, rig.Get<OwnerEntity>(i).LocalEntity));
        Assert.DoesNotContain(battleItems, rig.Has<BattleEquipmentRandom>);
    }

    [Fact]
    public void Items_take_their_owners_localization()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new EquipmentLocalizationSystem());
        var local = Player(rig, 1, 1);
        var remote = rig.Create(1)[0];
        rig.World.AddComponent(remote, new ClientId(2));
        rig.Tag<LocalizedEntityTag>([local, remote]);
        var items = rig.Create(3);
        rig.Add(items, _ => new Equipment(new EquipmentBlueprint(0)));
        rig.Tag<ConstructedTag>(items);
        // The third item is its own owner and has no localization tag, so it has nothing to
        // inherit.
        rig.Add(items, i => new OwnerEntity(i == items[0] ? local : i == items[1] ? remote : items[2]));
        rig.Tick();

        // Both players pass on localization and export, but only an item of the local player
        // becomes local as well.
        Assert.True(rig.HasTag<LocalizedEntityTag>(items[0]) && rig.HasTag<ExportNetworkEntityTag>(items[0]) && rig.HasTag<LocalEntityTag>(items[0]));
        Assert.True(rig.HasTag<LocalizedEntityTag>(items[1]) && rig.HasTag<ExportNetworkEntityTag>(items[1]));
        Assert.False(rig.HasTag<LocalEntityTag>(items[1]));
        Assert.False(rig.HasTag<LocalizedEntityTag>(items[2]));
    }
}

/*
 * Checks how a bare Equipment component is filled out from the catalog. The construction system
 * looks up the blueprint index, adds shape, rotation, prices, merge data and trigger tags, and
 * marks the item with ConstructedTag so that later ticks skip it. An index outside the catalog
 * leaves the item bare and is reported once.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel;

public class EquipmentConstructionTests
{
    /// <summary>
    /// Blueprint indexes follow the order of the list: club 0, mace 1, stone 2. The club's merge
    /// result resolves to index 1, while the mace names an id that is not listed and the stone
    /// names none, so both of those end as Invalid.
    /// </summary>
    private static readonly DefinitionCatalog Catalog = CatalogJsonReader.Read("""
        {
          "Equipment": [
            {"Id": "club", "Shape": "I2", "InitialRotate": 1, "BuyPrice": 3, "SellPrice": 1, "MergeResult": "mace", "MergeStep": 1,
             "EquipmentActions": [{"Id": "a", "TriggerType": "WhenBought"}, {"Id": "b", "TriggerType": "WhenBought"}]},
            {"Id": "mace", "Shape": "L4", "InitialRotate": 2, "MergeResult": "ghost", "MergeStep": 2,
             "EquipmentActions": [{"Id": "a", "TriggerType": "WhenCooldown"}]},
            {"Id": "stone", "Shape": "D1"}
          ]
        }
        """);

    [Fact]
    public void Items_get_their_definitions_data_once_and_a_set_rotation_is_kept()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new EquipmentConstructionSystem());
        var items = rig.Create(4);
        // Four items over three definitions: items 0 and 3 are clubs, item 1 is the mace and item
        // 2 the stone.
        rig.Add(items, e => new Equipment(new EquipmentBlueprint(Array.IndexOf(items, e) % 3)));
        // This club has a rotation before it is constructed, and the definition's InitialRotate of
        // 1 must not replace it.
        rig.Add([items[3]], _ => new EquipmentRotate(3));
        rig.Tick();

        Assert.Equal((Shape.I2, 1, 3, 1, (byte)1), (rig.Get<EquipmentShape>(items[0]).Shape, rig.Get<EquipmentRotate>(items[0]).Value,
            rig.Get<EquipmentBuyPrice>(items[0]).Value, rig.Get<EquipmentSellPrice>(items[0]).Value, rig.Get<EquipmentMergeStep>(items[0]).Value));
        Assert.Equal(new EquipmentBlueprint(1), rig.Get<EquipmentMergeResult>(items[0]).Blueprint);
        Assert.Equal(EquipmentBlueprint.Invalid, rig.Get<EquipmentMergeResult>(items[1]).Blueprint);
        Assert.Equal(EquipmentBlueprint.Invalid, rig.Get<EquipmentMergeResult>(items[2]).Blueprint);
        Assert.Equal(3, rig.Get<EquipmentRotate>(items[3]).Value);
        // The club has two WhenBought actions, yet each club is listed once; the mace has only a
        // cooldown action and is absent.
        Assert.Equal([items[0], items[3]], rig.World.TableManager.GetKeys(rig.World.TableManager.GetTagComponentType<EquipmentTriggerWhenBought>()).ToArray());
        Assert.All(items, i => Assert.True(rig.HasTag<ConstructedTag>(i)));

        // Constructed items are left alone: a move's rotation survives the next tick.
        rig.World.AddComponent(items[0], new EquipmentRotate(0));
        rig.Tick();
        Assert.Equal(0, rig.Get<EquipmentRotate>(items[0]).Value);
    }

    [Fact]
    public void An_item_of_a_blueprint_the_catalog_lacks_stays_unconstructed_and_is_logged_once()
    {
        using var rig = new SystemRig(Catalog);
        rig.Add(new EquipmentConstructionSystem());
        var items = rig.Create(3);
        // Index 171 lies far beyond the 3 definitions; its neighbours are valid, which shows that
        // one bad item does not stop the others.
        rig.Add(items, e => new Equipment(new EquipmentBlueprint(e == items[1] ? 171 : 2)));
        rig.Tick();
        // The bad item is still unconstructed on the second tick, so a repeated report would show
        // up as a second error line.
        rig.Tick();

        Assert.Equal([true, false, true], items.Select(i => rig.HasTag<ConstructedTag>(i)));
        Assert.Equal(Shape.D1, rig.Get<EquipmentShape>(items[2]).Shape);
        Assert.False(rig.World.HasComponent<EquipmentShape>(items[1]));
        Assert.Equal(["error [EquipmentConstructionSystem] Equipment blueprint index 171 of " + items[1] + " is not in the catalog of 3; left unconstructed"],
            rig.Logs.Lines.Where(l => l.StartsWith("error", StringComparison.Ordinal)));
    }
}

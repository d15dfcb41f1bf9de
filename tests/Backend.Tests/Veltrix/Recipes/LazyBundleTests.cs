/*
 * Tests a bundle that stands for the attributes of an inventory item which does not exist yet.
 * Reads leave the inventory alone; the first write or removal makes the item, through a factory or
 * from a blueprint id and type, and later calls go to that item's attributes. The tests follow
 * this through three witnesses: the _made counter, the items in the inventory, and the events
 * registered on the shared context.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Items;
using Veltrix.Infrastructure.Events;
using Veltrix.Recipes;

namespace Backend.Tests.Veltrix.Recipes;

public sealed class LazyBundleTests
{
    /// <summary>
    /// Must equal what "Season-1" becomes when lower-cased, since the theory compares both forms
    /// with it.
    /// </summary>
    private static readonly ItemBlueprintId Holder = new("season-1");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the context, the inventory and
    /// the counter start afresh every time.
    /// </summary>
    private readonly CollectingOperationContext _context = CollectingOperationContext.Opened();
    private readonly InventoryUnion _inventory;
    private int _made;

    public LazyBundleTests() =>
        _inventory = new InventoryUnion(Inventory.Restore(_context, EventPath.Root, InventorySnapshot.Empty, _context.Catalog, null));

    [Fact]
    public void Reads_before_the_first_write_see_nothing_and_make_no_item()
    {
        var bundle = new LazyBundle(_inventory, MakeHolder);

        Assert.True(bundle.GetOptional("season/points").IsEmpty);
        // The counter shows the factory was not called at all, which an empty inventory alone
        // would not prove.
        Assert.Equal(0, _made);
        Assert.Empty(_inventory.FindAllItems());
    }

    [Fact]
    public void The_first_write_makes_the_item_once_and_writes_into_its_attributes()
    {
        var bundle = new LazyBundle(_inventory, MakeHolder);

        // The method and the indexer are both used, to show that either way of writing reaches the
        // same item.
        bundle.Set("season/points", 10);
        bundle["season/points"] = 20;

        Assert.Equal(1, _made);
        Assert.Equal((BundleValue)20, bundle.GetOptional("season/points").Value);
        var holder = Assert.Single(_inventory.FindAllItems());
        Assert.Equal((BundleValue)20, holder.Attributes.GetOptional("season/points").Value);
        // The grant comes before the first value change, and the second write adds a change but no
        // second grant.
        Assert.Equal(
            [typeof(ItemGranted), typeof(BundleValueChanged), typeof(BundleValueChanged)],
            _context.RegisteredEvents.Select(static envelope => envelope.Event.GetType()));
        // Index 1 is the first value change, right after the grant. Its path leads to the item's
        // attributes, so the write is recorded there and not on the lazy bundle.
        Assert.Equal("inv/1/attr", _context.RegisteredEvents[1].Path.Value);
    }

    [Fact]
    public void A_removal_before_any_write_still_makes_the_item()
    {
        var bundle = new LazyBundle(_inventory, MakeHolder);

        // There is nothing to remove, yet the call counts as a write and the item is made.
        bundle.Remove("season/points");

        Assert.Equal(1, _made);
        Assert.Single(_inventory.FindAllItems());
    }

    [Fact]
    public void A_failing_factory_leaves_no_item_and_the_next_write_tries_again()
    {
        var attempts = 0;
        var bundle = new LazyBundle(_inventory, inventory =>
        {
            // Throws on the first call, before MakeHolder is reached, so nothing has been granted
            // when the write fails.
            if (++attempts == 1)
                throw new VeltrixException("store is closed", untracked: false);
            return MakeHolder(inventory);
        });

        // The factory's exception reaches the caller unchanged. The bundle does not remember the
        // failure: the read still finds nothing, and the next write calls the factory a second
        // time.
        Assert.Equal("store is closed", Assert.Throws<VeltrixException>(() => bundle.Set("season/points", 1)).Message);
        Assert.True(bundle.GetOptional("season/points").IsEmpty);
        bundle.Set("season/points", 1);

        Assert.Equal(2, attempts);
        Assert.Equal((BundleValue)1, bundle.GetOptional("season/points").Value);
    }

    [Fact]
    public void A_lazy_bundle_has_no_read_only_copy_and_passes_attribute_failures_on()
    {
        var bundle = new LazyBundle(_inventory, MakeHolder);
        bundle.Set("season/points", 1);

        Assert.Throws<NotImplementedException>(() => bundle.ToReadonly());
        // Text is refused where the number 1 is stored; the exception comes through the bundle and
        // the old value stays.
        Assert.Throws<ArgumentException>(() => bundle.Set("season/points", "one"));
        Assert.Equal((BundleValue)1, bundle.GetOptional("season/points").Value);
    }

    /// <summary>
    /// The rows are static and exist without a test instance, so they hold functions that receive
    /// the inventory later instead of finished bundles.
    /// </summary>
    public static TheoryData<string, Func<InventoryUnion, LazyBundle>> StateItemForms => new()
    {
        { "the blueprint", static inventory => new LazyBundle(inventory, Holder, "__type", "season") },
        // The id's text becomes a blueprint as the catalog's ids do, lower-cased, only once the item is made.
        { "the id's text", static inventory => new LazyBundle(inventory, "Season-1", "__type", "season") },
    };

    [Theory]
    [MemberData(nameof(StateItemForms))]
    public void A_state_item_bundle_makes_its_typed_item_on_the_first_write_as_a_factory_would(string form, Func<InventoryUnion, LazyBundle> make)
    {
        var bundle = make(_inventory);
        // Even with a known id and type, a read makes nothing; the form's name is the message that
        // tells which row failed.
        Assert.True(bundle.GetOptional("season/points").IsEmpty, form);
        Assert.Empty(_inventory.FindAllItems());

        bundle.Set("season/points", 10);
        bundle.Set("season/points", 20);

        var holder = Assert.Single(_inventory.FindAllItems());
        Assert.Equal(Holder, holder.BlueprintId);
        Assert.Equal((BundleValue)"season", holder.Attributes.GetOptional("__type").Value);
        Assert.Equal((BundleValue)20, bundle.GetOptional("season/points").Value);
        // Three value changes for two writes: the extra one is "__type", set once when the item is
        // made. The second write does not repeat it.
        Assert.Equal(
            [typeof(ItemGranted), typeof(BundleValueChanged), typeof(BundleValueChanged), typeof(BundleValueChanged)],
            _context.RegisteredEvents.Select(static envelope => envelope.Event.GetType()));
    }

    /// <summary>
    /// The factory most tests pass in. It counts its calls before granting, so a grant that threw
    /// would be counted as well.
    /// </summary>
    private ItemUnion MakeHolder(InventoryUnion inventory)
    {
        _made++;
        return inventory.GrantItem(Holder, checkBlueprint: true);
    }
}

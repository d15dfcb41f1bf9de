/*
 * Checks Item as a live object, the snapshot it makes and the ItemUnion that can wrap either. The
 * tests restore one static snapshot, id 12 below the path inv, into a new item each, so a change
 * made in one test stays in that item. Changes go through the attribute bundle, which sits below
 * the item and registers its events on the item's context, while an event played on the item
 * itself is refused. The wrapping tests compare references to tell a cached union from a new one.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Items;

public sealed class ItemTests
{
    private static readonly ItemSnapshot Twelve = new(
        ItemId.ValueOf(12),
        new ItemBlueprintId("knight"),
        new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc),
        new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { ["level"] = 3 }, copyOnWrite: false));

    [Fact]
    public void An_item_lives_below_its_parent_by_its_id_with_its_bundle_one_segment_further()
    {
        var item = Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Twelve);

        // Each level adds one segment to its parent's path: inv, then the id for inv/12, then attr
        // for the bundle.
        Assert.Equal("inv/12", item.Path.Value);
        Assert.Equal("inv/12/attr", Assert.Single(item.Underlying).Path.Value);
        Assert.Same(item.Attributes, item.Underlying[0]);
        Assert.Equal((BundleValue)3, item.Attributes.GetOptional("level").Value);
    }

    [Fact]
    public void An_item_acts_through_its_own_child_context_until_detached()
    {
        var context = CollectingOperationContext.Opened();
        var item = Item.Restore(context, new EventPath("inv"), Twelve);

        // The first Set runs while the child context is attached and registers the one event. The
        // second, after Detach, must throw before it changes the value, which is why level is
        // still 4 and not 5.
        item.Attributes.Set("level", 4);
        item.Detach();
        var error = Assert.Throws<VeltrixException>(() => item.Attributes.Set("level", 5));

        Assert.Equal("Child context has been detached from parent", error.Message);
        Assert.Equal(new EventPath("inv/12/attr"), Assert.Single(context.RegisteredEvents).Path);
        Assert.Equal((BundleValue)4, item.Attributes.GetOptional("level").Value);
        Assert.Equal(12, item.CreateSnapshot().Id.Value);
    }

    [Fact]
    public void Nothing_is_played_on_the_item_itself()
    {
        var item = Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Twelve);

        // The expected message holds the full type name, so moving the event to another namespace
        // changes it.
        var error = Assert.Throws<VeltrixException>(() => item.Play(new BundleValueRemoved("level", 3)));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.BundleValueRemoved", error.Message);
        Assert.Equal((BundleValue)3, item.Attributes.GetOptional("level").Value);
    }

    [Fact]
    public void Temporary_data_is_made_once_and_never_saved()
    {
        var item = Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Twelve);

        item.TempData["seen"] = true;

        Assert.Same(item.TempData, item.TempData);
        var snapshot = item.CreateSnapshot();
        Assert.Empty(SnapshotComparer.Differences(Twelve, snapshot));
        // Playing the event moves the live level from 3 to 4 after the snapshot was taken. The
        // snapshot must still match the stored one, so it can't share its values with the live
        // bundle.
        item.Underlying[0].Play(new BundleValueChanged("level", Option.Some<BundleValue>(3), 4));
        Assert.Empty(SnapshotComparer.Differences(Twelve, snapshot));
    }

    [Fact]
    public void Wrapping_one_item_twice_gives_one_union_and_a_snapshot_a_new_read_only_one_each_time()
    {
        var item = Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Twelve);

        var union = ItemUnion.Wrap(item);
        var first = ItemUnion.Wrap(Twelve);
        var second = ItemUnion.WrapFuncCache(item);

        Assert.Same(union, second);
        Assert.False(union.IsReadonly);
        Assert.NotSame(first, ItemUnion.Wrap(Twelve));
        Assert.True(first.IsReadonly);
        Assert.Equal((12, "knight", Twelve.CreatedAt), (first.Id.Value, first.BlueprintId.Value, first.CreatedAt));
        Assert.Equal((BundleValue)3, first.Attributes.GetOptional("level").Value);
        Assert.Equal("Can't mutate readonly bundle.", Assert.Throws<VeltrixException>(() => first.Attributes.Set("level", 4)).Message);
    }

    [Fact]
    public void An_item_of_another_kind_keeps_its_one_union_in_its_temporary_data()
    {
        var item = new OtherItem(Item.Restore(NullOperationContext.Instance, new EventPath("inv"), Twelve));

        var union = ItemUnion.Wrap(item);

        Assert.Same(union, ItemUnion.Wrap(item));
        Assert.Same(union, Assert.Single(item.TempData.Values));
        // The inner item is another object and has a union of its own.
        Assert.NotSame(union, ItemUnion.Wrap(item.Inner));
    }

    [Fact]
    public void An_item_snapshot_prints_its_fields()
    {
        // The date is printed month first, so 1 February 2026 reads 02/01/2026.
        Assert.Equal("Id=ItemId(12),BlueprintId=knight,CreatedAt=02/01/2026 00:00:00,Attributes=level=3", Twelve.ToString());
    }

    /// <summary>
    /// Hands everything but TempData on to the inner item. Its own dictionary starts empty, so the
    /// single value found there is the union that Wrap stored.
    /// </summary>
    private sealed class OtherItem(Item inner) : IItem
    {
        public Item Inner { get; } = inner;

        public ItemId Id => Inner.Id;

        public ItemBlueprintId BlueprintId => Inner.BlueprintId;

        public DateTime CreatedAt => Inner.CreatedAt;

        public IMutableBundle Attributes => Inner.Attributes;

        public IDictionary<string, object> TempData { get; } = new Dictionary<string, object>();
    }
}

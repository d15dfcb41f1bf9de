/*
 * Checks how a Bundle raises, applies and replays its change events. Restore ties a bundle to the
 * collecting _context, so a test can compare the registered envelopes with the value the bundle
 * then holds. Replay tests pass NullOperationContext instead and feed events straight to Play,
 * which changes the table without registering anything. Snapshot builds the starting table in both
 * cases. xUnit creates a new class instance per test, so the event list starts empty each time.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model.Bundles;

public sealed class EventSourcedBundleTests
{
    /// <summary>
    /// Each envelope must carry this path, which says where the bundle sits; the key of the
    /// attribute inside the bundle travels in the event itself.
    /// </summary>
    private static readonly EventPath ProfileAttributes = new("profile/attr");

    private readonly CollectingOperationContext _context = CollectingOperationContext.Opened();

    [Fact]
    public void Setting_a_new_path_passes_a_change_without_an_old_value_under_the_bundles_path()
    {
        var bundle = Restore(("level", 3));

        // The key is written as Rank but expected as rank in the event and in the read, so letter
        // case must not create a second attribute.
        bundle.Set("Rank", 7);

        var envelope = Assert.Single(_context.RegisteredEvents);
        Assert.Equal(ProfileAttributes, envelope.Path);
        Assert.Equal(new BundleValueChanged("rank", Option<BundleValue>.None, 7), envelope.Event);
        Assert.Equal((BundleValue)7, bundle.GetOptional("rank").Value);
    }

    [Fact]
    public void Overwriting_passes_the_stored_value_as_the_old_one()
    {
        var bundle = Restore(("level", 3));

        bundle["level"] = 4;
        // 1L << 40 is 1,099,511,627,776, too large for an int, so this write also moves the
        // attribute from the int kind to the long kind. Its event must name 4 as the old value,
        // not 3, which holds only if the first write was applied before the second was compared.
        bundle.Set("level", new BundleLongValue(1L << 40));

        Assert.Equal(
            [
                new BundleValueChanged("level", Option.Some<BundleValue>(3), 4),
                new BundleValueChanged("level", Option.Some<BundleValue>(4), new BundleLongValue(1L << 40)),
            ],
            _context.RegisteredEvents.Select(static envelope => envelope.Event));
    }

    [Fact]
    public void Setting_an_equal_value_held_by_another_object_raises_nothing_and_keeps_the_stored_object()
    {
        var stored = new BundleLongValue(1L << 40);
        // The array is built anew here and in the write below. C# arrays compare by reference, so
        // the silence expected for tags depends on BundleValue comparing the elements.
        var bundle = Restore(("big", stored), ("tags", new[] { "a", "b" }));

        bundle.Set("big", new BundleLongValue(1L << 40)).Set("tags", new[] { "a", "b" });

        Assert.Empty(_context.RegisteredEvents);
        // Equality would pass even if the stored object had been swapped for its twin; only a
        // reference check shows that the write was dropped.
        Assert.Same(stored, bundle.GetOptional("big").Value);
    }

    /// <summary>
    /// Each row is the stored value, then the written one. Compatibility goes by kind and not by
    /// numeric worth: 5 and 5.0 are refused, as are a double array and a long array that both hold
    /// 1.
    /// </summary>
    public static TheoryData<BundleValue, BundleValue> Incompatible => new()
    {
        { 5, "five" },
        { 5, DateTimeOffset.UnixEpoch },
        { 5, 5.0 },
        { "five", 5 },
        { new[] { 1.0 }, new[] { 1L } },
    };

    [Theory]
    [MemberData(nameof(Incompatible))]
    public void An_incompatible_write_fails_before_any_event(BundleValue stored, BundleValue written)
    {
        var bundle = Restore(("value", stored));

        var error = Assert.Throws<ArgumentException>(() => bundle.Set("value", written));

        // Only the start of the message, up to the path, is pinned; the text after it may change
        // without breaking this test.
        Assert.StartsWith("New value incompatible with exist value (path: value", error.Message, StringComparison.Ordinal);
        // The kind check has to come before registration, otherwise a refused write would leave
        // behind an event for a change that never happened.
        Assert.Empty(_context.RegisteredEvents);
        Assert.Same(stored, bundle.GetOptional("value").Value);
    }

    [Fact]
    public void Compatible_kinds_overwrite_each_other()
    {
        var bundle = Restore(("value", 5));

        // The kinds run int, long, int, long, date. Each value differs from the one before, so no
        // step is dropped as equal and four writes give four events. The 7 is wrapped because a
        // bare 7 would become an int value.
        bundle.Set("value", new BundleLongValue(1L << 40)).Set("value", 6).Set("value", new BundleLongValue(7)).Set("value", DateTimeOffset.UnixEpoch);

        Assert.Equal(4, _context.RegisteredEvents.Count);
        Assert.Equal((BundleValue)DateTimeOffset.UnixEpoch, bundle.GetOptional("value").Value);
    }

    [Fact]
    public void Removing_passes_the_stored_value_and_removing_a_missing_path_raises_nothing()
    {
        var bundle = Restore(("level", 3));

        // Only the middle call finds something: missing was never there, LEVEL matches level
        // whatever its case, and by the third call the attribute is gone. Hence one event for
        // three calls.
        bundle.Remove("missing").Remove("LEVEL").Remove("level");

        var envelope = Assert.Single(_context.RegisteredEvents);
        Assert.Equal(new BundleValueRemoved("level", 3), envelope.Event);
        Assert.True(bundle.GetOptional("level").IsEmpty);
    }

    [Fact]
    public void Replay_replaces_a_value_of_another_kind_and_ignores_a_missing_removal()
    {
        var bundle = Bundle.Restore(NullOperationContext.Instance, ProfileAttributes, Snapshot(("level", 3)));

        // Set would refuse to put text over an int, but Play applies the event as recorded, so
        // replay does not depend on the compatibility rule.
        bundle.Play(new BundleValueChanged("level", Option.Some<BundleValue>(3), "three"));
        bundle.Play(new BundleValueRemoved("missing", 1));

        Assert.Equal((BundleValue)"three", bundle.GetOptional("level").Value);
        // An empty list of differences also proves that the ignored removal left no trace of the
        // key missing.
        Assert.Empty(SnapshotComparer.Differences("bundle", Snapshot(("level", "three")), bundle.CreateSnapshot()));
    }

    [Fact]
    public void A_replayed_bundle_refuses_writes_with_no_operation_and_stays_unchanged()
    {
        var bundle = Bundle.Restore(NullOperationContext.Instance, ProfileAttributes, Snapshot(("level", 3)));

        // Set and Remove must register an event, and this context has no operation to take it. The
        // value still being 3 afterwards shows that the refusal comes before the table is touched.
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => bundle.Set("level", 4)).Message);
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => bundle.Remove("level")).Message);
        Assert.Equal((BundleValue)3, bundle.GetOptional("level").Value);
    }

    [Fact]
    public void A_bundle_takes_only_bundle_events_and_has_no_children()
    {
        var bundle = Restore(("level", 3));

        var error = Assert.Throws<VeltrixException>(() => bundle.Play(new NameChanged(null, "Ada")));

        Assert.Equal("Unexpected event type Veltrix.Domain.Events.NameChanged", error.Message);
        Assert.Empty(bundle.Underlying);
        Assert.Same(ProfileAttributes, bundle.Path);
    }

    [Fact]
    public void Snapshots_are_copies_that_later_events_leave_alone()
    {
        var bundle = Restore(("level", 3));
        var before = bundle.CreateSnapshot();

        bundle.Set("level", 4);

        Assert.Equal((BundleValue)3, before.GetOptional("level").Value);
        Assert.Equal((BundleValue)4, bundle.ToReadonly().GetOptional("level").Value);
    }

    [Fact]
    public void A_restored_table_is_shared_until_the_first_change_and_no_write_reaches_a_sharer()
    {
        var source = Snapshot(("level", 3), ("title", "Scout"));
        var first = Bundle.Restore(NullOperationContext.Instance, ProfileAttributes, source);
        var second = Bundle.Restore(NullOperationContext.Instance, ProfileAttributes, source);

        // Restoring copies nothing: the snapshot handed out is the very object passed in, and both
        // bundles now rest on it.
        Assert.Same(source, first.CreateSnapshot());
        first.Play(new BundleValueChanged("level", Option.Some<BundleValue>(3), 4));
        var changed = first.CreateSnapshot();
        // The snapshot in changed shares the table of first again, so this removal has to copy a
        // second time; without that, title would vanish from changed as well.
        first.Play(new BundleValueRemoved("title", "Scout"));
        second.Play(new BundleValueChanged("rank", Option<BundleValue>.None, 1));

        Assert.Equal("level=3,title=Scout", source.ToString());
        Assert.Equal("level=4,title=Scout", changed.ToString());
        Assert.Equal("level=4", first.CreateSnapshot().ToString());
        // With no change in between, two snapshots are one object, so taking them repeatedly costs
        // no copy.
        Assert.Same(first.CreateSnapshot(), first.CreateSnapshot());
        Assert.Equal("level=3,title=Scout,rank=1", second.CreateSnapshot().ToString());
    }

    private Bundle Restore(params (string Path, BundleValue Value)[] pairs) => Bundle.Restore(_context, ProfileAttributes, Snapshot(pairs));

    /// <summary>
    /// Two pairs with equal paths make ToDictionary throw. The dictionary is created per call and
    /// referenced only by the new bundle, so tests cannot affect each other through it.
    /// </summary>
    private static ReadonlyBundle Snapshot(params (string Path, BundleValue Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => pair.Value), copyOnWrite: false);
}

/*
 * Exercises the bundle containers: the detached bundle that can be written, the read-only bundle,
 * and the union that wraps either one. Writes go through Set or the indexer, which check the new
 * value against the stored one, and ToReadonly gives the view that is compared, printed and
 * shared. The tests look mostly at refused writes, at who owns which table, and at equality by
 * content. Many use Same instead of Equal, because the identity of the stored object is what
 * matters there.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain.Model.Bundles;

public sealed class BundleTests
{
    [Fact]
    public void An_incompatible_write_is_refused_with_both_values_named_and_changes_nothing()
    {
        var bundle = new DetachedBundle().Set("level", 5);

        // Level and level are one path, so this write meets the stored integer. The message shows
        // the normalised path.
        var error = Assert.Throws<ArgumentException>(() => bundle.Set("Level", "five"));

        Assert.Equal(
            "New value incompatible with exist value (path: level, exist: System.Int32 = 5, new: System.String = five)",
            error.Message);
        Assert.Equal((BundleValue)5, bundle.GetOptional("level").Value);
    }

    /// <summary>
    /// Compatibility follows the kind of value, not its size or text. An int and a long may replace
    /// each other, and so may a long and a date, but an int and a date may not. 1L &lt;&lt; 40 does
    /// not fit in 32 bits, so the long rows really hold a long.
    /// </summary>
    public static TheoryData<BundleValue, BundleValue, bool> Overwrites => new()
    {
        { 5, new BundleLongValue(1L << 40), true },
        { new BundleLongValue(1L << 40), 5, true },
        { new BundleLongValue(5), DateTimeOffset.UnixEpoch, true },
        { DateTimeOffset.UnixEpoch, new BundleLongValue(5), true },
        { new[] { 1L }, new[] { 1 }, true },
        { 5, "5", false },
        { 5, DateTimeOffset.UnixEpoch, false },
        { 5, 5.0, false },
        { new[] { 1.0 }, new[] { 1L }, false },
    };

    [Theory]
    [MemberData(nameof(Overwrites))]
    public void A_write_over_a_stored_value_needs_a_compatible_kind(BundleValue stored, BundleValue written, bool accepted)
    {
        var bundle = new DetachedBundle().Set("attribute", stored);

        // Record.Exception returns null when nothing is thrown, so one assertion serves both
        // accepted and refused rows.
        var error = Record.Exception(() => bundle["attribute"] = written);

        Assert.Equal(accepted, error is null);
        // Checks the stored object itself: the new one after an accepted write, the old one after
        // a refusal.
        Assert.Same(accepted ? written : stored, bundle.GetOptional("attribute").Value);
    }

    [Fact]
    public void A_detached_bundle_stores_an_equal_value_anew_and_ignores_a_missing_removal()
    {
        var bundle = new DetachedBundle();
        // Calling the constructor twice gives two equal but separate objects, so the test can tell
        // whether the second write really replaced the first.
        var first = new BundleLongValue(1L << 40);
        var second = new BundleLongValue(1L << 40);

        bundle.Set("value", first).Set("value", second).Remove("missing");

        Assert.Same(second, bundle.GetOptional("value").Value);
        // Remove returns the bundle it was called on, which allows chaining as in the line with
        // the missing path.
        Assert.Same(bundle, bundle.Remove("value"));
        Assert.True(bundle.GetOptional("value").IsEmpty);
    }

    [Fact]
    public void A_read_only_union_answers_reads_refuses_writes_and_hands_out_its_own_bundle()
    {
        var held = new DetachedBundle().Set("level", 3).ToReadonly();
        var union = new BundleUnion(held);

        Assert.Equal((BundleValue)3, union.GetOptional("level").Value);
        Assert.Same(held, union.ToReadonly());
        // Covers every way to change the bundle here, including merely asking for Mutable, which
        // must fail before a writable bundle is handed out.
        foreach (var write in new Action[]
                 {
                     () => union.Set("level", 4),
                     () => union["level"] = 4,
                     () => union.Remove("level"),
                     () => _ = union.Mutable,
                 })
        {
            var error = Assert.Throws<VeltrixException>(write);
            Assert.Equal("Can't mutate readonly bundle.", error.Message);
            Assert.False(error.Untracked);
        }

        // Confirms after all four refusals that nothing was written before an exception was
        // thrown.
        Assert.Equal((BundleValue)3, union.GetOptional("level").Value);
    }

    [Fact]
    public void A_mutable_union_writes_through_and_reads_back_a_copy()
    {
        var bundle = new DetachedBundle();
        var union = new BundleUnion(bundle);

        // Set and Remove return the union and not the wrapped bundle, so chained calls stay on the
        // union.
        Assert.Same(union, union.Set("level", 3).Remove("missing"));
        // Taken before the next write, so the copy must keep 3 while the wrapped bundle moves on
        // to 4.
        var copy = union.ToReadonly();
        union["level"] = 4;

        Assert.Same(bundle, union.Mutable);
        Assert.Equal((BundleValue)4, bundle.GetOptional("level").Value);
        Assert.Equal((BundleValue)3, copy.GetOptional("level").Value);
    }

    [Fact]
    public void Read_only_bundles_are_equal_by_their_pairs_whatever_the_order_or_the_array_objects()
    {
        // The two bundles differ in the order of pairs, in the letter case of a path, in the array
        // objects and by 0.00000005 in a double. None of this may affect equality or the hash
        // code.
        var one = Bundle(("level", 3), ("tags", new[] { "a", "b" }), ("speed", 1.0));
        var other = Bundle(("speed", 1.00000005), ("TAGS", new[] { "a", "b" }), ("level", 3));

        Assert.True(one.Equals(other));
        Assert.True(one.Equals((object)other));
        Assert.Equal(one.GetHashCode(), other.GetHashCode());
        // An int 5 and a long 5 may overwrite each other, yet they are not equal, because equality
        // needs the same kind.
        Assert.False(Bundle(("level", 5)).Equals(Bundle(("level", new BundleLongValue(5)))));
        // Tried with the longer bundle on either side, since a comparison that walks only the
        // pairs of the left one would miss the extra name.
        Assert.False(Bundle(("level", 5)).Equals(Bundle(("level", 5), ("name", "abc"))));
        Assert.False(Bundle(("level", 5), ("name", "abc")).Equals(Bundle(("level", 5))));
        Assert.False(Bundle(("level", 5)).Equals(Bundle(("rank", 5))));
        Assert.False(one.Equals((object)"level=3"));
        Assert.False(one.Equals(null));
        Assert.True(ReadonlyBundle.Empty.Equals(new DetachedBundle().ToReadonly()));
    }

    [Fact]
    public void A_read_only_bundle_prints_its_pairs_in_enumeration_order()
    {
        var bundle = Bundle(("Level", 3), ("name", "abc"));

        Assert.Equal("level=3,name=abc", bundle.ToString());
        // The log form pairs a fixed name with the same text that ToString gives.
        Assert.Equal(("readonly_bundle", "level=3,name=abc"), (bundle.ToLogPair().Name, bundle.ToLogPair().Value));
        Assert.Equal("", ReadonlyBundle.Empty.ToString());
        Assert.True(ReadonlyBundle.Empty.IsEmpty);
        Assert.False(bundle.IsEmpty);
    }

    [Fact]
    public void A_read_only_bundle_owns_a_copy_unless_told_to_share_and_hands_out_independent_tables()
    {
        var table = new Dictionary<BundlePath, BundleValue> { ["level"] = 1 };
        var owning = new ReadonlyBundle(table, copyOnWrite: true);
        var sharing = new ReadonlyBundle(table, copyOnWrite: false);

        // Changes the source table after both bundles exist: the owning one must still read 1, the
        // sharing one must now read 2.
        table["level"] = 2;
        // Writes into the table that ToDictionary returned; the bundle must not notice.
        owning.ToDictionary()["level"] = 3;

        Assert.Equal((BundleValue)1, owning.GetOptional("level").Value);
        Assert.Equal((BundleValue)2, sharing.GetOptional("level").Value);
        Assert.Equal(new KeyValuePair<BundlePath, BundleValue>("level", 1), Assert.Single(owning));
    }

    /// <summary>
    /// Fills a detached bundle through Set, so a repeated path replaces the earlier value if the
    /// kinds are compatible and throws if not. The cast relies on ToReadonly returning a
    /// ReadonlyBundle.
    /// </summary>
    private static ReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs)
    {
        var bundle = new DetachedBundle();
        foreach (var (path, value) in pairs)
            bundle.Set(path, value);
        return (ReadonlyBundle)bundle.ToReadonly();
    }
}

/*
 * Pins how texts turn into bundle paths, how paths are pooled and compared, and how they are
 * joined. Converting a string normalises it and takes the path from a shared pool keyed by the
 * source text, so the same text gives the same object while differently written texts give
 * separate but equal objects. The tests that need a full pool create a small one of their own and
 * leave the shared pool out of their counts.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain.Model.Bundles;

public sealed class BundlePathTests
{
    /// <summary>
    /// Only slashes at the two ends are removed, so a double slash in the middle and blanks
    /// anywhere survive. A text made of slashes alone becomes the empty path.
    /// </summary>
    [Theory]
    [InlineData("ViewId", "viewid")]
    [InlineData("viewid", "viewid")]
    [InlineData("/schedule/cron/", "schedule/cron")]
    [InlineData("schedule//cron", "schedule//cron")]
    [InlineData(" level ", " level ")]
    [InlineData("quest progression step", "quest progression step")]
    [InlineData("Quest-Progression/Missed-Rewards", "quest-progression/missed-rewards")]
    [InlineData("", "")]
    [InlineData("/", "")]
    [InlineData("//", "")]
    public void A_source_text_is_lower_cased_and_stripped_of_outer_slashes_once_per_text(string source, string normalised)
    {
        BundlePath path = source;
        BundlePath plain = normalised;

        Assert.Equal(normalised, path.ToString());
        Assert.Equal(normalised, path.Value);
        Assert.True(path == plain);
        Assert.False(path != plain);
        Assert.True(BundlePathComparer.Instance.Equals(path, plain));
        Assert.Equal(plain.GetHashCode(), path.GetHashCode());
        Assert.Equal(plain.GetHashCode(), BundlePathComparer.Instance.GetHashCode(path));
        // Converting the same source text again must return the pooled object, not merely an equal
        // one.
        Assert.Same(path, (BundlePath)source);
    }

    [Fact]
    public void Texts_that_normalise_alike_are_two_pooled_objects_that_compare_equal()
    {
        BundlePath mixed = "LootBoxId";
        BundlePath lower = "lootboxid";
        BundlePath slashed = "/lootboxid/";

        Assert.NotSame(mixed, lower);
        // Pooled paths carry distinct non-zero numbers even when they are equal, so two different
        // numbers do not prove that two paths differ.
        Assert.NotEqual(mixed.FastEqNumber, lower.FastEqNumber);
        Assert.All(new[] { mixed.FastEqNumber, lower.FastEqNumber, slashed.FastEqNumber }, number => Assert.NotEqual(0, number));
        Assert.Equal(mixed, lower);
        Assert.Equal(lower, slashed);
        Assert.NotEqual((BundlePath)"lootbox", lower);
    }

    [Fact]
    public void Past_the_bound_a_pool_makes_fresh_paths_that_still_equal_pooled_ones()
    {
        // Alpha and beta fill the two slots, so Gamma is made anew on each request and keeps the
        // number 0, which no pooled path here has.
        var pool = new BoundedCache<BundlePath>(bound: 2, capacity: 2);
        var first = pool.Get("Alpha");
        pool.Get("beta");

        var unpooled = pool.Get("Gamma");
        var again = pool.Get("Gamma");

        Assert.Same(first, pool.Get("Alpha"));
        Assert.Equal(2, pool.Count);
        Assert.Equal(0, unpooled.FastEqNumber);
        Assert.NotSame(unpooled, again);
        Assert.Equal(unpooled, again);
        Assert.Equal((BundlePath)"gamma", unpooled);
        Assert.Equal(((BundlePath)"gamma").GetHashCode(), unpooled.GetHashCode());
        // The full pool cannot keep alpha under its own text, so this is a fresh path that has to
        // match the pooled Alpha by value.
        Assert.Equal(pool.Get("alpha"), first);
    }

    [Fact]
    public void Combining_joins_with_a_slash_memoises_the_result_and_ignores_an_empty_side()
    {
        BundlePath schedule = "Schedule";
        BundlePath cron = "cron";
        BundlePath empty = "";

        var combined = schedule + cron;

        Assert.Equal("schedule/cron", combined.Value);
        Assert.Same(combined, BundlePath.Combine(schedule, cron));
        // The joined path is pooled under its resulting text, so converting that text later finds
        // the same object.
        Assert.Same(combined, (BundlePath)"schedule/cron");
        // An empty side adds no slash; otherwise this would give /cron or cron/.
        Assert.Equal(cron, empty + cron);
        Assert.Equal(cron, cron + empty);
        Assert.Equal("schedule/cron/next", (combined + "next").Value);
    }

    [Fact]
    public void Once_the_pool_is_full_combinations_are_made_fresh_and_not_kept()
    {
        // The bound of three is used up by items, items/sword and items/shield. The parts sword
        // and shield take no slot in this pool, as the final count of 3 shows.
        var pool = new BoundedCache<BundlePath>(bound: 3, capacity: 3);
        var items = pool.Get("items");

        var sword = BundlePath.Combine(pool, items, "sword");
        var shield = BundlePath.Combine(pool, items, "shield");
        var axe = BundlePath.Combine(pool, items, "axe");

        Assert.Same(sword, BundlePath.Combine(pool, items, "sword"));
        Assert.Same(shield, BundlePath.Combine(pool, items, "shield"));
        Assert.True(pool.IsFull);
        // With no slot left, items/axe is built on every call; its value is right but the object
        // is new each time.
        Assert.NotSame(axe, BundlePath.Combine(pool, items, "axe"));
        Assert.Equal("items/axe", BundlePath.Combine(pool, items, "axe").Value);
        Assert.Equal(3, pool.Count);
    }

    [Fact]
    public void A_path_equals_no_other_kind_of_object_and_no_missing_path()
    {
        BundlePath level = "level";

        // The cast to object keeps the implicit conversion from string out of play, so a plain
        // text is compared as a text and is not equal.
        Assert.False(level.Equals((object)"level"));
        Assert.False(level.Equals((object?)null));
        Assert.False(level == null);
        Assert.True((BundlePath?)null == null);
        Assert.True(level.Equals((object)(BundlePath)"Level"));
    }
}

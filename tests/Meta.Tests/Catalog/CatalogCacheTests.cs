/*
 * Checks when CatalogCache runs a factory and when it answers with a kept value. Factories count
 * their own calls in captured locals, and the tests compare those counts and the identity of the
 * results. Tests that need the cache on pass their requests through Enabled, which turns the
 * switch on for the length of one delegate.
 */
using Vantor.Meta.Model.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;
using static Meta.Tests.Catalog.CatalogFixture;

namespace Meta.Tests.Catalog;

/// <summary>
/// The switch is process-wide: only this class touches it, each test puts it back, and each uses a value type of
/// its own so the entries of one test never meet another's. Its collection runs alone, since any class that builds
/// a catalog variant under a version another test uses would be answered the other's entries while the switch is on.
/// </summary>
[Collection(Switch)]
public sealed class CatalogCacheTests
{
    /// <summary>
    /// A constant because attribute arguments must be, and shared so that the collection's use and
    /// its definition can't drift apart.
    /// </summary>
    public const string Switch = "catalog cache switch";

    /// <summary>
    /// Runs outside Enabled, so it relies on the switch being off, as Enabled leaves it.
    /// </summary>
    [Fact]
    public void Off_every_request_computes_and_nothing_is_kept()
    {
        var calls = 0;
        var catalog = MakeCatalog(version: 3);

        CatalogCache.Get(catalog, "k", (_, _) => new Off(++calls));
        CatalogCache.Get(catalog, "k", (_, _) => new Off(++calls));

        Assert.Equal(2, calls);
        Assert.Empty(CatalogCache.Cache<Off, string>.Dict);
    }

    /// <summary>
    /// Each request builds a new catalog, so a shared answer proves that the version counts and not
    /// the instance. Tuple elements are evaluated in order, which fixes the call numbers: version 3
    /// is call 1, version 4 is call 2, key "other" is call 3, and the second and fifth requests add
    /// none.
    /// </summary>
    [Fact]
    public void On_a_value_is_computed_once_per_version_and_key()
    {
        var calls = 0;
        Func<ICatalog, string, On> factory = (catalog, key) => new On(++calls, catalog.Version.Value, key);

        var (first, sameVersion, otherVersion, otherKey, again) = Enabled(() => (
            CatalogCache.Get(MakeCatalog(version: 3), "k", factory),
            CatalogCache.Get(MakeCatalog(version: 3), "k", factory),
            CatalogCache.Get(MakeCatalog(version: 4), "k", factory),
            CatalogCache.Get(MakeCatalog(version: 3), "other", factory),
            CatalogCache.Get(MakeCatalog(version: 4), "k", factory)));

        Assert.Equal(new On(1, 3, "k"), first);
        Assert.Same(first, sameVersion);
        Assert.Equal(new On(2, 4, "k"), otherVersion);
        Assert.Equal(new On(3, 3, "other"), otherKey);
        Assert.Same(otherVersion, again);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void On_a_failed_validation_is_kept_and_a_throwing_factory_is_asked_again()
    {
        var calls = 0;
        Validated<Failing> Fail(ICatalog catalog, string key)
        {
            calls++;
            return Validated<Failing>.Fail("p", "broken", UnknownErrorLocation.Instance);
        }

        var (first, second) = Enabled(() => (CatalogCache.Get(MakeCatalog(version: 5), "k", Fail), CatalogCache.Get(MakeCatalog(version: 5), "k", Fail)));

        Assert.Equal(1, calls);
        Assert.True(second.IsFail);
        // The same error list, not merely an equal one, shows that the second answer is the kept
        // result.
        Assert.Same(first.Errors, second.Errors);

        var thrown = 0;
        Throwing Throw(ICatalog catalog, string key) => ++thrown == 1 ? throw new InvalidOperationException("once") : new Throwing();
        // The exception is caught inside the delegate, so the switch is still on for the second
        // request. That request must reach the factory again, which makes the count 2.
        Enabled(() =>
        {
            Assert.Throws<InvalidOperationException>(() => CatalogCache.Get<Throwing, string>(MakeCatalog(version: 5), "k", Throw));
            return CatalogCache.Get<Throwing, string>(MakeCatalog(version: 5), "k", Throw);
        });
        Assert.Equal(2, thrown);
    }

    /// <summary>
    /// The first thread is held inside the factory until the second has been started. Whether the
    /// second asks during the computation or just after it, one call and one shared instance are
    /// expected.
    /// </summary>
    [Fact]
    public void Two_threads_asking_for_one_version_at_once_compute_once()
    {
        var calls = 0;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Shared Slow(ICatalog catalog, string key)
        {
            // Atomic because a cache that failed this test could run the factory on both threads
            // at once.
            Interlocked.Increment(ref calls);
            entered.Set();
            release.Wait();
            return new Shared();
        }

        var results = Enabled(() =>
        {
            Shared? first = null;
            Shared? second = null;
            var one = new Thread(() => first = CatalogCache.Get<Shared, string>(MakeCatalog(version: 6), "k", Slow));
            var two = new Thread(() => second = CatalogCache.Get<Shared, string>(MakeCatalog(version: 6), "k", Slow));
            one.Start();
            entered.Wait();
            two.Start();
            // Must come before the joins: the first thread waits for this signal inside the
            // factory, and joining it earlier would block for good.
            release.Set();
            one.Join();
            two.Join();
            return (first, second);
        });

        Assert.Equal(1, calls);
        Assert.Same(results.first, results.second);
    }

    /// <summary>
    /// The finally block turns the switch off even when an assertion in the body throws. It sets
    /// false and doesn't restore the earlier value, so a nested call would switch the cache off for
    /// the rest of the outer body. The body must finish its work before returning.
    /// </summary>
    private static T Enabled<T>(Func<T> body)
    {
        CatalogCache.Enabled = true;
        try
        {
            return body();
        }
        finally
        {
            CatalogCache.Enabled = false;
        }
    }

    private sealed record Off(int Call);

    private sealed record On(int Call, int Version, string Key);

    private sealed record Failing;

    private sealed record Throwing;

    /// <summary>
    /// Empty records of one type are equal by value, so only Assert.Same can tell one computed
    /// instance from two.
    /// </summary>
    private sealed record Shared;
}

/// <summary>
/// xUnit matches this class to the tests by the collection's name. The attribute on the test class
/// alone would group its tests but not keep other collections from running beside them.
/// </summary>
[CollectionDefinition(CatalogCacheTests.Switch, DisableParallelization = true)]
public sealed class CatalogCacheSwitchCollection;

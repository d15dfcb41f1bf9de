/*
 * Checks that the caches for paths and strings, and the conversion from int, give consistent
 * results when eight threads ask for the same new texts together. Every thread writes to its own
 * arrays, so the caches and the conversion are what the threads contend for, and results are
 * compared only after all threads have been joined.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Backend.Tests.Veltrix.Domain.Model;

public sealed class ConcurrencyTests
{
    private const int Threads = 8;
    private const int Texts = 400;

    [Fact]
    public void Threads_converting_the_same_new_texts_at_once_share_one_pooled_object_per_text()
    {
        // The bound is ten times the number of texts, so it is not reached and the counts at the
        // end can be exact.
        var paths = new BoundedCache<BundlePath>(bound: 10 * Texts, capacity: Texts);
        var strings = new BoundedCache<BundleStringValue>(bound: 10 * Texts, capacity: Texts);
        // The Guid makes the texts new on every run, so no earlier conversion can have pooled
        // them. The capital letter lets the test see that paths are lower-cased.
        var texts = Enumerable.Range(0, Texts).Select(i => $"Concurrent/{Guid.NewGuid():N}/{i}").ToArray();
        var seenPaths = new BundlePath[Threads][];
        var seenStrings = new BundleStringValue[Threads][];
        var seenInts = new BundleValue[Threads][];
        using var start = new Barrier(Threads);

        var workers = Enumerable.Range(0, Threads).Select(thread => new Thread(
            () =>
            {
                seenPaths[thread] = new BundlePath[Texts];
                seenStrings[thread] = new BundleStringValue[Texts];
                seenInts[thread] = new BundleValue[Texts];
                // Arrays are allocated before the barrier, so the threads start their first
                // lookups as close together as possible.
                start.SignalAndWait();
                for (var i = 0; i < Texts; i++)
                {
                    // Each thread walks the texts from its own place, so insertions and lookups interleave.
                    var at = (i + (thread * 37)) % Texts;
                    seenPaths[thread][at] = paths.Get(texts[at]);
                    seenStrings[thread][at] = strings.Get(texts[at]);
                    seenInts[thread][at] = 9000 + at;
                }
            })).ToArray();

        foreach (var worker in workers)
            worker.Start();
        // The time limit turns a deadlock into a failed test instead of a hung run.
        Assert.All(workers, worker => Assert.True(worker.Join(TimeSpan.FromSeconds(60)), "a thread did not finish in time"));
        for (var i = 0; i < Texts; i++)
        {
            for (var thread = 1; thread < Threads; thread++)
            {
                Assert.Same(seenPaths[0][i], seenPaths[thread][i]);
                Assert.Same(seenStrings[0][i], seenStrings[thread][i]);
                Assert.Equal(seenInts[0][i], seenInts[thread][i]);
            }

            Assert.Equal(texts[i].ToLowerInvariant(), seenPaths[0][i].Value);
        }

        Assert.Equal(Texts, paths.Count);
        Assert.Equal(Texts, strings.Count);
        // Zeros are dropped before counting, so reaching 400 means that every path has a number
        // that is both non-zero and unique.
        Assert.Equal(Texts, seenPaths[0].Select(path => path.FastEqNumber).Where(number => number != 0).Distinct().Count());
        Assert.All(Enumerable.Range(0, Texts), i => Assert.Same((BundleValue)(9000 + i), seenInts[0][i]));
    }
}

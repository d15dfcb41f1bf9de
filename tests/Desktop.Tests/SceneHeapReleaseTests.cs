using System.Runtime.CompilerServices;
using Playhost.Desktop;

namespace Desktop.Tests;

public sealed class SceneHeapReleaseTests
{
    private const long Second = 1000;

    // Seconds after the load at which the window updates, and what ran by then.
    public static TheoryData<double[], string> Steps => new()
    {
        { [2.9], "" },
        { [3], "collect trim" },
        { [3, 3.1, 19.9], "collect trim" },
        { [3, 20], "collect trim trim" },
        { [3, 20, 40], "collect trim trim" },
        // A window that stood still past both times catches up one step an update.
        { [25], "collect trim" },
        { [25, 25], "collect trim trim" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_scene_load_collects_once_then_trims_twice(double[] at, string expected)
    {
        var ran = new List<string>();
        var release = new SceneHeapRelease(() => ran.Add("collect"), () => ran.Add("trim"));
        release.SceneLoaded(1_000_000, Second);
        foreach (var t in at)
        {
            release.Update(1_000_000 + (long)(t * Second));
        }

        Assert.Equal(expected, string.Join(' ', ran));
    }

    [Fact]
    public void A_new_load_before_the_steps_puts_them_after_it()
    {
        var ran = new List<string>();
        var release = new SceneHeapRelease(() => ran.Add("collect"), () => ran.Add("trim"));
        release.SceneLoaded(0, Second);
        release.SceneLoaded(2 * Second, Second);
        release.Update(4 * Second);
        Assert.Empty(ran);
        release.Update(5 * Second);
        Assert.Equal(["collect", "trim"], ran);
    }

    // Native memory held by an old handle that only its finalizer frees: the collection finds the handle dead,
    // so its finalizer has run before the second trim.
    [Fact]
    public void An_old_handle_dropped_before_the_load_is_finalized_by_the_second_trim()
    {
        var finalized = new StrongBox<bool>();
        var handle = Promoted(finalized);
        Assert.True(handle.IsAlive);
        Assert.Equal(GC.MaxGeneration, GC.GetGeneration(handle.Target!));
        var finalizedAtTrims = new List<bool>();
        var release = new SceneHeapRelease(SceneHeapRelease.Collect, () => finalizedAtTrims.Add(finalized.Value));
        release.SceneLoaded(0, Second);
        release.Update(3 * Second);
        // The seconds between the steps: the collection ends in the background and the finalizer thread runs what it
        // queued. No collection of the test's own: a minute without one fails.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!finalized.Value && waited.Elapsed < TimeSpan.FromMinutes(1))
        {
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }

        release.Update(20 * Second);
        Assert.Equal(2, finalizedAtTrims.Count);
        Assert.True(finalizedAtTrims[1]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Promoted(StrongBox<bool> finalized)
    {
        var held = new Finalizable(finalized);
        GC.Collect();
        GC.Collect();
        return new WeakReference(held);
    }

    private sealed class Finalizable(StrongBox<bool> finalized)
    {
        ~Finalizable() => finalized.Value = true;
    }
}

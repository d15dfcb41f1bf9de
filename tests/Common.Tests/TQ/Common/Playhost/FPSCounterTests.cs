/*
 * Tests the average frame rate kept by a singleton counter. Each test feeds it frames of known
 * length through the host and then asks for an average by sample count and offset, counted from
 * the newest sample.
 */
using Playhost;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

[Collection(EngineCollection.Name)]
public sealed class FPSCounterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Average_covers_the_stored_samples_newest_first()
    {
        var counter = FPSCounterSingletonBehavior.Instance;
        // Before any frame there are no samples, and the average is 0.
        Assert.Equal(0, counter.GetAverageFps(60, 0));

        Host.Current.RunFrame(0);
        for (var i = 0; i < 10; i++)
        {
            Host.Current.RunFrame(i < 5 ? 0.02f : 0.01f);
        }

        // Five samples of 50 and five of 100 average 75: the rates are averaged, not the times.
        // Asking for 60 uses the ten stored. The newest five give 100, the five before them 50,
        // and five from offset 6 would pass the end, so that throws.
        Assert.Equal(75f, counter.GetAverageFps(60, 0), 3);
        Assert.Equal(100f, counter.GetAverageFps(5, 0), 3);
        Assert.Equal(50f, counter.GetAverageFps(5, 5), 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => counter.GetAverageFps(5, 6));
    }

    [Fact]
    public void History_capacity_can_shrink_before_and_after_start()
    {
        var counter = FPSCounterSingletonBehavior.Instance;
        counter.SetFramesHistoryCapacity(4);
        for (var i = 0; i < 6; i++)
        {
            Host.Current.RunFrame(0.01f);
        }

        // Shrinking after six frames must leave the counter usable. A capacity of 0 is refused.
        counter.SetFramesHistoryCapacity(2);
        Assert.Equal(100f, counter.GetAverageFps(60, 0), 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => counter.SetFramesHistoryCapacity(0));
    }
}

using Vantor.Analytics;

namespace App.Tests.Vantor.Analytics;

/// <summary>The analytics' real-time clock under the test's hand until disposed.</summary>
internal sealed class FakeClock : IDisposable
{
    private readonly IDisposable _use;

    public FakeClock(double start = 10)
    {
        Now = start;
        _use = AnalyticsClock.Use(() => Now);
    }

    public double Now { get; set; }

    public void Dispose() => _use.Dispose();
}

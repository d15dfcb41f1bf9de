using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;

namespace Backend.Tests.Veltrix.Ping.Client;

/// <summary>
/// A fake clock that moves only when the test moves it: each wait the code under test starts is seen, and the test
/// advances the clock to its end once whatever the wait stands for (an echo on its way, say) has happened.
/// </summary>
internal sealed class SteppedTime : FakeTimeProvider
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);
    private readonly ConcurrentQueue<TimeSpan> _waits = new();

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = base.CreateTimer(callback, state, dueTime, period);
        _waits.Enqueue(dueTime);
        return timer;
    }

    /// <summary>
    /// Moves the clock through each wait of <paramref name="work"/> until it ends, each only once
    /// <paramref name="before"/> holds for the number of waits begun so far; returns the waits' lengths in order.
    /// </summary>
    public async Task<IReadOnlyList<TimeSpan>> Drive(Task work, Func<int, bool>? before = null)
    {
        var waits = new List<TimeSpan>();
        var cap = Stopwatch.StartNew();
        while (true)
        {
            Assert.True(cap.Elapsed < Cap, "the work neither ended nor waited within " + Cap);
            if (_waits.TryDequeue(out var wait))
            {
                waits.Add(wait);
                while (before is not null && !before(waits.Count))
                {
                    Assert.True(cap.Elapsed < Cap, "the condition for wait " + waits.Count + " never held");
                    await Task.Delay(1);
                }

                Advance(wait);
                continue;
            }

            if (work.IsCompleted)
            {
                await work;
                return waits;
            }

            await Task.Delay(1);
        }
    }
}

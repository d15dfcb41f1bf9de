using System.Diagnostics;
using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Server.Network;
using Veltrix.Common.Logging;

namespace Bench.Gateway;

/// <summary>
/// Headless battles hosted as the peer hosts them (one human seat nobody joins, so the bots play), more at each step,
/// on the host's shared frame threads: the longest real time between two frames of one battle over each step's
/// window, and the process's cores. A gap past a tick (50 ms) is a late tick.
/// </summary>
internal static class HostedBattlesBench
{
    // "hosted-battles [seconds] [battles...]"
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
        int[] steps = args.Length > 1 ? [.. args[1..].Select(static a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture))] : [128, 256, 512, 768, 1024];
        LogManager.Factory = null;
        var host = new BattleHost(SampleCatalog.Load(), TimeSpan.FromHours(1));
        var process = Process.GetCurrentProcess();
        Console.WriteLine($"| Battles | frame threads | frames of expected | late frames | longest frame gap ms | cores | MiB | late tick |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var onTime = 0;
        var started = 0;
        try
        {
            foreach (var battles in steps)
            {
                var starts = new List<Task<int>>();
                for (; started < battles; started++)
                    starts.Add(host.StartAsync("bench-" + started, "satchel-duel", [new BattleSeat("p" + started, "ticket-" + started, "p" + started, 0)]));
                Task.WaitAll([.. starts]);
                // The starts themselves are no part of the figure.
                Thread.Sleep(Smoke.Active ? 1000 : 2000);
                host.ResetLongestFrameGap();
                process.Refresh();
                var cpu = process.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                process.Refresh();
                var elapsed = clock.Elapsed;
                var cores = (process.TotalProcessorTime - cpu) / elapsed;
                var gap = host.LongestFrameGap;
                var (frames, lateFrames) = host.FrameCounts;
                // A late tick is a frame more than a tick after the one before, for more than one frame in a thousand: a
                // lone stall (a collection, another process holding the core) is the machine's, not the scheduler's.
                // Every battle runs a frame each frame interval: a step whose frames fall short of that did not keep
                // its battles ticking, however few of the frames that ran came late (none ran, none late).
                var expected = (long)(battles * elapsed.TotalMilliseconds / BattleHost.FrameInterval.TotalMilliseconds);
                var missing = frames * 10 < expected * 9;
                var late = missing || lateFrames * 1000 > frames || host.Running < battles;
                Console.WriteLine($"| {battles} | {host.FrameThreads} | {frames} of {expected} | {lateFrames} | {Figures.Of(gap.TotalMilliseconds)} | {Figures.Of(cores, "0.00")} | "
                    + $"{Figures.Of(process.WorkingSet64 / (1024.0 * 1024.0), "0")} | {(missing ? "frames missing" : late ? "yes" : "no")} |");
                if (late)
                    break;
                onTime = battles;
            }
        }
        finally
        {
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        Console.WriteLine($"hosted-battles: {onTime} headless battles before a late tick, {Environment.ProcessorCount} cores, load {Figures.Load()}");
        return 0;
    }
}

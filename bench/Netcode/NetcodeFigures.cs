/*
 * Runs bounded network experiments over both loopback transports and prints three Markdown tables.
 * Measure, run as the benchmark set-up, asks Row, BurstRow, IsolatedBytes and BurstDatagrams for
 * the cells; Row in turn combines RoundTrips, Rate and PacedLatency. Each experiment creates and
 * disposes its own link, so no connection state carries over, and sets its receive handlers before
 * sending. Handlers run inside Pump on the measuring thread, so plain local counters need no
 * locking, and a run that stops pumping receives nothing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Wirecell;

namespace Bench.Netcode;

/// <summary>
/// Bounded end-to-end runs that a timing loop cannot express: latency percentiles, message rates with their CPU
/// time, bytes on the wire, all direct and through a relay that loses 5% of the datagrams each way.
/// The table is printed once from the set-up; the benchmark body itself is empty.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class NetcodeFigures
{
    private const double Loss = 0.05;
    private const int PumpEvery = 16;
    /// <summary>
    /// The gap between sends in PacedLatency: 3000 messages at 2 ms take about 6 seconds at least,
    /// for each direction, path and transport.
    /// </summary>
    private const int PaceMs = 2;

    // The smoke run's counts are a few seconds' worth in all.
    private static int Pings => Smoke.Active ? 50 : 1000;

    private static int Messages => Smoke.Active ? 2000 : 100_000;

    private static int LossMessages => Smoke.Active ? 1000 : 20_000;

    private static int PacedMessages => Smoke.Active ? 100 : 3000;

    private static readonly string[] Transports = [LoopbackLinks.Wirecell, LoopbackLinks.LiteNetLib];

    [GlobalSetup]
    public void Measure()
    {
        var table = new StringBuilder();
        table.AppendLine("| Transport | Path | RTT 32 B p50 / p99 (ms) | Unreliable 100 B msg/s (delivered) | CPU s | Reliable 100 B msg/s | CPU s | Reliable latency c-to-s p50 / p99 / max (ms) | s-to-c p50 / p99 / max (ms) |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (string transport in Transports)
        {
            foreach (double loss in new[] { -1, Loss })
                table.AppendLine(Row(transport, loss));
        }

        table.AppendLine();
        table.AppendLine("| Transport | Path | Burst of 600 reliable 100 B: delivered | all in (ms) | duplicates |");
        table.AppendLine("|---|---|---|---|---|");
        foreach (string transport in Transports)
        {
            foreach (double loss in new[] { -1, Loss })
                table.AppendLine(BurstRow(transport, loss));
        }

        table.AppendLine();
        table.AppendLine("| Transport | Unreliable 100 B: bytes on the wire | Reliable 100 B: bytes on the wire (with its ack) | Datagrams for a burst of 1,000 unreliable |");
        table.AppendLine("|---|---|---|---|");
        foreach (string transport in Transports)
        {
            table.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {transport} | {IsolatedBytes(transport, false)} | {IsolatedBytes(transport, true)} | {BurstDatagrams(transport)} |"));
        }

        Console.WriteLine("// NETCODE FIGURES");
        Console.WriteLine(table.ToString());
    }

    /// <summary>
    /// BenchmarkDotNet runs the global set-up only for the sake of a benchmark, so removing this
    /// empty method would stop the tables from being printed.
    /// </summary>
    [Benchmark]
    public void Report()
    {
    }

    /// <summary>
    /// Builds one line of the first table from five runs on fresh links, one after another, so they
    /// do not compete for CPU time. The order of the cells must match the header in Measure.
    /// </summary>
    private static string Row(string transport, double loss)
    {
        string path = loss < 0 ? "direct" : "relay, 5% loss";
        (double p50, double p99, int lostPings) = RoundTrips(transport, loss);
        (double uRate, double uCpu, int uDup) = Rate(transport, loss, false);
        (double rRate, double rCpu, int rDup) = Rate(transport, loss, true);
        (double l50, double l99, double lMax) = PacedLatency(transport, loss, toServer: true);
        (double s50, double s99, double sMax) = PacedLatency(transport, loss, toServer: false);
        return string.Create(CultureInfo.InvariantCulture,
            $"| {transport} | {path} | {p50:F3} / {p99:F3} ({lostPings} lost) | {uRate:N0} ({uDup} dup) | {uCpu:F2} | {rRate:N0} ({rDup} dup) | {rCpu:F2} | {l50:F1} / {l99:F1} / {lMax:F1} | {s50:F1} / {s99:F1} / {sMax:F1} |");
    }

    /// <summary>600 reliable messages sent back to back with no pumping between them; how many arrive, and when the last does.</summary>
    private static string BurstRow(string transport, double loss)
    {
        const int Burst = 600;
        string path = loss < 0 ? "direct" : "relay, 5% loss";
        using ILoopbackLink link = LoopbackLinks.Create(transport, loss);
        // Each message carries its id in its first four bytes. The flag at that index tells a
        // first delivery from a repeat, so received counts distinct messages. An id of Burst or
        // more would be out of range.
        var seen = new bool[Burst];
        int received = 0;
        int duplicates = 0;
        link.OnServerReceive = data =>
        {
            int id = BinaryPrimitives.ReadInt32LittleEndian(data);
            if (seen[id])
                duplicates++;
            else
                received++;
            seen[id] = true;
        };
        var message = new byte[100];
        long start = Stopwatch.GetTimestamp();
        for (int id = 0; id < Burst; id++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(message, id);
            link.SendToServer(message, message.Length, true);
        }

        // Nothing is delivered before this first pump, so ms runs from the first send to the pump
        // that completed the burst. After a time-out it would show only the limit, hence the dash
        // in the row.
        bool whole = link.PumpUntil(() => received >= Burst, 15_000);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return string.Create(CultureInfo.InvariantCulture,
            $"| {transport} | {path} | {received:N0} of {Burst} | {(whole ? ms.ToString("F1", CultureInfo.InvariantCulture) : "-")} | {duplicates} |");
    }

    /// <summary>
    /// Sends one unreliable ping at a time and pumps until an echo raises echoes to target. A ping
    /// that times out after 20 ms is counted as lost and adds no time to the percentiles, so they
    /// must be read together with the lost count.
    /// </summary>
    private static (double P50, double P99, int Lost) RoundTrips(string transport, double loss)
    {
        using ILoopbackLink link = LoopbackLinks.Create(transport, loss);
        var ping = new byte[32];
        int echoes = 0;
        link.OnServerReceive = data => link.SendToClient(ping, ping.Length, false);
        link.OnClientReceive = _ => echoes++;
        var times = new List<double>(Pings);
        int lost = 0;
        for (int i = 0; i < Pings; i++)
        {
            int target = echoes + 1;
            long start = Stopwatch.GetTimestamp();
            link.SendToServer(ping, ping.Length, false);
            if (link.PumpUntil(() => echoes >= target, 20))
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            else
                lost++;
            echoes = target;
        }

        return (Percentile(times, 0.5), Percentile(times, 0.99), lost);
    }

    /// <summary>
    /// Distinct messages per second delivered, the duplicates among them, and the process CPU seconds spent. A
    /// reliable sender waits while its transport has no room (the battle transport numbers at most 512 packets
    /// past its oldest unacknowledged one and queues a bounded number behind; the reference library queues without limit).
    /// </summary>
    private static (double Rate, double Cpu, int Duplicates) Rate(string transport, double loss, bool reliable)
    {
        using ILoopbackLink link = LoopbackLinks.Create(transport, loss);
        int count = loss < 0 ? Messages : LossMessages;
        var message = new byte[100];
        var seen = new bool[count];
        int received = 0;
        int duplicates = 0;
        link.OnServerReceive = data =>
        {
            int id = BinaryPrimitives.ReadInt32LittleEndian(data);
            if (seen[id])
                duplicates++;
            else
                received++;
            seen[id] = true;
        };
        TimeSpan cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        long start = Stopwatch.GetTimestamp();
        long deadline = Environment.TickCount64 + 10_000;
        for (int i = 0; i < count && Environment.TickCount64 < deadline; i++)
        {
            // Pumping takes in the acknowledgements that make room, so waiting without it would
            // last until the deadline. LiteNetLibLink reports room at all times and skips this
            // loop.
            while (reliable && !link.CanSendToServer && Environment.TickCount64 < deadline)
                link.Pump();
            BinaryPrimitives.WriteInt32LittleEndian(message, i);
            link.SendToServer(message, message.Length, reliable);
            if (i % PumpEvery == PumpEvery - 1)
                link.Pump();
        }

        // Reliable messages may still need resends and get up to 5 seconds; lost unreliable ones
        // are not resent, so 200 ms serves to collect those in flight. The wait counts towards
        // both seconds and cpu: 19,000 messages delivered in 2 s in all give 9,500 a second.
        if (reliable)
            link.PumpUntil(() => received >= count, 5_000);
        else
            link.PumpUntil(() => received >= count, 200);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalSeconds;
        return (received / seconds, cpu, duplicates);
    }

    /// <summary>One reliable message every <see cref="PaceMs"/> ms, one way; the time from its send to its delivery.</summary>
    private static (double P50, double P99, double Max) PacedLatency(string transport, double loss, bool toServer)
    {
        using ILoopbackLink link = LoopbackLinks.Create(transport, loss);
        var sentAt = new long[PacedMessages];
        var latencies = new List<double>(PacedMessages);
        ReceivedHandler onReceive = data =>
        {
            int id = BinaryPrimitives.ReadInt32LittleEndian(data);
            latencies.Add(Stopwatch.GetElapsedTime(sentAt[id]).TotalMilliseconds);
        };
        if (toServer)
            link.OnServerReceive = onReceive;
        else
            link.OnClientReceive = onReceive;
        var message = new byte[100];
        long next = Environment.TickCount64;
        for (int id = 0; id < PacedMessages; id++)
        {
            // Pumps while idle so that earlier messages are delivered and timed promptly; sleeping
            // here would add to their measured latency.
            while (Environment.TickCount64 < next || !(toServer ? link.CanSendToServer : link.CanSendToClient))
                link.Pump();
            next = Math.Max(next, Environment.TickCount64) + PaceMs; // no catch-up burst after waiting for room
            BinaryPrimitives.WriteInt32LittleEndian(message, id);
            // Stamped after the wait for room, so time held back before sending is not part of the
            // latency. It must precede the send, since the handler reads this slot by the
            // message's id.
            sentAt[id] = Stopwatch.GetTimestamp();
            if (toServer)
                link.SendToServer(message, message.Length, true);
            else
                link.SendToClient(message, message.Length, true);
        }

        link.PumpUntil(() => latencies.Count >= PacedMessages, 15_000);
        return (Percentile(latencies, 0.5), Percentile(latencies, 0.99), latencies.Count == 0 ? double.NaN : latencies.Max());
    }

    /// <summary>UDP payload bytes both ends send for one message on an otherwise silent link (keep-alives off).</summary>
    private static long IsolatedBytes(string transport, bool reliable)
    {
        using ILoopbackLink link = LoopbackLinks.Create(transport, 0, keepAlive: false);
        // The interface has no Relay, so the concrete link is needed. It is not null here because
        // a loss of 0 makes either constructor create a relay.
        UdpRelay relay = transport == LoopbackLinks.Wirecell ? ((WirecellLink)link).Relay! : ((LiteNetLibLink)link).Relay!;
        int received = 0;
        link.OnServerReceive = _ => received++;
        // A condition that never holds makes PumpUntil run its full 300 ms, letting handshake
        // traffic settle before the counter is read.
        link.PumpUntil(() => false, 300);
        long before = relay.BytesIn;
        link.SendToServer(new byte[100], 100, reliable);
        link.PumpUntil(() => false, 300);
        // -1 marks a run in which the message did not arrive exactly once, so the byte count would
        // not be the cost of one delivery.
        return received == 1 ? relay.BytesIn - before : -1;
    }

    /// <summary>Datagrams both ends send for 1,000 back-to-back messages: the reference library packs several into one.</summary>
    private static int BurstDatagrams(string transport)
    {
        using ILoopbackLink link = LoopbackLinks.Create(transport, 0, keepAlive: false);
        UdpRelay relay = transport == LoopbackLinks.Wirecell ? ((WirecellLink)link).Relay! : ((LiteNetLibLink)link).Relay!;
        link.PumpUntil(() => false, 300);
        int before = relay.DatagramsIn;
        var message = new byte[100];
        // The loop pumps 62 times, the last after message 992; the final eight messages are left
        // to the settling wait below.
        for (int i = 0; i < 1000; i++)
        {
            link.SendToServer(message, message.Length, false);
            if (i % PumpEvery == PumpEvery - 1)
                link.Pump();
        }

        link.PumpUntil(() => false, 300);
        return relay.DatagramsIn - before;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the value at p * Count, rounded down: for p =
    /// 0.99, 1000 values give index 990 and 50 give index 49, the largest. Min covers p = 1, whose
    /// index would be one past the end. An empty list gives NaN.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)(p * values.Count))];
    }
}

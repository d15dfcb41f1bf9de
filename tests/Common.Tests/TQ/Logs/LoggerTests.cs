using Playhost;
using TQ.Logs;
using TQ.Logs.Infrastructure;

namespace Common.Tests.TQ.Logs;

public sealed class LoggerTests
{
    private const int Long = 600000;

    private static LogInfo Record(string message, string? stackTrace = null) =>
        new(LogLevel.Info, message, stackTrace, null);

    [Fact]
    public void Concurrent_producers_reach_every_auto_flush_target_once_and_in_per_thread_order()
    {
        const int threads = 8;
        const int perThread = 2000;
        using var logger = new Logger(Long, 25, Long);
        var first = new RecordingTarget();
        var second = new RecordingTarget();
        logger.AddTarget(first, instantFlush: false);
        logger.AddTarget(second, instantFlush: false);

        var producers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                logger.Log(Record($"{t}:{i}"));
                if (i % 500 == 0)
                {
                    logger.Flush();
                }
            }
        })).ToList();
        producers.ForEach(p => p.Start());
        producers.ForEach(p => p.Join());
        logger.Flush();

        foreach (var target in new[] { first, second })
        {
            var byThread = target.Records
                .Select(r => r.Message!.Split(':').Select(int.Parse).ToArray())
                .GroupBy(parts => parts[0], parts => parts[1])
                .ToDictionary(g => g.Key, g => g.ToList());
            Assert.Equal(threads, byThread.Count);
            foreach (var sequence in byThread.Values)
            {
                Assert.Equal(Enumerable.Range(0, perThread), sequence);
            }
        }
    }

    [Fact]
    public void Count_limit_wakes_the_flush_thread_at_once()
    {
        using var logger = new Logger(Long, 30, Long);
        var target = new RecordingTarget();
        logger.AddTarget(target, instantFlush: false);

        for (var i = 0; i < 29; i++)
        {
            logger.Log(Record("r"));
        }

        Assert.False(target.WaitFor(1, 200));
        logger.Log(Record("r"));
        Assert.True(target.WaitFor(30));
        Assert.Equal([30], target.BatchSizes);
    }

    [Fact]
    public void Text_size_limit_counts_message_and_stack_trace()
    {
        using var logger = new Logger(Long, Long, 512000);
        var target = new RecordingTarget();
        logger.AddTarget(target, instantFlush: false);

        logger.Log(Record(new string('m', 511000), new string('s', 999)));
        Assert.False(target.WaitFor(1, 200));
        logger.Log(Record("x"));

        Assert.True(target.WaitFor(2));
        Assert.Equal([2], target.BatchSizes);
    }

    [Fact]
    public void Age_limit_flushes_a_few_records_after_the_wait()
    {
        using var logger = new Logger(150, Long, Long);
        var target = new RecordingTarget();
        logger.AddTarget(target, instantFlush: false);

        logger.Log(Record("a"));
        logger.Log(Record("b"));

        Assert.True(target.WaitFor(2));
        Assert.Equal(["a", "b"], target.Records.Select(r => r.Message));
    }

    [Fact]
    public void Late_instant_target_gets_the_backlog_oldest_first_then_each_record_at_once()
    {
        using var logger = new Logger(Long, Long, Long);
        for (var i = 0; i < 10; i++)
        {
            logger.Log(Record($"{i}"));
        }

        var target = new RecordingTarget();
        logger.AddTarget(target, instantFlush: true);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i}"), target.Records.Select(r => r.Message));

        logger.Log(Record("late"));
        Assert.Equal("late", target.Records[^1].Message);

        logger.Flush();
        var afterFlush = new RecordingTarget();
        logger.AddTarget(afterFlush, instantFlush: true);
        Assert.Empty(afterFlush.Records);
    }

    [Fact]
    public void Only_instant_targets_never_wake_the_flush_thread()
    {
        using var logger = new Logger(Long, 2, 1);
        var instant = new RecordingTarget();
        logger.AddTarget(instant, instantFlush: true);
        for (var i = 0; i < 5; i++)
        {
            logger.Log(Record("r"));
        }

        // Still queued: a late instant target sees them all.
        var late = new RecordingTarget();
        logger.AddTarget(late, instantFlush: true);
        Assert.Equal(5, late.Records.Count);
    }

    [Fact]
    public void Dispose_delivers_everything_then_disposes_auto_flush_targets_before_instant_ones()
    {
        var events = new List<string>();
        var logger = new Logger(Long, Long, Long);
        var instant = new RecordingTarget(events, "instant");
        var auto = new RecordingTarget(events, "auto");
        logger.AddTarget(instant, instantFlush: true);
        logger.AddTarget(auto, instantFlush: false);
        for (var i = 0; i < 100; i++)
        {
            logger.Log(Record($"{i}"));
        }

        logger.Dispose();
        logger.Log(Record("after"));

        Assert.Equal(100, auto.Records.Count);
        Assert.Equal(100, instant.Records.Count);
        Assert.Equal(["dispose auto", "dispose instant"], events);
    }

    [Fact]
    public void Failing_auto_flush_target_keeps_the_flush_thread_and_the_other_targets_going()
    {
        var reported = new List<LogMessage>();
        void Listen(LogMessage m)
        {
            lock (reported)
            {
                reported.Add(m);
            }
        }

        PlayhostLog.MessageReceived += Listen;
        try
        {
            using var logger = new Logger(Long, 3, Long);
            var failing = new RecordingTarget { FailBatch = _ => new IOException("disk full") };
            var healthy = new RecordingTarget();
            logger.AddTarget(failing, instantFlush: false);
            logger.AddTarget(healthy, instantFlush: false);

            // Three full batches, one at a time: records logged while a flush runs would otherwise leave a short
            // batch waiting for the age limit.
            for (var batch = 1; batch <= 3; batch++)
            {
                for (var i = 0; i < 3; i++)
                {
                    logger.Log(Record($"{batch}.{i}"));
                }

                Assert.True(healthy.WaitFor(3 * batch));
            }

            Assert.Equal(9, failing.Records.Count);
        }
        finally
        {
            PlayhostLog.MessageReceived -= Listen;
        }

        lock (reported)
        {
            Assert.Contains(reported, m => m is { Type: LogType.Exception, Text: "disk full" });
        }
    }

    [Fact]
    public void Direct_flush_reports_a_target_failure_after_every_target_had_the_batch()
    {
        using var logger = new Logger(Long, Long, Long);
        var failing = new RecordingTarget { FailBatch = _ => new IOException("disk full") };
        var healthy = new RecordingTarget();
        logger.AddTarget(failing, instantFlush: false);
        logger.AddTarget(healthy, instantFlush: false);
        logger.Log(Record("a"));

        var error = Assert.Throws<IOException>(logger.Flush);

        Assert.Equal("disk full", error.Message);
        Assert.Single(healthy.Records);
    }

    [Fact]
    public void Target_registration_rules()
    {
        using var logger = new Logger(Long, Long, Long);
        var stranger = new RecordingTarget();
        var instant = new RecordingTarget();
        var auto = new RecordingTarget();

        Assert.Equal("target", Assert.Throws<ArgumentNullException>(() => logger.AddTarget(null!, true)).ParamName);
        Assert.False(logger.RemoveTarget(stranger, disposeTarget: true));
        Assert.True(stranger.Disposed);

        logger.AddTarget(instant, instantFlush: true);
        logger.AddTarget(auto, instantFlush: false);
        Assert.Same(auto, logger.GetTarget<RecordingTarget>());
        Assert.True(logger.RemoveTarget(auto, disposeTarget: false));
        Assert.False(auto.Disposed);
        Assert.Same(instant, logger.GetTarget<RecordingTarget>());

        logger.ClearTargets(disposeTarget: true);
        Assert.True(instant.Disposed);
        Assert.Null(logger.GetTarget<RecordingTarget>());
    }
}

/*
 * Checks that the socket transport, the battle framework and a backend library log into one file
 * and into the cheat console's target, and how the backend adapter builds its messages. The first
 * test starts the client log, installs the backend factory, lets each source log once, flushes and
 * reads the file. The second uses the adapter directly under a log capture. Factory, logger,
 * formatter and handler are static, so Dispose resets them for the next test.
 */
using System.Net;
using System.Net.Sockets;
using Playhost;
using QorCheats.Log;
using QorFrame;
using QorFrame.Client;
using QorFrame.Input;
using QorFrame.Packer;
using QorFrame.Playhost;
using QorFrame.Serialization;
using TQ.Logs.Playhost;
using Vantor.Context;
using Wirecell;
using Wirecell.DebugTools;
using Wirecell.Pools;
using BackendLogs = Veltrix.Common.Logging.LogManager;

namespace App.Tests.Vantor.Context;

/// <summary>One host configures the client log once; the transport, the battle framework and the backend libraries all land in its one file.</summary>
public sealed class LogPathTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "log-path-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The other test expects the facade to have no factory at first, so one left installed
        // here would break it.
        BackendLogs.Factory = null;
        LogManager.DisposeLogger();
        LogManager.LogMessageFormatter = null;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        // The formatting test never calls Configure, so the folder may not exist.
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private void Configure() => LogConfig.Start(_folder, "run.log");

    [Fact]
    public void The_transport_the_game_instance_and_the_backend_write_into_one_file()
    {
        Configure();
        // Installed before the backend logger is created below; without a factory, Create returns
        // a NullLog.
        BackendLogs.Factory = new VeltrixLogsFactory();

        // The transport: a destination it cannot send to (an IPv6 target on an IPv4 socket), reported once and dropped.
        var pool = new ByteBufferPool();
        var sock = new AsyncSock(pool, AddressFamily.InterNetwork, EngineLogger.Instance);
        // Port 0 lets the system pick a free port.
        sock.Listen(0);
        sock.Send(new IPEndPoint(IPAddress.IPv6Loopback, 9), new byte[4], 0, 4, false);
        // The failed send does not throw; the counter and the log line are its only traces here.
        Assert.Equal(1, sock.FailedSendCount);
        sock.Close();

        // The battle framework, through its engine-log logger.
        using (var instance = new GameInstance(new PlayhostLogger(), new NoSerializer()))
            instance.UpdateConnectionStatus(ClientStatus.Lost);

        // A backend library, through the facade.
        BackendLogs.Create("Veltrix.Meta.MetaClient").Warn("Request {request_id} timeout", [7]);
        // Records may still be buffered, so they are flushed before the file is read.
        LogManager.Flush();

        string file = Assert.Single(Directory.GetFiles(_folder));
        string text = File.ReadAllText(file);
        Assert.Contains("=> Lost", text, StringComparison.Ordinal);
        // The named placeholder is filled by position: {request_id} takes the first argument, 7.
        Assert.Contains("[Veltrix.Meta.MetaClient] Request 7 timeout", text, StringComparison.Ordinal);
        // The wording of a socket error comes from the operating system, so only "address", in any
        // case, is looked for on an error line.
        Assert.Contains(text.Split('\n'), l => l.Contains("Error", StringComparison.Ordinal) && l.Contains("address", StringComparison.OrdinalIgnoreCase));

        // The cheat console sees the same records.
        var console = LogManager.GetLogTarget<QorCheatsLogTarget>()!;
        Assert.Contains(console.LogEntries, e => e.Message!.Contains("Request 7 timeout", StringComparison.Ordinal));
        Assert.Contains(console.LogEntries, e => e.Message!.Contains("Lost", StringComparison.Ordinal));
    }

    [Fact]
    public void Backend_logs_fill_their_templates_join_exception_messages_and_drop_debug()
    {
        // With no factory installed the facade still returns a usable logger. A type derived from
        // NullLog is accepted as well.
        Assert.IsType<Veltrix.Common.Logging.NullLog>(BackendLogs.Create("Before.Install"), exactMatch: false);
        using var log = new LogCapture();
        // The adapter is made directly and not installed, so the facade is left without a factory.
        var backend = new VeltrixLogsFactory().Create("Backend");
        var failure = new InvalidOperationException("boom");

        backend.Debug("hidden {a}", [1]);
        backend.Info("info {a}", [1]);
        backend.Error("failed {a}", failure, [1]);
        backend.Error("failed", failure);
        ((VeltrixLogs)backend).Warn("warned {a}", failure, [1]);

        Assert.DoesNotContain(log.Lines, l => l.Contains("hidden", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("Info|", StringComparison.Ordinal) && l.Contains("[Backend] info 1", StringComparison.Ordinal));
        // The spacing before the exception message depends on the overload and is pinned exactly:
        // two spaces for Error with arguments, one for Error without them, three for Warn.
        Assert.Contains(log.Lines, l => l.StartsWith("Error|", StringComparison.Ordinal) && l.Contains("failed 1  boom", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("Error|", StringComparison.Ordinal) && l.Contains("failed boom", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("Warning|", StringComparison.Ordinal) && l.Contains("warned 1   boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// GameInstance needs a serializer to be built, but a status change should not use it, so every
    /// method throws to expose an unexpected call.
    /// </summary>
    private sealed class NoSerializer : IMessageSerializer
    {
        public int PackageCapacity => 0;

        public int ReadInput(IPlayerInputQueue toFill, BitUnpacker bitUnpacker) => throw new NotSupportedException();

        public void WriteInput(IPlayerInputQueue toSend, int serverAppliedTick, BitPacker bitPacker) => throw new NotSupportedException();

        public void ReadSnapshot(SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw new NotSupportedException();

        public void WriteSnapshot(SnapshotBase toSend, BitPacker bitPacker, uint clientId) => throw new NotSupportedException();

        public void ReadSnapshotDelta(SnapshotBase baseState, SnapshotBase toFill, int tick, BitUnpacker bitUnpacker) => throw new NotSupportedException();

        public void WriteSnapshotDelta(SnapshotBase baseState, SnapshotBase lastState, BitPacker bitPacker, uint clientId) => throw new NotSupportedException();

        public void GetDataTable(int mode, out byte[] descriptor) => throw new NotSupportedException();
    }
}

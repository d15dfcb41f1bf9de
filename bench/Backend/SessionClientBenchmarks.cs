using Backend.Tests.Support;
using Bench.Gateway;
using Bench.Gateway.Anchor;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Hosting;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Protocol;
using Vantor.Gateway.Storage;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Factors = Veltrix.Gateway.Client.Domain.Model.Auth.Factors;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;
using Veltrix.Sandbox.Simulation;
using Veltrix.Serialization;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Bench.Backend;

/// <summary>
/// The session client's online command: <see cref="Sandbox.Exec"/> of a one-event command over TLS on loopback to the
/// in-process peer, for the full fixture player (500 items) the peer keeps cached, beside a bare get_current_time
/// round trip of the same gateway client on the same connection. The client's service step runs on the calling
/// thread until the answer is in, as the owner's service thread would drive it. <see cref="OfflineExec"/> is the same
/// command with the simulation on, for the same player on a second connection: it answers from the device's engine.
/// Beside them two anchors from outside: a bare TLS echo of the bare trip's frame over an identical loopback pair (the
/// limit), and a gRPC unary call over TLS of the bare trip's and of the command's request and answer sizes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class SessionClientBenchmarks
{
    private static readonly Request CurrentTime = new() { GetCurrentTime = new GetCurrentTimeRequest() };

    private string _folder = null!;
    private GatewayPeer _peer = null!;
    private GatewayClient _client = null!;
    private Sandbox _sandbox = null!;
    private GatewayClient _offlineClient = null!;
    private Sandbox _offline = null!;
    private readonly CancellationTokenSource _stop = new();
    private CheatAddCurrencyCommand _command = null!;
    private TlsEchoPair _echo = null!;
    private byte[] _frame = null!;
    private byte[] _echoBuffer = null!;
    private GrpcAnchor _grpc = null!;
    private Blob _grpcBare = null!;
    private Blob _grpcCommand = null!;

    /// <summary>Serialized bytes of one command's request and of its answer, as the peer handled them.</summary>
    public static (int Request, int Answer) CommandBytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        LogManager.Factory = null;
        _folder = Directory.CreateTempSubdirectory("session-bench-").FullName;
        // No bring-up-to-date at sign-in: it would load the new player into the peer's engine, which would then hold
        // it over the full player written below and refuse the first command as stale. Cheats on: the measured
        // command is one.
        _peer = GatewayPeer.StartAsync(new GatewayPeerOptions
        {
            GatewayPort = 0, WebPort = 0, DataFolder = _folder, Settings = PatientClient.Peer(new PeerSettings { ActualizeAtSignIn = false, Cheats = true }),
        }).GetAwaiter().GetResult();
        (_client, _sandbox) = Connect(null);
        var signedIn = (AuthResult.Authenticated)Complete(_client, _sandbox.Auth(new Factors(), null, null));

        // The peer holds the full fixture player; the client loads it once.
        var catalog = SampleBackendCatalog.Load();
        var full = Serializer.PlayerToBytes(PlayerFixtures.Player(catalog, PlayerShape.Full)).ToArray();
        _peer.Store.UpdatePlayer(signedIn.PlayerId.Value, before => new StoredPlayer(before.Version + 1, full));
        Complete(_sandbox.GetPlayer(reloadFromServer: true));
        _command = new CheatAddCurrencyCommand { Currency = catalog.Currencies[0].Currency.Name, Amount = 1 };
        MeasureCommandBytes();

        var simulation = new SimulationOptions(static () => true, new CountingStore(), static engine => engine.AddHandlers(PeerEngine.Register), null, _stop.Token);
        (_offlineClient, _offline) = Connect(simulation);
        var offlinePlayer = (AuthResult.Authenticated)Complete(_offlineClient, _offline.Auth(new Factors(), null, null));
        _peer.Store.UpdatePlayer(offlinePlayer.PlayerId.Value, before => new StoredPlayer(before.Version + 1, full));
        Complete(_offlineClient, _offline.GetCatalog(reloadFromServer: false));
        Complete(_offlineClient, _offline.GetPlayer(reloadFromServer: true));

        using var authority = CertificateAuthority.LoadOrCreate(_folder, TimeProvider.System);
        _frame = TlsEchoPair.ClientFrame(CurrentTime);
        _echoBuffer = new byte[_frame.Length];
        _echo = TlsEchoPair.Start(authority.IssueServerCertificate(TimeProvider.System), _peer.CaCertificate, perFrame: false);
        _grpc = GrpcAnchor.Start(authority.IssueServerCertificate(TimeProvider.System), _peer.CaCertificate);
        _grpcBare = GrpcAnchor.Request(_frame.Length - 4, _frame.Length - 4);
        _grpcCommand = GrpcAnchor.Request(CommandBytes.Request, CommandBytes.Answer);
    }

    private (GatewayClient Client, Sandbox Sandbox) Connect(SimulationOptions? simulation)
    {
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", _peer.Endpoint.Port, PatientClient.Connect, null, [_peer.CaCertificate]);
        var client = new GatewayClient("bench", factory, PatientClient.Settings());
        Complete(client, client.Connect());
        return (client, new Sandbox(new GatewayApi(client, new Json()), null, null, simulation));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop.Cancel();
        _grpc.Dispose();
        _echo.Dispose();
        _offlineClient.Disconnect("done");
        _client.Disconnect("done");
        _peer.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareTimeRoundTrip()
    {
        var answer = Complete(_client.Handle(RequestId.Generate(), CurrentTime));
        if (answer.ValueCase != Response.ValueOneofCase.Success)
            throw new InvalidOperationException("The gateway answered " + answer);
    }

    /// <summary>The limit of the bare trip: its frame written and read back over TLS, no work at either end.</summary>
    [Benchmark]
    public void TlsEchoOfBareFrame() => _echo.RoundTrip(_frame, _echoBuffer);

    [Benchmark]
    public int GrpcOfBareSizes() => _grpc.Call(_grpcBare);

    [Benchmark]
    public SandboxCommandExecutionResult OnlineExec() => Complete(_sandbox.Exec(_command, null));

    [Benchmark]
    public int GrpcOfCommandSizes() => _grpc.Call(_grpcCommand);

    /// <summary>Runs on the device's engine and completes before any request; the store keeps no queue to send.</summary>
    [Benchmark]
    public SandboxCommandExecutionResult OfflineExec()
    {
        var task = _offline.Exec(_command, null);
        if (!task.IsCompleted)
            throw new InvalidOperationException("The offline Exec waited for the gateway.");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// One command's bytes on the wire (its request and its answer as serialized messages) and what the calling
    /// thread allocates per online Exec and per bare round trip, over many commands.
    /// </summary>
    public static int MeasureBytes(string[] args)
    {
        var bench = new SessionClientBenchmarks();
        bench.Setup();
        try
        {
            var count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2_000;
            for (var i = 0; i < 200; i++)
                bench.OnlineExec();
            var peer = bench.TimePeerHandler();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
                bench.OnlineExec();
            var exec = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
            var perExec = clock.Elapsed.TotalMicroseconds / count;
            var inPeer = peer.Elapsed.TotalMicroseconds / count;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
                bench.BareTimeRoundTrip();
            var bare = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
            for (var i = 0; i < 200; i++)
                bench.OfflineExec();
            clock.Restart();
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
                bench.OfflineExec();
            var offline = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
            var perOffline = clock.Elapsed.TotalMicroseconds / count;
            Console.WriteLine($"command request {CommandBytes.Request} bytes, answer {CommandBytes.Answer} bytes; "
                + $"calling thread allocates {exec:F0} bytes per online Exec, {bare:F0} per bare round trip; "
                + $"an Exec takes {perExec:F0} us, {inPeer:F0} us of it in the peer's execute_command handler; "
                + $"an offline Exec takes {perOffline:F0} us and allocates {offline:F0} bytes");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    /// <summary>Adds the time the peer spends in its execute_command handler to the watch from now on.</summary>
    private System.Diagnostics.Stopwatch TimePeerHandler()
    {
        if (!_peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute))
            throw new InvalidOperationException("The peer serves no execute_command.");
        var watch = new System.Diagnostics.Stopwatch();
        _peer.Handlers.Replace(Kind.ExecuteCommand, async (request, context) =>
        {
            watch.Start();
            try
            {
                return await execute(request, context).ConfigureAwait(false);
            }
            finally
            {
                watch.Stop();
            }
        });
        return watch;
    }

    private void MeasureCommandBytes()
    {
        if (!_peer.Handlers.TryGet(Kind.ExecuteCommand, out var execute))
            throw new InvalidOperationException("The peer serves no execute_command.");
        _peer.Handlers.Replace(Kind.ExecuteCommand, async (request, context) =>
        {
            var answer = await execute(request, context).ConfigureAwait(false);
            CommandBytes = (request.CalculateSize(), answer.CalculateSize());
            return answer;
        });
        OnlineExec();
        _peer.Handlers.Replace(Kind.ExecuteCommand, execute);
    }

    private T Complete<T>(Task<T> task) => Complete(_client, task);

    private void Complete(Task task) => Complete(_client, task);

    private static T Complete<T>(GatewayClient client, Task<T> task)
    {
        while (!task.IsCompleted)
            client.Service();
        return task.GetAwaiter().GetResult();
    }

    private static void Complete(GatewayClient client, Task task)
    {
        while (!task.IsCompleted)
            client.Service();
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Counts the enqueued commands and keeps none, so the simulated player stays at the confirmed one plus the last
    /// command and the sync thread finds nothing to send: the figure is the local execution alone.
    /// </summary>
    private sealed class CountingStore : ISimulationStorage
    {
        private Veltrix.Domain.Model.Players.PlayerSnapshotVersioned? _saved;

        public int Enqueued { get; private set; }

        public void EnqueueCommand(ICommand command, TransactionId transactionId, Veltrix.Sandbox.Transaction transaction, int randomSeed) => Enqueued++;

        public Veltrix.Common.Option<SimulationCommand> PeekCommand() => Veltrix.Common.Option<SimulationCommand>.None;

        public int RemoveCommand(TransactionId transactionId) => 0;

        public Veltrix.Common.Option<Veltrix.Domain.Model.Players.PlayerSnapshotVersioned> LoadPlayerSnapshot() =>
            _saved is null ? Veltrix.Common.Option<Veltrix.Domain.Model.Players.PlayerSnapshotVersioned>.None : Veltrix.Common.Option.Some(_saved);

        public void SavePlayerSnapshot(Veltrix.Domain.Model.Players.PlayerSnapshotVersioned snapshot) => _saved = snapshot;

        public IReadOnlyList<IReadOnlyList<Veltrix.Infrastructure.Events.EventEnvelope>> GetSimulatedTransactionsEvents() => [];

        public void RemoveAllCommands()
        {
        }
    }

    private sealed class Json : IJsonSerializer
    {
        public string Serialize<T>(T obj) => MetaJsonSerializer.Instance.Serialize(obj);
    }
}

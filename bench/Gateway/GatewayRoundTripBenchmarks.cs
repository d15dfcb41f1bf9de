using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Vantor.Gateway.Hosting;
using Veltrix.Common.Logging;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Bench.Gateway;

/// <summary>
/// A get_current_time round trip through the gateway client (its service step driven in a tight loop) against the
/// in-process peer, and 1,000 pipelined ones, beside a bare TLS echo of the same frame bytes over an identical
/// loopback pair: a certificate of the same authority, the same TLS version.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GatewayRoundTripBenchmarks
{
    public const int Pipelined = 1000;

    private static readonly Request CurrentTime = new() { GetCurrentTime = new GetCurrentTimeRequest() };

    private readonly Task<Response>[] _pending = new Task<Response>[Pipelined];
    private string _folder = null!;
    private GatewayPeer _peer = null!;
    private GatewayClient _client = null!;
    private TlsEchoPair _echo = null!;
    private TlsEchoPair _frameEcho = null!;
    private byte[] _frame = null!;
    private byte[] _frames = null!;
    private byte[] _readBuffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("gateway-bench-").FullName;
        _peer = GatewayPeer.StartAsync(new GatewayPeerOptions { GatewayPort = 0, WebPort = 0, DataFolder = _folder, Settings = PatientClient.Peer(new PeerSettings()) }).GetAwaiter().GetResult();
        var factory = new GatewayTlsConnectionFactory("127.0.0.1", _peer.Endpoint.Port, PatientClient.Connect, null, [_peer.CaCertificate]);
        _client = new GatewayClient("bench", factory, PatientClient.Settings());
        var connect = _client.Connect();
        while (!connect.IsCompleted)
            _client.Service();
        connect.GetAwaiter().GetResult();
        Complete(_client.Handle(RequestId.Generate(), new Request { Auth = new AuthRequest { Factors = new Factors() } }));

        _frame = TlsEchoPair.ClientFrame(CurrentTime);
        _frames = new byte[_frame.Length * Pipelined];
        for (var i = 0; i < Pipelined; i++)
            _frame.CopyTo(_frames, i * _frame.Length);
        _readBuffer = new byte[_frames.Length];
        using var authority = CertificateAuthority.LoadOrCreate(_folder, TimeProvider.System);
        _echo = TlsEchoPair.Start(authority.IssueServerCertificate(TimeProvider.System), _peer.CaCertificate, perFrame: false);
        _frameEcho = TlsEchoPair.Start(authority.IssueServerCertificate(TimeProvider.System), _peer.CaCertificate, perFrame: true);
    }

    /// <summary>The payload of the echoed frame, in bytes (the request's frame without its 4-byte length).</summary>
    public int FrameBytes => _frame.Length - 4;

    /// <summary>The TLS version both pairs negotiated.</summary>
    public SslProtocols Protocol => _echo.Protocol;

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Disconnect("done");
        _echo.Dispose();
        _frameEcho.Dispose();
        _peer.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void EchoRoundTrip()
    {
        _echo.Client.Write(_frame);
        _echo.Client.ReadExactly(_readBuffer, 0, _frame.Length);
    }

    [Benchmark]
    public void ClientRoundTrip() => Complete(_client.Handle(RequestId.Generate(), CurrentTime));

    [Benchmark(OperationsPerInvoke = Pipelined)]
    public void EchoPipelined()
    {
        _echo.Client.Write(_frames);
        _echo.Client.ReadExactly(_readBuffer, 0, _frames.Length);
    }

    /// <summary>The same pipelined frames through an echo that writes each frame back as it cuts it, as a server answering one by one would.</summary>
    [Benchmark(OperationsPerInvoke = Pipelined)]
    public void EchoPipelinedPerFrame()
    {
        _frameEcho.Client.Write(_frames);
        _frameEcho.Client.ReadExactly(_readBuffer, 0, _frames.Length);
    }

    [Benchmark(OperationsPerInvoke = Pipelined)]
    public void ClientPipelined()
    {
        for (var i = 0; i < Pipelined; i++)
            _pending[i] = _client.Handle(RequestId.Generate(), CurrentTime);
        for (var i = 0; i < Pipelined; i++)
            Complete(_pending[i]);
    }

    /// <summary>Client-side bytes allocated per request on the calling thread, over many round trips.</summary>
    public static int MeasureClientBytes(string[] args)
    {
        var bench = new GatewayRoundTripBenchmarks();
        LogManager.Factory = null;
        bench.Setup();
        try
        {
            var count = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
            for (var i = 0; i < 2_000; i++)
                bench.ClientRoundTrip();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < count; i++)
                bench.ClientRoundTrip();
            var single = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
            // At least one pipelined batch, so a count below a batch still gives its figure.
            var batches = Math.Max(1, count / Pipelined);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < batches; i++)
                bench.ClientPipelined();
            var pipelined = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(batches * Pipelined);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100_000; i++)
                bench._client.Service();
            var idle = (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0;
            Console.WriteLine($"client bytes per request on the service thread: round trip {single:F0}, pipelined {pipelined:F0}; "
                + $"an idle service step {idle:F0}; frame {bench.FrameBytes} bytes, {bench.Protocol}");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    // The service step runs on this thread until the answer is in, as the owner's service thread would drive it.
    private void Complete(Task<Response> answer)
    {
        while (!answer.IsCompleted)
            _client.Service();
        if (answer.Result.ValueCase != Response.ValueOneofCase.Success)
            throw new InvalidOperationException("The gateway answered " + answer.Result);
    }
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Playhost;
using TQ.Common.Net;
using TQ.Common.Playhost;
using TQ.ResourceSystem.DefaultImplementations;
using Vantor.Gateway.Hosting;

namespace Bench.Resources;

/// <summary>
/// Two concurrent downloads of 64 MiB each from the local backend peer's web host over TLS on loopback: through the
/// download queue and the engine web-request transport (frames pumped back to back on this thread), beside a plain
/// <see cref="HttpClient"/> copy of the same files to disk.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ResourceDownloadBenchmarks
{
    private const int FileSize = 64 * 1024 * 1024;
    private static readonly string[] Names = ["first.bin", "second.bin"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "bench-downloads-" + Environment.ProcessId);
    private GatewayPeer _peer = null!;
    private HttpClient _client = null!;
    private PlayhostWebRequestLoader _loader = null!;

    /// <summary>Both files, in MB of 10^6 bytes: the figure the MB/s in the README are made from.</summary>
    public static double Megabytes => Names.Length * (double)FileSize / 1e6;

    [GlobalSetup]
    public void Setup()
    {
        var root = Path.Combine(_folder, "root");
        Directory.CreateDirectory(root);
        var bytes = new byte[FileSize];
        Random.Shared.NextBytes(bytes);
        foreach (var name in Names)
        {
            File.WriteAllBytes(Path.Combine(root, name), bytes);
        }

        _peer = GatewayPeer.StartAsync(new GatewayPeerOptions
        {
            WebPort = 0,
            DataFolder = Path.Combine(_folder, "peer"),
            ContentRoot = root,
        }).GetAwaiter().GetResult();
        TlsTrust.UseRoots([_peer.CaCertificate]);
        var handler = new SocketsHttpHandler();
        TlsTrust.Apply(handler);
        _client = new HttpClient(handler);

        BenchHost.Fresh();
        CoroutineManager.Initialize();
        _loader = new PlayhostWebRequestLoader(5, 10_000, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _peer.StopAsync().GetAwaiter().GetResult();
        BenchHost.Close();
        TlsTrust.UseSystemRoots();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void PlainHttpClientCopy() => Task.WhenAll(Names.Select(CopyAsync)).GetAwaiter().GetResult();

    [Benchmark]
    public void QueueAndTransport()
    {
        var answered = 0;
        foreach (var name in Names)
        {
            _loader.LoadFile(Url(name), Target("queue", name), static _ => { }, response =>
            {
                if (response.HasErrors)
                {
                    throw new InvalidOperationException("The download failed.", response.Error);
                }

                answered++;
            }, null, FileSize);
        }

        while (answered < Names.Length)
        {
            Scene.Step(0.001f);
        }
    }

    private async Task CopyAsync(string name)
    {
        using var response = await _client.GetAsync(Url(name), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        await using var target = new FileStream(Target("plain", name), FileMode.Create, FileAccess.Write, FileShare.None, 0, useAsync: false);
        await response.Content.CopyToAsync(target).ConfigureAwait(false);
    }

    private string Url(string name) => new Uri(_peer.WebEndpoint, name).ToString();

    private string Target(string kind, string name)
    {
        var folder = Path.Combine(_folder, kind);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }
}

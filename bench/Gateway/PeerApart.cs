using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Bench.Gateway;

/// <summary>
/// A peer started apart (`gateway serve` in its own process, on free ports and a temporary data folder), with what a
/// benchmark reads of it: its address, its authority, its processor time and its resident memory.
/// </summary>
internal sealed class PeerApart : IDisposable
{
    private readonly Process _process;

    private PeerApart(Process process, IPEndPoint endpoint, X509Certificate2 authority, string folder)
    {
        _process = process;
        Endpoint = endpoint;
        Authority = authority;
        Folder = folder;
    }

    public IPEndPoint Endpoint { get; }

    public X509Certificate2 Authority { get; }

    public string Folder { get; }

    public int ProcessId => _process.Id;

    /// <summary>The peer's processor time so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>The peer's resident memory now, in MiB.</summary>
    public double ResidentMiB
    {
        get
        {
            _process.Refresh();
            return _process.WorkingSet64 / (1024.0 * 1024.0);
        }
    }

    /// <summary>Starts the peer with the extra serve arguments and waits for its address and authority lines.</summary>
    public static PeerApart Start(params string[] arguments)
    {
        var folder = Directory.CreateTempSubdirectory("peer-bench-").FullName;
        var gateway = Path.Combine(AppContext.BaseDirectory, "Gateway.dll");
        var start = new ProcessStartInfo(ChildHost.Dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])[gateway, "serve", "--listen", "0", "--web-port", "0", "--data", folder, .. arguments])
            start.ArgumentList.Add(argument);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The peer did not start.");
        // The peer logs to standard error; nobody reads it here, so it must not fill its pipe.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        IPEndPoint? endpoint = null;
        string? ca = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while ((endpoint is null || ca is null) && DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The peer ended before it listened.");
            if (line.StartsWith("gateway: ", StringComparison.Ordinal))
                endpoint = IPEndPoint.Parse(line["gateway: ".Length..]);
            else if (line.StartsWith("ca: ", StringComparison.Ordinal))
                ca = line["ca: ".Length..];
        }

        if (endpoint is null || ca is null)
        {
            process.Kill();
            throw new InvalidOperationException("The peer printed no address within a minute.");
        }

        return new PeerApart(process, endpoint, X509CertificateLoader.LoadCertificateFromFile(ca), folder);
    }

    /// <summary>A client of the peer, not yet connected, serviced by whoever drives it.</summary>
    public GatewayClient Client() =>
        new("bench", new GatewayTlsConnectionFactory("127.0.0.1", Endpoint.Port, PatientClient.Connect, null, [Authority]),
            PatientClient.Settings());

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            Authority.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>
/// Services a set of gateway clients on one thread, round after round without sleeping (a sleeping service step would
/// add its sleep to every round trip and make the clients, not the peer, the limit).
/// </summary>
internal sealed class ServiceLoop : IDisposable
{
    private readonly List<GatewayClient> _clients = [];
    private readonly Thread _thread;
    private volatile bool _stopped;

    public ServiceLoop()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "bench clients" };
        _thread.Start();
    }

    public void Add(GatewayClient client)
    {
        lock (_clients)
            _clients.Add(client);
    }

    public void Remove(GatewayClient client)
    {
        lock (_clients)
            _clients.Remove(client);
    }

    /// <summary>Connects the client and signs it in as a new account; its player id.</summary>
    public async Task<string> SignInAsync(GatewayClient client)
    {
        Add(client);
        await client.Connect().WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        var answer = await client.Handle(RequestId.Generate(), new Request { Auth = new AuthRequest { Factors = new Factors() } }).ConfigureAwait(false);
        if (answer.ValueCase != Response.ValueOneofCase.Success || answer.Success.Auth.Authenticated is not { } signedIn)
            throw new InvalidOperationException("The sign-in failed: " + answer);
        return signedIn.Id.Value;
    }

    public void Dispose()
    {
        _stopped = true;
        _thread.Join();
    }

    private void Run()
    {
        var round = new List<GatewayClient>();
        while (!_stopped)
        {
            round.Clear();
            lock (_clients)
                round.AddRange(_clients);
            foreach (var client in round)
                client.Service();
            Thread.Yield();
        }
    }
}

internal static class Figures
{
    public static string Of(double value, string format = "0.0") => value.ToString(format, CultureInfo.InvariantCulture);

    public static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}

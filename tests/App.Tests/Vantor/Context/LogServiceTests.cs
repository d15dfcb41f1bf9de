/*
 * Mounts the log service over a real client log and checks which old logs it deletes, what it
 * uploads and when it refuses to send. InitializeAsync sets the data folder and starts the peer; a
 * test then usually calls StartLog, Mount and a send, in that order. Results are read from the
 * engine messages collected by OnEngine and from the files the peer stores in Uploads. Messages
 * may arrive on other threads, so _engine is used only under its lock. For refused certificates a
 * ScriptedTlsServer takes the peer's place.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Deduz;
using Playhost;
using QorCheats.Log;
using ReactiveBindings;
using TQ.Logs;
using TQ.Logs.Playhost;
using Vantor;
using Vantor.Context;
using Vantor.Gateway.Testing;

namespace App.Tests.Vantor.Context;

/// <summary>The log service over a real client log in a temporary data folder, uploading to the local peer over TLS.</summary>
public sealed class LogServiceTests : IAsyncLifetime
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "log-service-" + Guid.NewGuid().ToString("N"));
    private TestPeer _peer = null!;
    private readonly List<string> _engine = [];

    /// <summary>
    /// Built with the product's own name format, so the files count as run logs. A larger number
    /// stands for a newer run.
    /// </summary>
    private static string RunFile(int unixSeconds) =>
        string.Format(CultureInfo.InvariantCulture, LogFilesManager.LogFileNameFormat, unixSeconds);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        Application.PersistentDataPath = _folder;
        _peer = await TestPeer.StartAsync();
        PlayhostLog.MessageReceived += OnEngine;
    }

    public async Task DisposeAsync()
    {
        // The event is static, so without this it would keep this instance alive and go on adding
        // messages to it.
        PlayhostLog.MessageReceived -= OnEngine;
        // The logger writes into the folder, so it is disposed before the folder is deleted at the
        // end.
        LogManager.DisposeLogger();
        LogManager.LogMessageFormatter = null;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        Application.PersistentDataPath = null!;
        _host.Dispose();
        await _peer.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Starts the client log as the shipped configuration does, writing this run's file into the data folder.</summary>
    private void StartLog(int runSeconds = 2_000_000_000) => LogConfig.Start(_folder, RunFile(runSeconds));

    /// <summary>
    /// Only null selects the peer's address. An empty string is passed on as it is, which the
    /// refusal test relies on.
    /// </summary>
    private LogService Mount(string? url = null)
    {
        // The address is set before the push, so it is in place when the service mounts.
        var service = new LogService { Url = url ?? new Uri(_peer.WebEndpoint, "Logs/upload.php").AbsoluteUri };
        new Kernel().SyncPush(service);
        return service;
    }

    /// <summary>
    /// Returns a copy made under the lock, so callers can enumerate it while further messages
    /// arrive.
    /// </summary>
    private List<string> Engine
    {
        get
        {
            lock (_engine)
            {
                return [.. _engine];
            }
        }
    }

    /// <summary>
    /// An upload ends after the send call has returned, so this polls fresh copies of the messages
    /// and gives up with false after two minutes.
    /// </summary>
    private bool WaitFor(string text) =>
        SpinWait.SpinUntil(() => Engine.Any(l => l.Contains(text, StringComparison.Ordinal)), TimeSpan.FromMinutes(2));

    [Fact]
    public void Mounting_leaves_the_newest_two_run_logs_and_every_other_file()
    {
        File.WriteAllText(Path.Combine(_folder, RunFile(1_000_000_001)), "oldest");
        File.WriteAllText(Path.Combine(_folder, RunFile(1_000_000_002)), "older");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "stays");
        File.WriteAllText(Path.Combine(_folder, "other.log"), "stays");
        // Adds the third run log, 2000000000. The mount keeps it and 1000000002 and deletes
        // 1000000001; the two other files do not match the run name format.
        StartLog();

        var service = Mount();

        // Directory.GetFiles promises no order, so both sides are sorted the same way.
        var left = Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "notes.txt", "other.log", RunFile(1_000_000_002), RunFile(2_000_000_000) }.Order(StringComparer.Ordinal), left);
        Assert.IsType<QorCheatsLogTarget>(service.Property);
    }

    [Fact]
    public void Without_a_started_log_the_mount_cleans_nothing()
    {
        // Three run logs are one more than a mount keeps, so a clean-up would show as a missing
        // file.
        File.WriteAllText(Path.Combine(_folder, RunFile(1)), "a");
        File.WriteAllText(Path.Combine(_folder, RunFile(2)), "b");
        File.WriteAllText(Path.Combine(_folder, RunFile(3)), "c");

        var service = Mount();

        Assert.Equal(3, Directory.GetFiles(_folder).Length);
        Assert.Null(service.Property);
    }

    [Fact]
    public void The_current_run_goes_up_over_tls_with_the_four_fields_and_the_play_time_line()
    {
        StartLog();
        var service = Mount();
        service.SetPlayer("player-7", "Ada");

        // Index 0 is the current run; higher numbers go back to older ones.
        service.SendLogFile(0);

        // The collected messages serve as the failure text, since they hold the reason an upload
        // did not succeed.
        Assert.True(WaitFor("[LOGGER] Send Success"), string.Join('\n', Engine));
        // The peer stores a JSON record for each upload, and its "file" field names the stored log
        // beside it.
        using var record = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_peer.Uploads, "*.json"))));
        var root = record.RootElement;
        Assert.Equal(("Vantor", "Ada", "player-7"),
            (root.GetProperty("project").GetString(), root.GetProperty("profileName").GetString(), root.GetProperty("profileId").GetString()));
        var sent = File.ReadAllText(Path.Combine(_peer.Uploads, root.GetProperty("file").GetString()!));
        Assert.EndsWith(".log", root.GetProperty("file").GetString(), StringComparison.Ordinal);
        Assert.Contains("Play Time: ", sent, StringComparison.Ordinal);
        Assert.Contains(", Active Scene: ", sent, StringComparison.Ordinal);
        Assert.Contains(Engine, static l => l.EndsWith("[LOGGER] Try send logs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_that_is_not_on_disk_is_reported_and_nothing_is_sent()
    {
        File.WriteAllText(Path.Combine(_folder, RunFile(1_000_000_001)), "older");
        StartLog();
        var service = Mount();

        // Only two runs exist, so index 5 points past the oldest.
        service.SendLogFile(5);

        // Checked without waiting: the missing file is reported before SendLogFile returns. The
        // line ends at the colon, so no path follows it.
        Assert.Contains(Engine, static l => l.StartsWith("Error|", StringComparison.Ordinal) && l.EndsWith("[LOGGER] File not found:", StringComparison.Ordinal));
        Assert.DoesNotContain(Engine, static l => l.Contains("Try send logs", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_peer.Uploads));
    }

    [Theory]
    [InlineData("http")]
    [InlineData("empty")]
    public void Only_an_https_address_is_sent_to(string kind)
    {
        StartLog();
        // The http address uses the peer's real port and path, so the scheme is the reason for the
        // refusal and not an unreachable server.
        var url = kind == "http" ? $"http://127.0.0.1:{_peer.WebEndpoint.Port}/Logs/upload.php" : string.Empty;
        var service = Mount(url);

        service.SendLogFile(0);

        // No wait is needed, because the address is refused before the call returns.
        Assert.Contains(Engine, static l => l.Contains("[LOGGER] Send FAIL", StringComparison.Ordinal));
        Assert.Contains(Engine, l => l.Contains(kind == "http" ? "not an https address" : "No log-upload host is set", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_peer.Uploads));
    }

    /// <summary>
    /// Each case has a single defect: the first certificate names the right address but comes from
    /// an unknown issuer, the second comes from the test authority but names another host.
    /// </summary>
    [Theory]
    [InlineData("another authority")]
    [InlineData("another host name")]
    public void A_server_the_client_cannot_trust_gets_nothing(string why)
    {
        StartLog();
        using var other = Authority();
        using var certificate = why == "another authority"
            ? Leaf(other, "127.0.0.1")
            : Leaf(TestAuthority.Authority.Certificate, "elsewhere.test");
        using var server = new ScriptedTlsServer(certificate);
        var service = Mount($"https://127.0.0.1:{server.Port}/Logs/upload.php");

        service.SendLogFile(0);

        Assert.True(WaitFor("[LOGGER] Send FAIL"), string.Join('\n', Engine));
        // Besides the failure line, the refused handshake is also logged as an exception, which
        // may arrive later.
        Assert.True(SpinWait.SpinUntil(() => Engine.Any(static l => l.StartsWith("engine Exception|", StringComparison.Ordinal)), TimeSpan.FromMinutes(2)));
        // No byte followed the handshake, so neither the player fields nor the log left the
        // client.
        Assert.Equal(0, server.RequestBytes);
    }

    [Fact]
    public void View_models_on_screen_go_up_under_the_players_name_and_a_suffix()
    {
        StartLog();
        var screen = new SceneObject("screen");
        var hud = new SceneObject("hud");
        // Parenting gives the view model the path "screen/hud", which heads its entry in the dump.
        hud.Transform.SetParent(screen.Transform);
        var model = hud.AddComponent<ViewModel>();
        model.Table = global::ReactiveBindings.Detail.Table.FromJson("""
            { "_root": { "_booleans": [ { "_value": true } ], "_properties": [ { "Id": "on", "Type": 1 } ] }, "_schemas": [], "_data": [] }
            """);
        var service = Mount();

        service.SendViewModels();

        Assert.True(WaitFor("[VIEW MODELS] Send Success"), string.Join('\n', Engine));
        using var record = JsonDocument.Parse(File.ReadAllBytes(Assert.Single(Directory.GetFiles(_peer.Uploads, "*.json"))));
        // SetPlayer was not called, so the name is empty and only the suffix remains.
        Assert.Equal((": ViewModels", ""), (record.RootElement.GetProperty("profileName").GetString(), record.RootElement.GetProperty("profileId").GetString()));
        var dump = File.ReadAllText(Path.Combine(_peer.Uploads, record.RootElement.GetProperty("file").GetString()!));
        Assert.StartsWith("ViewModel: 'screen/hud'\n", dump, StringComparison.Ordinal);
        Assert.Contains("\"on\": true", dump, StringComparison.Ordinal);
        // The dump is written to the data folder for the upload and is still there afterwards.
        Assert.Single(Directory.GetFiles(_folder, "view-models-*.log"));
    }

    /// <summary>
    /// Only a non-empty text under "Host" gives an address. A wrong type, a root that is not an
    /// object, malformed JSON and null all give an empty address, which a send then refuses.
    /// </summary>
    [Theory]
    [InlineData("{\"Host\": \"logs.example.test\"}", "https://logs.example.test/Logs/upload.php")]
    [InlineData("{\"Host\": \"\"}", "")]
    [InlineData("{\"Host\": 5}", "")]
    [InlineData("[]", "")]
    [InlineData("not json", "")]
    [InlineData(null, "")]
    public void The_upload_address_comes_from_the_shipped_host_setting(string? json, string url)
    {
        Assert.Equal(url, LogService.UrlOf(LogService.ReadUploadHost(json)));
    }

    private void OnEngine(LogMessage message)
    {
        // The handler may run on whichever thread logs, while the test thread copies the list.
        // Each entry is the message type, a bar and the text, and exceptions get the prefix
        // "engine Exception".
        lock (_engine)
        {
            _engine.Add($"{(message.Type == LogType.Exception ? "engine Exception" : message.Type.ToString())}|{message.Text}");
        }
    }

    /// <summary>
    /// Makes a self-signed root that the client has not been told about, valid from yesterday so
    /// that a small clock difference does not matter.
    /// </summary>
    private static X509Certificate2 Authority()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=someone else", key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority, with no path length limit, in a critical
        // extension.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
    }

    private static X509Certificate2 Leaf(X509Certificate2 issuer, string host)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(host, out var address))
        {
            names.AddIpAddress(address);
        }
        else
        {
            names.AddDnsName(host);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // A certificate may not be valid outside its issuer's period, or Create throws. It
        // therefore starts with the issuer, and its five days fit within the ten that Authority
        // grants.
        using var issued = request.Create(issuer, issuer.NotBefore.ToUniversalTime(), DateTimeOffset.UtcNow.AddDays(5), RandomNumberGenerator.GetBytes(8));
        using var withKey = issued.CopyWithPrivateKey(key);
        // Exporting and loading again gives a certificate with its own copy of the key, so the
        // objects above can be disposed on return.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>A TLS server of its own certificate that counts the request bytes a client sends once the handshake is through.</summary>
    private sealed class ScriptedTlsServer : IDisposable
    {
        /// <summary>
        /// Port 0 takes a free port, which Port reports once the listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private int _requestBytes;

        public ScriptedTlsServer(X509Certificate2 certificate)
        {
            // Started before the loop is launched, so Port is valid and clients can connect as
            // soon as the constructor returns.
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    try
                    {
                        // Dispose stops the listener, which makes this wait throw; that is how the
                        // loop ends.
                        client = await _listener.AcceptTcpClientAsync();
                    }
                    catch (Exception e) when (e is SocketException or ObjectDisposedException)
                    {
                        return;
                    }

                    using (client)
                    await using (var tls = new SslStream(client.GetStream()))
                    {
                        try
                        {
                            await tls.AuthenticateAsServerAsync(certificate);
                            // One read is enough, since any byte at all would fail the test. After
                            // a refusal the handshake or this read throws, or the read returns 0,
                            // and the counter stays at zero.
                            var read = await tls.ReadAsync(new byte[4096]);
                            Interlocked.Add(ref _requestBytes, read);
                        }
                        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                        {
                            // The client refused the certificate.
                        }
                    }
                }
            });
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        /// <summary>
        /// The server task adds to the counter on another thread, hence the volatile read.
        /// </summary>
        public int RequestBytes => Volatile.Read(ref _requestBytes);

        public void Dispose() => _listener.Stop();
    }
}

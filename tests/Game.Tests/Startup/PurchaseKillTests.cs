using System.Diagnostics;
using System.Globalization;
using Deduz;
using Playhost;
using Playhost.Native.Services;
using TQ.IAP;
using Vantor;
using Vantor.Game;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Game.Tests.Startup;

/// <summary>
/// A purchase whose client is killed while its receipt is with the peer: the client runs in a child process over a
/// data folder of the test's, and the peer, in the test's process, kills it with SIGKILL from inside its receipt
/// handler. Nothing of the client's clean-up runs; only its files and the peer's store are left for the next start.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private const string Pack = "vantor.hard_pack";
    private const int PackAmount = 80;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    private readonly string _home = Directory.CreateTempSubdirectory("purchase-kill-").FullName;

    private string Data => Path.Combine(_home, "data");

    public void Dispose() => Directory.Delete(_home, recursive: true);

    public static TheoryData<string> KillPoints => new()
    {
        // The store gave the receipt and the client sent it; the peer has not granted anything yet.
        "before the grant",
        // The peer granted the purchase and kept its transaction; the answer goes to a dead connection.
        "after the grant",
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task A_client_killed_while_the_peer_holds_its_receipt_is_granted_the_purchase_once_at_the_next_start(string point)
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        var (_, token) = StartupHarness.CreateAccount(peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        var store = Path.Combine(Data, LocalStore.Folder);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, LocalStore.KeyFile), TestStoreKey.Key.ExportPkcs8PrivateKeyPem());

        var handle = peer.Peer.Handlers.TryGet(Kind.HandleReceipt, out var h) ? h : throw new InvalidOperationException("no receipt handler");
        Process? client = null;
        var receipts = 0;
        // Set before the kill: the child's end may be seen first.
        var killed = false;
        string[] pendingAtKill = [];
        peer.Peer.Handlers.Replace(Kind.HandleReceipt, async (request, context) =>
        {
            if (Interlocked.Increment(ref receipts) > 1)
            {
                return await handle(request, context);
            }

            var answer = point == "after the grant" ? await handle(request, context) : null;
            pendingAtKill = StorePending(Data);
            killed = true;
            client!.Kill(entireProcessTree: true);
            await client.WaitForExitAsync();
            return answer ?? throw new InvalidOperationException("the client is gone");
        });

        // The first start buys and is killed with the purchase in flight.
        var (first, firstLines) = Start(peer, token, "buy", out client);
        await first;
        Assert.True(killed, "the client ended before its receipt reached the peer: " + string.Join(" | ", firstLines));
        Assert.Equal([Pack], pendingAtKill);
        var before = Hard(firstLines, "ready");
        Assert.Equal(1, receipts);

        // The next start: the store delivers the purchase again and the peer takes it, once.
        var (second, secondLines) = Start(peer, token, "resume", out _);
        Assert.Equal(0, await second);
        Assert.Equal(before + PackAmount, Hard(secondLines, "done"));
        Assert.Equal(2, receipts);
        Assert.Empty(StorePending(Data));
        Assert.Contains("pending=0", secondLines);

        // A third start has nothing to hand over.
        var (third, thirdLines) = Start(peer, token, "resume", out _);
        Assert.Equal(0, await third);
        Assert.Equal((before + PackAmount, 2), (Hard(thirdLines, "done"), receipts));
    }

    /// <summary>Starts the client in a child process; its task ends with the exit code, its lines fill the list.</summary>
    private (Task<int> Exit, List<string> Lines) Start(TestPeer peer, string token, string action, out Process child)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var remote = StartupHarness.RemoteOf(peer);
        var info = new ProcessStartInfo(dotnet, [typeof(Program).Assembly.Location, PurchaseClient.Name, action, Data,
            remote.Port.ToString(CultureInfo.InvariantCulture), remote.TrustRoots, remote.PingPort.ToString(CultureInfo.InvariantCulture),
            remote.Manifest.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        info.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (variable, kind) in new[] { ("XDG_DATA_HOME", "xdg-data"), ("XDG_STATE_HOME", "xdg-state"), ("XDG_CONFIG_HOME", "xdg-config"), ("XDG_CACHE_HOME", "xdg-cache") })
        {
            info.Environment[variable] = Directory.CreateDirectory(Path.Combine(_home, kind)).FullName;
        }

        var lines = new List<string>();
        child = Process.Start(info)!;
        // The token goes by the input, not by the command line other processes can read.
        child.StandardInput.WriteLine(token);
        child.StandardInput.Close();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (lines)
                {
                    lines.Add("stderr: " + line);
                }
            }
        };
        child.BeginErrorReadLine();
        var output = child.StandardOutput;
        var started = child;
        return (Task.Run(async () =>
        {
            using var limit = new CancellationTokenSource(Patience);
            try
            {
                while (await output.ReadLineAsync(limit.Token) is { } line)
                {
                    lock (lines)
                    {
                        if (line.StartsWith(PurchaseClient.Prefix, StringComparison.Ordinal))
                        {
                            lines.AddRange(line[PurchaseClient.Prefix.Length..].Split(' '));
                        }
                        else
                        {
                            lines.Add("stdout: " + line);
                        }
                    }
                }

                await started.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                started.Kill(entireProcessTree: true);
                throw new TimeoutException("the client did not end: " + string.Join(" | ", lines));
            }

            return started.ExitCode;
        }), lines);
    }

    private static int Hard(List<string> lines, string stage)
    {
        var at = lines.IndexOf(stage);
        Assert.True(at >= 0 && at + 1 < lines.Count && lines[at + 1].StartsWith("hard=", StringComparison.Ordinal),
            "the client did not report " + stage + ": " + string.Join(" | ", lines));
        return int.Parse(lines[at + 1]["hard=".Length..], CultureInfo.InvariantCulture);
    }

    internal static string[] StorePending(string data)
    {
        var path = Path.Combine(data, LocalStore.Folder, LocalStore.PurchasesFile);
        if (!File.Exists(path))
        {
            return [];
        }

        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return [.. document.RootElement.GetProperty("purchases").EnumerateArray().Select(static p => p.GetProperty("sku").GetString()!)];
    }
}

/// <summary>
/// The child of <see cref="PurchaseKillTests"/>: the client's start-up against the test's peer over the given data
/// folder. "buy" buys the pack, confirms it in the store's dialog and runs on until it is killed; "resume" starts,
/// lets the store deliver what it kept, and ends. It reports on lines that begin with <see cref="Prefix"/>.
/// </summary>
internal static class PurchaseClient
{
    public const string Name = "purchase-client";
    public const string Prefix = "purchase-client: ";

    private const string Pack = "vantor.hard_pack";

    public static int Run(string[] args)
    {
        if (args is not [var action and ("buy" or "resume"), var data, var port, var trustRoots, var pingPort, var manifest])
        {
            Console.Error.WriteLine("usage: Game.Tests " + Name + " buy|resume DATA PORT TRUST-ROOTS PING-PORT MANIFEST (the token on the input)");
            return 2;
        }

        var token = Console.In.ReadLine() ?? string.Empty;
        var log = new LogCapture();
        var remote = new RemoteBackend("127.0.0.1", int.Parse(port, CultureInfo.InvariantCulture), trustRoots,
            int.Parse(pingPort, CultureInfo.InvariantCulture), new Uri(manifest));
        // The peer's authority, as "--trust-roots" gives it to the game.
        TQ.Common.Net.TlsTrust.UseRootsFromPemFile(trustRoots);
        // Never disposed: the run ends by a kill or by the process's end, as a player's does.
        var harness = new StartupHarness(remote, data);
        ClientPrefs.AuthToken = token;
        harness.LoadRoot();
        // A child's first start-up is slow on a loaded machine: each wait gets three of the harness's spans.
        var shown = harness.StartUp() || StartupHarness.StepUntil(harness.LobbyShown) || StartupHarness.StepUntil(harness.LobbyShown);
        static bool Priced() => Service.Property.GetResolvedProduct(Pack) is not null;
        if (!shown || !(StartupHarness.StepUntil(Priced) || StartupHarness.StepUntil(Priced) || StartupHarness.StepUntil(Priced)))
        {
            Say("no-lobby");
            foreach (var line in log.Lines.TakeLast(60))
            {
                Console.Out.WriteLine(line);
            }

            return 3;
        }

        Say("ready hard=" + Hard());
        if (action == "buy")
        {
            _ = Service.BuyAsync(Pack, Source.Shop);
            if (!StartupHarness.StepUntil(static () => ModalDialog.Top is not null))
            {
                Say("no-dialog");
                return 3;
            }

            InAppPurchaseTests.Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
            Say("confirmed");
            // The peer's handler ends this process while it waits for the answer.
            var deadline = Environment.TickCount64 + 60_000;
            while (Environment.TickCount64 < deadline)
            {
                StartupHarness.Step();
                Thread.Sleep(5);
            }

            Say("not-killed");
            return 4;
        }

        // What the store kept is delivered at its start; the hand-off confirms it, and the store forgets it.
        var purchases = StartupHarness.Kernel.RequireProperty<InAppPurchasesModel>();
        StartupHarness.StepUntil(() => PurchaseKillTests.StorePending(data).Length == 0 && !purchases.HasPendingPurchases);
        // Time for a receipt a wrong start would send.
        for (var i = 0; i < 40; i++)
        {
            StartupHarness.Step();
            Thread.Sleep(5);
        }

        Say("done hard=" + Hard() + " pending=" + PurchaseKillTests.StorePending(data).Length);
        Console.Out.Flush();
        Environment.Exit(0);
        return 0;
    }

    private static InAppPurchaseService Service => StartupHarness.Kernel.Locate<InAppPurchaseService>();

    private static int Hard() => StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!.Wallet.GetCurrencyAmount(Vantor.Meta.Model.Currencies.Hard);

    private static void Say(string line)
    {
        Console.Out.WriteLine(Prefix + line);
        Console.Out.Flush();
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Lattix;
using Lattix.Network;
using QorFrame;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Server.Network;

namespace Bench.Snapshot;

/// <summary>
/// A predicting client's tick in packing and in the fight, with the client prediction (the store systems and the
/// client's own round cycle and round-start preparation) and without it. Two loopback matches of the same seed are
/// played in real time to the phase, one client each; the ticks are then run on each client's world alone.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class PredictingClientTickBenchmarks
{
    internal const int Ticks = 50;

    // The loopback links' silence limit (both ends) and the join's: a loaded machine's first frames compile the match
    // for seconds, past the transport's 3 s, and no figure here is about a connect.
    private const int PatientMilliseconds = 120_000;

    private readonly List<IDisposable> _owned = [];
    private int _productConnectionTimeout;
    private PredictingClient _plain = null!;
    private PredictingClient _predicting = null!;

    [Params("packing", "fight")]
    public string Phase { get; set; } = "packing";

    [GlobalSetup]
    public void Setup()
    {
        var catalog = SampleCatalog.Load();
        _productConnectionTimeout = Wirecell.SmartSock.DefaultConnectionTimeout;
        Wirecell.SmartSock.DefaultConnectionTimeout = PatientMilliseconds;
        _plain = Join(catalog, predicted: false);
        _predicting = Join(catalog, predicted: true);
        for (var t = 0; t < 40; t++)
        {
            Step(_plain);
            Step(_predicting);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
        {
            _owned[i].Dispose();
        }

        // The limit is the process's: what runs after the benchmark meets the product's own again.
        Wirecell.SmartSock.DefaultConnectionTimeout = _productConnectionTimeout;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Ticks)]
    public void WithoutPrediction() => Run(_plain);

    [Benchmark(OperationsPerInvoke = Ticks)]
    public void WithPrediction() => Run(_predicting);

    private void Run(PredictingClient client)
    {
        for (var t = 0; t < Ticks; t++)
        {
            Step(client);
        }
    }

    // The phase goes on for the whole run: the clocks do not run out and nobody falls.
    private void Step(PredictingClient client)
    {
        var state = client.State!;
        var world = state.World;
        var battle = state.BattleEntity;
        if (Phase == "packing")
        {
            world.AddComponent(battle, new RoundPackingTimer { Value = 30 });
        }
        else
        {
            world.AddComponent(battle, new RoundBattleTimer { Value = 20 });
            foreach (var fighter in world.GetTableKeys<ClientId>().AsSpan())
            {
                world.AddComponent(fighter, new Health(1_000_000));
            }
        }

        state.Tick++;
        state.AdvanceOneTick(0.05f, 1);
    }

    /// <summary>A match against a bot, played in real time until the client's world is in the phase.</summary>
    private PredictingClient Join(Vantor.Foundation.Satchel.Definitions.ISatchelDefinitionCatalog catalog, bool predicted)
    {
        var context = new MainThreadContext();
        var server = context.Run(() => new BattleServer(catalog, new ServeOptions { BattleModeId = "satchel-short", Seed = 7, Bots = 1 }));
        _owned.Add(server);
        server.Start(0);
        var client = context.Run(() => new PredictingClient(
            catalog, server.JoinAddresses[0], new ScriptedLocalInput { Hold = Phase == "packing" }, new JoinOptions { ConnectionTimeout = PatientMilliseconds, PredictedCopies = predicted }));
        _owned.Add(client);
        var clock = Stopwatch.StartNew();
        var last = 0f;
        context.Run(() =>
        {
            while (!InPhase(client))
            {
                // A cap only: the phase comes on the server's clock, after a connect a loaded machine may take minutes over.
                if (clock.Elapsed > TimeSpan.FromMinutes(5))
                {
                    throw new TimeoutException("The client did not reach the " + Phase + " phase");
                }

                context.RunPending();
                var now = (float)clock.Elapsed.TotalSeconds;
                var time = new TimeData(now - last, now);
                last = now;
                server.RunFrame(time);
                client.RunFrame(time);
                Thread.Sleep(1);
            }

            return 0;
        });

        return client;
    }

    private bool InPhase(PredictingClient client)
    {
        if (client.State is not { ClientEntityAssigned: true } state || client.Status != QorFrame.Client.ClientStatus.Active)
        {
            return false;
        }

        var world = state.World;
        var battle = state.BattleEntity;
        return Phase == "packing"
            ? world.HasComponent<RoundPackingTimer>(battle) && world.HasComponent<BattleStarted>(battle)
            : world.HasComponent<RoundBattleTimer>(battle);
    }
}

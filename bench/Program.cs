using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    // `dotnet run -c Release --project bench -- --filter '*'` runs every benchmark.
    // `dotnet run -c Release --project bench -- window-host [seconds]` runs the desktop host's frame-rate loop.
    // `dotnet run -c Release --project bench -- satchel-frame [seconds] [shot.png]` times the local battle's UI frame in a fight.
    // `dotnet run -c Release --project bench -- lobby-frame [seconds] [shot.png]` times the lobby screen's frame with its rating counter running.
    // `dotnet run -c Release --project bench -- collection-frame [seconds] [shot.png]` times the collection's equipment list scrolled each frame.
    // `dotnet run -c Release --project bench -- reward-frame [seconds] [shot.png]` times the loot-box unpacking screen over the lobby stage.
    // `dotnet run -c Release --project bench -- shop-frame [seconds] [shot.png]` times the lobby shop standing on its offer tab.
    // `dotnet run -c Release --project bench -- drag-interleaved [rounds]` times both drag-frame passes in one process.
    // `dotnet run -c Release --project bench -- predict-interleaved [rounds]` times a predicting client's tick with and without the prediction in one process.
    // `dotnet run -c Release --project bench -- delta-interleaved [rounds] [0%|1%|10%|fight...]` times the delta read beside its MemoryPack+XOR+LZ4 anchor in one process.
    // `dotnet run -c Release --project bench -- transport-attacks [seconds] [fragments|port0|squatters]` attacks a listener in real time.
    // `dotnet run -c Release --project bench -- stage-rebuild [rounds] [frames]` builds the lobby's stage again and drops it, round after round, and follows the window's memory.
    // `dotnet run -c Release --project bench -- window-battles [battles]` plays local battles in one game window and follows its private memory.
    // `dotnet run -c Release --project bench -- render-stage [seconds] [shot.png]` times the lit stage through the render pipeline.
    // `dotnet run -c Release --project bench -- inline-check` fails when the iterate loops' per-entity calls are not inlined.
    // `dotnet run -c Release --project bench -- match-profile [seed] [matches]` times a real match's ticks and its dearest systems.
    // `dotnet run -c Release --project bench -- gateway-bytes [requests]` counts the gateway client's bytes per request.
    // `dotnet run -c Release --project bench -- session-bytes [commands]` counts the session client's bytes per command.
    // `dotnet run -c Release --project bench -- idle-lobby [seconds] [rounds] [game.dll...]` starts built games to the lobby under xvfb-run and samples their CPU.
    // `dotnet run -c Release --project bench -- peer-load [seconds] [clients...]` drives a peer started apart from N clients beside a plain SQLite WAL loop.
    // `dotnet run -c Release --project bench -- peer-accounts [accounts]` follows a peer's memory while new accounts sign in.
    // `dotnet run -c Release --project bench -- peer-decode [links] [envelopes] [idle seconds]` follows a peer's memory after signed-in links send envelopes that decode to its cap.
    // `dotnet run -c Release --project bench -- peer-flood [seconds] [links a second] [honest]` signs in through a flood of links that finish their handshake and send nothing.
    // `dotnet run -c Release --project bench -- hosted-battles [seconds] [battles...]` counts the headless battles the peer hosts before a late tick.
    // `dotnet run -c Release --project bench -- smoke [name...]` runs every verb and class once at its smallest size and checks each printed its figure.
    public static void Main(string[] args)
    {
        try
        {
            Run(args);
        }
        catch (Exception e) when (args is not ["smoke", ..])
        {
            // A verb that meets a failure says so as its own and ends with 1, not as the runtime's abort.
            Console.Error.WriteLine((args.FirstOrDefault(static a => a != "--smoke") ?? "bench") + " failed: "
                + (e is Vantor.Content.CatalogRefusedException ? e.Message : e.ToString()));
            Environment.ExitCode = 1;
        }
    }

    private static void Run(string[] args)
    {
        if (args is ["smoke", .. var names])
        {
            Environment.ExitCode = Smoke.Run(names);
            return;
        }

        // A verb run by the smoke run: one round and a few warm-up frames.
        if (args is ["--smoke", .. var verb])
        {
            Smoke.Active = true;
            args = verb;
        }

        if (args is ["idle-lobby", ..])
        {
            Environment.ExitCode = WindowHost.IdleLobbyBench.Run(args[1..]);
            return;
        }

        if (args is ["window-host", ..])
        {
            Environment.ExitCode = WindowHost.WindowHostBench.Run(args[1..]);
            return;
        }

        if (args is ["satchel-frame", ..])
        {
            Environment.ExitCode = WindowHost.SatchelFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["lobby-frame", ..])
        {
            Environment.ExitCode = WindowHost.LobbyFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["collection-frame", ..])
        {
            Environment.ExitCode = WindowHost.CollectionFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["shop-frame", ..])
        {
            Environment.ExitCode = WindowHost.ShopFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["reward-frame", ..])
        {
            Environment.ExitCode = WindowHost.RewardFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["stage-rebuild", ..])
        {
            Environment.ExitCode = WindowHost.StageRebuildBench.Run(args[1..]);
            return;
        }

        if (args is ["window-battles", ..])
        {
            Environment.ExitCode = WindowHost.WindowBattlesBench.Run(args[1..]);
            return;
        }

        if (args is ["render-stage", ..])
        {
            Environment.ExitCode = WindowHost.PipelineFrameBench.Run(args[1..]);
            return;
        }

        if (args is ["drag-interleaved", ..])
        {
            Environment.ExitCode = Satchel.DragFrameInterleaved.Run(args[1..]);
            return;
        }

        if (args is ["predict-interleaved", ..])
        {
            Environment.ExitCode = Snapshot.PredictingClientTickInterleaved.Run(args[1..]);
            return;
        }

        if (args is ["delta-interleaved", ..])
        {
            Environment.ExitCode = Snapshot.DeltaPathInterleaved.Run(args[1..]);
            return;
        }

        if (args is ["transport-attacks", ..])
        {
            Environment.ExitCode = Netcode.AttackFigures.Run(args[1..]);
            return;
        }

        if (args is ["match-profile", ..])
        {
            Environment.ExitCode = Satchel.MatchProfile.Run(args[1..]);
            return;
        }

        if (args is ["session-bytes", ..])
        {
            Environment.ExitCode = Backend.SessionClientBenchmarks.MeasureBytes(args[1..]);
            return;
        }

        if (args is ["gateway-bytes", ..])
        {
            Environment.ExitCode = Gateway.GatewayRoundTripBenchmarks.MeasureClientBytes(args[1..]);
            return;
        }

        if (args is ["peer-load", ..])
        {
            Environment.ExitCode = Gateway.PeerLoadBench.Run(args[1..]);
            return;
        }

        if (args is ["peer-accounts", ..])
        {
            Environment.ExitCode = Gateway.PeerAccountsBench.Run(args[1..]);
            return;
        }

        if (args is ["peer-decode", ..])
        {
            Environment.ExitCode = Gateway.PeerDecodeBench.Run(args[1..]);
            return;
        }

        if (args is ["peer-frames", ..])
        {
            Environment.ExitCode = Gateway.PeerFramesBench.Run(args[1..]);
            return;
        }

        if (args is ["peer-flood", ..])
        {
            Environment.ExitCode = Gateway.PeerFloodBench.Run(args[1..]);
            return;
        }

        if (args is ["hosted-battles", ..])
        {
            Environment.ExitCode = Gateway.HostedBattlesBench.Run(args[1..]);
            return;
        }

        if (args is ["inline-check", ..])
        {
            Environment.ExitCode = Ecs.InliningCheck.Run(args[1..]);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

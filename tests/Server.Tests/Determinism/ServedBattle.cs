using System.Globalization;
using Lattix;
using QorFrame;
using Vantor.Foundation;
using Vantor.Server.Network;
using Server.Tests.Network;
using Wirecell;

namespace Server.Tests.Determinism;

/// <summary>
/// One served battle with two predicting clients over 127.0.0.1, stepped a frame per tick on one thread: both
/// clients buy and ready by the default play, and the second surrenders in the fight of the second round.
/// </summary>
internal static class ServedBattle
{
    public const string Mode = "served-battle";

    private const float Frame = 0.05f;
    private const int SilenceLimit = 60_000;
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>Lines "server HASH", "client HASH" per client, "world HASH" and the winner line.</summary>
    public static List<string> Play()
    {
        // One thread steps the server and both clients, so a frame that compiles code (slower with tiering off, far
        // slower on a loaded machine) is silence for every other end, the handshakes included. This child process is
        // the battle's only user of the sessions' silence limit.
        SmartSock.DefaultConnectionTimeout = SilenceLimit;
        var context = new MainThreadContext();
        using var server = context.Run(() => new BattleServer(LoopbackMatch.Sample, new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 17 }));
        var scripts = new[] { new ScriptedLocalInput(), new ScriptedLocalInput { SurrenderInFightOfRound = 1 } };
        var clients = server.JoinAddresses.Select((address, seat) => context.Run(() =>
            new PredictingClient(LoopbackMatch.Sample, address, scripts[seat], new JoinOptions { ConnectionTimeout = SilenceLimit }))).ToList();
        try
        {
            var frames = 0;
            server.Start(0);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!(clients.TrueForAll(c => c.Finished) && server.Done))
            {
                if (clock.Elapsed > Limit)
                {
                    throw new TimeoutException("the served battle did not end");
                }

                // Frames fall halfway between ticks, so each one runs exactly one tick whatever the rounding.
                var now = (float)((++frames - 0.5) * Frame);
                context.Run(() =>
                {
                    context.RunPending();
                    var time = new TimeData(Frame, now);
                    server.RunFrame(time);
                    clients.ForEach(c => c.RunFrame(time));
                    return 0;
                });
                Thread.Sleep(1);
            }

            var lines = new List<string> { Line("server", NetworkStateHash.Compute(server.World, SatchelModule.SnapshotTraits, exportedOnly: true)) };
            lines.AddRange(clients.Select(c => Line("client", NetworkStateHash.Compute(c.World, SatchelModule.SnapshotTraits, exportedOnly: false))));
            lines.Add(Line("world", WorldHash.Compute(server.World)));
            lines.Add(server.WinnerLine() ?? "no winner");
            return lines;
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    private static string Line(string what, ulong hash) => string.Format(CultureInfo.InvariantCulture, "{0} {1:x16}", what, hash);
}

using System.Diagnostics;
using System.Globalization;
using QorFrame;
using QorFrame.Net;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Server.Hosting;

namespace Vantor.Server.Network;

/// <summary>The frame loops of <c>serve</c> and <c>join</c>: real time, one thread, about one frame per millisecond.</summary>
public static class NetworkCommands
{
    /// <summary>
    /// Serves one battle to its end: join lines, then the winner line; 0 once the battle finished. A listener lost
    /// under the server ends it with one line saying so, and 1.
    /// </summary>
    public static int Serve(ISatchelDefinitionCatalog catalog, ServeOptions options, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var context = new MainThreadContext();
        return context.Run(() =>
        {
            using var server = new BattleServer(catalog, options);
            return Serve(context, server, output, error, cancel);
        });
    }

    /// <summary>The frame loop of <c>serve</c> over a listening server, on the thread of its context.</summary>
    public static int Serve(MainThreadContext context, BattleServer server, TextWriter output, TextWriter error, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var clock = Stopwatch.StartNew();
        server.Start(0);
        string? winner = null;
        var last = 0f;
        // The seats are announced once the first tick ran: it compiles the battle's code (half a second, more under
        // load), and a stop asked for meanwhile would wait for it, as would the first clients' handshakes.
        var announced = false;
        while (!server.Done && !cancel.IsCancellationRequested)
        {
            context.RunPending();
            var now = (float)clock.Elapsed.TotalSeconds;
            int ticks;
            try
            {
                ticks = server.RunFrame(new TimeData(now - last, now));
            }
            catch (ListenerLostException e)
            {
                // Its clients know only that port: the battle cannot go on elsewhere.
                Announce(server, output, ref announced);
                error.WriteLine(e.Message);
                return 1;
            }

            if (ticks > 0)
            {
                Announce(server, output, ref announced);
            }

            last = now;
            if (winner is null && server.WinnerLine() is { } line)
            {
                winner = line;
                output.WriteLine(line);
                output.Flush();
            }

            Thread.Sleep(1);
        }

        // Stopped before the first tick: the record still names the seed.
        Announce(server, output, ref announced);
        return winner is null ? 1 : 0;
    }

    private static void Announce(BattleServer server, TextWriter output, ref bool announced)
    {
        if (announced)
        {
            return;
        }

        announced = true;
        ServerLog.Current?.Info(Program.HostLogger, string.Format(
            CultureInfo.InvariantCulture, "listening on 127.0.0.1:{0}, {1} seats to join, seed {2}{3}", server.Port, server.JoinAddresses.Count,
            server.Options.Seed, server.SeedDrawn ? " (drawn)" : string.Empty));
        foreach (var address in server.JoinAddresses)
        {
            // The tickets go to standard output only: the log never sees them.
            output.WriteLine("join: " + address);
        }

        output.Flush();
    }

    /// <summary>
    /// Plays one battle as a predicting client to its end; prints the winner line it saw; 0 then. A server that
    /// cannot be joined (no connection, no or an unknown battle mode) is refused with one line, and any failure of a
    /// frame later ends the client with "connection lost: " and the reason; 1 then.
    /// </summary>
    public static int Join(ISatchelDefinitionCatalog catalog, string address, TextWriter output, TextWriter error, CancellationToken cancel = default,
        ScriptedLocalInput? script = null, JoinOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var context = new MainThreadContext();
        return context.Run(() =>
        {
            // The address holds the seat's ticket: only where it leads is logged.
            var target = new Uri(address);
            ServerLog.Current?.Info(Program.HostLogger, "joining " + target.Host + ":" + target.Port.ToString(CultureInfo.InvariantCulture));
            using var client = new PredictingClient(catalog, address, script ?? new ScriptedLocalInput(), options ?? new JoinOptions());
            var clock = Stopwatch.StartNew();
            var last = 0f;
            while (!cancel.IsCancellationRequested)
            {
                context.RunPending();
                var now = (float)clock.Elapsed.TotalSeconds;
                try
                {
                    client.RunFrame(new TimeData(now - last, now));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    error.WriteLine(client.Started ? "connection lost: " + e.Message : e.Message);
                    return 1;
                }

                last = now;
                if (client.WinnerLine() is { } line)
                {
                    output.WriteLine(line);
                    output.Flush();
                    return 0;
                }

                if (client.Started && client.Status is QorFrame.Client.ClientStatus.Lost or QorFrame.Client.ClientStatus.Dropped)
                {
                    error.WriteLine("connection lost: " + (client.Upstream.DisconnectReason ?? client.Status.ToString()));
                    return 1;
                }

                Thread.Sleep(1);
            }

            return 1;
        });
    }

    /// <summary>
    /// Plays a recorded battle as a spectator to the end of its frames; prints the winner line when it reached one; 0
    /// then. A demo that cannot be played (unreadable, or one naming no or an unknown battle mode) is refused as
    /// <see cref="Join"/> refuses a server, with one line and nothing built; a frame failing later ends the playback
    /// with "playback failed: " and the reason. 1 either way.
    /// </summary>
    public static int Watch(ISatchelDefinitionCatalog catalog, Stream demo, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(demo);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        QorFrame.Demo.DemoPlayer player;
        try
        {
            player = new QorFrame.Demo.DemoPlayer(demo);
            player.Rewind();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException)
        {
            error.WriteLine("demo refused: " + e.Message);
            return 1;
        }

        var context = new MainThreadContext();
        return context.Run(() =>
        {
            using var client = new PredictingClient(catalog, player, new JoinOptions());
            // A frame is a tick of the recording: past its last one nothing more arrives.
            const float Frame = 0.05f;
            for (var frame = 0; !client.Started || client.State!.Tick < player.FramesTotal; frame++)
            {
                context.RunPending();
                try
                {
                    client.RunFrame(new TimeData(Frame, frame * Frame));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    error.WriteLine(client.Started ? "playback failed: " + e.Message : "demo refused: " + e.Message);
                    return 1;
                }

                if (client.WinnerLine() is { } line)
                {
                    output.WriteLine(line);
                    output.Flush();
                    return 0;
                }

                if (frame > player.FramesTotal * 4 + 100)
                {
                    break;
                }
            }

            return 0;
        });
    }
}

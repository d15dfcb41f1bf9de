using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// A whole network duel under Xvfb against a game server with one bot: the game joins by the server's join
/// address, buys by dragging in each packing phase and readies only after the opponent (one packing is left to the
/// clock), sees the result the server saw with at most two recovered missed predictions a round, and Leaves to the lobby. Screenshots of the
/// packing, a fight and the result go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class NetworkWindowTests : IDisposable
{
    // A cap only: the match's rounds run on the server's clock, and a loaded machine starts the game in minutes.
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(10);
    private readonly List<string> _serverLines = [];
    private Process? _server;
    private GameSession? _game;

    public void Dispose()
    {
        _game?.Dispose();
        if (_server is { HasExited: false })
        {
            _server.Kill(entireProcessTree: true);
        }

        _server?.Dispose();
    }

    [Fact]
    public void A_network_match_is_played_with_the_mouse_to_the_servers_result_and_back_to_the_lobby()
    {
        var clock = Stopwatch.StartNew();
        var join = StartServer(FreeUdpPort());
        // The connect waits minutes for the server's answer: a loaded machine holds up either side past the 3 s it takes.
        _game = GameSession.Start(600, GiveUp, "--join", join, "--connect-timeout", PatientTransport.ConnectSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _game.WaitFor(static l => l.StartsWith("battle NetworkBattle", StringComparison.Ordinal));

        var packed = new HashSet<string>(StringComparer.Ordinal);
        var rounds = new HashSet<string>(StringComparer.Ordinal);
        var readied = 0;
        var bought = 0;
        var fightShot = false;
        var packingShot = false;
        while (true)
        {
            Assert.True(clock.Elapsed < GiveUp, "the match did not finish within " + GiveUp);
            var report = _game.WaitUntil(r => r.Result is not null || (r.IsPacking && !packed.Contains(r.Phase!)) || (r.IsFight && !fightShot));
            if (report.Result is not null)
            {
                break;
            }

            var seen = report.Phase!;
            rounds.Add(seen[seen.IndexOf("round", StringComparison.Ordinal)..]);

            if (report.IsFight)
            {
                var before = report.Health;
                var fight = report.Phase;
                _game.WaitUntil(r => r.Health != before || r.Phase != fight);
                _game.Shot("network-fight.png");
                fightShot = true;
                continue;
            }

            var phase = report.Phase!;
            packed.Add(phase);
            if (MatchWindowTests.BuyIntoTheBag(_game, phase))
            {
                bought++;
            }

            var open = _game.WaitUntil(r => !r.Shown("versus") || r.Phase != phase);
            if (!open.Shown("versus") && open.Phase == phase)
            {
                // Once the intro has gone, every resting bag item is drawn on the bag, predicted or not.
                AssertBagItemsOnTheBag(open, phase);
                if (!packingShot)
                {
                    _game.Shot("network-packing.png");
                    packingShot = true;
                }
            }

            // The first packing is left to the clock; later ones ready after the opponent, so the client readies last.
            if (packed.Count == 1)
            {
                continue;
            }

            report = _game.WaitUntil(r => r.OpponentReady == true || r.Phase != phase);
            if (report.Phase == phase && report.Button("ready") is { } ready)
            {
                _game.Click(ready.Centre);
                if (_game.WaitUntil(r => r.Ready == true || r.Phase != phase).Ready == true)
                {
                    readied++;
                }
            }
        }

        // Leave grows into its place: a click at the first place reported misses it.
        var leave = _game.StillButton("leave", static r => r.Shown("result") && r.PredictionMisses is not null);
        _game.Shot("network-result.png");
        var winner = WaitForServer(static l => l.StartsWith("winner: ", StringComparison.Ordinal));
        // The joined seat is team 0; the bot team 1.
        var expected = winner.StartsWith("winner: draw", StringComparison.Ordinal) ? "draw"
            : winner.Contains("(team 0)", StringComparison.Ordinal) ? "victory" : "defeat";
        Assert.Equal(expected, _game.Report.Result);
        // The player readies last or leaves the packing to the clock, so every round start is foreseen; a fight's end
        // comes by snapshot and is no miss. Only a moved input offset (a loaded machine's frames) may cost a foreseen
        // buy or readiness its tick.
        var misses = _game.Report.PredictionMisses!.Value;
        var moves = _game.Report.InputOffsetMoves ?? 0;
        Assert.True(misses == 0 || misses <= 2 * moves, misses + " prediction misses with " + moves + " input offset moves");

        _game.Click(leave.Centre);
        _game.WaitFor(static l => l == "lobby Default");
        Assert.True(_server!.WaitForExit(TimeSpan.FromMinutes(2)), "the server did not exit after the match");
        Assert.Equal(0, _server.ExitCode);
        Assert.True(bought >= 1, "no shop item was bought in " + packed.Count + " packing phases");
        Assert.True(fightShot, "no fight was seen");
        Assert.True(packingShot, "no packing phase was seen without the versus screen");
        _game.CloseCleanly();
    }

    [Fact]
    public void An_item_bought_as_the_link_to_the_server_slows_stays_in_the_bag_with_its_price_paid()
    {
        var port = FreeUdpPort();
        var join = StartServer(port);
        using var relay = new Wirecell.UdpRelay(port, seed: 7);
        using var pump = new RelayPump(relay);
        _game = GameSession.Start(600, GiveUp, "--join", relay.Relayed(join),
            "--connect-timeout", PatientTransport.ConnectSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _game.WaitFor(static l => l.StartsWith("battle NetworkBattle", StringComparison.Ordinal));

        // The first packing, under the versus screen while it lasts: the cheapest offer dragged onto a free place. As
        // it is let go, the game's inputs start to reach the server 300 ms later than its snapshots reach the game,
        // each just after the server sent a tick: late by a hair for the tick it was due in.
        var report = _game.WaitUntil(static r => r.IsPacking && r.IsShopLaidOut);
        var phase = report.Phase!;
        var versus = report.Shown("versus");
        var from = 0;
        var inBag = MatchWindowTests.BuyIntoTheBag(_game, phase, () =>
        {
            (relay.UpstreamDelay, relay.UpstreamAfterServer) = (300, true);
            from = _game.Seen.Count;
        }, out var id);
        Assert.True(inBag, "the bought item never showed in the bag: " + string.Join(" | ", _game.Seen.Skip(from).Where(l => l.StartsWith("item ", StringComparison.Ordinal) || l.StartsWith("gold ", StringComparison.Ordinal) || l.StartsWith("phase ", StringComparison.Ordinal))));
        var paid = _game.WaitUntil(r => r.ItemById(id) is { InBag: true }).Gold!.Value;

        // From the line that first showed it in the bag: never back in the shop, the gold never given back.
        _game.Settle(TimeSpan.FromSeconds(3));
        var itemKey = "item " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ";
        var lines = _game.Seen.Skip(from).ToList();
        var first = lines.FindIndex(l => l.StartsWith(itemKey, StringComparison.Ordinal) && l.Contains(" bag ", StringComparison.Ordinal));
        Assert.True(first >= 0, "no line showed the item in the bag");
        var undone = lines.Skip(first).Where(l => (l.StartsWith(itemKey, StringComparison.Ordinal) && !l.Contains(" bag ", StringComparison.Ordinal))
            || (l.StartsWith("gold ", StringComparison.Ordinal) && int.Parse(l["gold ".Length..], System.Globalization.CultureInfo.InvariantCulture) > paid)).ToList();
        Assert.True(undone.Count == 0, (versus ? "under the versus screen" : "after the versus screen") + ", after the item showed in the bag: " + string.Join(" | ", undone)
            + "; the server's actions: " + ServerLines(static l => l.Contains("action", StringComparison.OrdinalIgnoreCase)));
        Assert.True(_game.Report.ItemById(id) is { InBag: true } || _game.Report.Phase != phase);
        _game.CloseCleanly();
    }

    private string StartServer(int port)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet, [typeof(Program).Assembly.Location, "server", "serve", "--listen", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            // The duel: its packing lasts 30 s of the server's clock, where a loaded machine's drag outlasts the short mode's 4 s.
            "--bots", "1", "--mode", "satchel-duel", "--seed", "7",
            // The room waits for the seat as long as the test does: a loaded machine starts the game slower than 30 s.
            "--join-timeout", ((int)GiveUp.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _server = Process.Start(info)!;
        _server.OutputDataReceived += (_, e) => Add(e.Data);
        _server.ErrorDataReceived += (_, e) => Add(e.Data is { } line ? "stderr " + line : null);
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        return WaitForServer(static l => l.StartsWith("join: ", StringComparison.Ordinal))["join: ".Length..];
    }

    // The server's lines a failure tells, taken under the lock its readers write under.
    private string ServerLines(Func<string, bool> which)
    {
        lock (_serverLines)
        {
            return string.Join(" | ", _serverLines.Where(which));
        }
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_serverLines)
        {
            _serverLines.Add(line);
        }
    }

    private string WaitForServer(Func<string, bool> match)
    {
        var until = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (DateTime.UtcNow < until)
        {
            lock (_serverLines)
            {
                if (_serverLines.FirstOrDefault(match) is { } line)
                {
                    return line;
                }
            }

            Thread.Sleep(50);
        }

        lock (_serverLines)
        {
            Assert.Fail("the server never printed the line; it printed:\n" + string.Join('\n', _serverLines));
        }

        return string.Empty;
    }

    private static void AssertBagItemsOnTheBag(GameReport report, string phase)
    {
        if (report.BagGrid is not { } grid)
        {
            return;
        }

        var bag = grid.Box;
        foreach (var item in report.Items.Where(static i => i.InBag && i.Drawn is not null))
        {
            var box = item.Drawn!.Value;
            Assert.True(box.Left >= bag.Left - 2 && box.Top >= bag.Top - 2 && box.Left + box.Width <= bag.Left + bag.Width + 2
                && box.Top + box.Height <= bag.Top + bag.Height + 2, $"{phase}: {item.Kind} at bag {item.Bag} is drawn at {box}, off the bag {bag}");
        }
    }

    /// <summary>Forwards the relay's datagrams on a thread of its own, on a millisecond clock, until disposed.</summary>
    private sealed class RelayPump : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;

        public RelayPump(Wirecell.UdpRelay relay)
        {
            var clock = Stopwatch.StartNew();
            _thread = new Thread(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    relay.Pump((int)clock.ElapsedMilliseconds);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "relay" };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join();
            _stop.Dispose();
        }
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}

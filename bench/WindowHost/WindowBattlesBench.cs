using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Desktop.Tests.Window;
using Game.Tests.Support;
using WindowTesting;

namespace Bench.WindowHost;

/// <summary>
/// Local battles of the short satchel mode in one game window that hosts its own peer, each played as a player does
/// (Battle, an item bought, Ready each packing phase, Leave, the reward screens closed), on a display of its own. After
/// each, back in the lobby, it reads the window's device line (taken once the pipeline drew past a mesh copy's keep)
/// and the process's private memory (RssAnon), one table row a battle with the load. The verdict holds the private
/// memory from battle 3 to the last within 5 MB; a battle whose leftovers stayed in the process adds to every row after it.
/// </summary>
public static class WindowBattlesBench
{
    private const long LimitBytes = 5_000_000;
    private const int FirstCounted = 3;
    private const string CollectedLine = "collected after a scene load in ";

    // The pipeline's keep of an undrawn mesh's copy, in drawn frames, and a margin.
    private const int Keep = Playhost.Desktop.Rendering.PipelineReplay.DefaultKeepMeshFrames + 60;

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);
    private static readonly TimeSpan StillFor = TimeSpan.FromSeconds(0.75);
    private static TimeSpan StandingStill => TimeSpan.FromSeconds(Smoke.Active ? 5 : 20);

    public static int Run(string[] args)
    {
        var battles = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var b) ? b : 10;
        // NAME=VALUE after the count goes to the game's environment only (a runtime or C library setting to try).
        var environment = args.Skip(1).Select(static a => a.Split('=', 2)).Where(static p => p.Length == 2 && p[0].Length > 0)
            .ToDictionary(static p => p[0], static p => p[1], StringComparer.Ordinal);
        var giveUp = TimeSpan.FromMinutes(5 + (4 * battles));
        var clock = Stopwatch.StartNew();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-battles: {battles} battles of satchel-short in one window, cores {Environment.ProcessorCount}, load {LoadAverage()} at the start{string.Concat(environment.Select(static e => $", {e.Key}={e.Value}"))}"));
        // The device line's frame is the pipeline's drawn frames; "still" marks a lobby that stopped drawing before the keep.
        // The main heap is glibc's first arena, where the GL driver and SDL allocate; the rest is the managed heap,
        // the other threads' arenas and the driver's own mappings: the columns after it split them by where they lie.
        Console.WriteLine("| Battle | RssAnon MiB | vs battle 0 MiB | of it [heap] MiB | managed MiB | malloc arenas MiB | thread stacks MiB | JIT code MiB | other anonymous MiB | files' private MiB | device bytes | device line | load (1 min) | at s |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|---:|---:|");
        var rows = new List<long>();
        var maps = new List<AnonMappings>();
        using var game = BattleWindow.Start(Patience, environment);
        try
        {
            game.WaitFor(static l => l == "lobby Default");
            for (var battle = 0; battle <= battles; battle++)
            {
                if (clock.Elapsed > giveUp)
                {
                    throw new TimeoutException($"{battles} battles did not finish within {giveUp.TotalMinutes:0} min");
                }

                if (battle > 0)
                {
                    game.PlayOne();
                }

                var device = game.InLobby();
                var anon = RssAnonKb(game.ProcessId);
                var map = AnonMappings.Read(game.ProcessId);
                rows.Add(anon);
                maps.Add(map);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {battle} | {anon / 1024.0:0.0} | {(anon - rows[0]) / 1024.0:+0.0;-0.0;0.0} | {map.Of("heap") / 1024.0:0.0} | {map.Of("managed") / 1024.0:0.0} | {map.Of("arena") / 1024.0:0.0} | {map.Of("stack") / 1024.0:0.0} | {map.Of("code") / 1024.0:0.0} | {map.Of("other") / 1024.0:0.0} | {map.Of("file") / 1024.0:0.0} | {DeviceBytes(device)} | {device["device: ".Length..]} | {LoadAverage()} | {clock.Elapsed.TotalSeconds:0} |"));
            }

            game.CloseCleanly();
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.WriteLine("window-battles: failed: " + e.Message.Split('\n')[0]);
            Console.WriteLine(string.Join('\n', game.Seen.TakeLast(40).Select(static l => "    " + l)));
            return 2;
        }

        var third = battles >= FirstCounted ? string.Create(CultureInfo.InvariantCulture, $", battle {FirstCounted} {rows[FirstCounted] / 1024.0:0.0} MiB") : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-battles: RssAnon after battle 0 {rows[0] / 1024.0:0.0} MiB{third}, {battles} battles in {clock.Elapsed.TotalSeconds:0} s, load {LoadAverage()} at the end"));
        // Battles 1 and 2 still fill the process's caches: growth counts from the third on, and needs a battle after it.
        if (battles <= FirstCounted)
        {
            Console.WriteLine($"window-battles: verdict needs at least {FirstCounted + 1} battles; none given");
            return 0;
        }

        // Where the growth lies: the blocks of anonymous memory that moved most from the first counted battle to the last.
        Console.WriteLine($"window-battles: the 64 MiB blocks of anonymous memory that moved most from battle {FirstCounted} to {battles}:");
        Console.WriteLine("| class | block | battle " + FirstCounted + " MiB | battle " + battles + " MiB | moved MiB |");
        Console.WriteLine("|---|---|---:|---:|---:|");
        foreach (var line in AnonMappings.Moved(maps[FirstCounted], maps[^1], 12))
        {
            Console.WriteLine(line);
        }

        // The window's full collection after each scene load: what the call took on its frame, as it logged it.
        var pauses = game.Seen.Where(static l => l.Contains(CollectedLine, StringComparison.Ordinal))
            .Select(static l => double.Parse(l[(l.IndexOf(CollectedLine, StringComparison.Ordinal) + CollectedLine.Length)..].Split(' ')[0], CultureInfo.InvariantCulture))
            .Order().ToList();
        if (pauses.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window-battles: {pauses.Count} collections after a scene load, the call median {pauses[pauses.Count / 2]:0.0} ms, longest {pauses[^1]:0.0} ms"));
        }

        var growth = (rows[^1] - rows[FirstCounted]) * 1024;
        var within = growth <= LimitBytes;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window-battles: verdict: RssAnon battle {FirstCounted} -> {battles} {growth / 1048576.0:+0.0;-0.0;0.0} MiB, limit 5 MB: {(within ? "within" : "over")}"));
        return within ? 0 : 1;
    }

    // "device: textures N bytes B page P meshes M bytes B targets T bytes B frame F": the bytes summed.
    private static long DeviceBytes(string line)
    {
        var parts = line.Split(' ');
        long sum = 0;
        for (var i = 0; i + 1 < parts.Length; i++)
        {
            if (parts[i] == "bytes")
            {
                sum += long.Parse(parts[i + 1], CultureInfo.InvariantCulture);
            }
        }

        return sum;
    }

    private static long RssAnonKb(int pid)
    {
        foreach (var line in File.ReadLines("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                return long.Parse(line["RssAnon:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException("no RssAnon in /proc/" + pid + "/status");
    }

    private static string LoadAverage() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>The game with "--report" on a display of its own, driven by its report lines and xdotool.</summary>
    private sealed class BattleWindow : IDisposable
    {
        private readonly XDisplaySession _x;
        private readonly GameReport _report = new();
        private string? _window;

        private BattleWindow(XDisplaySession x) => _x = x;

        public IReadOnlyList<string> Seen => _x.Seen;

        public int ProcessId => _x.ChildId;

        private string Window => _window ??= _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", Vantor.Game.GameWindow.Title).Split('\n')[0].Trim();

        public static BattleWindow Start(TimeSpan patience, IReadOnlyDictionary<string, string> environment)
        {
            var x = XDisplaySession.Start(2300, 2400,
                Vantor.Game.GameWindow.Width.ToString(CultureInfo.InvariantCulture) + "x" + Vantor.Game.GameWindow.Height.ToString(CultureInfo.InvariantCulture) + "x24", patience);
            try
            {
                var game = typeof(Vantor.Game.GameWindow).Assembly;
                var product = Directory.CreateDirectory(Path.Combine(x.UserFolder("data"),
                    game.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "Vantor.Game")).FullName;
                // A returning player: the agreement accepted and the lobby's tutorial done, on the peer the game hosts.
                new Playhost.Native.ConsentRecord { AgreementAccepted = true, AgreementVersion = Playhost.Native.Services.AgreementModule.AgreementVersion }
                    .Write(product);
                Vantor.Gateway.Testing.PeerAccounts.CreatePastTutorial(product);
                foreach (var (name, value) in environment)
                {
                    x.Environment[name] = value;
                }

                x.StartChild(game.Location, "--mode", "satchel-short", "--seed", "7", "--report");
                return new BattleWindow(x);
            }
            catch
            {
                x.Dispose();
                throw;
            }
        }

        public string WaitFor(Func<string, bool> match)
        {
            var line = _x.WaitFor(match);
            _report.Update(_x.Seen);
            return line;
        }

        private GameReport WaitUntil(Func<GameReport, bool> condition)
        {
            _x.WaitUntil(() => condition(_report.Update(_x.Seen)));
            return _report;
        }

        private GameReport Settle(TimeSpan time)
        {
            var until = DateTime.UtcNow + time;
            return WaitUntil(_ => DateTime.UtcNow >= until);
        }

        // Buttons such as the result screen's Leave grow or slide into place: a click lands once the box stood still.
        private GameReport.Box StillButton(string name, Func<GameReport, bool> also)
        {
            GameReport.Box? last = null;
            var since = DateTime.UtcNow;
            WaitUntil(r =>
            {
                var now = r.Button(name);
                if (now != last || !also(r))
                {
                    last = now;
                    since = DateTime.UtcNow;
                    return false;
                }

                return now is not null && r.IsDrawn && DateTime.UtcNow - since >= StillFor;
            });
            return last!.Value;
        }

        private void Move((int X, int Y) at) =>
            _x.Tool("xdotool", "mousemove", "--window", Window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture));

        private void Click((int X, int Y) at)
        {
            Move(at);
            _x.Tool("xdotool", "click", "1");
        }

        /// <summary>One battle from the lobby's Battle to its Leave; the lobby's Battle button reported again tells the return.</summary>
        public void PlayOne()
        {
            var results = Seen.Count(static l => l.Contains(GameReport.ResultLine, StringComparison.Ordinal));
            Click(StillButton("battle", static r => r.LobbyScreen == "Default").Centre);
            var packed = new HashSet<string>(StringComparer.Ordinal);
            bool Finished() => Seen.Count(static l => l.Contains(GameReport.ResultLine, StringComparison.Ordinal)) > results;
            while (true)
            {
                var report = WaitUntil(r => Finished() || (r.IsPacking && !packed.Contains(r.Phase!)));
                if (Finished())
                {
                    break;
                }

                var phase = report.Phase!;
                packed.Add(phase);
                BuyIntoTheBag(phase);
                report = WaitUntil(r => Finished() || r.Button("ready") is not null || r.Phase != phase);
                if (!Finished() && report.Phase == phase && report.Button("ready") is { } ready)
                {
                    Click(ready.Centre);
                    WaitUntil(r => Finished() || r.Ready == true || r.Phase != phase);
                }
            }

            var leave = StillButton("leave", static r => r.Shown("result") && r.ResultRows == 2);
            var left = Seen.Count;
            Click(leave.Centre);
            WaitUntil(r => !r.Shown("result") && Seen.Skip(left).Any(static l => l.StartsWith("button battle ", StringComparison.Ordinal)));
        }

        // The cheapest shop item that fits, one not owned first, dragged into the bag's first free block. The short
        // packing phase may end mid-drag on a loaded machine: every wait also ends with the phase.
        private void BuyIntoTheBag(string phase)
        {
            var report = WaitUntil(r => r.Phase != phase || r.IsShopLaidOut);
            if (report.Phase != phase)
            {
                return;
            }

            var choice = report.CheapestFittingBuy();
            if (choice is null)
            {
                return;
            }

            var (w, h) = choice.Size!.Value;
            var target = report.FirstFreeBlock(w, h)!.Value;
            var release = report.BagGrid!.Value.ReleasePoint(target.X, target.Y, w);
            var from = choice.At!.Value;
            Move(from);
            _x.Tool("xdotool", "mousedown", "1");
            for (var i = 1; i <= 8; i++)
            {
                var t = i / 8f;
                Move(((int)MathF.Round(from.X + ((release.X - from.X) * t)), (int)MathF.Round(from.Y + ((release.Y - from.Y) * t))));
            }

            WaitUntil(r => r.Phase != phase || (r.HeldItem is { OverStorage: true } held && held.Id == choice.Id && (held.CellX, held.CellY) == target));
            _x.Tool("xdotool", "mouseup", "1");
            WaitUntil(r => r.Phase != phase || r.ItemById(choice.Id) is { InShop: false });
        }

        /// <summary>Back in the lobby with its reward screens closed: the first device line past a mesh copy's keep from now.</summary>
        public string InLobby()
        {
            while (true)
            {
                var report = Settle(TimeSpan.FromSeconds(3));
                if (report.LobbyScreen != "Default" && report.Button("close") is not null)
                {
                    Click(StillButton("close", static _ => true).Centre);
                    continue;
                }

                if (report.LobbyScreen == "Default" && report.Button("battle") is not null)
                {
                    break;
                }
            }

            // Counted in the pipeline's drawn frames, however fast the machine draws.
            static bool Device(string l) => l.StartsWith("device: ", StringComparison.Ordinal);
            if (!Seen.Any(Device))
            {
                WaitFor(Device);
            }

            var at = Seen.ToList().FindLastIndex(Device);

            // A lobby standing still draws no frames and prints no device line: what the pipeline holds cannot change
            // then, and the last line stands once none came for a while.
            var past = Frame(Seen[at]) + Keep;
            var line = "";
            var last = Seen[at];
            var since = Stopwatch.StartNew();
            WaitUntil(_ =>
            {
                for (; at < Seen.Count && line.Length == 0; at++)
                {
                    if (Device(Seen[at]) && !ReferenceEquals(Seen[at], last))
                    {
                        (last, since) = (Seen[at], Stopwatch.StartNew());
                        line = Frame(last) > past ? last : "";
                    }
                }

                if (line.Length == 0 && since.Elapsed > StandingStill)
                {
                    line = last + " still";
                }

                return line.Length > 0;
            });
            return line;
        }

        private static int Frame(string line) => int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

        /// <summary>Closes the window as a window manager's close button does: the game ends with 0 and logged no exception.</summary>
        public void CloseCleanly()
        {
            X11Close.Request(_x.Display, ulong.Parse(Window, CultureInfo.InvariantCulture));
            var code = _x.WaitForExit();
            if (code != 0)
            {
                throw new InvalidOperationException("the window closed with exit code " + (code?.ToString(CultureInfo.InvariantCulture) ?? "none (still running)"));
            }

            if (Seen.FirstOrDefault(static l => l.Contains("Exception", StringComparison.Ordinal)) is { } thrown)
            {
                throw new InvalidOperationException("the window logged an exception: " + thrown);
            }
        }

        public void Dispose() => _x.Dispose();
    }
}

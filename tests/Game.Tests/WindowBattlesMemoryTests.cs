using System.Diagnostics;
using System.Globalization;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// Ten short local battles in one window against the peer the game hosts, each played as a player does (Battle, an
/// item bought, Ready, Leave, the reward screens closed): the device memory the window's renderer and pipeline hold
/// ("device:" lines, counted by the game itself, not measured) is the same after battle 3 as after battle 10. A battle
/// whose textures or meshes stayed on the device would add its share to every later figure. The private memory of
/// the game's process after each battle is printed beside it, not asserted on: it moves with the machine.
/// </summary>
[WindowLine]
public sealed class WindowBattlesMemoryTests(ITestOutputHelper output) : IDisposable
{
    private const int Battles = 10;

    // The pipeline's keep of an undrawn mesh's copy, in drawn frames, and a margin.
    private const int Keep = Playhost.Desktop.Rendering.PipelineReplay.DefaultKeepMeshFrames + 60;
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(40);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void Ten_battles_in_the_window_leave_the_device_memory_of_battle_three()
    {
        var clock = Stopwatch.StartNew();
        _game = GameSession.Start(2300, TimeSpan.FromMinutes(4), "--mode", "satchel-short", "--seed", "7");
        _game.WaitFor(static l => l == "lobby Default");
        var after = new List<(string Device, long AnonKb)>();
        long third = long.MaxValue;
        for (var battle = 0; battle <= Battles; battle++)
        {
            Assert.True(clock.Elapsed < GiveUp, "ten battles did not finish within " + GiveUp);
            if (battle > 0)
            {
                PlayOne();
            }

            var device = InLobby();
            if (battle == 3)
            {
                third = Bytes(device);
            }

            after.Add((device, RssAnonKb(_game.ProcessId)));
            output.WriteLine(battle + ": " + after[^1].Device + ", RssAnon " + after[^1].AnonKb + " KB");
        }

        var figures = string.Join("; ", after.Select(static (a, i) => i + ": " + a.Device + ", RssAnon " + a.AnonKb + " KB"));
        Console.WriteLine("ten battles in the window: " + figures);
        Assert.All(after.Skip(4), a => Assert.True(Bytes(a.Device) <= third, "the device memory grew from battle 3: " + figures));
        _game.CloseCleanly();
    }

    // One battle from the lobby's Battle to its Leave; the lobby line of the return comes after it.
    private void PlayOne()
    {
        var game = _game!;
        var results = game.Seen.Count(static l => l.Contains(GameReport.ResultLine, StringComparison.Ordinal));
        var battle = game.StillButton("battle", static r => r.LobbyScreen == "Default");
        game.Click(battle.Centre);
        var packed = new HashSet<string>(StringComparer.Ordinal);
        bool Finished() => game.Seen.Count(static l => l.Contains(GameReport.ResultLine, StringComparison.Ordinal)) > results;
        while (true)
        {
            var report = game.WaitUntil(r => Finished() || (r.IsPacking && !packed.Contains(r.Phase!)));
            if (Finished())
            {
                break;
            }

            var phase = report.Phase!;
            packed.Add(phase);
            MatchWindowTests.BuyIntoTheBag(game, phase);
            report = game.WaitUntil(r => Finished() || r.Button("ready") is not null || r.Phase != phase);
            if (!Finished() && report.Phase == phase && report.Button("ready") is { } ready)
            {
                game.Click(ready.Centre);
                game.WaitUntil(r => Finished() || r.Ready == true || r.Phase != phase);
            }
        }

        var leave = game.StillButton("leave", static r => r.Shown("result") && r.ResultRows == 2);
        var left = game.Seen.Count;
        game.Click(leave.Centre);
        // The lobby stays one object over the battle: its Battle button reported again tells the return.
        game.WaitUntil(r => !r.Shown("result") && game.Seen.Skip(left).Any(static l => l.StartsWith("button battle ", StringComparison.Ordinal)));
    }

    // Back in the lobby with its reward screens closed: the device line once the old screen's copies are let go.
    private string InLobby()
    {
        var game = _game!;
        while (true)
        {
            var report = game.Settle(TimeSpan.FromSeconds(3));
            if (report.LobbyScreen != "Default" && report.Button("close") is not null)
            {
                game.ClickStill("close");
                continue;
            }

            if (report.LobbyScreen == "Default" && report.Button("battle") is not null)
            {
                break;
            }
        }

        // Copies of the last screen's meshes go after a count of the pipeline's drawn frames: the figure is the first
        // line past that count from now, however fast the machine draws (capped).
        var at = game.Seen.ToList().FindLastIndex(static l => l.StartsWith("device: ", StringComparison.Ordinal));
        var past = Frame(game.Seen[at]) + Keep;
        var line = "";
        game.WaitUntil(_ =>
        {
            for (; at < game.Seen.Count && line.Length == 0; at++)
            {
                if (game.Seen[at].StartsWith("device: ", StringComparison.Ordinal) && Frame(game.Seen[at]) > past)
                {
                    line = game.Seen[at];
                }
            }

            return line.Length > 0;
        });
        return line[..line.LastIndexOf(" frame ", StringComparison.Ordinal)];
    }

    private static int Frame(string line) => int.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);

    // "device: textures N bytes B page P meshes M bytes B targets T bytes B": the bytes summed.
    private static long Bytes(string line)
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

        return -1;
    }
}

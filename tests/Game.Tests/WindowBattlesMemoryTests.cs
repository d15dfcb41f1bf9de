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
        after.Add((InLobby(), RssAnonKb(_game.ProcessId)));
        output.WriteLine("0: " + after[0].Device + ", RssAnon " + after[0].AnonKb + " KB");
        for (var battle = 1; battle <= Battles; battle++)
        {
            Assert.True(clock.Elapsed < GiveUp, "ten battles did not finish within " + GiveUp);
            PlayOne();
            after.Add((InLobby(), RssAnonKb(_game.ProcessId)));
            output.WriteLine(battle + ": " + after[^1].Device + ", RssAnon " + after[^1].AnonKb + " KB");
        }

        var figures = string.Join("; ", after.Select(static (a, i) => i + ": " + a.Device + ", RssAnon " + a.AnonKb + " KB"));
        Console.WriteLine("ten battles in the window: " + figures);
        Assert.True(after[3].Device == after[^1].Device, "the device memory grew from battle 3 to 10: " + figures);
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

    // Back in the lobby with its reward screens closed, settled: the last device line.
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

        // The renderer lets go of what the last screen drew after its keep time (about ten seconds of frames).
        game.Settle(TimeSpan.FromSeconds(15));
        return game.Seen.Last(static l => l.StartsWith("device: ", StringComparison.Ordinal));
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

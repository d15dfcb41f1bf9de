/*
 * Plays a short match of one scripted client and one bot past client tick 130, then prints the
 * client's failures, each tick where the traced rule and server values differ, and the first 200
 * trace lines.
 */
using Vantor.Server.Network;
using Xunit.Abstractions;

namespace Server.Tests.Network;

[Collection(RealTimeCollection.Name)]
public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        var lines = new List<string>();
        Vantor.Foundation.GameState.DebugTrace = lines.Add;
        using var match = new LoopbackMatch(new ServeOptions { BattleModeId = LoopbackMatch.ShortMatch, Seed = 7, Bots = 1 });
        var a = match.Join(0, new ScriptedLocalInput { Hold = true });
        match.RunUntil(() => a.State is { Tick: > 130 }, TimeSpan.FromSeconds(90));
        Vantor.Foundation.GameState.DebugTrace = null;
        foreach (var f in a.Tracker.Failures) output.WriteLine(f);
        // exact server tick per client tick
        var exact = new Dictionary<int, int>();
        var last = new Dictionary<int, int>();
        foreach (var l in lines)
        {
            // An S line has its key at word 3 and its value at word 1, the other lines the
            // reverse; a repeated key keeps its last value.
            var p = l.Split(' ');
            if (p[0] == "S") { exact[int.Parse(p[3])] = int.Parse(p[1]); }
            else { last[int.Parse(p[1])] = int.Parse(p[3]); }
        }
        foreach (var (t, r) in last.OrderBy(k => k.Key))
        {
            if (exact.TryGetValue(t, out var s) && s != r) output.WriteLine($"T {t} rule {r} server {s}");
        }
        foreach (var l in lines.Take(200)) output.WriteLine(l);
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The start-up's timeline in the log of a start into the lobby: every phase once, each from its start to its end,
/// no pause before the start's first connect or between it and the sign-in, and the phases together covering the
/// launch from the process's start to the lobby. The figures go to the test's output.
/// </summary>
[Collection(GameWindowCollections.Alone)]
public sealed partial class StartupTimelineWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Phases = ["process", "options", "peer", "compose", "window", "art", "bootstrap", "manifest", "services", "connect", "sign-in",
        "session", "catalog", "lobby-services", "lobby", "stage", "launch"];
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void A_start_into_the_lobby_logs_each_phase_once_from_its_start_to_its_end()
    {
        var clock = Stopwatch.StartNew();
        _game = GameSession.Start(200, Patience);
        _game.WaitUntil(static r => r.Button("battle") is not null);
        var battle = clock.Elapsed;
        _game.CloseCleanly();

        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
        var spans = log.Select(static l => Span().Match(l)).Where(static m => m.Success).ToList();
        Assert.Equal(Phases.Order(StringComparer.Ordinal), spans.Select(static m => m.Groups["phase"].Value).Order(StringComparer.Ordinal));
        foreach (var span in spans)
        {
            var (from, to) = (Ms(span, "from"), Ms(span, "to"));
            Assert.True(from <= to, span.Value);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{span.Groups["phase"].Value,-9} {from,6:0} {to,6:0} {to - from,6:0}"));
        }

        // The pause paces the attempts after the first one: a start whose first connect signs in has none.
        Assert.DoesNotContain(spans, static m => m.Groups["phase"].Value == "pause");
        // The phases account for the launch: from the process's start to the lobby, what falls in none is the few
        // statements between one phase's end and the next one's start.
        var launch = Assert.Single(log.Select(static l => Launch().Match(l)), static m => m.Success);
        var (whole, none) = (Ms(launch, "to"), Ms(launch, "none"));
        Assert.True(none * 50 < whole, launch.Value);
        Assert.InRange(whole - spans.Where(static m => m.Groups["phase"].Value != "launch").Max(static m => Ms(m, "to")), 0, 1);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"launch to the Battle button {battle.TotalSeconds:0.00} s, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }

    private static double Ms(Match span, string group) => double.Parse(span.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"start-up: (?<phase>[a-z-]+) from (?<from>\d+) ms to (?<to>\d+) ms")]
    private static partial Regex Span();

    [GeneratedRegex(@"start-up: launch from 0 ms to (?<to>\d+) ms .* (?<none>\d+) ms in none")]
    private static partial Regex Launch();
}

using System.Text.RegularExpressions;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>A run of the game leaves one log file under its state folder, written by the loggers of several parts.</summary>
[WindowLine]
public sealed partial class LogFileTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void A_local_battle_leaves_one_log_with_the_lines_of_several_loggers_and_no_ticket()
    {
        _game = GameSession.Start(200, Patience, "--battle", "--seed", "7");
        _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
        _game.WaitUntil(static r => r.IsPacking);
        // The game started itself again in place with the C heap's arenas capped: the process the test started holds it.
        var cap = Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") ?? "2";
        Assert.Contains("MALLOC_ARENA_MAX=" + cap, File.ReadAllText($"/proc/{_game.ProcessId}/environ").Split('\0'));
        _game.CloseCleanly();

        var file = Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories));
        Assert.Matches(@"^\d{8}T\d{6}\.\d{3}Z\.log$", Path.GetFileName(file));
        var lines = File.ReadAllLines(file);
        var first = Record().Match(lines[0]);
        Assert.True(first.Success, lines[0]);
        Assert.Equal(("Info", "GameLog"), (first.Groups["level"].Value, first.Groups["logger"].Value));
        Assert.Contains(", seed 7, log " + file.Replace('\\', '/'), lines[0], StringComparison.Ordinal);

        Assert.Contains(lines, l => l.EndsWith("[ClientComposition] native heap: malloc arenas capped at " + cap, StringComparison.Ordinal));

        var records = lines.Select(l => Record().Match(l)).Where(m => m.Success).ToList();
        var loggers = records.Select(m => m.Groups["logger"].Value).Distinct(StringComparer.Ordinal).ToList();
        Assert.True(loggers.Count >= 3, "loggers: " + string.Join(", ", loggers));
        Assert.Contains("LocalBattleBootstrap", loggers);
        Assert.Contains("GameState", loggers);

        // The join ticket of the local battle never reaches the log.
        Assert.DoesNotContain(lines, l => Ticket().IsMatch(l));

        // Standard error gets the warnings and errors only, as the file has them.
        var errors = _game.Seen.Where(static l => l.StartsWith("stderr [", StringComparison.Ordinal)).Select(static l => l["stderr ".Length..]).ToList();
        Assert.All(errors, e => Assert.Matches(@"^\[\s*(Warning|Error)\s*\]", e));
        Assert.All(errors.Where(e => Record().IsMatch(e)), e => Assert.Contains(e, lines));
    }

    // "[ Level ] [time] [T:thread] [Logger] message", the level centred in its brackets.
    [GeneratedRegex(@"^\[\s*(?<level>Debug|Info|Warning|Error)\s*\] \[[^\]]+\] \[T:\d+\] (\[[^\]]+\.[^\]]+\] )?\[(?<logger>[A-Za-z][\w.]*)\] ")]
    private static partial Regex Record();

    [GeneratedRegex(@"auth=[^&\s]")]
    private static partial Regex Ticket();
}

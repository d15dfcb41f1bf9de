using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// What a session in the lobby leaves in its log and on standard error on a machine without a sound device: no
/// message template with its placeholders unfilled, no leaked subscription at exit, no warning at every lobby
/// visit, and no lines of the sound library beside the game's one warning.
/// </summary>
[WindowLine]
public sealed partial class LogNoiseWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void A_session_through_the_lobby_twice_logs_no_noise()
    {
        // The sound library probes ALSA, which finds no card.
        _game = GameSession.StartWithEnvironment(200, Patience, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "alsa" });
        _game.WaitFor(static l => l == "lobby Default");
        for (var visit = 0; visit < 2; visit++)
        {
            _game.Click(_game.WaitUntil(static r => r.Button("shop") is not null && r.LobbyScreen == "Default").Button("shop")!.Value.Centre);
            _game.WaitUntil(static r => r.LobbyScreen == "Shop");
            // Escape goes back to the lobby.
            _game.Key("Escape", 1);
            _game.WaitUntil(static r => r.LobbyScreen == "Default");
        }

        _game.Settle(TimeSpan.FromSeconds(2));
        _game.CloseCleanly();

        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
        Assert.Single(log, static l => l.Contains("the sound device did not start", StringComparison.Ordinal));
        // A warning about the sample's content is told once a run, not at every visit.
        var repeated = log.Where(static l => l.StartsWith("[ Warning ]", StringComparison.Ordinal)).Select(static l => l[(l.IndexOf("] [T:", StringComparison.Ordinal) + 1)..])
            .Select(static l => l[(l.IndexOf(']', StringComparison.Ordinal) + 1)..]).GroupBy(static l => l, StringComparer.Ordinal).Where(static g => g.Count() > 1).Select(static g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "warnings told more than once:\n" + string.Join("\n", repeated));
        // A template's placeholder is followed by its value.
        var unfilled = log.Where(static l => Placeholder().Matches(l).Any(m => !l.Contains(m.Groups[1].Value + "=", StringComparison.Ordinal))).ToList();
        Assert.True(unfilled.Count == 0, "templates without their values:\n" + string.Join("\n", unfilled));
        var leaks = log.Where(static l => l.Contains(" is leaked with ", StringComparison.Ordinal)).ToList();
        Assert.True(leaks.Count == 0, string.Join("\n", leaks));
        var stderr = _game.Seen.Where(static l => l.StartsWith("stderr ", StringComparison.Ordinal) && !l.StartsWith("stderr [", StringComparison.Ordinal)).ToList();
        Assert.True(stderr.Count == 0, "stray lines on standard error:\n" + string.Join("\n", stderr));
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"\{([a-z_]+)\}")]
    private static partial System.Text.RegularExpressions.Regex Placeholder();
}

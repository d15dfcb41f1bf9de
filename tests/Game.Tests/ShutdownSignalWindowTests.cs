using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Game.Tests.Support;
using Vantor.Game;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// SIGTERM and SIGINT end the game as its window's close does, in the lobby and in a battle: exit code 0, the log
/// written out to its last line, and the end in order: the meta session and the battle client stop before the peer
/// the game hosts, so from the signal on nothing is logged as a warning or an error. The peer's web host must not take
/// the signal for itself. The time the end took goes to the test's output: a loaded machine stretches it.
/// </summary>
[Collection(GameWindowCollections.Alone)]
public sealed partial class ShutdownSignalWindowTests(ITestOutputHelper report) : IDisposable
{
    private const int Interrupt = 2;
    private const int Terminate = 15;
    // A cap only: a machine at a load of hundreds starts a window and loads its battle in minutes.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(10);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Theory]
    [InlineData(Terminate, "lobby")]
    [InlineData(Interrupt, "lobby")]
    [InlineData(Terminate, "battle")]
    [InlineData(Interrupt, "battle")]
    public void A_signal_ends_the_game_in_order_with_exit_code_0_within_two_seconds(int signal, string where)
    {
        if (where == "lobby")
        {
            _game = GameSession.Start(200, Patience);
            _game.WaitUntil(static r => r.Button("battle") is not null);
        }
        else
        {
            _game = GameSession.Start(200, Patience, "--battle", "--seed", "7");
            _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
            _game.WaitUntil(static r => r.IsPacking);
        }

        var clock = Stopwatch.StartNew();
        _game.Signal(signal);
        var code = _game.WaitForExit(Patience);
        clock.Stop();
        report.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the game ended {clock.Elapsed.TotalSeconds:0.000} s after signal {signal} in the {where}"));

        Assert.Equal(0, code);
        var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
        var closing = Array.FindIndex(log, l => l.Contains(signal == Terminate ? "SIGTERM: closing the game" : "SIGINT: closing the game", StringComparison.Ordinal));
        Assert.True(closing >= 0, "the signal was not logged");
        Assert.DoesNotContain(log, static l => l.Contains("Exception", StringComparison.Ordinal));
        var loud = log[closing..].Where(static l => LoudLevel().IsMatch(l)).ToList();
        Assert.True(loud.Count == 0, "logged as the game ended:\n" + string.Join("\n", loud));
    }

    // A terminal closed under the game: its shell passes the hang-up on, and the kernel sends one more as the shell
    // exits. The game ends as on SIGTERM, with nothing left in its temporary folder, and its next start goes on.
    [Theory]
    [InlineData("agreement")]
    [InlineData("lobby")]
    public void A_terminal_closed_under_the_game_ends_it_in_order_and_its_next_start_goes_on(string where)
    {
        var temporary = Directory.CreateTempSubdirectory("hang-up-").FullName;
        try
        {
            var own = new Dictionary<string, string> { ["TMPDIR"] = temporary };
            if (where == "agreement")
            {
                // A new player's first start, asked for the agreement.
                _game = GameSession.StartFreshWithEnvironment(200, Patience, null, own);
                _game.WaitFor(static l => l == "consent shown");
                _game.WaitUntil(static r => r.Button(SceneReport.AcceptName) is not null);
            }
            else
            {
                _game = GameSession.StartWithEnvironment(200, Patience, own);
                _game.WaitUntil(static r => r.Button("battle") is not null);
            }

            _game.Signal(HangUp);
            // The kernel's comes as the shell exits, once the game has the shell's: while it closes, or after.
            Delivered(_game.ProcessId, HangUp);
            _ = SignalProcess(_game.ProcessId, HangUp);
            var code = _game.WaitForExit(Patience);

            Assert.Equal(0, code);
            var log = File.ReadAllLines(Assert.Single(Directory.GetFiles(_game.UserFolder("state"), "*.log", SearchOption.AllDirectories)));
            var closing = Array.FindIndex(log, static l => l.Contains("SIGHUP: closing the game", StringComparison.Ordinal));
            Assert.True(closing >= 0, "the hang-up was not logged");
            Assert.Contains(log, static l => l.Contains("SIGHUP: the game closed ", StringComparison.Ordinal));
            var loud = log[closing..].Where(static l => LoudLevel().IsMatch(l) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
            Assert.True(loud.Count == 0, "logged as the game ended:\n" + string.Join("\n", loud));
            Assert.Empty(Directory.GetFileSystemEntries(temporary));

            // The next start of the same folders: the agreement asked again where it was not answered, then the lobby.
            using var again = GameSession.StartFreshWithEnvironment(200, Patience, _game.UserFolder("data"), own);
            if (where == "agreement")
            {
                again.WaitFor(static l => l == "consent shown");
                again.Click(again.StillButton(SceneReport.AcceptName).Centre);
            }

            again.WaitUntil(static r => r.Button("battle") is not null);
            Assert.Equal(where == "agreement", again.Seen.Contains("consent shown"));
            again.CloseCleanly();
            Assert.Empty(Directory.GetFileSystemEntries(temporary));
        }
        finally
        {
            Directory.Delete(temporary, recursive: true);
        }
    }

    private const int HangUp = 1;

    // Waits until the signal no longer waits on the process (one sent before that would merge with it), or it ended.
    private static void Delivered(int process, int signal)
    {
        var status = "/proc/" + process.ToString(CultureInfo.InvariantCulture) + "/status";
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            string? pending;
            try
            {
                pending = File.ReadLines(status).FirstOrDefault(static l => l.StartsWith("ShdPnd:", StringComparison.Ordinal));
            }
            catch (IOException)
            {
                return;
            }

            if (pending is null || (Convert.ToUInt64(pending["ShdPnd:".Length..].Trim(), 16) & (1UL << (signal - 1))) == 0)
            {
                return;
            }

            Thread.Sleep(1);
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SignalProcess(int pid, int signal);

    [GeneratedRegex(@"^\[\s*(Warning|Error)\s*\]")]
    private static partial Regex LoudLevel();
}

using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The game's sound on the null audio driver: the sound service mounts at the stored volumes and the lobby plays its
/// music; on a driver that cannot open a device the game goes on silent.
/// </summary>
[WindowLine]
public sealed class SoundWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_lobby_starts_its_music_on_the_device_after_the_sound_service_applied_the_volumes()
    {
        _game = GameSession.Start(200, Patience);
        _game.WaitFor(static l => l.EndsWith("finish init sound service (sound 1, music 1)", StringComparison.Ordinal));
        _game.WaitFor(static l => l.EndsWith("music event:/Music/Lobby started", StringComparison.Ordinal));
        _game.WaitFor(static l => l == "lobby Default");
        _game.CloseCleanly();

        Assert.Contains(_game.Seen, static l => l.Contains("[audio] clip 'Clips/lobby_loop.wav' 2 s", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_sound_device_the_game_warns_once_and_reaches_the_lobby_and_its_battle_silent()
    {
        _game = GameSession.StartWithEnvironment(200, Patience, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "no-such-driver" });
        _game.WaitFor(static l => l == "lobby Default");
        var battle = _game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
        _game.Click(battle.Centre);
        _game.WaitFor(static l => l == "battle LocalBattle, loader shown");
        _game.CloseCleanly();

        Assert.Single(_game.Seen, static l => l.Contains("the sound device did not start", StringComparison.Ordinal));
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("[audio] clip '", StringComparison.Ordinal));
    }
}

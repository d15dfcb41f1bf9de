/*
 * Starts a test peer and a game session signed in past the tutorial, then drives the settings page
 * with mouse clicks. The music switch is checked two ways: by the lines the game reports and by
 * the brightness of its box in screenshots. The session is kept in a field so that Dispose ends it
 * even when an assertion fails midway.
 */
using System.Globalization;
using Game.Tests.Support;
using Vantor.Gateway.Testing;

namespace Game.Tests;

/// <summary>The lobby's Settings under Xvfb: a click opens the settings page, whose music switch the mouse flips.</summary>
[WindowLine]
public sealed class SettingsWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public async Task Settings_open_from_the_lobby_and_the_music_switch_flips_off_and_on()
    {
        await using var peer = await TestPeer.StartAsync(configure: static o => o with { PingPort = 0 });
        _game = GameSession.StartWithAccount(830, Patience, account => PeerAccounts.CreatePastTutorialOn(peer.Peer, account), PeerArgs.Remote(peer));
        _game.WaitFor(static l => l == "lobby Default");
        _game.Click(_game.WaitUntil(static r => r.Button("settings") is not null && r.LobbyScreen == "Default").Button("settings")!.Value.Centre);

        // Waiting for both switches lets the next line read the sound switch from the current
        // report without a wait of its own.
        var music = _game.WaitUntil(static r => r.Button("music/on") is not null && r.Button("sound/on") is not null).Button("music/on")!.Value;
        var sound = _game.Report.Button("sound/on")!.Value;
        // The page's switches stand on its plate, side by side in one row.
        Assert.True(Math.Abs(music.Centre.Y - sound.Centre.Y) <= 2 && music.Centre.X > sound.Centre.X, $"sound at {sound.Centre}, music at {music.Centre}");
        // A loaded machine draws late: shots until the lit switch stands on the plate, then until it goes dark.
        Assert.True(ShotUntil("settings.png", music, static b => b >= 0.2) >= 0.2, "the music switch was not drawn");
        _game.ShotSettled("settings.png", TimeSpan.FromMilliseconds(200), music);
        var before = _game.Brightness("settings.png", music);

        _game.Click(music.Centre);
        _game.WaitFor(static l => l == "ui: switch music/on off");
        // The limit is relative to the lit picture: with before at 0.30, the shot must fall below
        // 0.25. The switch keeps the name music/on in either state, so the same box is measured
        // and clicked again.
        var after = ShotUntil("settings-music-off.png", music, b => b < before - 0.05);
        Assert.True(after < before - 0.05, $"the music switch looks the same off ({after}) as on ({before})");

        _game.Click(music.Centre);
        _game.WaitFor(static l => l == "ui: switch music/on on");
        Assert.DoesNotContain(_game.Seen, static l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("##", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes at least one shot, overwriting the same file each time, and returns the last
    /// brightness even when the deadline passed without done holding. Callers therefore have to
    /// test the returned value themselves.
    /// </summary>
    private double ShotUntil(string name, GameReport.Box box, Func<double, bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        double brightness;
        do
        {
            _game!.Shot(name);
            brightness = _game.Brightness(name, box);
        }
        while (!done(brightness) && DateTime.UtcNow < deadline);

        return brightness;
    }
}

using System.Globalization;
using Game.Tests.Support;
using WindowTesting;

namespace Game.Tests.Gallery;

/// <summary>
/// The game in its 1280 x 720 window under Xvfb leaves a screenshot of every screen and popup and of the local battle
/// in TestResults/screens/gallery, one "NN-NAME.png" a step, each one drawn (not blank) and told apart from the lobby.
/// </summary>
[WindowLine]
public sealed class ScreenGalleryWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(2);
    private readonly string _ack = Path.Combine(Path.GetTempPath(), "vantor-gallery-" + Guid.NewGuid().ToString("N") + ".ack");
    private GameSession? _game;

    public void Dispose()
    {
        _game?.Dispose();
        File.Delete(_ack);
    }

    [Fact]
    public void Every_screen_popup_and_the_battle_leave_a_drawn_screenshot_in_the_gallery_folder()
    {
        var folder = Path.Combine(XDisplaySession.ScreensFolder(), "gallery");
        if (Directory.Exists(folder))
        {
            foreach (var old in Directory.GetFiles(folder, "*.png"))
            {
                File.Delete(old);
            }
        }

        Directory.CreateDirectory(folder);
        _game = GameSession.StartChildWithAccount(ScreenGalleryWindow.Mode, 1500, GiveUp, static _ => { }, "--ack", _ack);
        var names = new List<string>();
        for (var n = 0; ; n++)
        {
            var shows = "gallery shows " + n.ToString(CultureInfo.InvariantCulture) + " ";
            var line = _game.WaitFor(l => l.StartsWith(shows, StringComparison.Ordinal) || l == "gallery done");
            if (line == "gallery done")
            {
                break;
            }

            var name = line[shows.Length..];
            var shot = Path.Combine("gallery", n.ToString("00", CultureInfo.InvariantCulture) + "-" + name + ".png");
            _game.Shot(shot);
            // The lit stage behind the lobby draws its first frames late on a loaded software renderer: its shot
            // waits until the stage between the widgets shows.
            var stage = new GameReport.Box(700, 100, 300, 200);
            for (var until = DateTime.UtcNow.AddSeconds(60); name == "lobby" && _game.Brightness(shot, stage) < 0.02 && DateTime.UtcNow < until;)
            {
                _game.Shot(shot);
            }

            names.Add(name);
            // A drawn frame holds many colours; a blank or unpainted window a handful.
            Assert.True(_game.DistinctColors(shot, new GameReport.Box(0, 0, Vantor.Game.GameWindow.Width, Vantor.Game.GameWindow.Height)) > 40, name + " is blank");
            File.WriteAllText(_ack, n.ToString(CultureInfo.InvariantCulture));
        }

        Assert.DoesNotContain(_game.Seen, static l => l.StartsWith("gallery failed", StringComparison.Ordinal));
        Assert.Equal(["lobby", .. ScreenGalleryWindow.Screens.Select(static s => s.Name)], names.Take(ScreenGalleryWindow.Screens.Length + 1));
        Assert.Contains("popup-settings", names);
        Assert.Equal("battle", names[^1]);
        Assert.Equal(names.Count, Directory.GetFiles(folder, "*.png").Length);
        _game.CloseCleanly();
    }
}

using System.Diagnostics;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The scripted first battle under Xvfb, played with the mouse as a new player would: the dimmed screen with the
/// hint on the first shop slot, a drop at a refused column that snaps back, the guided drop, Ready, the fight, the
/// result and Leave. Screenshots of the hint and the result go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class TutorialWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(4);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void The_tutorial_guides_the_first_drop_and_plays_to_the_result()
    {
        var clock = Stopwatch.StartNew();
        _game = GameSession.Start(600, GiveUp, "--tutorial", "--mode", "satchel-short", "--seed", "7");

        // The first packing waits under the tough hint of the first shop slot.
        var report = _game.WaitUntil(static r => r.TutorialStep == 2 && r.IsShopLaidOut && !r.Shown("versus")
            && r.TutorialFrame is { } f && r.Slot(0) is { } slot && Inside(slot, f.Centre));
        Assert.Equal(2, report.TutorialStep);
        var frame = report.TutorialFrame!.Value;
        var inside = Inset(frame);
        // Beside the frame at its height: the hint's tooltip stands above it and is lit.
        var outside = new GameReport.Box(frame.Left + frame.Width + 40, frame.Top, 60, 60);
        // The dim fades in: the shot is taken again until it shows, within the patience.
        _game.ShotUntil("tutorial-hint.png",
            () => _game.Brightness("tutorial-hint.png", outside) < 0.6 * _game.Brightness("tutorial-hint.png", inside));
        Assert.True(_game.Brightness("tutorial-hint.png", outside) < 0.6 * _game.Brightness("tutorial-hint.png", inside),
            "the screen around the hint is not dimmed");

        var item = report.Items.Where(static i => i.InShop && i.Slot == 0).Single();
        var grid = report.BagGrid!.Value;
        var (w, h) = item.Size!.Value;
        var free = report.FreeCells;
        int FreeRow(int column) => Enumerable.Range(0, 8).First(y =>
            Enumerable.Range(column, w).All(x => Enumerable.Range(y, h).All(yy => free.Contains((x, yy)))));

        // Column 3 is refused: the item goes back to the shop and the step waits.
        Drop(item, grid.ReleasePoint(3, FreeRow(3), w));
        var home = item.At!.Value;
        _game.WaitUntil(r => r.ItemById(item.Id) is { InShop: true, At: { } at } && Math.Abs(at.X - home.X) <= 3 && Math.Abs(at.Y - home.Y) <= 3);
        // Half a second of the game's lines: the step must not have moved on (after a bare sleep the report would
        // still tell the state from before it).
        _game.Settle(TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, _game.Report.TutorialStep);

        // Column 2 is the guided drop: it lands and the tutorial moves on to Ready.
        // The view settles on its slot a moment after it is back: the press waits for it to stand still.
        _game.StillValue(r => r.ItemById(item.Id) is { InShop: true } back ? back.At : null);
        _game.Shot("tutorial-refused.png");
        Drop(item, grid.ReleasePoint(2, FreeRow(2), w));
        _game.WaitUntil(r => r.ItemById(item.Id) is { InBag: true } && r.TutorialStep >= 4);
        var ready = _game.WaitUntil(static r => r.Button("ready") is not null).Button("ready")!.Value;
        _game.Click(ready.Centre);

        _game.WaitUntil(static r => r.IsFight);
        while (_game.WaitUntil(r => r.Result is not null || r.IsPacking).Result is null)
        {
            Assert.True(clock.Elapsed < GiveUp, "the tutorial match did not finish within " + GiveUp);
            var phase = _game.Report.Phase;
            if (_game.WaitUntil(r => r.Button("ready") is not null || r.Phase != phase).Button("ready") is { } again && _game.Report.Phase == phase)
            {
                _game.Click(again.Centre);
            }

            _game.WaitUntil(r => r.Phase != phase || r.Result is not null);
        }

        // Leave grows into its place; the result screen fades in.
        var leave = _game.StillButton("leave", static r => r.Shown("result"));
        _game.Shot("tutorial-result.png");
        _game.Click(leave.Centre);
        _game.WaitFor(static l => l == "lobby Default");
        _game.CloseCleanly();
    }

    // The mentor's hint and the first drop's tooltip stand between the HUD's controls at every size the window is
    // turned to, drawn at the HUD's scale: against the Ready button they keep the size they have at 1280 x 720.
    [Fact]
    public void The_tutorials_hint_and_tooltip_scale_with_the_hud_and_leave_the_stat_lists_and_the_round_counter_clear()
    {
        _game = GameSession.StartOnScreen(640, GiveUp, (1920, 1080), "--tutorial", "--mode", "satchel-short", "--seed", "7");
        // In the display's corner, so the screenshots hold the whole window at every size.
        _game.MoveWindow(0, 0);
        _game.WaitUntil(static r => r.TutorialStep == 2 && r.IsShopLaidOut && !r.Shown("versus") && r.Hints.Count == 2 && r.Button("ready") is not null
            && r.TextBox("round") is not null && r.HudBox("player-stats") is not null && r.HudBox("bag-stats") is not null);
        (double Width, double Height)[]? atReference = null;
        foreach (var (width, height) in new[] { (1280, 720), (1024, 576), (1920, 1080) })
        {
            var size = width + "x" + height;
            if (_game.Report.Window != (width, height))
            {
                _game.Resize(width, height);
            }

            // The tooltip follows its anchor a frame after the layout: the boxes are read once they stand still.
            var hints = _game.StillValue(r => r.Window == (width, height) && r.Hints is [var first, var second] && r.Button("ready") is { } ready
                ? (first.Box, second.Box, ready) : ((GameReport.Box First, GameReport.Box Second, GameReport.Box Ready)?)null);
            var report = _game.Report;
            Assert.Equal(["Welcome! Your bag holds only a club: let's fill it.", "Drag the club into your bag"], report.Hints.Select(static h => h.Text));
            var ready = hints.Ready;
            var boxes = new[] { hints.First, hints.Second };
            // Measured against the Ready button, which the HUD scales: the same at every size as at 1280 x 720.
            var relative = boxes.Select(b => (Width: b.Width / (double)ready.Width, Height: b.Height / (double)ready.Height)).ToArray();
            atReference ??= relative;
            for (var i = 0; i < boxes.Length; i++)
            {
                var hint = boxes[i];
                var what = "'" + report.Hints[i].Text + "' " + hint + " at " + size;
                Assert.True(hint.Left >= 0 && hint.Top >= 0 && hint.Left + hint.Width <= width && hint.Top + hint.Height <= height, what + " leaves the window");
                foreach (var (name, box) in new[] { ("the round counter", report.TextBox("round")!.Value), ("the stat list", report.HudBox("player-stats")!.Value),
                             ("the bag's stat list", report.HudBox("bag-stats")!.Value) })
                {
                    Assert.False(Overlap(hint, box), what + " covers " + name + " " + box);
                }
                Assert.True(Math.Abs(relative[i].Width - atReference[i].Width) < 0.03 && Math.Abs(relative[i].Height - atReference[i].Height) < 0.06,
                    what + " is not drawn at the HUD's scale: " + relative[i] + " of Ready " + ready + ", " + atReference[i] + " at 1280x720");
            }

            _game.Shot("tutorial-hint-" + size + ".png");
        }

        _game.CloseCleanly();
    }

    private static bool Overlap(GameReport.Box a, GameReport.Box b) =>
        a.Left < b.Left + b.Width && b.Left < a.Left + a.Width && a.Top < b.Top + b.Height && b.Top < a.Top + a.Height;

    private void Drop(GameReport.Item item, (int X, int Y) release)
    {
        var game = _game!;
        game.Move(item.At!.Value);
        game.Press();
        game.Glide(item.At.Value, release, 8);
        // The item glides after the pointer: it is let go once it is over the storage box, as a hand waits for it.
        game.WaitUntil(r => r.HeldItem is { OverStorage: true } held && held.Id == item.Id);
        game.Release();
    }

    private static bool Inside(GameReport.Box box, (int X, int Y) point) =>
        point.X >= box.Left && point.X < box.Left + box.Width && point.Y >= box.Top && point.Y < box.Top + box.Height;

    private static GameReport.Box Inset(GameReport.Box box) =>
        new(box.Left + (box.Width / 4), box.Top + (box.Height / 4), Math.Max(1, box.Width / 2), Math.Max(1, box.Height / 2));
}

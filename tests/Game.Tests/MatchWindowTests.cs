using System.Diagnostics;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// A whole short local match under Xvfb, played with the mouse as a player would: Battle in the lobby, then in each
/// packing phase a shop item bought by dragging it into the bag and Ready, the fights watched, the result screen, and
/// Leave back to the lobby, whose player line counts the game the peer the game hosts kept. Every place clicked comes from the game's own report of its layout. Screenshots of the
/// packing, a fight, the result and the lobby again go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class MatchWindowTests : IDisposable
{
    private static readonly TimeSpan GiveUp = TimeSpan.FromMinutes(4);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void A_short_match_is_played_with_the_mouse_from_the_lobby_to_its_result_and_back()
    {
        var clock = Stopwatch.StartNew();
        _game = GameSession.Start(500, GiveUp, "--mode", "satchel-short", "--seed", "7");
        _game.WaitFor(static l => l == "lobby Default");
        var battle = _game.WaitUntil(static r => r.Button("battle") is not null).Button("battle")!.Value;
        _game.Click(battle.Centre);

        var packed = new HashSet<string>(StringComparer.Ordinal);
        var bought = 0;
        var readied = 0;
        var fightShot = false;
        var packingShot = false;
        while (true)
        {
            Assert.True(clock.Elapsed < GiveUp, "the match did not finish within " + GiveUp);
            var report = _game.WaitUntil(r => r.Result is not null || (r.IsPacking && !packed.Contains(r.Phase!)) || (r.IsFight && !fightShot));
            if (report.Result is not null)
            {
                break;
            }

            if (report.IsFight)
            {
                // Taken once a blow has landed, so the damage numbers show.
                var before = report.Health;
                var fight = report.Phase;
                _game.WaitUntil(r => r.Health != before || r.Phase != fight);
                _game.Shot("match-fight.png");
                fightShot = true;
                continue;
            }

            var phase = report.Phase!;
            packed.Add(phase);
            if (BuyIntoTheBag(_game, phase))
            {
                bought++;
            }

            // The versus screen stands over the first moments of a match: the shot waits for the board.
            if (!packingShot && !_game.WaitUntil(r => !r.Shown("versus") || r.Phase != phase).Shown("versus"))
            {
                // The shop's slots are the art's plates with an item's icon and a coin, not flat rectangles. The
                // screen may still show the last frame of the versus screen over them: the shot is taken again.
                var slot = _game.WaitDrawn().Slot(0);
                var colors = 0;
                _game.ShotUntil("match-packing.png", () => slot is not { } s || (colors = _game.DistinctColors("match-packing.png", s)) > 80);
                packingShot = true;
                if (slot is not null)
                {
                    Assert.True(colors > 80, $"the first shop slot shows {colors} colours: a flat rectangle, not the art");
                }
            }

            report = _game.WaitUntil(r => r.Button("ready") is not null || r.Phase != phase);
            if (report.Phase == phase && report.Button("ready") is { } ready)
            {
                _game.Click(ready.Centre);
                if (_game.WaitUntil(r => r.Ready == true || r.Phase != phase).Ready == true)
                {
                    readied++;
                }
            }
        }

        // Leave grows into its place: a click at the first place reported misses it, and the battle then leaves on its
        // own minutes later.
        var leave = _game.StillButton("leave", static r => r.Shown("result") && r.ResultRows == 2);
        // The window may still show a frame from before the result screen: the shot is taken again until the Leave
        // button is drawn where the report puts it (the bare background there is one colour).
        var buttonColors = 0;
        _game.ShotUntil("match-result.png", () => (buttonColors = _game.DistinctColors("match-result.png", leave)) > 8);

        Assert.True(buttonColors > 8, $"the Leave button shows {buttonColors} colours: the result screen is not drawn");
        _game.Click(leave.Centre);
        _game.WaitFor(static l => l == "lobby Default");
        _game.WaitUntil(static r => r.Button("battle") is not null);
        // The peer the game hosts kept the battle's result: the lobby's player line counts the game.
        static bool Counted(string l) => l.StartsWith("meta: player ", StringComparison.Ordinal) && l.Contains(" games 1 rating ", StringComparison.Ordinal);
        if (!_game.Seen.Any(Counted))
        {
            _game.WaitFor(Counted);
        }

        _game.Shot("match-lobby-again.png");

        Assert.Contains(_game.Report.Result, new[] { "victory", "defeat", "draw" });
        Assert.True(bought >= 1, "no shop item was bought in " + packed.Count + " packing phases");
        Assert.True(readied >= 1, "Ready never took in " + packed.Count + " packing phases");
        Assert.True(fightShot, "no fight was seen");
        Assert.True(packingShot, "no packing phase was seen without the versus screen");
        _game.CloseCleanly();
    }

    // The short packing phase may end mid-drag on a loaded machine: every wait also ends with the phase.
    internal static bool BuyIntoTheBag(GameSession game, string phase) => BuyIntoTheBag(game, phase, null, out _);

    /// <summary>As the other form; <paramref name="beforeRelease"/> runs with the item held over its place.</summary>
    internal static bool BuyIntoTheBag(GameSession game, string phase, Action? beforeRelease, out int id)
    {
        id = 0;
        var report = game.WaitUntil(r => r.Phase != phase || r.IsShopLaidOut);
        if (report.Phase != phase)
        {
            return false;
        }

        var choice = report.CheapestFittingBuy();
        if (choice is null)
        {
            return false;
        }

        id = choice.Id;
        var (w, h) = choice.Size!.Value;
        var target = report.FirstFreeBlock(w, h)!.Value;
        var release = report.BagGrid!.Value.ReleasePoint(target.X, target.Y, w);
        game.Move(choice.At!.Value);
        game.Press();
        game.Glide(choice.At.Value, release, 8);
        game.WaitUntil(r => r.Phase != phase || (r.HeldItem is { OverStorage: true } held && held.Id == choice.Id && (held.CellX, held.CellY) == target));
        beforeRelease?.Invoke();
        game.Release();
        return game.WaitUntil(r => r.Phase != phase || r.ItemById(choice.Id) is { InShop: false }).ItemById(choice.Id) is { InBag: true };
    }
}

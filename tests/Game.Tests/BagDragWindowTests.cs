using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The local battle under Xvfb, packed with the mouse: a shop item pressed, dragged with a right-click on the way and
/// released over free cells is bought into them, at 1280 x 720 and in windows resized to other sizes; in a window
/// resized to 4:3, a bag item released over the Sell box is sold. Screenshots of the held items and the placed one go into TestResults/screens.
/// </summary>
[WindowLine]
public sealed class BagDragWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1600, 900)]
    public void A_shop_item_dragged_into_the_bag_and_turned_on_the_way_is_bought_into_the_cells_under_it(int width, int height)
    {
        _game = GameSession.Start(400, Patience, "--battle", "--seed", "7");
        // A player packs once the versus screen has gone from over the board.
        var report = _game.WaitUntil(static r => r.IsPacking && r.IsShopLaidOut && !r.Shown("versus"));
        if (report.Window != (width, height))
        {
            // The cells under the pointer are found in the window's own scale, whatever its size.
            _game.Resize(width, height);
            report = _game.WaitDrawn(r => r.Window == (width, height) && r.BagGrid is not null && r.IsShopLaidOut && r.IsPacking && !r.Shown("versus"));
        }

        var gold = report.Gold!.Value;
        var grid = report.BagGrid!.Value;
        // An oblong item shows the turn, and one of a kind the bag lacks cannot merge on the way; it must fit the free
        // cells once turned.
        var owned = report.Items.Where(static i => !i.InShop).Select(static i => i.Kind).ToHashSet();
        var item = report.Items
            .Where(i => i.InShop && i.At is not null && i.Price <= gold && report.FirstFreeBlock(i.Size!.Value.H, i.Size.Value.W) is not null)
            .OrderBy(i => owned.Contains(i.Kind) ? 1 : 0).ThenBy(static i => i.Size!.Value.W == i.Size.Value.H ? 1 : 0).ThenBy(static i => i.Slot)
            .First();
        var (w, h) = item.Size!.Value;

        _game.Move(item.At!.Value);
        _game.Press();
        var midway = grid.Box.Centre;
        _game.Glide(item.At.Value, midway, 8);
        _game.WaitUntil(r => r.HeldItem?.Id == item.Id);

        // The second button turns the held item a quarter.
        _game.RightClick();
        _game.WaitUntil(r => r.HeldItem is { } held && (held.W, held.H) == (h, w));
        var target = _game.Report.FirstFreeBlock(h, w)!.Value;
        var release = grid.ReleasePoint(target.X, target.Y, h);
        _game.Glide(midway, release, 6);
        // The item glides after the pointer: it is let go once its footprint and its centre are where they should be.
        _game.WaitUntil(r => r.HeldItem is { OverStorage: true } held && held.Id == item.Id && (held.CellX, held.CellY) == target);
        _game.Shot($"bag-drag-held-{width}x{height}.png".Replace("-1280x720", string.Empty, StringComparison.Ordinal));
        _game.Release();

        report = _game.WaitUntil(r => r.ItemById(item.Id) is { InBag: true, At: not null } && r.Gold == gold - item.Price);
        var placed = report.ItemById(item.Id)!;
        Assert.Equal(target, placed.Bag);
        Assert.Equal((h, w), placed.Size);
        Assert.Null(report.HeldItem);
        _game.Shot($"bag-drag-placed-{width}x{height}.png".Replace("-1280x720", string.Empty, StringComparison.Ordinal));

        _game.CloseCleanly();
    }

    [Fact]
    public void In_a_window_resized_to_4_3_a_bag_item_dragged_onto_the_Sell_box_is_sold()
    {
        _game = GameSession.Start(400, Patience, "--battle", "--seed", "7");
        _game.WaitUntil(static r => r.IsPacking && r.IsShopLaidOut && !r.Shown("versus"));
        _game.Resize(800, 600);
        // Laid out anew for the narrower window: the bag drawn smaller than at 1280 x 720.
        var report = _game.WaitDrawn(static r => r.Window == (800, 600) && r.BagGrid is { Box.Width: < 288 } && r.SellBox is not null && r.IsShopLaidOut);
        var sell = report.SellBox!.Value;
        Assert.True(sell.Left >= 0 && sell.Top >= 0 && sell.Left + sell.Width <= 800 && sell.Top + sell.Height <= 600, "the Sell box " + sell + " leaves the window");

        // A packing phase may run out under a slow machine's drags: the next round packs again.
        var sold = false;
        for (var round = 0; !sold && round < 3; round++)
        {
            report = _game.WaitUntil(static r => r.IsPacking && r.IsShopLaidOut && !r.Shown("versus") && r.HeldItem is null);
            // The character's first item rests in the bag.
            var item = report.Items.First(static i => i.InBag && i.At is not null);
            var gold = _game.Report.Gold!.Value;
            _game.Move(item.At!.Value);
            _game.Press();
            _game.Glide(item.At.Value, sell.Centre, 8);
            report = _game.WaitUntil(r => (r.HeldItem is { OverSale: true } held && held.Id == item.Id) || !r.IsPacking);
            if (report.IsPacking)
            {
                _game.Shot("sell-4-3-held.png");
            }

            _game.Release();
            report = _game.WaitUntil(r => (r.ItemById(item.Id) is null && r.Gold > gold) || !r.IsPacking);
            sold = report.ItemById(item.Id) is null && report.Gold > gold;
        }

        Assert.True(sold, "no bag item was sold over the Sell box");
        _game.CloseCleanly();
    }
}

/*
 * Starts one local battle with a fixed seed, waits for a report in which the shop is laid out with
 * art on each card, and takes a screenshot. Each card is then checked against the report's boxes
 * for size and position, and against the screenshot's colours for being drawn.
 */
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>The local battle under Xvfb: the shop's items drawn large enough to tell apart.</summary>
[WindowLine]
public sealed class ItemArtWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private GameSession? _game;

    public void Dispose() => _game?.Dispose();

    [Fact]
    public void Each_shop_cards_art_covers_most_of_its_shapes_box()
    {
        _game = GameSession.Start(420, Patience, "--battle", "--seed", "7");
        // The count above zero matters: All is true of an empty shop, so without it the loop below
        // could pass with nothing checked.
        var report = _game.WaitUntil(static r => r.IsPacking && r.IsShopLaidOut && !r.Shown("versus")
            && r.Items.Count(static i => i.InShop) > 0 && r.Items.Where(static i => i.InShop).All(static i => i.Art is not null));
        _game.Shot("shop-art.png");

        var shop = report.Items.Where(static i => i.InShop).OrderBy(static i => i.Slot).ToList();
        foreach (var item in shop)
        {
            var box = item.Drawn!.Value;
            var art = item.Art!.Value;
            // The art spans most of the shape's box, about its middle, and is drawn there: a sprite, not a flat patch.
            var covered = Overlap(art, box) / (double)(box.Width * box.Height);
            Assert.True(covered >= 0.75, $"{item.Kind} in slot {item.Slot}: its art {art} covers {covered:P0} of its box {box}");
            Assert.InRange(art.Centre.X - box.Centre.X, -2, 2);
            Assert.InRange(art.Centre.Y - box.Centre.Y, -2, 2);
            Assert.True(_game.DistinctColors("shop-art.png", art) > 16, $"{item.Kind}'s art {art} is not drawn");
        }

        _game.CloseCleanly();
    }

    private static int Overlap(GameReport.Box a, GameReport.Box b)
    {
        var w = Math.Min(a.Left + a.Width, b.Left + b.Width) - Math.Max(a.Left, b.Left);
        var h = Math.Min(a.Top + a.Height, b.Top + b.Height) - Math.Max(a.Top, b.Top);
        // Each side is clamped before multiplying: boxes 10 apart on both axes give -10 and -10,
        // whose product would otherwise count as an overlap of 100.
        return Math.Max(0, w) * Math.Max(0, h);
    }
}

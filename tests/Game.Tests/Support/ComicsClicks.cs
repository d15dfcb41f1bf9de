namespace Game.Tests.Support;

/// <summary>How a window test gets a new player past the opening comics: Next on every page, then the last page's button.</summary>
public static class ComicsClicks
{
    /// <param name="holdsLobby">Also checks that the lobby has not loaded while the last page stands.</param>
    public static void PageThrough(GameSession game, bool holdsLobby = false)
    {
        ArgumentNullException.ThrowIfNull(game);
        var next = game.WaitDrawn(static r => r.Button("next") is not null && r.Label("counter") == Counter(1)).Button("next")!.Value;
        for (var page = 1; page < Vantor.Game.ComicsView.PageCount; page++)
        {
            game.Click(next.Centre);
            // The next click goes to the page it turned to, once that stands.
            game.WaitDrawn(r => r.Label("counter") == Counter(page + 1));
        }

        var close = game.WaitDrawn(static r => r.Button("popup/close") is not null).Button("popup/close")!.Value;
        if (holdsLobby)
        {
            // A line that never comes has no moment to wait for: the lines of a span are read, then looked at.
            game.Settle(TimeSpan.FromMilliseconds(1500));
            Assert.DoesNotContain(game.Seen, static l => l.StartsWith("lobby ", StringComparison.Ordinal));
        }

        game.Click(close.Centre);
    }

    private static string Counter(int page) =>
        page.ToString(System.Globalization.CultureInfo.InvariantCulture) + " / " + Vantor.Game.ComicsView.PageCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

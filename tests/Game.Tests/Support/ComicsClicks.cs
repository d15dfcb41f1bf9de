namespace Game.Tests.Support;

/// <summary>How a window test gets a new player past the opening comics: Next on every page, then the last page's button.</summary>
public static class ComicsClicks
{
    /// <param name="holdsLobby">Also checks that the lobby has not loaded while the last page stands.</param>
    public static void PageThrough(GameSession game, bool holdsLobby = false)
    {
        ArgumentNullException.ThrowIfNull(game);
        var next = game.WaitUntil(static r => r.Button("next") is not null).Button("next")!.Value;
        for (var page = 1; page < Vantor.Game.ComicsView.PageCount; page++)
        {
            game.Click(next.Centre);
            Thread.Sleep(300);
        }

        var close = game.WaitUntil(static r => r.Button("popup/close") is not null).Button("popup/close")!.Value;
        if (holdsLobby)
        {
            Thread.Sleep(1500);
            Assert.DoesNotContain(game.Seen, static l => l.StartsWith("lobby ", StringComparison.Ordinal));
        }

        game.Click(close.Centre);
    }
}

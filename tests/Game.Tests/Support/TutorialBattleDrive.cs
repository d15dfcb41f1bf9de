namespace Game.Tests.Support;

/// <summary>
/// How a window test plays the scripted first battle to its result: the guided drop of the first shop item at
/// column 2 (the one the script takes), Ready in every packing, then Leave on the result. The tutorial holds back
/// every other control, Surrender too, so this is the one way through it.
/// </summary>
public static class TutorialBattleDrive
{
    public static void PlayToResultAndLeave(GameSession game, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(game);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var report = game.WaitUntil(static r => r.TutorialStep == 2 && r.IsShopLaidOut && !r.Shown("versus")
            && r.TutorialFrame is not null && r.Items.Any(static i => i.InShop && i.Slot == 0));
        var item = report.Items.Where(static i => i.InShop && i.Slot == 0).Single();
        var grid = report.BagGrid!.Value;
        var (w, h) = item.Size!.Value;
        var free = report.FreeCells;
        var row = Enumerable.Range(0, 8).First(y =>
            Enumerable.Range(2, w).All(x => Enumerable.Range(y, h).All(yy => free.Contains((x, yy)))));
        game.Move(item.At!.Value);
        game.Press();
        game.Glide(item.At.Value, grid.ReleasePoint(2, row, w), 8);
        game.WaitUntil(r => r.HeldItem is { OverStorage: true } held && held.Id == item.Id);
        game.Release();
        game.WaitUntil(r => r.ItemById(item.Id) is { InBag: true } && r.TutorialStep >= 4);

        game.Click(game.WaitUntil(static r => r.Button("ready") is not null).Button("ready")!.Value.Centre);
        game.WaitUntil(static r => r.IsFight);
        while (game.WaitUntil(static r => r.Result is not null || r.IsPacking).Result is null)
        {
            Assert.True(clock.Elapsed < patience, "the tutorial battle did not finish within " + patience);
            var phase = game.Report.Phase;
            if (game.WaitUntil(r => r.Button("ready") is not null || r.Phase != phase).Button("ready") is { } ready && game.Report.Phase == phase)
            {
                game.Click(ready.Centre);
            }

            game.WaitUntil(r => r.Phase != phase || r.Result is not null);
        }

        game.ClickStill("leave", static r => r.Shown("result"));
    }
}

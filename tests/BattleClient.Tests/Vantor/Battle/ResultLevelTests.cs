/*
 * Runs the rewards presenter over a view model built from the overlay table and reads back the
 * level number it wrote. One test passes a table of three levels, so the number follows from
 * rating plus change; the other leaves the table out, so the number given in the earnings stands.
 */
using global::Vantor.Battle;
using global::Vantor.Battle.BattleModes;
using global::Vantor.Foundation.Meta.Game;
using global::Vantor.Meta.Model.Catalog;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace BattleClient.Tests.Vantor.Battle;

/// <summary>The level a battle's result names: the one the lobby's header names at the new rating.</summary>
public sealed class ResultLevelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    // Levels from 0, 100 and 500, as the sample's first three; the first tavern runs through all of them.
    private static readonly PlayerProgressionMetaDefinition Levels = new(
    [
        new(new LevelIndex(1), false, 0, "level/1", null, "cellar-tavern"), new(new LevelIndex(2), false, 100, "level/2", null, null),
        new(new LevelIndex(3), true, 500, "level/3", null, null),
    ]);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sums sit around the thresholds: 70 + 29 = 99 stays on level 1 and 70 + 30 = 100 reaches
    /// level 2, while 110 - 20 = 90 falls back to level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(70, 29, 1)]
    [InlineData(70, 30, 2)]
    [InlineData(150, 30, 2)]
    [InlineData(220, -10, 2)]
    [InlineData(110, -20, 1)]
    [InlineData(480, 20, 3)]
    [InlineData(900, 25, 3)]
    public void The_result_names_the_level_its_new_rating_stands_at_whatever_the_taverns_number(int rating, int change, int level)
    {
        var model = new SceneObject("overlay").AddComponent<ViewModel>();
        model.Table = SatchelOverlayTable.Build();

        BattleRewardsPresenter.Present(new PlayerEarnings(true, rating, 500, change, "cellar-tavern", 1, 0.5), model, Levels);

        Assert.Equal(level, model.GetInteger(OverlayKeys.BattleTavernValue, required: true)!.Value);
        Assert.Equal(Levels.LevelOf(rating + change), level);
    }

    [Fact]
    public void Without_the_players_levels_the_result_keeps_what_the_peer_reported()
    {
        var model = new SceneObject("overlay").AddComponent<ViewModel>();
        model.Table = SatchelOverlayTable.Build();

        // With the level table 150 + 30 = 180 would give level 2; the expected 1 is the number in
        // the earnings.
        BattleRewardsPresenter.Present(new PlayerEarnings(true, 150, 500, 30, "cellar-tavern", 1, 0.5), model);

        Assert.Equal(1, model.GetInteger(OverlayKeys.BattleTavernValue, required: true)!.Value);
    }
}

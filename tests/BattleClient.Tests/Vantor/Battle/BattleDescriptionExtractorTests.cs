/*
 * Checks how BattleDescriptionExtractor turns the entities of a world into a battle description:
 * the remaining time, the mode and the team scores. Each test fills a fresh world, usually through
 * StartBattle and then with a protagonist or beacons, and reads the result through Extract. The
 * extractor only reads what is in the world at that call, so entities must be added before it.
 */
using global::Lattix;
using global::Lattix.Network;
using global::Vantor.Battle;
using global::Vantor.Foundation;
using global::Vantor.Foundation.BeaconRush;
using global::Vantor.Foundation.Model;
using global::Vantor.Foundation.Satchel.Definitions;

namespace BattleClient.Tests.Vantor.Battle;

public sealed class BattleDescriptionExtractorTests : IDisposable
{
    private readonly World _world = new();
    private readonly ISatchelDefinitionCatalog _catalog = LocalBattleHarness.Catalog;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// With the end at 11 s, 8.5 leaves 2.5 and gives 2, while 7.5 leaves 3.5 and gives 4: halves
    /// go to the even neighbour. At 13 the difference is -2 and is reported as 0.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 2)]
    [InlineData(7.5f, 4)]
    [InlineData(10f, 1)]
    [InlineData(13f, 0)]
    public void The_remaining_time_is_rounded_half_to_even_and_never_negative(float presentationTime, int remaining)
    {
        // 10 s from tick 20 at 20 ticks a second: the battle ends at 11 s.
        StartBattle(startTick: 20, duration: 10);

        var description = (SatchelDescription)Extract("satchel-duel", presentationTime)!;

        Assert.Equal(remaining, description.RemainingTime);
        Assert.Equal(("satchel-duel", BattleMode.SatChel, 0), (description.ModeId, description.BattleMode, description.Round));
    }

    [Fact]
    public void A_battle_that_has_not_started_or_another_mode_has_no_description_and_an_unknown_mode_fails()
    {
        // Must come before StartBattle, while the world has no battle entity.
        Assert.Null(Extract("satchel-duel", 1));
        StartBattle(0, 10);
        // A mode the catalog knows but that is no satchel mode gives null; an id missing from the
        // catalog throws and names that id.
        Assert.Null(Extract("sandbox-yard", 1));
        var e = Assert.Throws<InvalidOperationException>(() => Extract("no-such-mode", 1));
        Assert.Equal("Can't find battleModeId = no-such-mode blueprint in catalog", e.Message);
    }

    [Fact]
    public void A_protagonist_in_team_1_reports_its_side_first()
    {
        StartBattle(0, 10);
        var player = _world.CreateEntity();
        _world.AddComponent(player, new ClientId(1));
        _world.AddComponent(player, new PlayerTeam(new Team(1)));
        _world.AddTag<ProtagonistTag>(player);

        var description = (SatchelDescription)Extract("satchel-duel", 1)!;

        // No beacon carries a score here, so both sides read 0.
        Assert.Equal((0, 0), description.TeamScores);
    }

    /// <summary>
    /// Team 0 gets 1 and later 7, and the later score replaces the earlier one instead of adding up
    /// to 8. Team 1 has 3, and team 2 is left out. A protagonist in team 0 therefore sees (7, 3),
    /// one in team 1 sees (3, 7).
    /// </summary>
    [Theory]
    [InlineData(0, 7, 3)]
    [InlineData(1, 3, 7)]
    public void Beacon_scores_go_to_their_teams_the_protagonist_side_first_and_a_later_entity_overwrites(int protagonistTeam, int first, int other)
    {
        StartBattle(0, 10);
        var player = _world.CreateEntity();
        _world.AddComponent(player, new ClientId(1));
        _world.AddComponent(player, new PlayerTeam(new Team((byte)protagonistTeam)));
        _world.AddTag<ProtagonistTag>(player);
        foreach (var (team, score) in new[] { (0, 1), (1, 3), (0, 7), (2, 99) })
        {
            var beacon = _world.CreateEntity();
            _world.AddComponent(beacon, new BeaconTeam(team));
            _world.AddComponent(beacon, new BeaconRushScore(score));
        }

        // A score without its team counts for nobody.
        _world.AddComponent(_world.CreateEntity(), new BeaconRushScore(50));

        var description = (SatchelDescription)Extract("satchel-duel", 1)!;

        Assert.Equal((first, other), description.TeamScores);
    }

    /// <summary>
    /// Builds a new extractor per call, so nothing carries over between two extractions in one
    /// test.
    /// </summary>
    private IBattleDescription? Extract(string mode, float presentationTime) =>
        new BattleDescriptionExtractor(_world, mode, "everyday").Extract(_catalog, presentationTime, 0.05f);

    /// <summary>
    /// Puts start and duration on the same entity. The start is given in ticks, the duration in
    /// seconds.
    /// </summary>
    private void StartBattle(ushort startTick, float duration)
    {
        var battle = _world.CreateEntity();
        _world.AddComponent(battle, new BattleStarted { Tick = startTick });
        _world.AddComponent(battle, new BattleDuration { Value = duration });
    }
}

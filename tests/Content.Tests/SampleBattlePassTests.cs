/*
 * Checks the battle pass content of the sample catalog from two sides. The first test asks the
 * season logic, through a read-only player, which products sell the pass and which season is
 * active; the second reads the season's own attributes and follows the reward to a character.
 */
using Vantor.Meta.Model.BattleSeason;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Model.Bundles;

namespace Content.Tests;

public class SampleBattlePassTests
{
    /// <summary>
    /// A fixed moment inside the spring season, given as UTC, so the result depends on neither the
    /// clock nor the time zone.
    /// </summary>
    private static readonly DateTime InSpring = new(2026, 3, 10, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void The_sample_season_sells_its_pass_and_its_bonus_pass_as_store_products()
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var player = TestSupport.MetaPlayers.ReadOnly(catalog, "Ada");
        var seasons = new BattleSeasons(player);

        Assert.Equal(("vantor.battle_pass", "vantor.battle_pass_plus", 100, 3), (seasons.BattlePassSku, seasons.BattlePassBonusSku, seasons.BattlePassBonusValue, seasons.BattlePassBenefit));
        Assert.True(player.BattleSeasons.IsBattlePassInApp("vantor.battle_pass") && player.BattleSeasons.IsBattlePassInApp("vantor.battle_pass_plus"));
        // The floats are compared exactly, which holds because both sides are the nearest float to
        // the same decimal.
        Assert.Equal((4.99f, 9.99f), (catalog.GetProductBySku("vantor.battle_pass").DollarPrice, catalog.GetProductBySku("vantor.battle_pass_plus").DollarPrice));
        Assert.Equal("spring-pass", seasons.GetActiveSeason(InSpring).ActiveSeasonId());
    }

    [Fact]
    public void The_spring_season_names_a_catalog_character_as_its_headline_and_a_style_of_its_own()
    {
        var catalog = Vantor.Content.SampleCatalog.Load();
        var spring = catalog.BattleSeasonsCollection.Seasons.Single(static s => s.Id.Value == "spring-pass").CustomAttributes;
        // A missing attribute reads as empty text, so it fails the comparison below with a
        // readable difference.
        string Text(string path) => spring.GetStringOptional(path).GetOrElse("");

        Assert.Equal(("Robot", "ranger", "spring"), (Text("rewardType"), Text("rewardContentId"), Text("reskinid")));
        // The reward id is free text in the season, so only this lookup ties it to a real
        // character.
        Assert.True(catalog.GetCharacterMetaDefinitionById("ranger").IsExists);
    }
}

using System.Text.Json.Nodes;
using Lattix;
using Vantor.Content;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Server.Match;
using Veltrix.Domain.Model.Catalogs;

namespace Server.Tests.Match;

/// <summary>Catalog parts with an odd value the battle plays harmlessly: the catalog is taken and its match plays to its end.</summary>
public sealed class HostileCatalogMatchTests
{
    [Fact]
    public void A_bot_bag_item_at_a_cell_outside_the_bag_plays_and_the_match_finishes()
    {
        var catalog = Extract("catalog-botbag-cell-y-2147483647.backend.json", 2_100_001);
        var outside = false;
        var runner = new MatchRunner(catalog, new MatchOptions { Seed = 7, BotPresets = ["bot-sorrel", "bot-novice"] }, TextWriter.Null)
        {
            AfterTick = driver =>
            {
                foreach (var entity in driver.World.GetTableKeys<BagPosition>().ToArray())
                {
                    outside |= driver.World.GetComponentOrDefault<BagPosition>(entity).Y == int.MaxValue;
                }
            },
        };

        var outcome = runner.Run();

        Assert.True(outside, "the bot's item at y 2147483647 was never laid out");
        Assert.True(outcome.Finished, "the match did not finish");
    }

    // The knight's crest gives a million armor at each fight's start: a number the battle holds, which neither the
    // brawler nor the fatigue ever wears down. Without an end of its own the fight ran to the match's tick cap.
    [Fact]
    public void An_armor_no_fatigue_wears_down_ends_its_rounds_as_draws_and_the_match_finishes()
    {
        var battle = SampleBackendCatalog.ReadText(SampleBackendCatalog.ResourcePrefix + "battle.json");
        var at = battle.IndexOf("\"OptionValue\": {\"Double\": 4.0}", battle.IndexOf("\"Id\": \"knight-crest_action-resolve_option-armorgain\"", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(at > 0);
        var text = string.Concat(battle.AsSpan(0, at), "\"OptionValue\": {\"Double\": 1000000.0}", battle.AsSpan(at + "\"OptionValue\": {\"Double\": 4.0}".Length));
        var catalog = Extract(JsonNode.Parse(text)!.AsObject(), "battle.json", 2_100_002);
        var lines = new StringWriter();

        var outcome = new MatchRunner(catalog, new MatchOptions { Seed = 7, BotPresets = ["bot-cellar-rookie", "bot-cellar-brawler"] }, lines).Run();

        Assert.True(outcome.Finished, "the match did not finish: " + lines);
        Assert.Contains("round " + outcome.Rounds + ": draw", lines.ToString(), StringComparison.Ordinal);
        // Each round at most its packing, its 30 s, a minute of fatigue and the pause: far inside the cap.
        Assert.True(outcome.FinishTick < MatchOptions.DefaultMaxTicks / 5, "finished at tick " + outcome.FinishTick);
    }

    // The fixture in place of the sample part of its id, at a version of its own.
    private static ISatchelServerCatalog Extract(string file, int version) =>
        Extract(JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Match", "Fixtures", file)))!.AsObject(), file, version);

    private static ISatchelServerCatalog Extract(JsonObject json, string file, int version)
    {
        json["Version"] = version;
        var part = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), file);
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        parts[Array.FindIndex(parts, p => p.Id == part.Id)] = part;
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }
}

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

    // The fixture in place of the sample part of its id, at a version of its own.
    private static ISatchelServerCatalog Extract(string file, int version)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Match", "Fixtures", file)))!.AsObject();
        json["Version"] = version;
        var part = BackendCatalogJsonReader.ReadPart(json.ToJsonString(), file);
        var parts = SampleBackendCatalog.LoadParts().ToArray();
        parts[Array.FindIndex(parts, p => p.Id == part.Id)] = part;
        return SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
    }
}

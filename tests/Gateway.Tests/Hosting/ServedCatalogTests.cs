using Vantor.Content;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Veltrix.Domain.Model.Catalogs;

namespace Gateway.Tests.Hosting;

/// <summary>A peer reads its catalog as its commands will before it opens a link: one they would refuse never starts.</summary>
public sealed class ServedCatalogTests
{
    [Fact]
    public async Task A_peer_whose_chests_name_each_other_does_not_start_and_names_the_chest()
    {
        // The gold chest opens the level-6 reward, which gives the gold chest.
        var parts = SampleBackendCatalog.ResourceNames()
            .Select(static name => (name, text: SampleBackendCatalog.ReadText(name)))
            .Select(static file => BackendCatalogJsonReader.ReadPart(
                file.name.EndsWith("economy.json", StringComparison.Ordinal)
                    ? Replace(file.text, "\"LootBoxId\": {\"String\": \"gold-chest\"}", "\"LootBoxId\": {\"String\": \"level-6-reward\"}")
                    : file.text,
                file.name))
            .ToList();

        var refused = await Assert.ThrowsAsync<CatalogRefusedException>(() => TestPeer.StartAsync(configure: o => o with { CatalogParts = parts }));

        Assert.Contains("the chest shop-gold-chest holds itself (shop-gold-chest -> shop-gold-chest) at Blueprint(id=shop-gold-chest) (LootBoxId)", refused.Message, StringComparison.Ordinal);
        Assert.StartsWith("The catalog is refused: ", refused.Message, StringComparison.Ordinal);
        ServedCatalog.Check(SampleBackendCatalog.LoadParts());
    }

    private static string Replace(string text, string what, string with)
    {
        Assert.Contains(what, text, StringComparison.Ordinal);
        return text.Replace(what, with, StringComparison.Ordinal);
    }
}

/*
 * Checks DefinitionCatalog built directly from CatalogContent, without JSON. The tests cover
 * lookup by id, reference and blueprint, the answers for missing entries, the refusal of repeated
 * ids and overfull kinds, and the catalog's independence from the content it was given. They also
 * pin the equality of PlayAgainConfig and the JSON form of an equipment blueprint. Missing entries
 * are answered differently by kind: some lookups return false or a default and others throw, with
 * the exception type varying too.
 */
using System.Text.Json;
using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Simulation.Tests.Satchel.Definitions;

public class DefinitionCatalogTests
{
    [Fact]
    public void Definitions_are_found_by_id_reference_and_blueprint()
    {
        // An entry's position becomes its blueprint index: "a" is 0 and "b" is 1.
        ISatchelDefinitionCatalog catalog = new DefinitionCatalog(new CatalogContent
        {
            Equipment = [new EquipmentDefinition { Id = "a" }, new EquipmentDefinition { Id = "b", BuyPrice = 4 }],
            BattleModes = [new BattleModeDefinition { Id = "duel", TeamsCount = 2 }],
        });
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> items = catalog;

        Assert.True(items.TryGetBlueprint("b", out var b));
        Assert.Equal(1, b.ToIndex());
        Assert.Equal(4, catalog.GetDefinition(b).BuyPrice);
        Assert.True(items.TryGetBlueprint(BlueprintReference<EquipmentBlueprint>.FromId("a"), out var a));
        Assert.Equal(0, a.ToIndex());
        Assert.False(items.TryGetBlueprint(BlueprintReference<EquipmentBlueprint>.Invalid, out var none));
        // A failed lookup sets the out value to Invalid, which is distinct from index 0, a real
        // item.
        Assert.Equal(EquipmentBlueprint.Invalid, none);
        // Item ids are case-sensitive, so "B" does not find "b".
        Assert.False(items.TryGetBlueprint("B", out _));
        Assert.Equal(2, catalog.GetBlueprints<EquipmentBlueprint>().Count);
        Assert.Equal(2, catalog.GetBattleModeDefinition("duel").TeamsCount);
        Assert.Throws<IndexOutOfRangeException>(() => catalog.GetBattleModeDefinition("solo"));
        // Invalid is refused by GetDefinition, so the result of TryGetBlueprint has to be checked
        // before its blueprint is used.
        Assert.Throws<IndexOutOfRangeException>(() => catalog.GetDefinition(EquipmentBlueprint.Invalid));
    }

    [Fact]
    public void Rarities_matches_and_sandboxes()
    {
        var rare = new RarityDefinition { Id = Rarity.Rare, StartGrade = new Grade(1, 3), ShopGuaranteedRolls = 4 };
        var catalog = new DefinitionCatalog(new CatalogContent
        {
            Rarities = [rare],
            SatchelMatches = [new SatchelMatchDefinition { Id = "duel", AmountOfRounds = 3 }],
            Sandboxes = [new SandboxDefinition { Id = "yard", Duration = 60 }, new SandboxDefinition { Id = "park" }],
        });

        Assert.Equal(rare, catalog.GetRarityDefinition(Rarity.Rare));
        // A rarity without a definition yields Default, and so does 99, a number outside the ones
        // defined here, so this lookup does not throw.
        Assert.Equal(RarityDefinition.Default, catalog.GetRarityDefinition(Rarity.Epic));
        Assert.Equal(RarityDefinition.Default, catalog.GetRarityDefinition((Rarity)99));
        Assert.Equal(Grade.Default, RarityDefinition.Default.StartGrade);
        Assert.Equal(3, catalog.GetSatchelMatchDefinition("duel").AmountOfRounds);
        Assert.Equal(60f, catalog.GetSandboxMatchDefinition("yard").Duration);
        Assert.Equal(1, catalog.SatchelCount);
        Assert.Equal(2, catalog.SandboxCount);
        // "yard" exists as a sandbox and "duel" as a match, but each kind looks only among its own
        // ids. These two lookups throw KeyNotFoundException, unlike the IndexOutOfRangeException
        // for battle modes.
        Assert.Throws<KeyNotFoundException>(() => catalog.GetSatchelMatchDefinition("yard"));
        Assert.Throws<KeyNotFoundException>(() => catalog.GetSandboxMatchDefinition("duel"));
    }

    [Fact]
    public void Repeated_ids_and_overfull_kinds_are_refused()
    {
        Assert.Throws<ArgumentException>(() => new DefinitionCatalog(new CatalogContent
        {
            Emojis = [new EmojiDefinition { Id = "wave" }, new EmojiDefinition { Id = "wave" }],
        }));
        Assert.Throws<ArgumentException>(() => new DefinitionCatalog(new CatalogContent
        {
            Rarities = [new RarityDefinition { Id = Rarity.Common }, new RarityDefinition { Id = Rarity.Common }],
        }));
        // The ids are all different, so the overflow is caused by the count alone: 256 entries are
        // too many and 255 fit.
        var many = Enumerable.Range(0, 256).Select(i => new EmojiDefinition { Id = "e" + i }).ToArray();
        Assert.Throws<OverflowException>(() => new DefinitionCatalog(new CatalogContent { Emojis = many }));
        Assert.Equal(255, new DefinitionCatalog(new CatalogContent { Emojis = many[..255] }).Emojis.Length);
    }

    [Fact]
    public void The_catalog_keeps_its_own_copy_of_the_content()
    {
        var content = new CatalogContent { Equipment = [new EquipmentDefinition { Id = "a", SellPrice = 1 }] };
        var catalog = new DefinitionCatalog(content);
        // Replacing the array element after construction would show through if the catalog still
        // used the caller's array.
        content.Equipment[0] = new EquipmentDefinition { Id = "z", SellPrice = 9 };

        Assert.Equal(1, catalog.GetDefinition(new EquipmentBlueprint(0)).SellPrice);
    }

    [Fact]
    public void Play_again_config_falls_back_to_the_default_and_compares_countdowns_to_a_hundredth()
    {
        var fallback = new PlayAgainConfig(3, TimeSpan.FromSeconds(10));
        var duel = new PlayAgainConfig(5, TimeSpan.FromSeconds(20));
        var catalog = new DefinitionCatalog(new CatalogContent
        {
            PlayAgain = new PlayAgainDefinition { Default = fallback, Overrides = [new("duel", duel), new("duel", fallback)] },
        });

        Assert.Equal(duel, catalog.GetPlayAgainConfig("duel"));
        // The mode id is matched by case, so "Duel" falls through to the default.
        Assert.Equal(fallback, catalog.GetPlayAgainConfig("Duel"));
        // A countdown 0.009 seconds longer still counts as equal and one 0.02 longer does not,
        // while the unlock level must match exactly.
        Assert.Equal(fallback, new PlayAgainConfig(3, TimeSpan.FromSeconds(10.009)));
        Assert.NotEqual(fallback, new PlayAgainConfig(3, TimeSpan.FromSeconds(10.02)));
        Assert.NotEqual(fallback, new PlayAgainConfig(4, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Blueprint_converter_writes_the_index_and_reads_minus_one_as_empty()
    {
        var options = new JsonSerializerOptions { Converters = { EquipmentBlueprint.JsonConverter } };
        // Invalid is written as -1 and read back from it, so the empty state survives a round
        // trip.
        Assert.Equal("-1", JsonSerializer.Serialize(EquipmentBlueprint.Invalid, options));
        Assert.Equal("4", JsonSerializer.Serialize(new EquipmentBlueprint(4), options));
        Assert.Equal(EquipmentBlueprint.Invalid, JsonSerializer.Deserialize<EquipmentBlueprint>("-1", options));
        Assert.Equal(new EquipmentBlueprint(7), JsonSerializer.Deserialize<EquipmentBlueprint>("7", options));
        // An index of 300 is rejected instead of wrapping to a valid one; ThrowsAny leaves the
        // exception type open.
        Assert.ThrowsAny<Exception>(() => JsonSerializer.Deserialize<EquipmentBlueprint>("300", options));
    }
}

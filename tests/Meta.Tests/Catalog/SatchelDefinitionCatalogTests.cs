/*
 * Tests a satchel catalog built directly from definition arrays and collections. Ids resolve to
 * blueprints that carry a position, and a blueprint then reads its definition back from that
 * position. A lookup that finds nothing either falls back to a default or throws, depending on the
 * kind asked for. Each test builds its own catalogs, and the refusals are a table of delegates run
 * by one theory.
 */
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Definitions = Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog.Definitions;
using Collections = Vantor.Meta.Model.SatchelModel.Catalog.SatchelDefinitionCatalog.Collections;

namespace Meta.Tests.Catalog;

public sealed class SatchelDefinitionCatalogTests
{
    /// <summary>
    /// The two configs differ in both values, so a lookup that returned the wrong one cannot pass
    /// by chance.
    /// </summary>
    private static readonly PlayAgainConfig Plain = new(3, TimeSpan.FromSeconds(10));
    private static readonly PlayAgainConfig Ranked = new(7, TimeSpan.FromSeconds(5));

    [Fact]
    public void Ids_resolve_to_blueprints_whose_definitions_are_read_by_position()
    {
        var catalog = new SatchelDefinitionCatalog(
            new Definitions { EmojiDefinitionItems = [new() { Id = "smile" }, new() { Id = "wave" }] },
            new Collections { GlobalValues = new ValuesCollectionDefinition([]) });

        // Viewing the catalog as the provider of one kind fixes the blueprint type that
        // TryGetBlueprint gives back.
        QorPlay.Catalog.IRegistryDefinitionProvider<EmojiBlueprint, EmojiDefinition> emojis = catalog;

        Assert.True(emojis.TryGetBlueprint("wave", out var wave));
        // "wave" is the second element of the array above, so its index is 1.
        Assert.Equal(1, wave.ToIndex());
        Assert.Equal("wave", catalog.GetDefinition(wave).Id);
        // Ids match by exact case, and a failed lookup leaves a blueprint that reports itself
        // invalid.
        Assert.False(emojis.TryGetBlueprint("Wave", out var none));
        Assert.False(none.IsValid);
    }

    [Fact]
    public void An_empty_kind_has_an_empty_registry_and_no_definition()
    {
        var catalog = new SatchelDefinitionCatalog(new Definitions());

        catalog.GetRegistry(out QorPlay.Catalog.Registry<CharacterBlueprint> registry);
        Assert.Equal(0, registry.Blueprints.Count);
        // Neither the default blueprint nor one made for index 0 has an element to read in an
        // empty kind, so both end in an exception rather than a null or blank definition.
        Assert.Throws<IndexOutOfRangeException>(() => catalog.GetDefinition(default(CharacterBlueprint)));
        Assert.Throws<IndexOutOfRangeException>(() => catalog.GetDefinition(default(CharacterBlueprint).FromIndex(0)));
        // An unknown battle mode id ends in the same exception as a bad index, while the satchel
        // match and sandbox lookups in the table below throw KeyNotFoundException.
        Assert.Throws<IndexOutOfRangeException>(() => ((ISatchelDefinitionCatalog)catalog).GetBattleModeDefinition("duel"));
    }

    /// <summary>
    /// Each row holds a label, a delegate and the expected exception name. The delegates do not run
    /// while the table is built, so a throw lands inside the theory's assertion. The two "gems"
    /// products differ in sku and price and are still refused, because the id alone must be unique.
    /// 256 emojis are one more than the 255 a kind may hold.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Refusals => new()
    {
        { "a repeated id", () => new SatchelDefinitionCatalog(new Definitions { AvatarDefinitionItems = [new() { Id = "a" }, new() { Id = "a" }] }), nameof(ArgumentException) },
        { "a kind longer than its blueprint holds",
            () => new SatchelDefinitionCatalog(new Definitions { EmojiDefinitionItems = [.. Enumerable.Range(0, 256).Select(static i => new EmojiDefinition { Id = "e" + i })] }),
            nameof(OverflowException) },
        { "a repeated rarity",
            () => new SatchelDefinitionCatalog(new Definitions(), new Collections { RarityDefinitions = [new() { Id = Rarity.Rare }, new() { Id = Rarity.Rare }] }),
            nameof(ArgumentException) },
        { "an unknown satchel match", () => new SatchelDefinitionCatalog(new Definitions(), new Collections()).GetSatchelMatchDefinition("duel"), nameof(KeyNotFoundException) },
        { "a repeated in-app product",
            () => new SatchelMetaDefinitions(new SatchelMetaDefinitions.Definitions { InAppProductsMetaDefinitionItems = [new("gems", null, 1), new("gems", "sku", 2)] }),
            nameof(ArgumentException) },
        { "an unknown sandbox", () => new SatchelDefinitionCatalog(new Definitions(), new Collections()).GetSandboxMatchDefinition("duel"), nameof(KeyNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Construction_and_lookups_refuse(string name, Func<object> act, string error)
    {
        Assert.False(string.IsNullOrEmpty(name));
        // ThrowsAny also accepts derived exceptions, so the exact type name is compared: an
        // ArgumentNullException would fail a row that expects ArgumentException.
        Assert.Equal(error, Assert.ThrowsAny<Exception>(act).GetType().Name);
    }

    [Fact]
    public void Rarities_and_play_again_fall_back_to_their_defaults()
    {
        var rare = new RarityDefinition { Id = Rarity.Rare, StartGrade = new Grade(2, 1), ShopGuaranteedRolls = 2 };
        var catalog = new SatchelDefinitionCatalog(
            new Definitions { PlayAgainDefinition = new PlayAgainDefinition { Default = Plain, Overrides = [new("ranked", Ranked)] } },
            new Collections { RarityDefinitions = [rare] });

        Assert.Equal(rare, catalog.GetRarityDefinition(Rarity.Rare));
        // Mythical is not configured, so the fallback comes back with the id None, not with the
        // rarity that was asked for.
        Assert.Equal((Rarity.None, new Grade(1, 1), 0), Deconstruct(catalog.GetRarityDefinition(Rarity.Mythical)));
        Assert.Equal(Ranked, catalog.GetPlayAgainConfig("ranked"));
        // "casual" has no override and gets the Default config.
        Assert.Equal(Plain, catalog.GetPlayAgainConfig("casual"));
    }

    /// <summary>
    /// Reduces a rarity to the three values that the fallback is judged by, so one tuple comparison
    /// covers them.
    /// </summary>
    private static (Rarity, Grade, int) Deconstruct(RarityDefinition rarity) => (rarity.Id, rarity.StartGrade, rarity.ShopGuaranteedRolls);
}

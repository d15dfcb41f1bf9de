using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.MetaDefinitions;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Meta.Model.SatchelModel.MetaDefinitions
{
    /// <summary>What the meta game knows of a character: its card price and when it can be had.</summary>
    public readonly record struct CharacterMetaDefinition(
        string Id,
        StackableItemId? CardPriceCurrency,
        int CardPriceAmount,
        int UnlockLevel,
        string? Specialization,
        bool IsAvailable,
        bool ComingSoon) : IReferencedDefinition<CharacterBlueprint>
    {
        public bool CanBeGranted => IsAvailable && !ComingSoon;

        public string GetKey() => Id;
    }

    public readonly record struct EquipmentMetaDefinition(
        string Id,
        string? ViewId,
        StackableItemId? CardPriceCurrency,
        int CardPriceAmount,
        int UnlockLevel,
        string Specialization,
        bool CanBeGranted) : IReferencedDefinition<EquipmentBlueprint>
    {
        public string GetKey() => Id;
    }
}

namespace Vantor.Meta.Model.MetaDefinitions
{
    /// <summary>A store product: its SKU and its price in US dollars.</summary>
    public readonly record struct InAppProductsMetaDefinition(string Id, string? Sku, float DollarPrice) : IReferencedDefinition<InAppProductBlueprint>
    {
        public string GetKey() => Id;
    }

    /// <summary>A store product's position among the catalog's in-app products.</summary>
    public readonly partial record struct InAppProductBlueprint : IBlueprintIndex<BlueprintIndex<byte>>;

    public readonly record struct RankPrice(int Rank, int HardPrice, int ShardPrice, float DollarPrice);
}

using Vantor.Content;
using Vantor.Content.Art;
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Art.Tests;

/// <summary>The art inputs of the extracted sample catalog, taken as the game takes them, baked once per run.</summary>
internal static class SampleArt
{
    private static SatchelDefinitionCatalog Catalog => (SatchelDefinitionCatalog)SampleCatalog.Load();

    public static IReadOnlyList<ItemArt> Items { get; } = [.. Catalog.GetDefinitions().EquipmentDefinitionItems
        .Where(static e => e.ViewId.Length > 0).Select(static e => new ItemArt(e.ViewId, e.Id, e.Rarity.ToString()))];

    public static IReadOnlyList<EffectArt> Effects { get; } = [.. Catalog.GetDefinitions().StatusEffectDefinitionItems
        .Where(static e => e.ViewId.Length > 0)
        .Select(static e => new EffectArt(e.ViewId, e.Id, e.EffectType == StatusEffectType.Buff, e.PeriodicAction.ToString(), e.SingleAction.ToString(),
            e.HitAction.ToString(), e.HitRevengeAction.ToString()))];

    public static IReadOnlyList<string> Emoji { get; } = [.. Catalog.GetDefinitions().EmojiDefinitionItems.Select(static e => e.Id)];

    /// <summary>The avatars' view ids, as the collection's art draws them.</summary>
    public static IReadOnlyList<string> AvatarViewIds { get; } = [.. Catalog.GetDefinitions().AvatarDefinitionItems.Select(static a => a.ViewId)];

    public static BakedArt Art => Baked.Value;

    private static readonly Lazy<BakedArt> Baked = new(() => BakedArt.Bake(Items!, Effects!, Emoji!));
}

using System.Text.Json;
using Vantor.Content;
using Vantor.Content.Art;

namespace Art.Tests;

/// <summary>The art inputs of the sample catalog, read from its file as the game reads them, baked once per run.</summary>
internal static class SampleArt
{
    public static IReadOnlyList<ItemArt> Items { get; } = Read("Equipment", static e => new ItemArt(
        e.GetProperty("ViewId").GetString()!, e.GetProperty("Id").GetString()!, e.GetProperty("Rarity").GetString()!));

    public static IReadOnlyList<EffectArt> Effects { get; } = Read("StatusEffects", static e => new EffectArt(
        e.GetProperty("ViewId").GetString()!, e.GetProperty("Id").GetString()!, e.GetProperty("EffectType").GetString() == "Buff",
        e.GetProperty("PeriodicAction").GetString()!, e.GetProperty("SingleAction").GetString()!, e.GetProperty("HitAction").GetString()!,
        e.GetProperty("HitRevengeAction").GetString()!));

    public static IReadOnlyList<string> Emoji { get; } = Read("Emojis", static e => e.GetProperty("Id").GetString()!);

    public static BakedArt Art => Baked.Value;

    private static readonly Lazy<BakedArt> Baked = new(() => BakedArt.Bake(Items!, Effects!, Emoji!));

    private static List<T> Read<T>(string list, Func<JsonElement, T> take)
    {
        using var document = JsonDocument.Parse(SampleCatalog.ReadText());
        return [.. document.RootElement.GetProperty(list).EnumerateArray().Select(take)];
    }
}

using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>A bag-battle bot: its character, level and rating ranges, name and bag.</summary>
public readonly record struct SatchelBotPresetDefinition : IReferencedDefinition<SatchelBotPresetBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public string Character { get => field ?? string.Empty; init; }

    public int MinLevel { get; init; }

    public int MaxLevel { get; init; }

    public int MinRating { get; init; }

    public int MaxRating { get; init; }

    public bool AllowedInMatchMaking { get; init; }

    /// <summary>Empty for a generated name.</summary>
    public string BotName { get => field ?? string.Empty; init; }

    public BlueprintReference<BotBagBlueprint> BotBag { get; init; }

    public string GetKey() => Id;
}

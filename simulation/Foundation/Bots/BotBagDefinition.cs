using QorPlay.Catalog;

namespace Vantor.Foundation;

/// <summary>A bot's bag per round: state i is the preset JSON text of round i.</summary>
public readonly record struct BotBagDefinition : IReferencedDefinition<BotBagBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public string[] States { get => field ?? []; init; }

    public string GetKey() => Id;
}

/*
 * Settings for naming bots; on a default instance the prefix and list read as empty, not null.
 */
namespace Vantor.Foundation;

public readonly record struct NameGeneratorDefinition
{
    public string Prefix { get => field ?? string.Empty; init; }

    public int TagLength { get; init; }

    public string[] BotNames { get => field ?? []; init; }

    /// <summary>Probability of taking a listed name.</summary>
    public float BotNamesRatio { get; init; }
}

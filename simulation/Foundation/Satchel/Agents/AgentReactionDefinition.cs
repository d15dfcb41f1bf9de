using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>An emoji a bot sends after a delay when its trigger fires.</summary>
public readonly record struct AgentReactionDefinition : IReferencedDefinition<AgentReactionBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public AgentTriggerType TriggerType { get; init; }

    public float MinDelay { get; init; }

    public float MaxDelay { get; init; }

    public float Probability { get; init; }

    public string Emoji { get => field ?? string.Empty; init; }

    /// <summary>For <see cref="AgentTriggerType.OpponentUsedEmoji"/>: the emoji answered; missing or unknown never fires.</summary>
    public string OpponentEmoji { get => field ?? string.Empty; init; }

    /// <summary>A health fraction for the health triggers, seconds of packing left for the timer trigger.</summary>
    public float Threshold { get; init; }

    public string GetKey() => Id;
}

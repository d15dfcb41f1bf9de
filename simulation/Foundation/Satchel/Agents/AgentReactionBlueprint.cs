using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>Names one bot reaction definition by its catalog position; two bytes wide.</summary>
[CatalogBlueprint("agent_reaction")]
public readonly record struct AgentReactionBlueprint
    : IBlueprint<AgentReactionBlueprint>,
      IBlueprint<AgentReactionBlueprint, WideBlueprintIndex>,
      IBlueprintIndex<WideBlueprintIndex>
{
    public static readonly AgentReactionBlueprint Invalid;

    private readonly WideBlueprintIndex _index;

    public AgentReactionBlueprint(WideBlueprintIndex index) => _index = index;

    public bool IsValid => ToIndex() >= 0;

    public AgentReactionBlueprint FromIndex(int index) => new(index);

    public int ToIndex() => _index;

    public bool Equals(AgentReactionBlueprint other) => _index.Equals(other._index);

    public int CompareTo(AgentReactionBlueprint other) => ToIndex().CompareTo(other.ToIndex());

    public override int GetHashCode() => _index.GetHashCode();

    public override string ToString() => BlueprintText.Format(nameof(AgentReactionBlueprint), ToIndex());
}

using QorPlay.Catalog;

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>Names one bot reaction definition by its catalog position; two bytes wide.</summary>
[CatalogBlueprint("agent_reaction")]
public readonly partial record struct AgentReactionBlueprint
    : IBlueprint<AgentReactionBlueprint, WideBlueprintIndex>,
      IBlueprintIndex<WideBlueprintIndex>;

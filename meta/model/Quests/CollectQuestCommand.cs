using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Quests;

/// <summary>Grants a completed quest's reward.</summary>
public sealed class CollectQuestCommand : ICommand
{
    public string? QuestId;
}

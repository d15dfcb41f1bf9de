using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Quests;

/// <summary>Grants the reward of one step of a quest progression.</summary>
public sealed class CollectQuestProgressionRewardCommand : ICommand
{
    public string? ProgressionId;
    public int StepIndex;
}

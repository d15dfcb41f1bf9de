using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Quests;

/// <summary>Grants the missed quest-progression rewards.</summary>
public sealed class CollectMissedQuestRewardsCommand : ICommand;

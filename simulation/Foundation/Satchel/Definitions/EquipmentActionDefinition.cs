namespace Vantor.Foundation.Satchel.Definitions;

/// <summary>One battle action of an item: what it does, what fires it, and its own options.</summary>
public readonly record struct EquipmentActionDefinition
{
    public string Id { get => field ?? string.Empty; init; }

    public BattleEquipmentActionType ActionType { get; init; }

    public EquipmentTriggerType TriggerType { get; init; }

    public EquipmentOptionEntry[] Options { get => field ?? []; init; }
}

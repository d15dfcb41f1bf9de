namespace Utility;

/// <summary>One trigger of an item as the info screens show it; the empty key holds the main attack's extras.</summary>
public readonly record struct TriggerInfoTuple(string Type, string Value, string StatId)
{
    public static readonly TriggerInfoTuple Empty = new(string.Empty, string.Empty, string.Empty);
}

/// <summary>One effect a trigger sets off, with its numbers already as display texts.</summary>
public readonly record struct ActionInfoTuple(string Type, string Value, string StatId, int Charges, string Chance);

/// <summary>An item's main attack: damage span, stamina per use and cooldown.</summary>
public readonly record struct AttackInfo(bool HasAttack, int DamageMin, int DamageMax, float StaminaUsage, float Cooldown);

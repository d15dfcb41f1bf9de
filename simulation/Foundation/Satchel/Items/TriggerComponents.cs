using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The action's trigger fired in this tick.</summary>
public struct ActionTriggerIsActiveTag : ITagComponent;

/// <summary>The item's cooldown ran out in this tick.</summary>
public struct CooldownActivatedTag : ITagComponent;

/// <summary>The action's item has a running cooldown that did not run out in this tick.</summary>
public struct TriggerEquipmentOnCooldownTag : ITagComponent;

/// <summary>The one-time start-of-battle trigger has fired.</summary>
public struct WhenStartBattleTriggerActivatedTag : ITagComponent;

/// <summary>The one-time delayed start-of-battle trigger has fired.</summary>
public struct WhenStartBattleAfterDelayTriggerActivatedTag : ITagComponent;

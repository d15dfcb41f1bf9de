namespace Veltrix.Domain.Model.Inventories;

/// <summary>Grants a custom loot-box reward by name and quantity; what it returns joins the opening's things.</summary>
public delegate IReadOnlyCollection<object>? CustomThingAddsEvent(string name, int quantity);

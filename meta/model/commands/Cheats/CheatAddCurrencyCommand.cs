/*
 * Carries a currency as text and an amount, null and 0 until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Adds currency.</summary>
public sealed class CheatAddCurrencyCommand : ICheatCommand
{
    public string? Currency;
    public int Amount;
}

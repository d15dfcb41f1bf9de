/*
 * Names the offer to activate by its id, null until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Activates an offer.</summary>
public sealed class CheatActivateOfferCommand : ICheatCommand
{
    public string? OfferId;
}

/*
 * Carries the rating amount to add, 0 until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Adds rating.</summary>
public sealed class CheatAddRatingCommand : ICheatCommand
{
    public int Amount;
}

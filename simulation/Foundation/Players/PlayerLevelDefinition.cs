/*
 * Pairs a player level with the lowest rating that reaches it.
 */
namespace Vantor.Foundation;

public readonly record struct PlayerLevelDefinition(int Level, int RequiredRating);

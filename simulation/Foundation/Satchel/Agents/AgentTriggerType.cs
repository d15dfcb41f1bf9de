/*
 * Fixes each trigger to an explicit byte value, so reordering the members does not change their
 * numbers.
 */
namespace Vantor.Foundation.Satchel.Agents;

/// <summary>The moments a bot reaction answers.</summary>
public enum AgentTriggerType : byte
{
    RoundStarted = 0,
    RoundFinished = 1,
    FatigueStarted = 2,
    ReadyForBattle = 3,
    OpponentUsedEmoji = 4,
    OpponentHealthBelow = 5,
    AgentHealthBelow = 6,
    PackingTimerBelow = 7,
}

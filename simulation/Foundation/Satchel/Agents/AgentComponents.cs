using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>A reaction that fired for the bot this tick; the resolution removes the buffer.</summary>
public struct AgentTriggerFired : IBufferItemData
{
    public AgentReactionBlueprint ReactionBlueprint;

    public AgentTriggerFired(AgentReactionBlueprint reactionBlueprint) => ReactionBlueprint = reactionBlueprint;
}

/// <summary>The bot's health fraction seen on the previous run.</summary>
public struct AgentTriggerHealthFraction : IComponentData
{
    public HealthFraction PreviousHealth;
}

/// <summary>The opponent's health fraction seen on the previous run.</summary>
public struct AgentTriggerOpponentHealthFraction : IComponentData
{
    public HealthFraction PreviousHealth;
}

/// <summary>The emoji the bot sends and the tick to send it; the bot stays quiet until the throttle after it.</summary>
public struct AgentScheduledEmoji : IComponentData
{
    public Tick Tick;
    public EmojiBlueprint Blueprint;

    public AgentScheduledEmoji(Tick tick, EmojiBlueprint blueprint)
    {
        Tick = tick;
        Blueprint = blueprint;
    }
}

/// <summary>The scheduled emoji was requested; it is not requested again while the schedule lasts.</summary>
public struct AgentScheduledEmojiSentTag : ITagComponent;

/// <summary>On the battle entity: the bots' trigger systems stay silent.</summary>
public struct BattleAgentTriggersDisabledTag : ITagComponent;

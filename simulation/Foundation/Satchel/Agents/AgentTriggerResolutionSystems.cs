/*
 * Turns the reactions fired for bots into delayed emoji requests. AgentTriggersResolutionSystem
 * empties the AgentTriggerFired buffers, picks at most one reaction per bot and stores it as an
 * AgentScheduledEmoji. AgentTriggerDurationSystem watches that component: it adds an
 * EmojiSpawnRequest when the tick comes and removes the schedule after the throttle. The schedule
 * is the state they share, and while a bot has one, no new reaction is picked for it.
 */
using Lattix;
using NativeMemory.Collections;
using QorPlay.Catalog;
using Vantor.Foundation.Satchel.Emoji;

namespace Vantor.Foundation.Satchel.Agents;

/// <summary>Picks at most one fired reaction per bot by weight and schedules its emoji after a random delay.</summary>
public sealed class AgentTriggersResolutionSystem : BattleSystem
{
    private Group _bots = null!;

    protected override void Initialize() => _bots = CreateGroup().RequireBuffer<AgentTriggerFired>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var catalog = LoopParameters.SatchelCatalog;
        var random = Loop.Random;
        var bots = Arena.Take<Entity>(_bots.Length);
        // The copy is still needed after RemoveBuffers below, which takes these bots out of the
        // group they came from.
        bots.CopyFrom(_bots.Entities);
        var buffers = _bots.GetBuffers<AgentTriggerFired>();
        var scheduled = Arena.Take<bool>(bots.Length);
        World.HasComponents<AgentScheduledEmoji>(bots, scheduled);
        var chosen = Arena.Take<AgentReactionBlueprint>(bots.Length);
        var picked = Arena.Take<bool>(bots.Length);
        var any = false;
        for (var b = 0; b < bots.Length; b++)
        {
            var fired = buffers[b].Items;
            // Drawn before the skip check, so each bot uses exactly one number here whatever its
            // state; moving it down would shift the random sequence for the bots after it.
            var u = random.NextDouble();
            picked[b] = false;
            if (fired.Length == 0 || scheduled[b])
            {
                continue;
            }

            var weights = Arena.Take<float>(fired.Length);
            for (var k = 0; k < fired.Length; k++)
            {
                weights[k] = catalog.GetDefinition(fired[k].ReactionBlueprint).Probability;
            }

            var at = Choose(weights.AsSpan(), u);
            if (at >= 0)
            {
                chosen[b] = fired[at].ReactionBlueprint;
                picked[b] = true;
                any = true;
            }
        }

        // Runs before the early return, so reactions that were not picked, or that hit an already
        // scheduled bot, are dropped rather than kept for later.
        World.RemoveBuffers<AgentTriggerFired>(bots);
        if (!any)
        {
            return;
        }

        IRegistryDefinitionProvider<EmojiBlueprint, Definitions.EmojiDefinition> emojis = catalog;
        var time = LoopParameters.GameTime;
        var schedules = Arena.Take<AgentScheduledEmoji>(bots.Length);
        for (var b = 0; b < bots.Length; b++)
        {
            if (!picked[b])
            {
                continue;
            }

            ref readonly var reaction = ref catalog.GetDefinition(chosen[b]);
            // The second draw happens only for picked bots and after the first draws of the whole
            // list.
            var u2 = random.NextDouble();
            var delay = Delay(reaction.MinDelay, reaction.MaxDelay, u2, time.TickDuration);
            // An unknown emoji id still produces a schedule, with an invalid blueprint, so the bot
            // is held back by it all the same.
            var emoji = emojis.TryGetBlueprint(reaction.Emoji, out var found) ? found : EmojiBlueprint.Invalid;
            // Ticks wrap at 16 bits: tick 65530 plus a delay of 10 gives 4.
            schedules[b] = new AgentScheduledEmoji(unchecked((ushort)(time.Tick + delay)), emoji);
        }

        // Entries of unpicked bots in schedules were never filled, so the picked filter must go
        // with them.
        World.AddComponents(bots, schedules, picked, sorted: true);
    }

    /// <summary>
    /// The first reaction whose running weight reaches u × scale, or −1. Below a total of 1 the bot may stay
    /// silent; from 1 on one reaction is always taken, in proportion to its weight.
    /// </summary>
    internal static int Choose(ReadOnlySpan<float> weights, double u)
    {
        var total = 0f;
        foreach (var weight in weights)
        {
            total += weight;
        }

        // With weights 0.2 and 0.3 the scale is 1: u = 0.4 passes 0.2 and stops at 0.5, giving
        // index 1, while u = 0.7 gives −1. With weights 1 and 3 the scale is 4: u = 0.5 becomes 2
        // and also gives index 1.
        var scaled = u * (total < 1f ? 1f : total);
        var sum = 0f;
        for (var k = 0; k < weights.Length; k++)
        {
            sum += weights[k];
            if (scaled <= sum)
            {
                return k;
            }
        }

        return -1;
    }

    /// <summary>The delay in whole ticks, rounded up: the span in single precision, the rest in double.</summary>
    internal static int Delay(float minDelay, float maxDelay, double u, double tickDuration)
    {
        // For delays of 1 to 3 s, u = 0.25 and ticks of 0.4 s, this is 1.5 / 0.4 = 3.75, so 4
        // ticks.
        var span = maxDelay - minDelay;
        return (int)Math.Ceiling(((u * span) + minDelay) / tickDuration);
    }
}

/// <summary>Requests each scheduled emoji once its tick has come and ends the bot's quiet time after the throttle.</summary>
public sealed class AgentTriggerDurationSystem : BattleSystem
{
    private Group _scheduled = null!;

    protected override void Initialize() => _scheduled = CreateGroup().Require<AgentScheduledEmoji>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var time = LoopParameters.GameTime;
        var seconds = LoopParameters.SatchelCatalog.GlobalValues.GetValue("emoji/agent-throttle-time", 10f);
        var throttle = (int)Math.Ceiling(seconds / time.TickDuration);
        var now = time.Tick;
        var entities = Arena.Take<Entity>(_scheduled.Length);
        entities.CopyFrom(_scheduled.Entities);
        var schedules = _scheduled.GetComponents<AgentScheduledEmoji>();
        var sent = Arena.Take<bool>(entities.Length);
        World.HasTags<AgentScheduledEmojiSentTag>(entities, sent);
        var requests = Arena.Take<EmojiSpawnRequest>(entities.Length);
        var due = Arena.Take<bool>(entities.Length);
        var over = Arena.Take<bool>(entities.Length);
        var anyDue = false;
        var anyOver = false;
        for (var i = 0; i < entities.Length; i++)
        {
            // Across the wrap, and also when the exact tick was missed: sent once, at the first tick at or after it.
            due[i] = !sent[i] && now.HasReached(schedules[i].Tick);
            requests[i] = new EmojiSpawnRequest(schedules[i].Blueprint);
            // The quiet time counts from the scheduled tick, not from when the request went out:
            // tick 100 with a throttle of 34 ends at 134.
            over[i] = now.HasReached(unchecked((ushort)(schedules[i].Tick + throttle)));
            anyDue |= due[i];
            anyOver |= over[i];
        }

        if (anyDue)
        {
            // Request and sent tag share the due filter; without the tag the next run would
            // request the same emoji again.
            World.AddComponents(entities, requests, due, sorted: true);
            World.AddTags<AgentScheduledEmojiSentTag>(entities, due, sorted: true);
        }

        if (anyOver)
        {
            World.RemoveComponents<AgentScheduledEmoji>(entities, over, sorted: true);
            // The schedule and its sent tag must go together, since a leftover tag would keep the
            // bot's next schedule from ever becoming due.
            var ended = Select(entities, over);
            World.RemoveTagComponents<AgentScheduledEmojiSentTag>(ended);
        }
    }
}

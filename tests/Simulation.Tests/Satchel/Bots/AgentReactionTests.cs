/*
 * Tests how a bot picks, delays, sends and throttles emoji reactions to battle events. The
 * constructor builds a rig with two players and makes the human the bot's opponent; a test then
 * adds the systems it needs, sets tags or components and ticks. Trigger tests add one firing
 * system and call Run, which reads the AgentTriggerFired buffer and drops it. Scheduling tests
 * call Pipeline and tick the rig themselves, watching the scheduled emoji and the spawn request
 * instead. Choose and Delay are checked as plain functions.
 */
using Lattix;
using Simulation.Tests.Support;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Agents;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Satchel.Emoji;

namespace Simulation.Tests.Satchel.Bots;

public sealed class AgentReactionTests : IDisposable
{
    /// <summary>
    /// Probability is 1 throughout, so a trigger with a single matching reaction picks it whatever
    /// the draw. The equal delays of "greet" fix its wait at 0.5 / 0.05 = 10 ticks, and the
    /// throttle of 10 seconds lasts 200 ticks. "stray" answers "shrug", which the Emojis list
    /// lacks, so no request can match it.
    /// </summary>
    private const string Catalog = """
        {
          "Emojis": [{"Id": "wave"}, {"Id": "laugh"}, {"Id": "cry"}],
          "AgentReactions": [
            {"Id": "greet", "TriggerType": "RoundStarted", "MinDelay": 0.5, "MaxDelay": 0.5, "Probability": 1, "Emoji": "wave"},
            {"Id": "half", "TriggerType": "AgentHealthBelow", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "cry", "Threshold": 0.5},
            {"Id": "quarter", "TriggerType": "AgentHealthBelow", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "cry", "Threshold": 0.25},
            {"Id": "gloat", "TriggerType": "OpponentHealthBelow", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "laugh", "Threshold": 0.5},
            {"Id": "echo", "TriggerType": "OpponentUsedEmoji", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "laugh", "OpponentEmoji": "laugh"},
            {"Id": "stray", "TriggerType": "OpponentUsedEmoji", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "laugh", "OpponentEmoji": "shrug"},
            {"Id": "hurry", "TriggerType": "PackingTimerBelow", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "cry", "Threshold": 5},
            {"Id": "ready", "TriggerType": "ReadyForBattle", "MinDelay": 1, "MaxDelay": 2, "Probability": 1, "Emoji": "wave"}
          ],
          "GlobalValues": {"emoji/agent-throttle-time": {"Float": 10}}
        }
        """;

    private readonly SystemRig _rig = new(CatalogJsonReader.Read(Catalog), new ExecutionFlags { HasAuthority = true });
    private readonly Entity _bot;
    private readonly Entity _human;

    public AgentReactionTests()
    {
        var players = _rig.Create(2);
        (_bot, _human) = (players[0], players[1]);
        _rig.World.AddTag<BotTag>(_bot);
        // The opponent triggers reach the human's health and emoji request through this link.
        _rig.World.AddComponent(_bot, new SatchelOpponent { Entity = _human });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The draw is compared with running sums whose upper ends are inclusive: for 0.2 and 0.3, 0.2
    /// gives index 0, 0.2001 gives 1, and 0.5001 lies past the sum, so -1 means no reaction. A sum
    /// above 1 is scaled down to 1, so 2 and 2 split at 0.5.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.2f, 0.3f }, 0.0, 0)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.2, 0)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.2001, 1)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.5, 1)]
    [InlineData(new[] { 0.2f, 0.3f }, 0.5001, -1)]
    [InlineData(new[] { 2f, 2f }, 0.5, 0)]
    [InlineData(new[] { 2f, 2f }, 0.5001, 1)]
    [InlineData(new[] { 2f, 2f }, 0.9999, 1)]
    [InlineData(new float[0], 0.1, -1)]
    public void One_reaction_is_chosen_by_weight(float[] weights, double u, int expected) =>
        Assert.Equal(expected, AgentTriggersResolutionSystem.Choose(weights, u));

    /// <summary>
    /// The draw moves linearly from minimum to maximum before rounding: (1 + 0.51 × 1) / 0.05 =
    /// 30.2, which becomes 31.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.0, 10)]
    [InlineData(1f, 2f, 0.0, 20)]
    [InlineData(1f, 2f, 0.51, 31)]
    [InlineData(1f, 2f, 0.99999, 40)]
    public void The_delay_is_rounded_up_to_whole_ticks(float min, float max, double u, int ticks) =>
        Assert.Equal(ticks, AgentTriggersResolutionSystem.Delay(min, max, u, 0.05));

    /// <summary>
    /// A threshold fires only on the step that passes it downwards. From 0.4 to 0.2 passes 0.25
    /// alone, 0.2 to 0.15 passes nothing, and the rise to 0.6 arms "half" again. The very first
    /// step counts as a fall from above 0.5.
    /// </summary>
    [Fact]
    public void Own_health_thresholds_fire_once_per_fall_across_them()
    {
        _rig.Add(new AgentHealthTriggeringSystem());
        string[] Step(double health)
        {
            _rig.World.AddComponent(_bot, new HealthFraction(health));
            return Run();
        }

        Assert.Equal(["half"], Step(0.4));
        Assert.Empty(Step(0.4));
        Assert.Equal(["quarter"], Step(0.2));
        Assert.Empty(Step(0.15));
        Assert.Empty(Step(0.6));
        Assert.Equal(["half"], Step(0.4));
        Assert.Equal(["quarter"], Step(0.1));
    }

    [Fact]
    public void Opponent_health_is_read_from_the_opponent_and_full_without_one()
    {
        _rig.Add(new AgentOpponentHealthTriggeringSystem());
        Assert.Empty(Run());
        _rig.World.AddComponent(_human, new HealthFraction(0.3));
        // The bot itself is at full health, so "gloat" can only come from the human's 0.3.
        _rig.World.AddComponent(_bot, new HealthFraction(1.0));
        Assert.Equal(["gloat"], Run());
        Assert.Empty(Run());
    }

    [Fact]
    public void The_opponent_emoji_is_answered_only_when_it_names_the_same_catalog_emoji()
    {
        _rig.Add(new AgentOpponentEmojiTriggeringSystem());
        _rig.World.AddComponent(_human, new EmojiSpawnRequest(Emoji("wave")));
        Assert.Empty(Run());
        _rig.World.AddComponent(_human, new EmojiSpawnRequest(Emoji("laugh")));
        Assert.Equal(["echo"], Run());
    }

    /// <summary>
    /// The firing window is one tick wide, above 4.95 and up to 5. A timer at 4.96 stood at 5.01
    /// one tick earlier, so it has just crossed; 4.9 stood at 4.95, so its crossing is already
    /// past.
    /// </summary>
    [Theory]
    [InlineData(5.04f, new string[0])]
    [InlineData(5.0f, new[] { "hurry" })]
    [InlineData(4.96f, new[] { "hurry" })]
    [InlineData(4.9f, new string[0])]
    public void The_packing_timer_fires_in_the_tick_it_crosses_the_threshold(float left, string[] fired)
    {
        _rig.Add(new AgentPackingTimerTriggeringSystem());
        _rig.World.AddComponent(_rig.Battle, new RoundPackingTimer { Value = left });
        Assert.Equal(fired, Run());
    }

    [Fact]
    public void Ready_fires_in_the_tick_the_bot_became_ready_and_the_buffer_is_made_anyway()
    {
        _rig.Add(new AgentReadyForFightTriggeringSystem());
        _rig.World.AddComponent(_bot, new ReadyForFight { Ready = true, Tick = _rig.Time.Tick });
        Assert.Equal(["ready"], Run());
        // Run dropped the first buffer, so the one found after this tick is new. It is empty
        // because the ready tick now lies one tick back.
        _rig.Tick();
        Assert.True(_rig.World.GetBuffer<AgentTriggerFired>(_bot).IsValid);
        Assert.Equal(0, _rig.World.GetBuffer<AgentTriggerFired>(_bot).Length);
    }

    [Fact]
    public void A_round_start_schedules_the_emoji_sends_it_once_and_throttles_the_bot()
    {
        Pipeline();
        _rig.World.AddTag<RoundBattleStartTag>(_rig.Battle);
        // Read before ticking, because the tick advances the time and the delay counts from the
        // tick that fired.
        var start = (ushort)_rig.Time.Tick;
        _rig.Tick();
        var scheduled = _rig.Get<AgentScheduledEmoji>(_bot);
        Assert.Equal((ushort)(start + 10), (ushort)scheduled.Tick);
        Assert.Equal(Emoji("wave"), scheduled.Blueprint);

        // Still on: the round start fires again, but the pending schedule discards the choice.
        var requested = new List<ushort>();
        // 230 ticks reach past the send at start + 10 and the end of the throttle 200 ticks later.
        for (var i = 0; i < 230; i++)
        {
            var now = (ushort)_rig.Time.Tick;
            _rig.Tick();
            if (_rig.Has<EmojiSpawnRequest>(_bot))
            {
                requested.Add(now);
                _rig.World.RemoveComponent<EmojiSpawnRequest>(_bot);
            }

            // The tag has to go before the throttle ends, or the round start would schedule
            // another emoji and the last asserts would fail. The emoji is long sent here, yet its
            // schedule remains with the old tick and holds the throttle.
            if (now == start + 100)
            {
                _rig.World.RemoveTag<RoundBattleStartTag>(_rig.Battle);
                Assert.Equal((ushort)scheduled.Tick, (ushort)_rig.Get<AgentScheduledEmoji>(_bot).Tick);
            }
        }

        Assert.Equal([(ushort)(start + 10)], requested);
        Assert.False(_rig.Has<AgentScheduledEmoji>(_bot));
        Assert.False(_rig.HasTag<AgentScheduledEmojiSentTag>(_bot));
    }

    /// <summary>
    /// An overdue emoji goes out on the first tick that sees it, but the throttle runs from the
    /// planned tick: 97 + 200 = 297, although it was sent at 100. Across the wrap, 65530 + 200 -
    /// 65536 = 194.
    /// </summary>
    [Theory]
    [InlineData(100, 97, 100, 297)]
    [InlineData(65530, 65530, 65530, 194)]
    [InlineData(65534, 65532, 65534, 196)]
    public void A_missed_or_wrapped_tick_still_sends_once_and_the_throttle_ends_across_the_wrap(int from, int at, int sentAt, int freedAt)
    {
        Pipeline();
        // With triggers disabled the round start cannot fire, so the schedule added by hand is the
        // only source of an emoji.
        _rig.World.AddTag<BattleAgentTriggersDisabledTag>(_rig.Battle);
        _rig.World.AddTag<RoundBattleStartTag>(_rig.Battle);
        _rig.Time.Tick = (ushort)from;
        _rig.World.AddComponent(_bot, new AgentScheduledEmoji((ushort)at, Emoji("laugh")));
        var sent = new List<int>();
        int? freed = null;
        // The limit turns a throttle that does not end into a failed assert instead of an endless
        // loop.
        for (var i = 0; i < 300 && freed is null; i++)
        {
            var now = (ushort)_rig.Time.Tick;
            _rig.Tick();
            if (_rig.Has<EmojiSpawnRequest>(_bot))
            {
                sent.Add(now);
                _rig.World.RemoveComponent<EmojiSpawnRequest>(_bot);
            }

            freed = _rig.Has<AgentScheduledEmoji>(_bot) ? null : now;
        }

        Assert.Equal([sentAt], sent);
        Assert.Equal(freedAt, freed);
        Assert.False(_rig.World.GetBuffer<AgentTriggerFired>(_bot).IsValid);
    }

    [Fact]
    public void Disabled_triggers_make_no_buffers()
    {
        _rig.Add(new AgentBattleTagTriggerFireSystem<RoundBattleStartTag>(AgentTriggerType.RoundStarted));
        _rig.World.AddTag<RoundBattleStartTag>(_rig.Battle);
        _rig.World.AddTag<BattleAgentTriggersDisabledTag>(_rig.Battle);
        _rig.Tick();
        Assert.False(_rig.World.GetBuffer<AgentTriggerFired>(_bot).IsValid);
        _rig.World.RemoveTag<BattleAgentTriggersDisabledTag>(_rig.Battle);
        // Once the disabling tag is gone the same round start fires, which shows that the tag
        // alone held it back.
        Assert.Equal(["greet"], Run());
    }

    /// <summary>
    /// Without a reaction for the type not even an empty buffer is made, unlike the ready trigger,
    /// whose type is in the catalog.
    /// </summary>
    [Fact]
    public void A_trigger_type_without_reactions_does_nothing()
    {
        _rig.Add(new AgentBattleTagTriggerFireSystem<FatigueBattleStartTag>(AgentTriggerType.FatigueStarted));
        _rig.World.AddTag<FatigueBattleStartTag>(_rig.Battle);
        _rig.Tick();
        Assert.False(_rig.World.GetBuffer<AgentTriggerFired>(_bot).IsValid);
    }

    private void Pipeline()
    {
        _rig.Add(new AgentBattleTagTriggerFireSystem<RoundBattleStartTag>(AgentTriggerType.RoundStarted));
        _rig.Add(new AgentTriggersResolutionSystem());
        _rig.Add(new AgentTriggerDurationSystem());
    }

    /// <summary>
    /// The result of the lookup is ignored, so callers must pass an id that Catalog lists.
    /// </summary>
    private EmojiBlueprint Emoji(string id)
    {
        _rig.Loop.Parameters.SatchelCatalog.TryGetBlueprint(id, out EmojiBlueprint emoji);
        return emoji;
    }

    /// <summary>One tick; the fired reactions by id, the buffer dropped as the resolution would.</summary>
    private string[] Run()
    {
        _rig.Tick();
        var buffer = _rig.World.GetBuffer<AgentTriggerFired>(_bot);
        if (!buffer.IsValid)
        {
            return [];
        }

        var catalog = _rig.Loop.Parameters.SatchelCatalog;
        var ids = buffer.Items.ToArray().Select(f => catalog.GetDefinition(f.ReactionBlueprint).Id).ToArray();
        // The ids are already copied out. Dropping the buffer keeps this tick's reactions out of
        // the next Run.
        _rig.World.RemoveBuffers<AgentTriggerFired>(_rig.Scratch.Of([_bot]));
        return ids;
    }
}

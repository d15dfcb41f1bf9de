/*
 * Checks how an experiment assigns a group by a weighted draw, and which rules and descriptions
 * are refused. ResolveGroup sums the weights in hundredths, draws a number below that total and
 * finds the rule whose share it falls in. The number comes from one of three sources: a scripted
 * one for exact limits, the shared one for statistics, or PlayerExperimentDraw, which derives it
 * from the player and the experiment. The Rule and Description helpers keep everything but the
 * rules fixed.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Players;

namespace Backend.Tests.Veltrix.Domain.Model.Experiments;

public sealed class ExperimentDescriptionTests
{
    [Theory]
    [InlineData(0, ExperimentGroup.A)]
    [InlineData(99, ExperimentGroup.A)]
    [InlineData(100, ExperimentGroup.B)]
    [InlineData(399, ExperimentGroup.B)]
    [InlineData(400, ExperimentGroup.B)]
    [InlineData(-5, ExperimentGroup.A)]
    [InlineData(1000, ExperimentGroup.B)]
    public void Weights_are_drawn_in_hundredths_and_a_given_draw_is_clamped_to_their_range(int draw, ExperimentGroup group)
    {
        var random = new ScriptedRandom(draw);

        // Weights 1 and 3 give a total of 400: draws 0 to 99 fall to A and 100 to 399 to B. A
        // source that returns something outside is clamped, so -5 counts as 0 and gives A, while
        // 400 and 1000 count as 399 and give B.
        Assert.Equal(group, Description(Rule(ExperimentGroup.A, 1), Rule(ExperimentGroup.B, 3)).ResolveGroup(random));
        // One draw with an exclusive upper bound of 400 is all that may be asked of the source.
        Assert.Equal([(0, 400)], random.Calls);
    }

    [Fact]
    public void A_single_rule_always_wins_and_no_rules_give_none()
    {
        var single = Description(Rule(ExperimentGroup.C, 7));

        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(ExperimentGroup.C, single.ResolveGroup()));
        Assert.Equal(ExperimentGroup.None, Description().ResolveGroup());
    }

    [Fact]
    public void The_shared_source_draws_about_a_quarter_for_weight_1_of_4_even_from_many_threads_at_once()
    {
        var description = Description(Rule(ExperimentGroup.A, 1), Rule(ExperimentGroup.B, 3));
        const int threads = 8, draws = 20000;
        // Each thread counts in its own slot, so the increments need no lock and only the shared
        // source is under contention.
        var counts = new int[threads];

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, thread =>
        {
            for (var i = 0; i < draws; i++)
            {
                if (description.ResolveGroup() == ExperimentGroup.A)
                    counts[thread]++;
            }
        });

        // With 160,000 draws the standard deviation of the share is about 0.001, so a margin of
        // 0.02 around 0.25 practically never fails by chance.
        Assert.InRange(counts.Sum() / (double)(threads * draws), 0.23, 0.27);
    }

    [Fact]
    public void A_players_draw_is_the_same_every_time_follows_the_weights_over_players_and_changes_with_a_new_run()
    {
        var description = Description(Rule(ExperimentGroup.A, 1), Rule(ExperimentGroup.B, 3));
        var players = Enumerable.Range(0, 20000).Select(static i => new PlayerId("player-" + i)).ToArray();

        var groups = players.Select(player => description.ResolveGroup(new PlayerExperimentDraw(player, description))).ToArray();

        // Ids and draws are built anew from the same text, so the result must depend on values and
        // not on object identity or call order.
        Assert.Equal(groups, players.Select(player => description.ResolveGroup(new PlayerExperimentDraw(new PlayerId(player.Value), description))));
        Assert.InRange(groups.Count(static group => group == ExperimentGroup.A) / (double)players.Length, 0.23, 0.27);
        // Another experiment, or another run of this one, sorts the same players afresh.
        var other = new ExperimentDescription(new ExperimentId("other"), description.Rules, false, default, default, default);
        var rerun = new ExperimentDescription(description.ExperimentId, description.Rules, false, Option.Some(DateTimeOffset.UnixEpoch), default, default);
        foreach (var again in new[] { other, rerun })
        {
            var moved = players.Where((player, i) => again.ResolveGroup(new PlayerExperimentDraw(player, again)) != groups[i]).Count();
            // Two independent assignments with shares 0.25 and 0.75 differ with probability 2 ×
            // 0.25 × 0.75 = 0.375. A value near 0 would mean that the new run had kept the old
            // groups.
            Assert.InRange(moved / (double)players.Length, 0.3, 0.45);
        }
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(-3, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void A_players_draw_stays_within_the_bounds(int from, int to)
    {
        var draw = new PlayerExperimentDraw(new PlayerId("p-1"), Description(Rule(ExperimentGroup.A, 1)));

        // The upper bound is exclusive, and an empty or reversed range gives the lower bound
        // instead of throwing: (5, 4) gives 5. The widest row spans 4,294,967,295 values, more
        // than an int can hold, so the width can't be computed in 32 bits.
        var value = draw.Next(from, to);

        if (to <= from)
            Assert.Equal(from, value);
        else
            Assert.InRange(value, from, to - 1);
    }

    [Fact]
    public void Rules_check_group_and_weight_and_descriptions_refuse_a_repeated_group_and_an_overflowing_sum()
    {
        var none = Assert.Throws<ArgumentException>(() => new ExperimentRule(ExperimentGroup.None, 1));
        var weightless = Assert.Throws<ArgumentException>(() => new ExperimentRule(ExperimentGroup.A, 0));
        var repeated = Assert.Throws<VeltrixException>(() => Description(Rule(ExperimentGroup.A, 1), Rule(ExperimentGroup.B, 1), Rule(ExperimentGroup.A, 2)));
        // The sum 21,474,837 times 100 is 2,147,483,700, just above int.MaxValue (2,147,483,647).
        // One less gives 2,147,483,600, which fits and is used below as the largest accepted case.
        var overflow = Assert.Throws<VeltrixException>(() => Description(Rule(ExperimentGroup.A, 20_000_000), Rule(ExperimentGroup.B, 1_474_837)));

        Assert.Equal(("group", "Experiment group in rule can't be none. (Parameter 'group')"), (none.ParamName, none.Message));
        Assert.Equal(("weight", "Weight in experiment rule should be greater then zero. (Parameter 'weight')"), (weightless.ParamName, weightless.Message));
        Assert.Equal("Duplicated groups specified in experiment rules set (group=A)", repeated.Message);
        Assert.Equal("Weights of experiment 'trial' overflow 32 bits: their sum times 100 must fit", overflow.Message);
        // The scripted draw lies above the total and is clamped to its last value, so it lands in
        // B, the last rule.
        Assert.Equal(ExperimentGroup.B, Description(Rule(ExperimentGroup.A, 20_000_000), Rule(ExperimentGroup.B, 1_474_836)).ResolveGroup(new ScriptedRandom(int.MaxValue - 1)));
    }

    [Fact]
    public void An_empty_condition_text_means_no_condition()
    {
        var withText = new ExperimentDescription(new ExperimentId("trial"), [], true, default, default, Option.Some("level > 3"));
        // Empty text is turned into an absent condition, so readers need only test IsExists.
        var empty = new ExperimentDescription(new ExperimentId("trial"), [], true, default, default, Option.Some(""));

        Assert.Equal("level > 3", withText.Condition.Value);
        Assert.False(empty.Condition.IsExists);
    }

    private static ExperimentRule Rule(ExperimentGroup group, int weight) => new(group, weight);

    /// <summary>
    /// The fixed id "trial" appears in the overflow message and also feeds the players' draws, so
    /// changing it affects both.
    /// </summary>
    private static ExperimentDescription Description(params ExperimentRule[] rules) =>
        new(new ExperimentId("trial"), rules, false, default, default, default);
}

/*
 * Runs the match command in process with bots in both seats and checks what it prints and returns.
 * Run hands the arguments to Program.Run with two string writers, and the BotsLine pattern reads
 * ids, characters, levels, ratings and names back out of the text. The twenty-seed test builds
 * MatchRunner itself, because it needs the outcome as well as the text. The tests share no fields;
 * each match is fixed by its arguments, above all the seed.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
using System.Text.RegularExpressions;
using Vantor.Content;
using Vantor.Server;
using Vantor.Server.Match;

namespace Server.Tests.Match;

public partial class BotMatchTests
{
    /// <summary>
    /// The tuple is built while both writers are still open, so callers get plain strings they can
    /// compare after the writers are disposed.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void By_default_the_catalog_first_two_bots_are_seated_with_drawn_levels_ratings_and_names()
    {
        var catalog = SampleCatalog.Load();
        var (code, output, _) = Run("match", "--seed", "7", "--max-ticks", "240");
        // 240 ticks are too few to finish this match, so the run is cut off and returns 2; the
        // bots line is printed all the same.
        Assert.Equal(2, code);
        var seated = BotsLine().Match(output);
        Assert.True(seated.Success, output);
        var first = ((SatchelDefinitionCatalog)catalog).GetDefinitions().SatchelBotPresetDefinitionItems[0];
        var second = ((SatchelDefinitionCatalog)catalog).GetDefinitions().SatchelBotPresetDefinitionItems[1];
        Assert.Equal((first.Id, first.Character), (seated.Groups["p1"].Value, seated.Groups["c1"].Value));
        Assert.Equal((second.Id, second.Character), (seated.Groups["p2"].Value, seated.Groups["c2"].Value));
        Assert.InRange(int.Parse(seated.Groups["l1"].Value, System.Globalization.CultureInfo.InvariantCulture), first.MinLevel, first.MaxLevel);
        Assert.InRange(int.Parse(seated.Groups["l2"].Value, System.Globalization.CultureInfo.InvariantCulture), second.MinLevel, second.MaxLevel);
        // InRange accepts both ends, so the -1 makes MaxRating exclusive, while a drawn level may
        // equal MaxLevel.
        Assert.InRange(int.Parse(seated.Groups["r2"].Value, System.Globalization.CultureInfo.InvariantCulture), second.MinRating, second.MaxRating - 1);
        Assert.Equal(second.BotName, seated.Groups["n2"].Value);
        var generated = seated.Groups["n1"].Value;
        // The first preset's name is drawn: either an entry of BotNames, or the generator's
        // prefix, a space and some ending. The second preset brings a fixed BotName instead.
        Assert.True(catalog.NameGenerator.BotNames.Contains(generated) || generated.StartsWith(catalog.NameGenerator.Prefix + " ", StringComparison.Ordinal), generated);
    }

    [Fact]
    public void Presets_are_chosen_by_id_and_the_seed_decides_the_rest()
    {
        var swapped = Run("match", "--seed", "7", "--max-ticks", "240", "--bots", "bot-sorrel,bot-novice");
        Assert.StartsWith("bots: Sorrel (bot-sorrel", swapped.Output, StringComparison.Ordinal);
        Assert.Equal(swapped.Output, Run("match", "--seed", "7", "--max-ticks", "240", "--bots", "bot-sorrel,bot-novice").Output);
        // One tick is enough, since only the bots line is compared. Eight seeds may share some
        // draws, so the set needs just two different lines.
        var seeds = Enumerable.Range(1, 8).Select(s => BotsLine().Match(Run("match", "--seed", s.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-ticks", "1").Output).Value).ToHashSet();
        Assert.True(seeds.Count > 1);
    }

    [Theory]
    [InlineData("--bots", "bot-novice")]
    [InlineData("--bots", "bot-novice,bot-sorrel,bot-novice")]
    [InlineData("--bots", "bot-novice,nobody")]
    [InlineData("--bots")]
    [InlineData("--players")]
    public void Bad_bot_choices_are_refused_with_usage_code(params string[] extra)
    {
        // The arguments before the extra ones are valid, so the refusal comes from the choice
        // itself: one id, three ids, an unknown id, or an option without its value.
        var (code, output, error) = Run(["match", "--seed", "1", .. extra]);
        Assert.Equal(64, code);
        Assert.Empty(output);
        Assert.Contains("usage: server match", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Twenty_seeds_all_play_to_a_winner_or_a_draw()
    {
        var catalog = SampleCatalog.Load();
        // Seeds 100 to 119 run up to four at a time. Each has its own writer and runner, but the
        // catalog is shared, so a match must not change it.
        var outcomes = Enumerable.Range(100, 20).AsParallel().WithDegreeOfParallelism(4).Select(seed =>
        {
            using var output = new StringWriter();
            var outcome = new MatchRunner(catalog, new MatchOptions { Seed = (ulong)seed }, output).Run();
            return (seed, outcome, Text: output.ToString());
        }).ToArray();

        Assert.All(outcomes, o =>
        {
            Assert.True(o.outcome.Finished, o.seed + ": " + o.Text);
            // The result must be the last line and must follow at least one other, because the
            // pattern starts with a line break and ends at the end of the text.
            Assert.Matches(@"\nwinner: (draw|.+ \(team [01]\)), rounds \d+, finish tick \d+\r?\n$", o.Text);
        });
    }

    [Fact]
    public void One_seed_plays_the_same_match_twice_and_another_seed_another()
    {
        var first = Run("match", "--seed", "7");
        var second = Run("match", "--seed", "7");
        var other = Run("match", "--seed", "8");
        // With no tick limit given the match plays on to its end, and 0 is the code of a finished
        // match.
        Assert.Equal(0, first.Code);
        Assert.Contains("winner: ", first.Output, StringComparison.Ordinal);
        Assert.Equal(first.Output, second.Output);
        Assert.Equal(0, other.Code);
        Assert.NotEqual(first.Output, other.Output);
    }

    [Fact]
    public void Scripted_players_stay_available()
    {
        var (code, output, _) = Run("match", "--seed", "7", "--max-ticks", "240", "--players", "scripted");
        Assert.Equal(2, code);
        Assert.DoesNotContain("bots:", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Group names end in 1 or 2 for the seat. Names match with .+ because they may hold spaces,
    /// and preset ids allow hyphens; a character id with a hyphen would not match. Change this
    /// together with the printed line.
    /// </summary>
    [GeneratedRegex(@"bots: (?<n1>.+) \((?<p1>[\w-]+), (?<c1>\w+) level (?<l1>\d+), rating (?<r1>\d+)\) vs (?<n2>.+) \((?<p2>[\w-]+), (?<c2>\w+) level (?<l2>\d+), rating (?<r2>\d+)\)")]
    private static partial Regex BotsLine();
}

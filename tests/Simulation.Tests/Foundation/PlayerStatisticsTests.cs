/*
 * Pins the exact text that PlayerStatistics.ToString builds from a filled-in object, so a renamed
 * label, a moved line or changed whitespace fails the test.
 */
using Vantor.Foundation;

namespace Simulation.Tests.Foundation;

public class PlayerStatisticsTests
{
    [Fact]
    public void The_log_text_lists_every_counter_in_its_order()
    {
        var statistics = new PlayerStatistics
        {
            PlayerId = "p-1", PlayerName = "ann", PlayerAvatar = "fox", TavernNumber = 2, Rating = 1200, ModifiedRating = 1215, Team = 1,
            Squad = "red", DamageCounter = 40, HealCounter = 9, KillCounter = 1, DeathCounter = 2, ObjectiveCounter = 3, GoalPoints = 4,
            Mvp = 5, IsLeaver = true, Position = 6, TopDamagePosition = 7, TopHealPosition = 8, TopModeScorePosition = 9,
        };

        // Indentation is mixed: the avatar and the three top-place lines start with two spaces,
        // the others with a tab. Lines end in \n on each platform, including the last.
        Assert.Equal(
            "Player p-1:\n\tname: ann\n  avatar: fox\n\ttavern number: 2\n\trating: 1200\n\tmodifiedRating: 1215\n\tteam: 1\n\tsquad: red\n"
            + "\tdamage: 40\n\theal: 9\n\tkill: 1\n\tdeath: 2\n\tobjective: 3\n\tgoal-points: 4\n\tmvp-score: 5\n\tleaver: True\n\tposition: 6\n"
            + "  top damage place: 7\n  top heal place: 8\n  top modescore place: 9\n",
            statistics.ToString());
    }
}

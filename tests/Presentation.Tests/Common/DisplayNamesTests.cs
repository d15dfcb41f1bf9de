/*
 * Checks the text a player reads: ids turned into words, counted lines, timers, the battle's
 * trigger line and the shop's refresh line. Many expected texts are the wording of the
 * repository's enUS table, which Shipped loads, so editing that table can fail these tests. Code
 * that takes no table reads the one in the static RootContext.Kernel, and the tests for it push
 * the table there first. The last test uses a table of one entry and a log capture to check the
 * fallback and its warning.
 */
using Playhost;
using Reactive.Adapters;
using Vantor.Game;
using Vantor.Services;

namespace Presentation.Tests.Common;

public sealed class DisplayNamesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Not every first part is a prefix: "shop-wooden-chest" loses "shop", but "cellar-tavern"
    /// keeps both words. Dashes, underscores and inner capitals become spaces, only the first word
    /// keeps a capital, and blank or null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("shop-wooden-chest", "Wooden chest")]
    [InlineData("leaderboard/arena-weekly", "Arena weekly")]
    [InlineData("cellar-tavern", "Cellar tavern")]
    [InlineData("FfaAsync", "Ffa async")]
    [InlineData("WhenStartBattle", "When start battle")]
    [InlineData("daily_quest_point", "Daily quest point")]
    [InlineData("avatar/fox", "Fox")]
    [InlineData("knight", "Knight")]
    [InlineData("  ", "")]
    [InlineData(null, "")]
    public void An_id_reads_as_words_without_its_place_prefix_dashes_or_inner_capitals(string? id, string expected) =>
        Assert.Equal(expected, DisplayNames.Readable(id));

    // The shipped language table, as the game reads it.
    private static KeyTableLocalization Shipped()
    {
        // Climbs from the test's output folder to the one that holds Vantor.slnx. Run from outside
        // the repository, the climb ends at null and the path below throws.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Vantor.slnx")))
        {
            folder = folder.Parent;
        }

        // The file name carries a hash, hence the wildcard. Single throws unless exactly one file
        // matches, so a new table has to replace the old one, not lie beside it.
        var table = Directory.GetFiles(Path.Combine(folder!.FullName, "content", "StreamingAssets", "languages"), "enUS.hashCode=*.cache").Single();
        return new KeyTableLocalization(System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(table))!);
    }

    /// <summary>
    /// The first value is no table key; it picks a call in the switch below. Only "hard" and "soft"
    /// fall through to the default and are passed on to Amount as they are.
    /// </summary>
    [Theory]
    [InlineData("lives", 1, "\u2665 1 life left")]
    [InlineData("lives", 3, "\u2665 3 lives left")]
    [InlineData("hard", 1, "1 Gem")]
    [InlineData("hard", 12, "12 Gems")]
    [InlineData("soft", 1, "1 Coin")]
    [InlineData("soft", 200, "200 Coins")]
    [InlineData("tavern", 2, "Cellar tavern \u00b7 level 2")]
    [InlineData("teammate", 1, "Teammate Bo \u00b7 \u2665 1")]
    [InlineData("teammate never joined", 3, "Teammate Bo never joined \u00b7 \u2665 3")]
    [InlineData("team never joined", 0, "Bo never joined the battle")]
    [InlineData("team", 0, "Played with Bo")]
    [InlineData("with", 0, "with Bo")]
    [InlineData("your side", 0, "Your team")]
    [InlineData("their side", 0, "Opponents")]
    public void A_count_of_one_reads_the_tables_singular_and_any_other_its_plural(string what, int count, string expected)
    {
        var texts = Shipped();
        // Arguments after the count are set into the line with it: for the tavern, Of gives
        // "Cellar tavern" first, and Count then joins it to level 2. The rows with a count of 0
        // show no number.
        var shown = what switch
        {
            "lives" => DisplayNames.Count(texts, "loc_result_lives", "{0}", count),
            "tavern" => DisplayNames.Count(texts, "loc_result_tavern", "{0}", count, DisplayNames.Of(texts, LocalizedEntityType.TavernFullName, "cellar-tavern")),
            "teammate" => DisplayNames.Count(texts, Vantor.Battle.Content.Overlay.SatchelOverlayView.TeammateKey, "{0}", count, "Bo"),
            "team" => DisplayNames.Count(texts, "loc_result_team", "{0}", count, "Bo"),
            "teammate never joined" => DisplayNames.Count(texts, Vantor.Battle.Content.Overlay.SatchelOverlayView.TeammateNeverJoinedKey, "{0}", count, "Bo"),
            "team never joined" => DisplayNames.Count(texts, "loc_result_team_never_joined", "{0}", count, "Bo"),
            "with" => DisplayNames.Count(texts, "loc_battle_versus_with", "{0}", count, "Bo"),
            "your side" => DisplayNames.Count(texts, "loc_battle_versus_your_team", "{0}", count),
            "their side" => DisplayNames.Count(texts, "loc_battle_versus_opponents", "{0}", count),
            _ => DisplayNames.Amount(texts, what, count),
        };

        Assert.Equal(expected, shown);
    }

    // A view that names no table of its own (the lobby's mode widget) reads the game's, not the timer's key.
    [Fact]
    public void A_timer_without_a_table_of_its_own_reads_the_games()
    {
        // The test is not async, so the push has to be complete on return; otherwise the timer
        // could be read before the table is in place.
        Assert.True(Vantor.Context.RootContext.Kernel.Push(Shipped(), CancellationToken.None).IsCompletedSuccessfully);

        // The sum is 183605 seconds. The two largest units are shown, 2 days and 3 hours, and the
        // 5 seconds left over are dropped.
        Assert.Equal("2d 3h", Vantor.Screens.Content.LeaderboardViews.Timer(null, (2 * 86400) + (3 * 3600) + 5));
    }

    // The battle's column beside the player's panel names the character's trigger as the collection does, from the
    // table, short enough for the column.
    [Theory]
    [InlineData("WhenStartBattle", "", "At battle start")]
    [InlineData("WhenCooldown", "5", "Every cooldown 5")]
    [InlineData("", "", "")]
    public void The_battles_trigger_line_names_the_trigger_as_the_table_does(string type, string value, string expected)
    {
        // TriggerLine takes no table, so the shipped one has to be pushed before the call.
        Assert.True(Vantor.Context.RootContext.Kernel.Push(Shipped(), CancellationToken.None).IsCompletedSuccessfully);

        var line = Vantor.Battle.Content.Overlay.CharacterAbilitiesView.TriggerLine(type, value);
        Assert.Equal(expected, line);
        // Guards the table's wording as well as the code: a longer translation of one of these
        // triggers fails here.
        Assert.True(line.Length <= Vantor.Battle.Content.Overlay.CharacterAbilitiesView.MaxLineLength);
    }

    // A refresh that is due shows no line: the refresh comes, not a count of nothing.
    [Theory]
    [InlineData(0f, "")]
    [InlineData(0.6f, "")]
    [InlineData(-3f, "")]
    [InlineData(float.NaN, "")]
    [InlineData(65f, "Refreshes in 1m 5s")]
    public void The_shops_refresh_line_counts_down_and_is_gone_once_due(float seconds, string expected) =>
        Assert.Equal(expected, ShopView.Refresh(Shipped(), seconds));

    [Fact]
    public void A_name_comes_from_the_table_and_a_missing_one_reads_from_the_id_with_one_warning_per_key()
    {
        var texts = new KeyTableLocalization(new Dictionary<string, string> { ["loc_hero_knight"] = "Sir Knight" });
        // Opened before the first lookup, because the asserts at the end need the warning that
        // lookup may write.
        using var log = new TestSupport.LogCapture();

        // The id's capital does not matter: "Knight" finds the entry "loc_hero_knight".
        Assert.Equal("Sir Knight", DisplayNames.Of(texts, LocalizedEntityType.Character, "Knight"));
        // An id no other test names, so the warning is this test's.
        Assert.Equal("Tin chest", DisplayNames.Of(texts, LocalizedEntityType.Chest, "shop-tin-chest"));
        // The same missing id again has to give the same text without a second warning, which
        // Single checks below.
        Assert.Equal("Tin chest", DisplayNames.Of(texts, LocalizedEntityType.Chest, "shop-tin-chest"));
        Assert.Equal(string.Empty, DisplayNames.Of(texts, LocalizedEntityType.Chest, ""));

        // Filters by key, so other warnings do not disturb the count. The key holds the full id
        // with its "shop-"; only the text made from the id drops that prefix.
        var warnings = log.Of(TQ.Logs.Infrastructure.LogLevel.Warning).Where(static l => l.Contains("loc_chest_name_shop-tin-chest", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        // A name found in the table leaves no line about its key, at any level.
        Assert.DoesNotContain(log.Lines, static l => l.Contains("loc_hero_knight", StringComparison.Ordinal));
    }
}

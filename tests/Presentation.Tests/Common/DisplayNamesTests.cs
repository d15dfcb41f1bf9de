using Playhost;
using Reactive.Adapters;
using Vantor.Game;
using Vantor.Services;

namespace Presentation.Tests.Common;

public sealed class DisplayNamesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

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

    [Fact]
    public void A_name_comes_from_the_table_and_a_missing_one_reads_from_the_id_with_one_warning_per_key()
    {
        var texts = new KeyTableLocalization(new Dictionary<string, string> { ["loc_hero_knight"] = "Sir Knight" });
        using var log = new TestSupport.LogCapture();

        Assert.Equal("Sir Knight", DisplayNames.Of(texts, LocalizedEntityType.Character, "Knight"));
        // An id no other test names, so the warning is this test's.
        Assert.Equal("Tin chest", DisplayNames.Of(texts, LocalizedEntityType.Chest, "shop-tin-chest"));
        Assert.Equal("Tin chest", DisplayNames.Of(texts, LocalizedEntityType.Chest, "shop-tin-chest"));
        Assert.Equal(string.Empty, DisplayNames.Of(texts, LocalizedEntityType.Chest, ""));

        var warnings = log.Of(TQ.Logs.Infrastructure.LogLevel.Warning).Where(static l => l.Contains("loc_chest_name_shop-tin-chest", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.DoesNotContain(log.Lines, static l => l.Contains("loc_hero_knight", StringComparison.Ordinal));
    }
}

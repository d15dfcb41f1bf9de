/*
 * Tests AdsPlacementsModel over a stubbed player whose profile carries a serialized history of ad
 * views, with a fake clock as the backend's time. The model reads that clock through ClockTime, so
 * advancing it changes which placements may be shown. Other tests compare the rewards built for a
 * placement and check which commands reach the player and which events notify subscribers.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using ReactiveBindings;
using TestSupport;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Ads;
using Vantor.Model;
using Vantor.Services;
using static Meta.Tests.ShopModels.ShopFixture;

namespace Meta.Tests.ShopModels;

public sealed class AdsPlacementsModelTests
{
    private static readonly DateTime Viewed = new(2026, 5, 1, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Starts at 10:30, half an hour after both recorded views.
    /// </summary>
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(Viewed.AddMinutes(30)));
    /// <summary>
    /// The two history entries differ only in their fourth value, 0 for the kit and 1 for the
    /// wheel.
    /// </summary>
    private readonly StubPlayerModel _player = new()
    {
        Player = MetaPlayers.ReadOnly(ShopCatalog, "Ada", profile: MetaPlayers.Bundle(("ads/history", JsonSerializer.Serialize(
            new Dictionary<string, AdsPlacementHistoryEntry> { ["kit"] = new(Viewed, DateTime.MinValue, 1, 0, 0), ["wheel"] = new(Viewed, DateTime.MinValue, 1, 1, 0) })))),
    };

    private AdsPlacementsModel Model() => new(_player, new ClockTime(_clock));

    [Fact]
    public void No_placement_type_is_mapped_so_none_can_be_shown()
    {
        var ads = Model();

        Assert.Empty(ads.Map);
        // Walks the whole enum, so a placement type added later is held to the same empty answers.
        foreach (var type in Enum.GetValues<PlacementType>())
        {
            Assert.False(ads.IsPlacementCanBeShow(type));
            Assert.Equal(DateTime.MinValue, ads.GetTimer(type));
            Assert.Null(ads.GetLootBox(type));
            Assert.Equal(0, ads.GetRemainedViewCount(type));
        }
    }

    [Fact]
    public void A_placement_id_is_asked_of_the_players_rules_at_the_backends_time()
    {
        var ads = Model();

        // A null or empty id is answered with false, not an exception.
        Assert.False(ads.CanBeShown(null));
        Assert.False(ads.CanBeShown(""));
        Assert.False(ads.CanBeShown("kit"));
        // At 10:30 the kit is refused and at 11:01 it is allowed, so its wait ends somewhere
        // between 30 and 61 minutes after the view.
        _clock.Advance(TimeSpan.FromMinutes(31));
        Assert.True(ads.CanBeShown("kit"));
    }

    [Fact]
    public void The_rewards_of_a_next_opening_are_built_once_per_loot_box_whichever_asks_first()
    {
        var ads = Model();
        var kit = ads.GetDefinition("kit");

        var preview = ads.GetReward(kit);
        var wheel = ads.GetWheelReward(ads.GetDefinition("wheel"));

        Assert.Equal("soft 12-12", Describe(preview));
        // The same instance, not an equal one: both methods share what the first call built.
        Assert.Same(preview, ads.GetWheelReward(kit));
        // The wheel's second opening has a loot box of its own.
        Assert.Equal("hard 2-2", Describe(wheel));
        // An unknown id yields a definition with an empty id, not null.
        Assert.Equal(string.Empty, ads.GetDefinition("nowhere").Id);
    }

    [Fact]
    public async Task Shown_and_declined_placements_are_reported_by_their_commands_and_player_changes_notify()
    {
        var ads = Model();
        var changes = new Counter();
        using var subscription = ads.Subscribe(changes);

        await ads.MarkAsShown("kit", CancellationToken.None);
        await ads.MarkAsDeclined("wheel", CancellationToken.None);
        _player.Changed();

        // Order counts as well as ids, and a command of another kind maps to null and fails the
        // comparison.
        Assert.Equal(["kit", "wheel"], _player.Commands.Select(static c => c switch
        {
            MarkAdsAsShownCommand shown => shown.PlacementId,
            MarkAdsAsDeclinedCommand declined => declined.PlacementId,
            _ => null,
        }));
        // The single notification comes from the player's change; had the two commands notified as
        // well, this would be 3.
        Assert.Equal(1, changes.Count);
    }

    /// <summary>
    /// Keeps only currency rewards, each as id and amount range such as "soft 12-12"; rewards of
    /// other kinds drop out of the text.
    /// </summary>
    private static string Describe(ReceivedReward reward) =>
        string.Join(" | ", reward.Items.OfType<CurrencyReward>().Select(static c => $"{c.Id} {c.Amount}-{c.MaxAmount}"));

    private sealed class ClockTime(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        /// <summary>
        /// Nothing to refresh, since both properties read the clock directly.
        /// </summary>
        public Task Validate() => Task.CompletedTask;
    }

    private sealed class Counter : ISubscriber
    {
        public int Count { get; private set; }

        public void OnChanged() => Count++;
    }
}

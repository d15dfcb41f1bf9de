/*
 * Checks that what NotificationService marks as viewed outlives a restart, by reading it back
 * through a second service over a second session. Start builds the service with the models it
 * needs and registers them through Own, so Dispose releases them newest first and the session
 * last. The test has to flush, see the change in the player, unmount and restart the peer before
 * it mounts the second fixture on that peer.
 */
using Meta.Tests.Progression;
using Meta.Tests.Seasons;
using Meta.Tests.Startup;
using TestSupport;
using Vantor.Analytics;
using Vantor.Model;
using Vantor.Services;

namespace Meta.Tests.Session;

/// <summary>Viewed offers and chests flushed through the real session, read again after a restart of peer and client.</summary>
public sealed class NotificationSessionTests : IDisposable
{
    private readonly SessionFixture _session = new();
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }

        _session.Dispose();
    }

    [Fact]
    public void Viewed_offers_and_chests_flushed_once_are_viewed_again_after_a_restart() => SessionFixture.Frames(() =>
    {
        _session.Mount();
        var notifications = Start(_session);
        notifications.Consume(701);
        notifications.Consume(702);
        notifications.ConsumeTempChest(703);
        notifications.ConsumeGuaranteedChest(704);

        notifications.Flush();
        // Flush returns before its work is done, so frames are stepped until 704, the last id
        // consumed, shows in the profile; unmounting sooner could lose the write.
        Assert.True(SessionFixture.StepUntil(() => _session.Model.Player!.Profile.ShownGuaranteedChests.Contains(704)), "the flush did not reach the peer");

        _session.Unmount();
        // Started on the thread pool, so that blocking here does not hold up the restart's own
        // continuations.
        Task.Run(() => _session.Peer.RestartAsync()).GetAwaiter().GetResult();
        using var again = new SessionFixture(_session.Peer, _session);
        again.Mount();
        var restored = Start(again);

        // Sorted first, because the order of the restored ids is not part of the claim.
        Assert.Equal([701, 702], restored.ViewedNewOffers.Order());
        Assert.Equal([703], restored.ViewedNewTempChests);
        Assert.Equal([704], restored.ViewedNewNewGuaranteedChests);
    });

    private NotificationService Start(SessionFixture session)
    {
        var time = new SeasonFixture.ClockTime(TimeProvider.System);
        var model = session.Model;
        var chests = Own(new ChestsModel(model));
        var ads = Own(new AdsPlacementsModel(model, time));
        var shop = Own(new ShopService(new NotificationServiceTests.NoModels(), model, new SessionFixture.RecordingScenarios(), chests, new InAppProductsModel(), time,
            ads, new AnalyticsFunnelService(new RecordingAnalytics())));
        var sync = Own(new PlayerAttributesSyncService(model, new ScriptedWallet()));
        return Own(new NotificationService(new NotificationServiceTests.NoModels(), model, new NotificationServiceTests.StillEvents(), time, sync, shop));
    }

    private T Own<T>(T owned)
        where T : IDisposable
    {
        _owned.Add(owned);
        return owned;
    }
}

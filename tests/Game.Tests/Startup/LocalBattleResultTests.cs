/*
 * Plays local battles headless and compares the games count and rating held in two places: the
 * client's player model and the snapshot in the peer's store. One test lets the battle end with
 * the peer running, then restarts the peer and reloads the application; the other stops the peer
 * mid-battle, so the result stays in ClientPrefs until a reload delivers it. Both need the account
 * created before LoadRoot and StartUp. Step and StepUntil advance the frames, and peer work runs
 * on the thread pool while the test thread blocks.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor;
using Vantor.Battle;
using Vantor.Definitions;
using Vantor.Foundation.Meta.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Bundles;

namespace Game.Tests.Startup;

/// <summary>A local battle played headless to its end against the peer the game hosts, its result kept by the peer.</summary>
[Collection(GpuCollection.Name)]
public sealed class LocalBattleResultTests
{
    [Fact]
    public void A_finished_local_battle_is_saved_on_the_peer_and_its_counters_survive_a_restart_of_the_peer_and_of_the_game()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // Starting from zero on both counters lets the later count of 1, and the whole rating, be
        // put down to this one battle.
        Assert.Equal((0, 0), Counters(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!));

        // The task is dropped rather than waited on, as the switch needs the frames that the
        // StepUntil below supplies.
        _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<LocalBattleBootstrap>() is { IsFinished: true }, 40000),
            "the battle did not finish");
        // The finish saves the result and rebuilds the player before the result screen shows.
        var model = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        // The lambda reads model.Player afresh at every check, so a player object swapped in by
        // the rebuild is noticed.
        Assert.True(StartupHarness.StepUntil(() => Counters(model.Player!).Games == 1), "the client's player counts no game");

        // This pair is the yardstick for the rest of the test: the store must match it now, and
        // both sides must match it again after the restart.
        var client = Counters(model.Player!);
        Assert.Equal(StoredCounters(harness, id), client);
        // The result screen's earnings are the peer's: the rating it gave.
        Assert.True(StartupHarness.StepUntil(static () => StartupHarness.Kernel.TryResolveProperty<IBattleResultModel?>(out var shown) && shown is not null));
        var result = StartupHarness.Kernel.RequireProperty<IBattleResultModel?>()!;
        Assert.True(result.TryGetLocalPlayerIndex(out var me));
        var earnings = result.GetEarnings(me);
        Assert.True(earnings.IsValid);
        // The earnings split the rating into a base and an increase, so only the sum compares with
        // the client: a base of 0 and an increase of 30 would need a client rating of 30.
        Assert.Equal(client.Rating, earnings.Rating + earnings.RatingIncrease);

        RestartPeer(harness);
        var application = StartupHarness.Kernel.Locate<ApplicationService>();
        // Both reloads are requested before another frame is stepped, so the lobby has to come up
        // even after a repeated request.
        application.ReloadApplication();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));

        // The model is resolved again because the earlier one was taken before the reload.
        // Equality with the old pair rules out both a lost result and one counted twice.
        Assert.Equal(client, Counters(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!));
        Assert.Equal(client, StoredCounters(harness, id));
        // The lobby's player line shows them.
        Assert.Contains(harness.Reports, l => l.EndsWith(" games 1 rating " + client.Rating, StringComparison.Ordinal));
    }

    [Fact]
    public void A_local_battle_whose_end_finds_the_peer_gone_shows_the_popups_keeps_its_result_on_the_device_and_books_it_once_after_Reload()
    {
        using var harness = new StartupHarness();
        var id = harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var popups = StartupHarness.Kernel.Locate<PopupService>();

        _ = StartupHarness.Kernel.Locate<ISceneService>().SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        // Waits only until the battle is configured, so the peer is present for the set-up and
        // gone before the end.
        Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<LocalBattleBootstrap>() is { IsConfigured: true }, 4000), "no battle");
        Off(harness.Peer.StopAsync);
        var seen = new List<PopupId>();
        // Records a popup only when it differs from the last one noted: frames showing A, A, B, B,
        // A leave A, B, A. The history is needed because Reconnecting has already given way to
        // another popup when it is checked.
        void Note()
        {
            if (seen.Count == 0 || seen[^1] != popups.ActualPopup)
                seen.Add(popups.ActualPopup);
        }

        // Noting inside the condition samples the popup at each check, so one that comes and goes
        // during the battle is still recorded.
        Assert.True(StartupHarness.StepUntil(() =>
        {
            Note();
            return Scene.FindFirstObjectOfType<LocalBattleBootstrap>() is { IsFinished: true };
        }, 40000), "the battle did not finish");

        // The battle's end finds the peer gone: the reconnecting popup, then "No connection" with its reload, and the
        // result waits on the device for the peer.
        Vantor.Game.PlateView? notice = null;
        // The view is recognised by its reload button and kept in notice, whose button is clicked
        // further down.
        Assert.True(StartupHarness.StepUntil(() =>
        {
            Note();
            return (notice = Views().FirstOrDefault(static v => v.Buttons.ContainsKey(Vantor.Popups.SupportedNoticePopup.ReloadKey))) is not null;
        }, 40000), "no disconnect popup; popups seen: " + string.Join(", ", seen));
        Assert.Contains(PopupId.Reconnecting, seen);
        Assert.Equal(PopupId.DisconnectedMeta, popups.ActualPopup);
        Assert.NotEqual(string.Empty, ClientPrefs.KeptGameResults);

        // The peer is back; Reload signs in again and delivers the kept result, once.
        Off(harness.Peer.StartAgainAsync);
        // Still zero with the peer running again, so the game counted below can only come from the
        // delivery after Reload.
        Assert.Equal((0, 0), StoredCounters(harness, id));
        // Held so that the wait below ends at a different bootstrap, not at one that was there
        // before the click.
        var firstStart = Scene.FindFirstObjectOfType<MetaBootstrap>();
        notice!.Buttons[Vantor.Popups.SupportedNoticePopup.ReloadKey].Control.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => harness.LobbyShown() && !ReferenceEquals(firstStart, Scene.FindFirstObjectOfType<MetaBootstrap>()), 2000),
            "Reload did not bring the lobby");
        // The store is read only after the kept text is emptied; reading it sooner could catch the
        // counters before the booking.
        Assert.True(StartupHarness.StepUntil(static () => ClientPrefs.KeptGameResults.Length == 0, 4000), "the kept result was not delivered");
        var booked = StoredCounters(harness, id);
        Assert.Equal(1, booked.Games);
        Assert.True(booked.Rating > 0, "the victory or defeat moved no rating: " + booked.Rating);
        var model = StartupHarness.Kernel.RequireProperty<IPlayerModel>();
        Assert.True(StartupHarness.StepUntil(() => Counters(model.Player!) == booked), "the lobby's player is not the booked one");

        // A further restart books nothing more.
        RestartPeer(harness);
        var application = StartupHarness.Kernel.Locate<ApplicationService>();
        application.ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(harness.LobbyShown));
        // Gives a second delivery time to show up; comparing as soon as the lobby appears could
        // miss it.
        StartupHarness.Step(40);
        Assert.Equal(booked, StoredCounters(harness, id));
        Assert.Equal(booked, Counters(StartupHarness.Kernel.RequireProperty<IPlayerModel>().Player!));
        Assert.Equal(string.Empty, ClientPrefs.KeptGameResults);
    }

    /// <summary>
    /// GetComponent yields null for objects without a plate, and OfType drops those; inactive
    /// objects are left out first.
    /// </summary>
    private static List<Vantor.Game.PlateView> Views() =>
        [.. Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<Vantor.Game.PlateView>()).OfType<Vantor.Game.PlateView>()];

    /// <summary>
    /// Blocks until the work ends and rethrows its own exception, not an AggregateException, so a
    /// failing stop or start fails the test directly.
    /// </summary>
    private static void Off(Func<Task> work) => Task.Run(work).GetAwaiter().GetResult();

    // Off the frame context, which nothing pumps while this waits.
    private static void RestartPeer(StartupHarness harness) => Task.Run(harness.Peer.RestartAsync).GetAwaiter().GetResult();

    private static (int Games, int Rating) Counters(Player player) => (player.Profile.BattleStatistics.GamesCount, player.Profile.RatingData.Rating);

    /// <summary>
    /// Decodes the stored snapshot without going through the client's model, which makes it an
    /// independent check on Counters. A missing attribute reads as 0, so a new account gives (0,
    /// 0); the id must already be in the store.
    /// </summary>
    private static (int Games, int Rating) StoredCounters(StartupHarness harness, string id)
    {
        var attributes = Veltrix.Serialization.Serializer.PlayerFromBytes(harness.Peer.Peer.Store.GetPlayer(id)!.Snapshot).Profile.Attributes;
        return (attributes.GetInt(PlayerAttributes.GamesCount, 0), attributes.GetInt(PlayerAttributes.RatingPath, 0));
    }
}

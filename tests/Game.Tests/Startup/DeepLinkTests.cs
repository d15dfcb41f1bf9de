/*
 * Assigns SessionInfo.DeepLink on a client that already stands in the lobby, then steps frames
 * until the screen service, the log or the friend requests model shows what came of it. Lobby
 * gives these tests their common start, and the link must be set after it returns. The theory over
 * Ids needs no client: it calls DeepLinkRouter.Parse directly and compares the parsed result.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using TQ.NativeServices;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Domain.Model.Profiles.Public;

namespace Game.Tests.Startup;

/// <summary>A link delivered to the started lobby, as the platform delivers the one the game was opened by.</summary>
[Collection(GpuCollection.Name)]
public sealed class DeepLinkTests
{
    /// <summary>
    /// The screen may differ from the last word of the link: an offer is expected to land in the
    /// shop.
    /// </summary>
    public static TheoryData<string, ScreenId> Links => new()
    {
        { "vantor://lobby/shop", ScreenId.Shop },
        { "vantor://lobby/modes", ScreenId.Mode },
        { "vantor://lobby/leaderboards", ScreenId.Leaderboards },
        { "vantor://lobby/collection", ScreenId.SatchelCollection },
        { "vantor://lobby/profile", ScreenId.Profile },
        { "vantor://lobby/offer?id=hour-sale", ScreenId.Shop },
        { "vantor://join/squad/no-such-squad", ScreenId.Squad },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_link_to_a_screen_an_offer_or_a_squad_opens_it_and_is_logged(string link, ScreenId screen)
    {
        // Declared before the harness, so it is disposed after it and also catches what the client
        // logs while it shuts down.
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        var screens = Lobby(harness);

        SessionInfo.DeepLink = new Uri(link);

        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == screen, 600), link + " shows " + screens.ActualScreen);
        Assert.Contains(log.Lines, l => l.Contains("The link " + new Uri(link).AbsoluteUri + " opens " + screen, StringComparison.Ordinal));
    }

    // The started lobby of a player past the onboarding.
    private static IScreenService Lobby(StartupHarness harness, bool account = true)
    {
        // A caller that has already made its own player passes false, so that no second account is
        // made here.
        if (account)
        {
            harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        }

        harness.LoadRoot();
        Assert.True(harness.StartUp());
        return StartupHarness.Kernel.Locate<IScreenService>();
    }

    [Fact]
    public void A_friends_link_asks_that_player_for_friendship_and_shows_the_friends()
    {
        using var harness = new StartupHarness();
        harness.Account(Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard);
        // A second account on the same peer, made beside the harness's own player, who is the one
        // that asks.
        var other = StartupHarness.CreateAccount(harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard).PlayerId;
        // The link carries the public id, not the PlayerId, so it is looked up in the peer's
        // store.
        var publicId = harness.Peer.Peer.Store.FindAccount(other)!.PublicId;
        var screens = Lobby(harness, account: false);
        var requests = StartupHarness.Kernel.RequireProperty<IFriendRequestsModel>();

        SessionInfo.DeepLink = new Uri("vantor://friend/" + publicId);

        // Both conditions share one wait of up to 600 frames, because the screen and the outgoing
        // request need not arrive in the same frame.
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Friends && requests.HasOutgoingRequest(new PublicId(publicId)), 600),
            "shown " + screens.ActualScreen);
    }

    /// <summary>
    /// A null means that Parse refuses the link. Ids are unescaped once: sq%2D7 becomes sq-7, while
    /// a%250Ab becomes a%0Ab and is refused, not unescaped again.
    /// </summary>
    public static TheoryData<string, DeepLink?> Ids => new()
    {
        // An id reaches the squads, the peer and the log as it reads unescaped.
        { "vantor://join/squad/sq%2D7", new DeepLink(ScreenId.Squad, "sq-7", null) },
        { "vantor://friend/P1x.q_2", new DeepLink(ScreenId.Friends, null, "P1x.q_2") },
        { "vantor://lobby/offer?id=hour%2Dsale", new DeepLink(ScreenId.Shop, null, "hour-sale") },
        { "vantor://join/squad/a%0Ab", null },
        { "vantor://join/squad/a%00b", null },
        { "vantor://join/squad/..%2F..%2Fsquads", null },
        { "vantor://join/squad/%2E%2E", null },
        { "vantor://friend/ab%E2%80%8Fc", null },
        { "vantor://friend/a%250Ab", null },
        { "vantor://lobby/offer?id=a%0Ab", null },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_links_id_is_checked_as_it_is_passed_on(string link, DeepLink? asked) => Assert.Equal(asked, DeepLinkRouter.Parse(new Uri(link)));

    /// <summary>
    /// In order: an unknown host, an unknown lobby page, a squad and an offer without their ids,
    /// and a known path under a foreign scheme.
    /// </summary>
    [Theory]
    [InlineData("vantor://nowhere")]
    [InlineData("vantor://lobby/attic")]
    [InlineData("vantor://join/squad/")]
    [InlineData("vantor://lobby/offer")]
    [InlineData("other://lobby/shop")]
    public void A_link_that_names_nothing_the_game_opens_is_logged_and_leaves_the_lobby(string link)
    {
        using var log = new TestSupport.LogCapture();
        using var harness = new StartupHarness();
        var screens = Lobby(harness);

        SessionInfo.DeepLink = new Uri(link);

        // The log line proves that the link was handled. Checking the screen alone would pass
        // before that, and the ten further frames give a wrongly opened screen time to appear.
        Assert.True(StartupHarness.StepUntil(() => log.Lines.Any(l => l.Contains(" names nothing the game opens", StringComparison.Ordinal)), 100), "nothing logged");
        StartupHarness.Step(10);
        Assert.Equal(ScreenId.Default, screens.ActualScreen);
    }
}

using Meta.Tests.Session;
using TQ.Logs.Infrastructure;
using Vantor.Context.Model.Scenario;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;

namespace Meta.Tests.Purchases;

/// <summary>
/// A purchase whose link the network cuts on the way, through a relay between the session and the peer: one whose
/// answer was lost unpacks what the peer gave for it once the session is back, bought once; one whose request never
/// reached the peer is told as not done, and nothing changes. Either way the cut command leaves one warning line (its
/// request's) beside the lost link's own, and no error or stack.
/// </summary>
[Collection(ScriptedStoreCollection.Name)]
public sealed class LostLinkPurchaseTests : IDisposable
{
    // A gem offer whose gold chest is opened with it.
    private const string ChestBundle = "chest-bundle";
    private const int Price = 45;

    private readonly TestSupport.LogCapture _log = new();
    private readonly PurchaseFixture _fixture = new(relayed: true);

    public void Dispose()
    {
        _fixture.Dispose();
        _log.Dispose();
    }

    private TestSupport.TcpRelay Relay => _fixture.Relay!;

    private long PeerVersion() => _fixture.Peer.Peer.Store.GetPlayer(_fixture.Model.PlayerId.Value)!.Version;

    [Fact]
    public void A_purchase_whose_answer_was_lost_unpacks_what_the_peer_gave_once_the_link_is_back() => SessionFixture.Frames(() =>
    {
        _fixture.Grant("hard", 200);
        var hard = _fixture.Wallet("hard");
        var soft = _fixture.Wallet("soft");
        var before = PeerVersion();
        Relay.HoldDownstream(true);
        var run = _fixture.Scenarios.RunScenario(new BuyInGameOfferScenario(ChestBundle, Source.Shop), CancellationToken.None);
        // The peer ran it; its answer waits in the relay, which then drops the link.
        Assert.True(SessionFixture.StepUntil(() => PeerVersion() > before), "the peer did not run the purchase");
        var logged = _log.Lines.Count;
        Relay.Cut(refuse: false);
        SessionFixture.Run(run, 120);

        var request = Assert.Single(_fixture.ScreenService.Requests);
        Assert.Equal(ScreenId.LootBoxUnpacking, request.Id);
        var reward = Assert.IsType<LootBoxScreenData>(request.Data).Reward;
        // The bundle's coins and its gold chest's goods, as the peer gave them, and bought once.
        Assert.Equal(before + 1, PeerVersion());
        Assert.True(_fixture.Model.Player!.Shop.Offers.FindById(ChestBundle).Value.IsCompleted);
        Assert.InRange(_fixture.Wallet("hard"), hard - Price, hard - Price + 20);
        Assert.Contains(reward.Items, static i => i.Id == "soft" && i is IAmountableReward { Amount: >= 300 });
        Assert.Contains(reward.Items, static i => i.Id != "soft" && i.Id != "hard");
        Assert.True(_fixture.Wallet("soft") >= soft + 300);
        Assert.DoesNotContain(_fixture.Session.Popups.Shown, static p => p.Id == PopupId.CommandNotDone);
        ExpectOneWarningOfTheCut(logged);
    });

    [Fact]
    public void A_purchase_whose_request_never_reached_the_peer_is_told_as_not_done() => SessionFixture.Frames(() =>
    {
        _fixture.Grant("hard", 200);
        var hard = _fixture.Wallet("hard");
        var before = PeerVersion();
        Relay.HoldUpstream(true);
        var run = _fixture.Scenarios.RunScenario(new BuyInGameOfferScenario(ChestBundle, Source.Shop), CancellationToken.None);
        // The request's record is on its way; the relay drops it with the link.
        Assert.True(SessionFixture.StepUntil(() => Relay.LongestHeldUp > 64), "the purchase was not sent");
        var logged = _log.Lines.Count;
        Relay.Cut(refuse: false);
        SessionFixture.Run(run, 120);

        Assert.Equal(before, PeerVersion());
        Assert.Equal(hard, _fixture.Wallet("hard"));
        Assert.False(_fixture.Model.Player!.Shop.Offers.FindById(ChestBundle).Value.IsCompleted);
        Assert.Empty(_fixture.ScreenService.Requests);
        var told = Assert.IsType<MetaLeastPopup>(Assert.Single(_fixture.Session.Popups.Shown, static p => p.Id == PopupId.CommandNotDone));
        Assert.Equal((MetaPopups.CommandNotDoneTitle, MetaPopups.CommandLinkLostLine), (told.Title, told.Line));
        ExpectOneWarningOfTheCut(logged);
    });

    // The client's lines from the cut on: the lost link's own warning, the request's, nothing else above Info, and no
    // stack anywhere.
    private void ExpectOneWarningOfTheCut(int from)
    {
        var lines = _log.Lines.Skip(from).Where(static l => !l.Contains("[Vantor.Gateway.", StringComparison.Ordinal)
            && !l.Contains("[Veltrix.Sandbox.EngineCore]", StringComparison.Ordinal)).ToList();
        Assert.DoesNotContain(lines, static l => l.StartsWith("Error|", StringComparison.Ordinal));
        var warnings = lines.Where(static l => l.StartsWith("Warning|", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Single(warnings, static w => w.Contains("The gateway link is lost: ", StringComparison.Ordinal));
        Assert.Single(warnings, static w => w.Contains("DoRequest<T> ended without an answer", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, static l => l.Contains('\n', StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Of(LogLevel.Error), static e => !e.Contains("[Vantor.Gateway.", StringComparison.Ordinal));
    }
}

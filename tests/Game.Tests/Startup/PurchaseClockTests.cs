using Deduz;
using Desktop.Tests;
using Playhost;
using Playhost.Native.Services;
using Vantor;
using Vantor.Definitions;
using Vantor.Gateway.Testing;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Screens;
using Vantor.Services;
using Kind = Veltrix.Gateway.Protocol.Request.PayloadOneofCase;

namespace Game.Tests.Startup;

/// <summary>
/// Store purchases of the started client against a peer apart whose clock is minutes off the window's: the desktop
/// store's dialog in the offscreen window, its receipts signed with the key the peer trusts.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class PurchaseClockTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly ShiftedClock _peerClock = new(TimeSpan.Zero);
    private StartupHarness? _harness;
    private int _receipts;

    public void Dispose()
    {
        ModalDialog.AnswerAll(DialogEnd.WindowClosed);
        _harness?.Dispose();
        _log.Dispose();
    }

    private static IPlayerModel Player => StartupHarness.Kernel.RequireProperty<IPlayerModel>();

    private static int Hard => Player.Player!.Wallet.GetCurrencyAmount(Currencies.Hard);

    public static TheoryData<int, string, string, int> Apart => new()
    {
        // Minutes the peer's clock runs ahead of the window's, the shop item, its store SKU and the gems it gives: the
        // 80-gem pack and the weekend deal, which the peer activates at the sign-in, bought at once.
        { -7, "hard-store", "vantor.hard_pack", 80 },
        { -7, "weekend-deal", "vantor.weekend_deal", 120 },
        { 7, "weekend-deal", "vantor.weekend_deal", 120 },
    };

    // The store dated a purchase by the window's clock: 7 minutes ahead of the peer's the receipt was refused as signed
    // ahead of it, 7 minutes behind as signed before the offer's activation, and either was dropped, paid and not granted.
    [Theory]
    [MemberData(nameof(Apart))]
    public void A_purchase_against_a_peer_whose_clock_is_minutes_off_the_windows_is_granted_once_and_shown_and_not_again_once_the_clocks_agree(
        int peerAhead, string item, string sku, int gems)
    {
        _peerClock.Shift = TimeSpan.FromMinutes(peerAhead);
        _harness = new StartupHarness(apart: true, peerClock: _peerClock);
        // The account's first actualization, which activates the deal, runs on the peer's clock, as a sign-in's does.
        ClientPrefs.AuthToken = StartupHarness.CreateAccount(_harness.Peer, Vantor.Meta.Model.SatchelModel.OnboardingStep.Leaderboard, _peerClock).Token;
        _harness.LoadRoot();
        var store = Path.Combine(Application.PersistentDataPath, LocalStore.Folder);
        Directory.CreateDirectory(store);
        File.WriteAllText(Path.Combine(store, LocalStore.KeyFile), TestStoreKey.Key.ExportPkcs8PrivateKeyPem());
        CountReceipts();
        Assert.True(_harness.StartUp());
        var shop = StartupHarness.Kernel.Locate<IShopService>();
        Assert.True(StartupHarness.StepUntil(() => StartupHarness.Kernel.Locate<InAppPurchaseService>().Property.GetResolvedProduct(sku) is not null
            && (shop.HardCurrencyItems.ContainsKey(item) || shop.OfferItems.ContainsKey(item))), "the shop did not sell " + item);
        IShopItem bought = shop.HardCurrencyItems.TryGetValue(item, out var pack) ? pack : shop.OfferItems[item];
        var before = Hard;

        var purchase = StartupHarness.Kernel.Locate<ScenarioService>().RunScenario(new BuyInAppItemScenario(bought, Source.Shop), CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => ModalDialog.Top is not null), "the store asked nothing");
        InAppPurchaseTests.Press(ModalDialog.Top!.ButtonOf(DialogButton.Positive)!);
        // The press is over: a notice that comes where the dialog stood gets no click of it.
        Input.BeginFrame();

        // Granted at once, and the screen that lists what it gave opens.
        LootBoxUnpackingScreen? screen = null;
        // A flow that ends before its screen showed nothing: the purchase was refused or held back.
        Assert.True(StartupHarness.StepUntil(() => (screen = Active<LootBoxUnpackingScreen>()) is { ScreenData: LootBoxScreenData } || purchase.IsCompleted),
            "the purchase's flow did not end");
        Assert.True(screen is not null, "nothing showed the purchase: " + string.Join(" | ", _log.Lines.Where(static l => l.Contains("refused the receipt", StringComparison.Ordinal))));
        var reward = ((LootBoxScreenData)screen!.ScreenData!).Reward;
        Assert.Equal(gems, reward.Items.OfType<IAmountableReward>().Where(static r => r.Id == "hard").Sum(static r => r.Amount));
        Assert.Equal((before + gems, 1), (Hard, _receipts));
        Assert.Empty(InAppPurchaseTests.StorePending());
        var back = StartupHarness.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.Previous, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => back.IsCompleted), "the screen did not close");
        Assert.True(StartupHarness.StepUntil(() => purchase.IsCompleted), "the purchase's flow did not end");

        // The clocks agree and the window starts again: nothing is handed in again, nothing granted twice.
        _peerClock.Shift = TimeSpan.Zero;
        StartupHarness.Kernel.Locate<ApplicationService>().ReloadApplication();
        StartupHarness.Step();
        Assert.True(StartupHarness.StepUntil(_harness.LobbyShown), "the reload did not reach the lobby");
        StartupHarness.Step(20);
        Assert.Equal((before + gems, 1), (Hard, _receipts));
        Assert.False(RefusalTold());
    }

    private static T? Active<T>()
        where T : Behaviour =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<T>()).FirstOrDefault(static c => c is not null);

    private static bool RefusalTold() =>
        Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<MetaNoticeView>()).OfType<MetaNoticeView>()
            .Any(static v => v.TitleLabel?.Text == "Purchase refused");

    /// <summary>Counts the receipts the peer is handed.</summary>
    private void CountReceipts()
    {
        var peer = _harness!.Peer.Peer;
        var handle = peer.Handlers.TryGet(Kind.HandleReceipt, out var handler) ? handler : throw new InvalidOperationException("no receipt handler");
        peer.Handlers.Replace(Kind.HandleReceipt, (request, context) =>
        {
            Interlocked.Increment(ref _receipts);
            return handle(request, context);
        });
    }
}

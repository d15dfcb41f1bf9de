using Deduz;
using Playhost;
using Presentation.Tests.Wallet;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using TestSupport;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Meta.Model;
using Vantor.Services;
using static Presentation.Tests.Views;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Unpacking;

/// <summary>Rewards, a wallet and a scripted unpacking view for the reveal's presenters and screens.</summary>
internal static class UnpackingFixture
{
    /// <summary>
    /// These keys serve the entries of the reward lists and, spread into AnimationView, the root as
    /// well, so a key added here reaches both.
    /// </summary>
    public static readonly P[] Entry =
    [
        I("reward/index"), S("reward/type"), S("reward/id"), S("reward/rarity"), I("reward/amount"), I("reward/max-amount"), S("reward/view-id"),
        I("reward/priority"), E("reward/on-click"), B("reward/unlock"),
    ];

    public static readonly P[] ResourceEntry =
    [
        S("resource/name"), I("resource/amount"), B("resource/interactable"), E("resource/on-click"), I("resource/granted-amount"), E("resource/update"),
    ];

    /// <summary>Every key of the reveal: the sequence's, the root's reward entry and the two lists.</summary>
    public static ViewModel AnimationView() => Model([
            E("animation/start"), E("animation/set-reward"), E("animation/skip"), E("screen/tap"), E("reward/show"), E("reward/hide"), E("rewards/next"),
            I("rewards/selected-index"), B("rewards/complete"), B("show-summary-rewards"), I("progression/exp"), E("progression/finished"),
            S("selected/division"), S("progression/division"), S("animation/chest-view-id"), B("animation/is-chest"), B("show-resources"),
            S("selected/rarity"), B("selected/is-non-stackable"), B("selected/is-loaded"), E("selected/loaded-event"), E("screen/back"), .. Entry,
        ],
        new C("rewards", Entry), new C("resources", ResourceEntry));

    /// <summary>
    /// Both amount arguments receive the same number, so a test using this helper cannot tell which
    /// of them was read.
    /// </summary>
    public static IReward Soft(int amount) => new CurrencyReward("soft", RewardPriority.Main, amount, amount);

    public static IReward Hard(int amount) => new CurrencyReward("hard", RewardPriority.Main, amount, amount);

    /// <summary>
    /// The id comes from the first shop chest of the test catalog, so that catalog must hold at
    /// least one.
    /// </summary>
    public static IReward Chest() => new ChestReward(Rewards.RewardViews.Catalog.ChestsConfig.ShopChests[0].Id, "box", "box", RewardPriority.Main);

    /// <summary>
    /// Items go into the first list of the reward and the second stays empty. Calling it with no
    /// arguments gives a reward without content.
    /// </summary>
    public static ReceivedReward Of(params IReward[] items) => new(items, []);

    /// <summary>
    /// Only the amounts are filled. With nothing recorded as shown, the wallet reports the current
    /// amount as the viewed one, so a fresh wallet has no difference to animate.
    /// </summary>
    public static ResourcePanelTests.FakeWallet Funds(int soft, int hard)
    {
        var wallet = new ResourcePanelTests.FakeWallet();
        wallet.Amounts["soft"] = soft;
        wallet.Amounts["hard"] = hard;
        return wallet;
    }

    /// <summary>A view that answers the reveal at once: a shown or hidden reward is done, an opening chest is open.</summary>
    public static List<string> Script(IViewModel view)
    {
        // The caller keeps this same list, so it goes on growing as events are raised after Script
        // has returned.
        var heard = new List<string>();
        void Answer(string raised, string answer) => ((IEvent)view.LookupProperty(new PropertyKey(raised, PropertyType.Event))!).Subscribe(() =>
        {
            // Logged before the answer is fired: the answer can raise further events at once, and
            // they would otherwise appear ahead of their cause.
            heard.Add(raised);
            view.Fire(answer);
        });
        // Showing and hiding share one answer because the reveal continues on rewards/next after
        // either. A skip is logged without an answer, and answers themselves are not logged.
        Answer("reward/show", "rewards/next");
        Answer("reward/hide", "rewards/next");
        Answer("animation/start", "animation/set-reward");
        ((IEvent)view.LookupProperty(new PropertyKey("animation/skip", PropertyType.Event))!).Subscribe(() => heard.Add("animation/skip"));
        return heard;
    }

    /// <summary>The kernel's share of the lobby for the screens: screens, player, wallet and the meta models.</summary>
    internal sealed class Services(IScreenService screens, IPlayerModel player, IWalletModel wallet)
        : Storey, IScreenService, IMetaModels, IPropertyOwner<IPlayerModel>, IPropertyOwner<IWalletModel>
    {
        public ScreenId ActualScreen => screens.ActualScreen;

        public IScreen? CurrentScreen => screens.CurrentScreen;

        /// <summary>
        /// Player and wallet are implemented explicitly, so they can be reached only through their
        /// IPropertyOwner interface.
        /// </summary>
        IPlayerModel IPropertyOwner<IPlayerModel>.Property => player;

        IWalletModel IPropertyOwner<IWalletModel>.Property => wallet;

        /// <summary>
        /// Throws so that code which starts to need progression fails visibly instead of working on
        /// an empty model. Collection does the same.
        /// </summary>
        public IProgressionModel Progression => throw new NotSupportedException();

        public Vantor.Context.Model.ICollectionModel Collection => throw new NotSupportedException();

        // The reward lists take no upgrade model in these tests.
        public IUpgradeModel Upgrades => null!;

        /// <summary>
        /// Navigation is passed on to the wrapped service, where a recording one lets tests check
        /// which screens were requested.
        /// </summary>
        public Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
            screens.ShowScreen(id, styleId, screenData, token, saveInHistory);

        /// <summary>
        /// Completes at once without asking the wrapped service, so code waiting for a screen to
        /// close or show does not block a test.
        /// </summary>
        public Task WaitForClose(ScreenId id, CancellationToken token) => Task.CompletedTask;

        public Task WaitForShow(ScreenId id, CancellationToken token) => Task.CompletedTask;
    }
}

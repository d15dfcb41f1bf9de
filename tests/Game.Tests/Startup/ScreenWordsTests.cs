using System.Text.RegularExpressions;
using Deduz;
using Desktop.Tests;
using Playhost;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Screens.Content;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Game.Tests.Startup;

/// <summary>
/// The shop, the season, the battle pass and the deletion popup over the sample's signed-in player with a season
/// around today, read as a player reads them: a figure with what it is, a row's state by its mark, real money as the
/// store prices it, in one currency.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed partial class ScreenWordsTests
{
    [Fact]
    public void Every_real_money_price_of_the_offers_the_currency_packs_and_the_battle_pass_is_the_stores_in_one_currency()
    {
        using var harness = Start();
        var kernel = StartupHarness.Kernel;
        var offers = Prices(Visit(ScreenId.Shop, new ShopScreenData(ProductType.Offer)));
        Home();
        var packs = Prices(Visit(ScreenId.Shop, new ShopScreenData(ProductType.Currency)));
        Home();
        var (popup, shown) = Open(PopupGalleryEntry("battle-pass"));
        var pass = Prices(popup.Labels.Select(static l => l.Text));
        Close(shown);

        Assert.NotEmpty(offers);
        Assert.NotEmpty(packs);
        Assert.Equal(2, pass.Length);
        string[] all = [.. offers, .. packs, .. pass];
        Assert.Single(all.Select(static p => p[^3..]).Distinct());
        // Each is the store's own text of a product's price, whatever screen shows it.
        var products = kernel.RequireProperty<InAppProductsModel>();
        var store = products.ResolvedProducts.Keys.Select(products.GetResolvedPrice).ToHashSet(StringComparer.Ordinal);
        Assert.All(all, price => Assert.Contains(price, store));
    }

    [Fact]
    public void The_shop_the_season_the_battle_pass_and_the_deletion_popup_say_what_each_figure_and_state_is()
    {
        using var harness = Start();

        // The currency tab heads each column with the name every other screen gives its currency.
        Visit(ScreenId.Shop, new ShopScreenData(ProductType.Currency));
        Assert.Equal(["Gems", "Coins"], Shown(static o => o.Name is "title category/hard/items" or "title category/soft/items"));
        Home();

        // A season row shows its rewards in words and its states as marks: the first level's reward waits to be
        // collected, the second level's pass reward is locked without the pass, and a level without one says so.
        Visit(ScreenId.BattleSeason, null);
        var rows = Scene.Objects.Where(static o => o.ActiveInHierarchy).Select(static o => o.GetComponent<SeasonLevelRow>()).OfType<SeasonLevelRow>().ToList();
        Assert.Equal(5, rows.Count);
        Assert.All(rows, static r => Assert.DoesNotContain('[', r.Shown));
        Assert.Equal(("Level 1   Coins ×25   |   No battle pass reward", ("mark/collectable", "")), (rows[0].Shown.Trim(), rows[0].ShownMarks));
        Assert.Equal(("Level 2   Coins ×25   |   Battle pass: Coins ×150", ("", "mark/locked")), (rows[1].Shown.Trim(), rows[1].ShownMarks));
        Assert.Equal(["Buy a level · 10 Gems"], Shown(static o => o.Name == "buy-level"));
        Home();

        // Each price of the pass stands beside the name of the button that buys it, and the countdown says what ends.
        var (pass, passShown) = Open(PopupGalleryEntry("battle-pass"));
        var captions = pass.Buttons.Where(static b => b.Key.StartsWith("battle-pass/buy", StringComparison.Ordinal)).Select(static b => b.Value.Caption.Text).ToArray();
        Assert.Equal(["Pass", "Pass and levels"], captions);
        Assert.All(captions, c => Assert.Single(pass.Labels, l => l.Text.StartsWith(c + ": ", StringComparison.Ordinal) && PriceLike().IsMatch(l.Text)));
        Assert.Matches("^The season ends in [0-9]+d [0-9]{2}:[0-9]{2}:[0-9]{2}$", pass.TimerLabel!.Text);
        Close(passShown);

        // Before any request the deletion popup tells how long the wait is, rather than of a time it does not show.
        var (deletion, deletionShown) = Open(PopupGalleryEntry("delete-profile"));
        Assert.Equal(["Delete account", "Your account and its progress are deleted for good.",
            "That happens 7 days after you ask; until then, Keep account in the settings stops it."],
            deletion.Labels.Where(static l => l.SceneObject.ActiveInHierarchy).Select(static l => l.Text.Replace('\n', ' ')));
        Close(deletionShown);
    }

    private static StartupHarness Start()
    {
        _ = Support.RegisteredArt.Art;
        var harness = new StartupHarness(catalog: Vantor.Content.SampleSeasonSchedule.Parts(DateTimeOffset.UtcNow));
        harness.Account(OnboardingStep.Leaderboard);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        // The season's screen stands only while a season is held.
        Assert.True(StartupHarness.StepUntil(static () => StartupHarness.Kernel.RequireProperty<IBattleSeasonModel>().HasActiveSeason), "the peer runs no season");
        StartupHarness.Step(10);
        return harness;
    }

    // The texts of every label the screen shows, once it has filled.
    private static List<string> Visit(ScreenId id, IScreenData? data)
    {
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var show = screens.ShowScreen(id, data, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => (screens.ActualScreen == id && screens.CurrentScreen is not null) || show.IsFaulted), id + " was not shown");
        Assert.False(show.IsFaulted, id + ": " + show.Exception);
        StartupHarness.Step(20);
        return Shown(static _ => true);
    }

    private static void Home()
    {
        var screens = StartupHarness.Kernel.Locate<IScreenService>();
        var home = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
        Assert.True(StartupHarness.StepUntil(() => screens.ActualScreen == ScreenId.Default || home.IsFaulted), "the lobby did not come back");
        StartupHarness.Step(3);
    }

    private static List<string> Shown(Func<SceneObject, bool> where) =>
    [
        .. Scene.Objects.Where(o => o.ActiveInHierarchy && where(o))
            .SelectMany(static o => o.GetComponent<TextLabel>() is { } own ? [own] : o.Transform.Children.Select(static c => c.SceneObject.GetComponent<TextLabel>()).OfType<TextLabel>())
            .Select(static l => l.Text).Where(static t => !string.IsNullOrWhiteSpace(t)),
    ];

    private static Popup PopupGalleryEntry(string name) =>
        Gallery.PopupGalleryWindow.Entries.Single(e => e.Name == name).Make(StartupHarness.Kernel);

    // The popup's view once it has filled, and the way to close it.
    private static (PlateView View, CancellationTokenSource Shown) Open(Popup popup)
    {
        var cancel = new CancellationTokenSource();
        var show = StartupHarness.Kernel.Locate<IPopupService>().ShowPopup(popup, Priority.Highest, cancel.Token);
        PlateView? view = null;
        Assert.True(StartupHarness.StepUntil(() => show.IsCompleted || (view = Scene.FindFirstObjectOfType<PlateView>()) is { Labels.Count: > 0 }), "no view of " + popup.GetType().Name);
        Assert.False(show.IsCompleted, popup.GetType().Name + " ended at once");
        StartupHarness.Step(10);
        return (view!, cancel);
    }

    private static void Close(CancellationTokenSource shown)
    {
        shown.Cancel();
        shown.Dispose();
        Assert.True(StartupHarness.StepUntil(static () => Scene.FindFirstObjectOfType<PlateView>() is null), "the popup stayed");
    }

    // The real-money prices among the texts: an amount with two decimals and a currency's code.
    private static string[] Prices(IEnumerable<string> texts) => [.. texts.SelectMany(static t => PriceLike().Matches(t).Select(static m => m.Value))];

    [GeneratedRegex("[0-9]+[.,][0-9]{2} [A-Z]{3}")]
    private static partial Regex PriceLike();
}

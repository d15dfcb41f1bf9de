using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation.Shop;
using Vantor.Screens.Content;
using Vantor.Services;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using ProductType = Vantor.Meta.Model.ProductType;
using static Game.Tests.Support.ShownPlates;

namespace Game.Tests.Startup;

/// <summary>
/// The sample's daily deals as a player at levels 1 to 3 meets them, over the peer's own draws: every kind of good a
/// slot can draw names the good, its amount and its price in its row and its popup before Buy, and Buy takes that
/// price once.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class DailyDealViewsTests
{
    public static TheoryData<int, string> Draws => new()
    {
        // The player's level, the good a slot unlocked at that level draws: shards or gems from the gold chest of the
        // first two slots, coins from the third's wooden chest.
        { 1, "shard" },
        { 1, "hard" },
        { 2, "shard" },
        { 2, "hard" },
        { 3, "shard" },
        { 3, "hard" },
        { 3, "soft" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void A_deal_shows_its_good_amount_and_price_in_its_row_and_popup_and_buy_takes_that_price_once(int level, string good)
    {
        using var harness = new StartupHarness();
        var id = AccountAt(harness, level, collectedUpTo: level,
            new CheatAddCurrencyCommand { Currency = "soft", Amount = 2000 }, new CheatAddCurrencyCommand { Currency = "hard", Amount = 200 });
        var (slot, content, price) = Draw(harness, id, good);
        harness.LoadRoot();
        Assert.True(harness.StartUp());
        var kernel = StartupHarness.Kernel;
        var show = kernel.Locate<IScreenService>().ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.DailyDeal), CancellationToken.None);
        ShopDealRow? row = null;
        Assert.True(StartupHarness.StepUntil(() => show.IsFaulted || (row = Row(slot)) is not null), "no row of " + slot);

        var name = good switch { "shard" => "Shards", "hard" => "Gems", _ => "Coins" };
        var priceShown = price.Amount + " " + (price.Currency.Name == "hard" ? "Gem" : "Coin") + (price.Amount == 1 ? string.Empty : "s");
        // A new deal is marked new; its first tap takes the mark away and opens its popup, as a tap on it unmarked does.
        var marked = row!.Shown.Contains("· New ·", StringComparison.Ordinal);
        Assert.Equal($"  {name} x{content.Amount} · {(marked ? "New" : "For sale")} · {priceShown}", row.Shown);
        var before = Stored(harness, id);
        Tap(row);
        PlateView? popup = null;
        Assert.True(StartupHarness.StepUntil(() => (popup = Views().FirstOrDefault()) is { } p && p.SceneObject.GetComponent<RewardEntriesView>() is { Entries.Count: > 0 }),
            "no popup with the good");
        Assert.True(StartupHarness.StepUntil(() => Row(slot) is { } r && r.Shown == $"  {name} x{content.Amount} · For sale · {priceShown}"), "the row reads " + Row(slot)?.Shown);
        // Nothing is taken at the tap: the popup shows the good and the price first.
        Assert.Equal(before, Stored(harness, id));
        var entries = popup!.SceneObject.GetComponent<RewardEntriesView>()!.Entries.Select(static e => e.Caption.Text);
        Assert.Equal([$"{name} x{content.Amount}"], entries);
        Assert.Contains(priceShown, popup.Labels.Select(static l => l.Text));
        Assert.DoesNotContain(popup.Labels, static l => l.Text is "None" or "Coins" or "Gems");

        // Two presses are one purchase.
        var buy = popup.Buttons[DailyDealShardPopup.BuyKey.ToString()].Control;
        buy.OnClick.Invoke();
        buy.OnClick.Invoke();
        Assert.True(StartupHarness.StepUntil(() => kernel.Locate<IScreenService>().ActualScreen == ScreenId.LootBoxUnpacking), "no reward screen");
        StartupHarness.Step(20);
        var after = Stored(harness, id);
        var paid = price.Currency.Name;
        Assert.Equal(Wallet(before, paid) - price.Amount + (good == paid ? content.Amount : 0), Wallet(after, paid));
        if (good != "shard")
        {
            var other = good == "hard" ? "soft" : "hard";
            Assert.Equal(Wallet(before, good) + (good == paid ? -price.Amount : 0) + content.Amount, Wallet(after, good));
            Assert.Equal(Wallet(before, other) - (other == paid ? price.Amount : 0), Wallet(after, other));
        }
        else
        {
            Assert.Equal(before.Shards + content.Amount, after.Shards);
        }
    }

    // Draws the slots again on the peer, seed after seed, until one of the player's slots offers the good; the seeds
    // are fixed, so every run meets the same draw.
    private static (string Slot, DailyDealContent Content, (int Amount, Currency Currency) Price) Draw(StartupHarness harness, string id, string good)
    {
        for (var seed = 1; seed < 400; seed++)
        {
            Task.Run(() => harness.Peer.Peer.Engine.ExecuteAsync(id, Veltrix.Infrastructure.TransactionId.Generate(), new CheatRefreshDailyDealsCommand(),
                new Veltrix.Common.SeededRandom(seed), DateTime.UtcNow)).GetAwaiter().GetResult();
            foreach (var item in Snapshot(harness, id).Inventory.Items)
            {
                var attributes = item.Attributes;
                var content = new DailyDealContent((DailyDealContentType)attributes.GetInt(DailyDealAttributes.ContentTypePath, 0), attributes.GetString(DailyDealAttributes.ContentIdPath, string.Empty),
                    attributes.GetInt(DailyDealAttributes.ContentAmountPath, 0));
                if (content.IsValid && content.Id == good)
                {
                    return (item.BlueprintId.Value, content, (attributes.GetInt(DailyDealAttributes.PriceAmountPath, 0), Currency.ValueOf(attributes.GetString(DailyDealAttributes.PriceCurrencyPath, string.Empty))));
                }
            }
        }

        throw new Xunit.Sdk.XunitException("no slot drew " + good);
    }

    /// <summary>A player past the tutorial at the level, its levels up to <paramref name="collectedUpTo"/> collected, then changed by the commands.</summary>
    internal static string AccountAt(StartupHarness harness, int level, int collectedUpTo, params Veltrix.Sandbox.ICommand[] more) =>
        harness.Account(OnboardingStep.Leaderboard, [
            .. Enumerable.Range(2, level - 1).Select(static _ => (Veltrix.Sandbox.ICommand)new CheatNextLevelCommand()),
            .. collectedUpTo > 1
                ? [new Vantor.Meta.Model.Commands.CollectPlayerLevelsCommand { Levels = [.. Enumerable.Range(2, collectedUpTo - 1)] }]
                : Array.Empty<Veltrix.Sandbox.ICommand>(),
            .. more]);

    private static Veltrix.Domain.Model.Players.PlayerSnapshot Snapshot(StartupHarness harness, string id) =>
        Veltrix.Serialization.Serializer.PlayerFromBytes(harness.Peer.Peer.Store.GetPlayer(id)!.Snapshot);

    /// <summary>The coins, gems and shards the peer holds for the player.</summary>
    internal static (int Soft, int Hard, int Shards) Stored(StartupHarness harness, string id)
    {
        var snapshot = Snapshot(harness, id);
        return (snapshot.Wallet[Currency.ValueOf("soft")], snapshot.Wallet[Currency.ValueOf("hard")], snapshot.Inventory.StackableItems.Where(static s => s.Id.Value == "shard").Sum(static s => s.Amount));
    }

    private static int Wallet((int Soft, int Hard, int Shards) held, string currency) => currency == "hard" ? held.Hard : held.Soft;

    private static ShopDealRow? Row(string slot) =>
        Scene.FindFirstObjectOfType<ShopView>() is { } view && view.CategoryLists.TryGetValue(DailyDealsShopCategoryPresenter.ItemsProperty.ToString(), out var list)
            ? list.Shown.Select(static f => f.SceneObject.GetComponent<ShopDealRow>()).OfType<ShopDealRow>()
                .FirstOrDefault(r => r.Item?.GetString(ShopItemPresenter.IdKey, required: false)?.Value == slot && r.Shown.Length > 0)
            : null;

    private static void Tap(ListRow row) =>
        row.SceneObject.Transform.Find("plate")!.SceneObject.GetComponent<Button>()!.OnPointerClick(new PointerEventData(0));
}

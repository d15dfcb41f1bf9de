using Meta.Tests.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using Vantor.Services;
using static TestSupport.MetaPlayers;

namespace Meta.Tests.Seasons;

/// <summary>
/// Seasons made by hand over a read-only player of the model fixture (the knight's full card is 10 shards): levels
/// of given total points whose loot boxes are named "l{index}r" and "l{index}p", and rewards written as short texts.
/// </summary>
internal static class SeasonFixture
{
    public static readonly DateTime Start = new(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime End = new(2026, 4, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly IErrorLocation Here = new CustomErrorLocation("test");

    /// <summary>
    /// A season over its levels' total points: the player's season points, the reached level, the uncollected
    /// regular and premium entries (premium ones count only with the pass) and the season's own attributes.
    /// </summary>
    public static BattleSeason Make(int[] levelPoints, int points = 0, int? reached = null, int[] regular = null!, int[] premium = null!,
        bool pass = false, IReadonlyBundle? attributes = null, bool withPremium = true)
    {
        var levels = levelPoints.Select((total, i) => new BattleSeasonLevelDescription(total, false, Box("l" + i + "r"),
            withPremium ? Option.Some(Box("l" + i + "p")) : Option<LootBox>.None, ReadonlyBundle.Empty, Here)).ToArray();
        var description = new BattleSeasonDescription(new BattleSeasonId("test-season"), new DateRange(Start, End), attributes ?? ReadonlyBundle.Empty, levels, Here);
        var player = Worlds.ReadOnly(money: new Dictionary<CurrencyWithSource, int> { [new(CurrencySource.Free, Currency.ValueOf("battle_season_points"))] = points });
        var item = new List<(string, BundleValue)> { ("__type", "battle_season"), ("battlepass", pass) };
        if (reached is { } r)
            item.Add(("reached_lvl", r));
        item.Add(("uncollected_regular_levels", regular ?? []));
        item.Add(("uncollected_premium_levels", premium ?? []));
        return new BattleSeason(description, player.Inventory.RawInventory, player.Wallet.RawWallet, new BundleUnion(Bundle([.. item])));
    }

    public static LootBox Box(string id) => new(LootBoxId.ValueOf(id), [], Option<Price>.None, []);

    /// <summary>
    /// Rewards by loot-box id from a text such as "4r:k10 9p:c,k10": per box its items, "c" 5 soft, "k{n}" n knight
    /// shards, "g{n}" n ranger shards, "s" a skin. Any other box gives nothing.
    /// </summary>
    public static Func<LootBox?, Vantor.Meta.Model.SatchelModel.Catalog.ISatchelServerCatalog, ReceivedReward> Rewards(string text)
    {
        var boxes = new Dictionary<string, ReceivedReward>(StringComparer.Ordinal);
        foreach (var entry in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (box, items) = (entry[..entry.IndexOf(':')], entry[(entry.IndexOf(':') + 1)..]);
            boxes["l" + box] = Reward([.. items.Split(',').Select(ItemOf)]);
        }

        return (box, _) => box is not null && boxes.TryGetValue(box.Id.Value, out var reward) ? reward : Reward();
    }

    public static ReceivedReward Reward(params IReward[] items) => new(items, []);

    private static IReward ItemOf(string text)
    {
        var catalog = MetaFixture.Catalog;
        catalog.GetRegistry(out QorPlay.Catalog.Registry<Vantor.Foundation.Satchel.CharacterBlueprint> characters);
        return text[0] switch
        {
            'c' => new CurrencyReward("soft", Vantor.Meta.Model.RewardPriority.Main, 5, 5),
            's' => new BaseReward(RewardItemType.Skin, "fox-skin", Vantor.Meta.Model.RewardPriority.Main),
            'k' or 'g' => Shard(text[0] == 'k' ? "knight" : "ranger", int.Parse(text[1..], System.Globalization.CultureInfo.InvariantCulture)),
            _ => throw new ArgumentException("no such item: " + text),
        };

        CharacterShardReward Shard(string id, int amount) =>
            new(id, Vantor.Meta.Model.RewardPriority.Main, amount, amount, characters.TryGetBlueprint(id, out var blueprint) ? blueprint : default);
    }

    /// <summary>The backend's time over a clock the test moves.</summary>
    internal sealed class ClockTime(TimeProvider clock) : ITimeService
    {
        public DateTimeOffset CurrentTime => clock.GetUtcNow();

        public DateTime CurrentUtcTime => clock.GetUtcNow().UtcDateTime;

        public Task Validate() => Task.CompletedTask;
    }
}

/*
 * Sets up one player on a parsed set of seasons, so that a manager test can describe its seasons
 * in a short text. The constructor builds or takes a catalog, parses it into Collection and
 * creates the player on the same catalog. Manager and ReadonlyManager then wrap that one player,
 * whose wallet, profile and inventory carry the state between calls.
 */
using System.Globalization;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.BattlePass;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.BattlePass.Model;
using static Backend.Tests.Veltrix.Receipts.BattlePass.SeasonFixtures;
using static Backend.Tests.Veltrix.Receipts.ReceiptFixtures;

namespace Backend.Tests.Veltrix.Receipts.BattlePass;

/// <summary>
/// A player on a catalog of seasons written as "id: 100 200p 300r" (points, "p" a premium reward, "r" repeated), each
/// season running for one month from 1 May 2026 in the order given.
/// </summary>
internal sealed class SeasonRun
{
    public static readonly DateTime FirstStart = new(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);

    public SeasonRun(params string[] seasons)
        : this(BuildCatalog(seasons))
    {
    }

    public SeasonRun(ICatalog catalog)
    {
        Catalog = catalog;
        // Taking the value directly presumes a catalog that parses without errors.
        Collection = BattleSeasonsCollection.Parse(catalog).Value;
        Player = new FixturePlayer(catalog);
    }

    public ICatalog Catalog { get; }

    public BattleSeasonsCollection Collection { get; }

    public FixturePlayer Player { get; }

    public int Points => Player.Wallet[Constants.BattleSeasonPoints];

    /// <summary>The reports of reached levels, each its "battlepass_level" with "+" for an extra step.</summary>
    public string Reports => string.Join(
        " ",
        Player.Events("battlepass_progression").Select(static properties =>
        {
            // The reports are property pairs; turning them into a dictionary requires that no key
            // occurs twice in one report.
            var values = properties.ToDictionary(static pair => pair.Key, static pair => pair.Value);
            return values["battlepass_level"] + ((string)values["extra_step"] == "true" ? "+" : string.Empty);
        }));

    public static ICatalog BuildCatalog(params string[] seasons)
    {
        var blueprints = new List<ItemBlueprint>();
        for (var index = 0; index < seasons.Length; index++)
        {
            // For "s1: 100 200p" the id is "s1" and the rest holds the levels "100" and "200p".
            // The colon is required, because the second part is read without a check.
            var (id, levels) = (seasons[index].Split(':')[0].Trim(), seasons[index].Split(':')[1]);
            // Index 0 starts on 1 May and index 1 on 1 June. Each season ends where the next
            // starts, which is allowed because the end is excluded.
            var start = new DateTimeOffset(FirstStart).AddMonths(index);
            blueprints.Add(Season(id, start, start.AddMonths(1)));
            var number = 0;
            foreach (var level in levels.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Trimming removes both letters in either order, so "300pr" gives 300 with both
                // flags set.
                var points = int.Parse(level.TrimEnd('p', 'r'), CultureInfo.InvariantCulture);
                // Level ids are numbered from 0 within their season, as in "s1-0" and "s1-1".
                blueprints.Add(Level(id + "-" + number++, id, points, repeated: level.Contains('r'), premium: level.Contains('p')));
            }
        }

        return SeasonCatalog([.. blueprints]);
    }

    public void Grant(int points)
    {
        // Zero or a negative amount grants nothing.
        if (points > 0)
            Player.Wallet.GrantBattleSeasonPoints(points, CurrencySource.Farm);
    }

    /// <summary>The season's item, marked as a season item, with the given attributes.</summary>
    public ItemUnion AddSeasonItem(string season, params (string Path, BundleValue Value)[] attributes) =>
        Player.AddItem(season, [("__type", "battle_season"), .. attributes]);

    /// <summary>
    /// A new manager per call shows that state lives in the player's data and not in the manager.
    /// </summary>
    public BattleSeasonsManager Manager() =>
        new(Collection, Player.Profile, Player.Wallet, Player.Inventory);

    public BattleSeasonsManager ReadonlyManager() =>
        new(Collection, Player.ReadonlyProfile, Player.ReadonlyWallet, Player.ReadonlyInventory);

    /// <summary>
    /// Builds a writable manager, so a season item without a season in the catalog is withdrawn as
    /// a side effect. The id is compared exactly and must be in lower case.
    /// </summary>
    public BattleSeason SeasonOf(string id) => Manager().Seasons.Single(season => season.Id.Value == id);

    /// <summary>
    /// Null when the player holds no item for the season; two such items would throw.
    /// </summary>
    public IReadonlyBundle? ItemAttributes(string season) =>
        Player.Inventory.FindAllItems().SingleOrDefault(item => item.BlueprintId.Value == season)?.Attributes.ToReadonly();
}

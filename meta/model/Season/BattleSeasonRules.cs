/*
 * Keeps the SKU check and the level walk in one place for BattleSeasons and SatchelBattleSeasons.
 * The first reads both SKUs at construction and passes them in; the second passes its catalog, so
 * the SKUs are looked up on each check.
 */
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common;
using Veltrix.Receipts.BattlePass.Model;
using Season = Veltrix.Receipts.BattlePass.Model.BattleSeason;

namespace Vantor.Meta.Model.SatchelModel.BattleSeasons;

/// <summary>What both season views share.</summary>
internal static class BattleSeasonRules
{
    public const string SkuKey = "bp/sku";
    public const string BonusSkuKey = "bp/bonus-sku";

    public static string? GetText(ISatchelServerCatalog catalog, string key) =>
        catalog.GlobalValues.TryGetValue<string>(key, out var text) ? text : null;

    public static bool IsBattlePassInApp(ISatchelServerCatalog catalog, string? sku) =>
        IsBattlePassInApp(GetText(catalog, SkuKey), GetText(catalog, BonusSkuKey), sku);

    /// <summary>
    /// Ordinal comparison makes case count: "Pass" does not match "pass".
    /// </summary>
    public static bool IsBattlePassInApp(string? passSku, string? bonusSku, string? sku) =>
        string.Equals(sku, passSku, StringComparison.Ordinal) || string.Equals(sku, bonusSku, StringComparison.Ordinal);

    /// <summary>The count of leading reached levels; collecting them is left to the caller.</summary>
    public static int WalkReachedLevels(Option<Season> active)
    {
        if (!active.TryGetValue(out var season))
            return 0;
        var reached = 0;
        // The walk stops at the first unreached level, so reached, reached, unreached, reached
        // gives 2, not 3.
        foreach (var level in season.GetLevelsProgress())
        {
            if (!level.IsReached)
                break;
            reached++;
        }

        return reached;
    }
}

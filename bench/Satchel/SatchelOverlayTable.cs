/*
 * Builds one reactive table tree by joining the caller's properties with the info popup's and
 * appending the collections for items, stats, popup triggers and hints, and players.
 */
using ReactiveBindings;
using Vantor.Battle;
using Vantor.Battle.Satchel;
using Vantor.Battle.Utility;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Bench.Satchel;

/// <summary>The overlay table the satchel systems need: the item list, the stat lists and the item popup.</summary>
internal static class SatchelOverlayTable
{
    /// <summary>
    /// Both the short and the long stat list use this one row schema, so a change here alters both.
    /// </summary>
    private static readonly P[] StatItem =
    [
        new("stat/id", PropertyType.String), new("stat/value", PropertyType.String), new("stat/has-change", PropertyType.Boolean),
        new("stat/change-value", PropertyType.String), new("stat/is-upgrade", PropertyType.Boolean),
    ];

    /// <summary>
    /// The class of the same name in BattleModes needs its full namespace here, because the bare
    /// name would bind to this class.
    /// </summary>
    public static ReactiveBindings.Detail.Table Build(P[] properties) => TableJson.BuildTree([.. properties, .. InfoPopupTable.Properties],
        new TableJson.Collection(EquipmentViewModelReference.CollectionId, [.. EquipmentViewModelReference.Schema.Select(s => new P(s.Id, s.Type))]),
        new TableJson.Collection(ProtagonistBagStatsSystem.ShortListKey, StatItem),
        new TableJson.Collection(ProtagonistBagStatsSystem.LongListKey, StatItem),
        InfoPopupTable.Triggers,
        InfoPopupTable.Hints,
        new TableJson.Collection(Vantor.Battle.BattleModes.SatchelOverlayTable.PlayersKey, Vantor.Battle.BattleModes.SatchelOverlayTable.Player));
}

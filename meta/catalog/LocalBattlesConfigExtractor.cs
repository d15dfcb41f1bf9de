/*
 * Reads the items tagged as local battles into a LocalBattlesConfig, which later picks the battle
 * to play. Each item gets its own cursor, and its optional attributes get fallbacks that the
 * config's matching rules rely on. Array positions follow catalog order.
 */
using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Experiments;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

public static class LocalBattlesConfigExtractor
{
    public static readonly BundlePath GameEventIdAttr = "GameEventId";
    public static readonly BundlePath BattleModeIdAttr = "ModeId";
    public static readonly BundlePath MapsAttr = "Maps";
    public static readonly BundlePath ScriptAttr = "Script";
    public static readonly BundlePath BotIdAttr = "BotId";
    public static readonly BundlePath MMWaitTimeAttr = "MMWaitTime";
    public static readonly BundlePath TutorialGroupAttr = "TutorialGroup";
    public static readonly BundlePath TavernAttr = "Tavern";
    public static readonly BundlePath MustWinAttr = "MustWin";

    /// <param name="root">The root cursor; each "local_battle" item is read through a cursor of its own.</param>
    public static void Extract(CatalogExtractor root, out LocalBattlesConfig config)
    {
        var items = root.Catalog.FindItemBlueprints(ItemTags.LocalBattleTag);
        // Filled in catalog order, which matters because GetBattle counts matches from the start:
        // index 1 means the second matching item.
        var battles = new LocalBattleDefinition[items.Count];
        for (var i = 0; i < battles.Length; i++)
        {
            var cursor = root.WrapItem(items[i]);
            cursor.Extract(GameEventIdAttr, out string? gameEventId);
            cursor.Extract(BattleModeIdAttr, out string? modeId);
            cursor.Extract(MapsAttr, out string[] maps);
            cursor.Extract(ScriptAttr, out string? script, string.Empty);
            cursor.Extract(MMWaitTimeAttr, out float waitTime);
            cursor.Extract(BotIdAttr, out string? botId, string.Empty);
            // An empty tavern marks a newbie battle: GetNewbieBattlesCount counts such entries and
            // MatchTavern rejects them.
            cursor.Extract(TavernAttr, out string? tavern, string.Empty);
            cursor.Extract(MustWinAttr, out bool mustWin, false);
            // None makes the battle match every group, so an item without this attribute is open
            // to all of them.
            cursor.Extract(TutorialGroupAttr, out ExperimentGroup group, ExperimentGroup.None);
            battles[i] = new LocalBattleDefinition(cursor.Id, gameEventId, modeId, maps, waitTime, script!, botId!, group, mustWin, tavern!);
        }

        // The whole array is in use, so the length passed equals its size.
        config = new LocalBattlesConfig(battles, battles.Length);
    }
}

/*
 * Gives catalog definitions and player state one shared vocabulary. QuestDescriptionsCollection
 * selects loot boxes and blueprints by the catalog tags, then recognises a player's items by
 * comparing the same tags with the text under the item type key. Keys under Catalog therefore
 * address definitions, and keys under Item address one player's progress.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Receipts.Quests;

/// <summary>The attribute keys and tags of quests and quest groups, in the catalog and in the player's inventory items.</summary>
public static class QuestConstants
{
    public static class Catalog
    {
        /// <summary>The settings of a quest loot box, read from the thing of its first entry.</summary>
        public static class Quest
        {
            /// <summary>
            /// Also the type text of a player's quest item, matched there without regard to letter
            /// case.
            /// </summary>
            public static readonly Tag Tag = Tag.ValueOf("quest");
            public static readonly BundlePath AnalyticsTypeAttr = "analytics/type";
            public static readonly BundlePath PriorityAttr = "priority";
            public static readonly BundlePath WeightAttr = "qweight";
            public static readonly BundlePath CounterFamily = "counter/family";
            public static readonly BundlePath CounterSourceScript = "counter/source";
            public static readonly BundlePath CounterTargetValue = "counter/target";
            public static readonly BundlePath ActivateScriptAttr = "lua/activate";
            public static readonly BundlePath CompleteScriptAttr = "lua/complete";
            public static readonly BundlePath InvalidateScriptAttr = "lua/invalidate";
            public static readonly BundlePath Disabled = "disabled";
            public static readonly BundlePath CompletionLimit = "completionLimit";
        }

        /// <summary>The settings of a quest group blueprint.</summary>
        public static class Group
        {
            /// <summary>
            /// Also the type text of group items, but compared with exact case: an item typed
            /// "Quest_Group" is passed over and the group starts from a new bundle.
            /// </summary>
            public static readonly Tag Tag = Tag.ValueOf("quest_group");
            public static readonly BundlePath ScheduleCron = "schedule/cron";
            public static readonly BundlePath SchedulePeriod = "schedule/period";
            public static readonly BundlePath ScheduleFrom = "schedule/from";
            public static readonly BundlePath ScheduleTo = "schedule/to";
            public static readonly BundlePath ScheduleCompleteAfterTo = "schedule/complete_after_to";
            public static readonly BundlePath GenerationKeepActive = "generation/keepActive";
            public static readonly BundlePath GenerationTryToFill = "generation/tryToFill";
            public static readonly BundlePath GenerationLimit = "generation/limit";
            /// <summary>
            /// A blank entry in this string array is reported as an error and keeps the group from
            /// being parsed.
            /// </summary>
            public static readonly BundlePath QuestsPoolFilterByTags = "filter/tags";
            public static readonly BundlePath Capacity = "capacity";
            public static readonly BundlePath SelectBy = "generation/selectby";
        }
    }

    public static class Item
    {
        /// <summary>"quest" or "quest_group": which kind of state an inventory item holds.</summary>
        public static readonly BundlePath TypeAttr = "__type";

        public static class Group
        {
            public static readonly BundlePath GeneratedAtAttr = "generated_at";
            public static readonly BundlePath GeneratedCountAttr = "generated_count";
            public static readonly BundlePath RerolledQuestsAttr = "rerolled_quests";
        }

        public static class Quest
        {
            /// <summary>
            /// Read as an integer; a number outside the known QuestState values gets the item
            /// withdrawn from a writable inventory.
            /// </summary>
            public static readonly BundlePath StateAttr = "state";
            public static readonly BundlePath ActivatedAtAttr = "activated_at";
            /// <summary>
            /// Compared with the catalog's group ids by exact case. An unknown id force-completes
            /// the quest on a writable inventory; on a read-only one the quest is rebuilt over an
            /// empty bundle.
            /// </summary>
            public static readonly BundlePath GroupId = "group_id";
            public static readonly BundlePath ActivationCount = "activation_count";
            public static readonly BundlePath CompletedCount = "completed_count";
            public static readonly BundlePath CounterActualValue = "counter/actual";
        }
    }
}

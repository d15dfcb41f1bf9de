using QorPlay.Catalog.Extraction;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Quests;
using Veltrix.Common;
using Veltrix.Receipts.BattlePass.Description;
using Veltrix.Receipts.Leaderboards;
using Veltrix.Receipts.Quests;

namespace Vantor.Meta.Model.SatchelModel.Catalog;

/// <summary>
/// The quests and quest groups through the quest engine with the game's parsers. No validation context is given, so
/// no quest script runs while a catalog is read.
/// </summary>
public static class QuestDescriptionCollectionExtractor
{
    public static void Extract(CatalogExtractor root, out QuestDescriptionConfig config)
    {
        var collection = QuestDescriptionsCollection.CollectFrom<QuestGroupDescription, QuestDescription, QuestCounterScriptContext, QuestLifecycleScriptContext>(
            root.Catalog,
            QuestGroupDescription.Parse,
            QuestDescription.Parse,
            Option<QuestCounterScriptContext>.None,
            Option<QuestLifecycleScriptContext>.None);
        if (collection.IsFail)
        {
            root.RegisterErrors(collection.Errors);
            config = new QuestDescriptionConfig(null);
            return;
        }

        config = new QuestDescriptionConfig(collection.Value);
    }
}

public static class LeaderboardDescriptionCollectionExtractor
{
    public static void Extract(CatalogExtractor root, out LeaderboardDescriptionConfig config)
    {
        var collection = LeaderboardsCollection.Parse(root.Catalog);
        if (collection.IsFail)
            root.RegisterErrors(collection.Errors);
        config = new LeaderboardDescriptionConfig(collection.IsFail ? null : collection.Value);
    }
}

public static class BattleSeasonsCollectionExtractor
{
    /// <returns>The seasons, or null after their errors were registered.</returns>
    public static BattleSeasonsCollection? Extract(CatalogExtractor root)
    {
        var collection = BattleSeasonsCollection.Parse(root.Catalog);
        if (collection.IsSuccess)
            return collection.Value;
        root.RegisterErrors(collection.Errors);
        return null;
    }
}

using System.Runtime.CompilerServices;
using Vantor.Content;
using Vantor.Meta.Model;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Receipts.Quests;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// The quest rules of the stand-in commands: the sample catalog's quests read once per catalog, the player's quests
/// over the writable player, and the profile counters the commands keep, from which the script contexts are made.
/// </summary>
public static class QuestStandIn
{
    public static readonly BundlePath BattlesWon = "battles/won";
    public static readonly BundlePath BattlesLost = "battles/lost";
    public static readonly BundlePath MergedItems = "battles/merged-items";
    public static readonly BundlePath Level = "level";

    private static readonly ConditionalWeakTable<ICatalog, QuestDescriptionsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext>> Descriptions = [];

    /// <summary>Registers the quest commands' handlers.</summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<ReportBattleCommandHandler, ReportBattleCommand>()
            .RegisterCommandHandler<UpdateQuestsCommandHandler, UpdateQuestsCommand>();
    }

    /// <summary>The player's quests and groups over the writable player; items are repaired and made as they change.</summary>
    public static QuestsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> PlayerQuests(
        ICatalog catalog,
        ProfileUnion profile,
        WalletUnion wallet,
        InventoryUnion inventory)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        return Descriptions.GetValue(catalog, Collect).CreatePlayerCollection(catalog, profile, wallet, inventory);
    }

    /// <summary>The player as the lifecycle scripts see it: its level, battle counters and gold.</summary>
    public static SampleQuestLifecycleContext Lifecycle(ProfileUnion profile, WalletUnion wallet)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(wallet);
        var attributes = profile.Attributes;
        var won = attributes.GetInt(BattlesWon, 0);
        var battles = won + attributes.GetInt(BattlesLost, 0);
        return new SampleQuestLifecycleContext(
            profile.Name,
            attributes.GetInt(Level, 1),
            won,
            isNewPlayer: battles < 3,
            new HashSet<string>(StringComparer.Ordinal),
            battles,
            attributes.GetInt(MergedItems, 0),
            wallet[Currencies.Soft]);
    }

    private static QuestDescriptionsCollection<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext> Collect(ICatalog catalog)
    {
        var collected = QuestDescriptionsCollection.CollectFrom<BaseQuestGroupDescription, BaseQuestDescription<SampleQuestCounterContext, SampleQuestLifecycleContext>, SampleQuestCounterContext, SampleQuestLifecycleContext>(
            catalog,
            static group => group,
            static quest => quest,
            Option<SampleQuestCounterContext>.None,
            Option<SampleQuestLifecycleContext>.None);
        if (collected.IsFail)
            throw new VeltrixException("The catalog's quests do not collect: " + string.Join("; ", collected.Errors.Select(static e => e.Location + " " + e.PropertyName + ": " + e.ErrorMessage)), untracked: false);
        return collected.Value;
    }
}

/*
 * Wires the meta game's command records to the handlers that execute them. Register is the single
 * entry point: it puts the catalog factory and the player model on the config, adds the handlers
 * of the general, content and cheat records, and then passes the same config to the economy,
 * progression, season and quest backends for theirs. Nothing is executed here; the handlers do
 * their work when a record of their type is handled.
 */
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.Commands;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>
/// The meta game's execution of its command records on a backend: every handler receives the command's
/// <see cref="Player"/> over the unit of work's mutable unions, built over the server catalog of the command's
/// catalog version.
/// </summary>
public static partial class MetaBackend
{
    /// <summary>
    /// Registers the server catalog (made once per catalog version where the engine caches catalogs), the player of
    /// each unit of work and the handlers of the general, content and profile-cheat records.
    /// </summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Create is passed as a method, not called, so the catalog is made when the engine asks
        // for it. Handlers take the Player registered here as a constructor parameter, and reach
        // the catalog through player.Catalog.
        config
            .RegisterDomainCatalog<ISatchelServerCatalog>(SatchelServerDefinitionCatalog.Create)
            .RegisterDomainModel<Player>();

        // Each call ties one handler to one record type, and the handler must implement
        // ICommandHandler for that record. A new record needs its own line: the attribute handlers
        // share a base class, yet each value type is registered separately. The cheat that sets
        // the tutorial step by name belongs to this group, beside the ordinary step records it
        // resembles.
        config
            .RegisterCommandHandler<ActualizePlayerCommandHandler, ActualizePlayerCommand>()
            .RegisterCommandHandler<ApplyStringAttributeCommandHandler, ApplyStringAttributeCommand>()
            .RegisterCommandHandler<ApplyIntAttributeCommandHandler, ApplyIntAttributeCommand>()
            .RegisterCommandHandler<ApplyIntArrayAttributeCommandHandler, ApplyIntArrayAttributeCommand>()
            .RegisterCommandHandler<ApplyStringArrayAttributeCommandHandler, ApplyStringArrayAttributeCommand>()
            .RegisterCommandHandler<ApplyBoolAttributeCommandHandler, ApplyBoolAttributeCommand>()
            .RegisterCommandHandler<ApplyLongAttributeCommandHandler, ApplyLongAttributeCommand>()
            .RegisterCommandHandler<ChangeNameCommandHandler, ChangeNameCommand>()
            .RegisterCommandHandler<GoToNextOnboardingStepCommandHandler, GoToNextOnboardingStepCommand>()
            .RegisterCommandHandler<SetOnboardingStepCommandHandler, SetOnboardingStepCommand>()
            .RegisterCommandHandler<CheatSetOnboardingStepHandler, CheatSetOnboardingStep>();

        // Records that change characters, equipment, decks and shards. GrantContentForCards and
        // GrantItemsForShards stay two registrations although both handlers run the same
        // CardExchange.ExchangeAll, so a change to that exchange affects both records.
        config
            .RegisterCommandHandler<SelectCharacterCommandHandler, SelectCharacterCommand>()
            .RegisterCommandHandler<SetDeckCommandHandler, SetDeckCommand>()
            .RegisterCommandHandler<UpgradeCharacterCommandHandler, UpgradeCharacterCommand>()
            .RegisterCommandHandler<UpgradeEquipmentCommandHandler, UpgradeEquipmentCommand>()
            .RegisterCommandHandler<GrantContentForCardsCommandHandler, GrantContentForCardsCommand>()
            .RegisterCommandHandler<GrantItemsForShardsCommandHandler, GrantItemsForShardsCommand>()
            .RegisterCommandHandler<AddShardsCommandHandler, AddShardsCommand>()
            .RegisterCommandHandler<BuyShardsForUncertainShardsCommandHandler, BuyShardsForUncertainShardsCommand>();

        // Cheat records have handlers of their own and do not reuse the ordinary record types;
        // adding shards, for example, is registered once above for AddShardsCommand and once here
        // for CheatAddShardsCommand.
        config
            .RegisterCommandHandler<CheatAddCurrencyCommandHandler, CheatAddCurrencyCommand>()
            .RegisterCommandHandler<CheatRemoveAllCurrenciesCommandHandler, CheatRemoveAllCurrenciesCommand>()
            .RegisterCommandHandler<CheatAddShardsCommandHandler, CheatAddShardsCommand>()
            .RegisterCommandHandler<CheatAddAllShardsCommandHandler, CheatAddAllShardsCommand>()
            .RegisterCommandHandler<CheatAddAllUncertainShardsCommandHandler, CheatAddAllUncertainShardsCommand>()
            .RegisterCommandHandler<CheatAllContentMaxUpgradeCommandHandler, CheatAllContentMaxUpgradeCommand>()
            .RegisterCommandHandler<CheatGrantContentCommandHandler, CheatGrantContentCommand>()
            .RegisterCommandHandler<CheatMaxLevelCommandHandler, CheatMaxLevelCommand>()
            .RegisterCommandHandler<CheatNextLevelCommandHandler, CheatNextLevelCommand>()
            .RegisterCommandHandler<CheatUnlockAllContentCommandHandler, CheatUnlockAllContentCommand>()
            .RegisterCommandHandler<CheatsEquipmentSetIsDiscoveredHandler, CheatsEquipmentSetIsDiscovered>()
            .RegisterCommandHandler<CheatCancelTaskCommandHandler, CheatCancelTaskCommand>()
            .RegisterCommandHandler<CheatPreparePlaytestCommandHandler, CheatPreparePlaytestCommand>()
            .RegisterCommandHandler<CheatAddCharacterCommandHandler, CheatAddCharacterCommand>()
            .RegisterCommandHandler<CheatAddEquipmentCommandHandler, CheatAddEquipmentCommand>()
            .RegisterCommandHandler<CheatAddRatingCommandHandler, CheatAddRatingCommand>()
            .RegisterCommandHandler<CheatContentMaxUpgradeCommandHandler, CheatContentMaxUpgradeCommand>()
            .RegisterCommandHandler<CheatGrantAllContentCommandHandler, CheatGrantAllContentCommand>()
            .RegisterCommandHandler<CheatRandomizeCharacterCommandHandler, CheatRandomizeCharacterCommand>()
            .RegisterCommandHandler<CheatRandomizeDeckCommandHandler, CheatRandomizeDeckCommand>()
            .RegisterCommandHandler<CheatSkipLocalBattlesCommandHandler, CheatSkipLocalBattlesCommand>();

        // The remaining areas add to the same config through their own Register methods, so a
        // handler of theirs is added there and not in the lists above. The areas are not isolated
        // at run time: handlers registered above call EconomyBackend for the time of a record and
        // QuestBackend to run quests after an upgrade.
        EconomyBackend.Register(config);
        ProgressionBackend.Register(config);
        SeasonBackend.Register(config);
        QuestBackend.Register(config);
    }
}

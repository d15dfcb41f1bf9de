/*
 * Handles the commands that advance a player: collecting level rewards, taking the migration's
 * compensation, and upgrading a character or equipment while buying the cards it lacks. Register
 * ties each command to its handler, and the handlers change the Player they were constructed with.
 * The two upgrade handlers differ in the content type they pass to BuyShardsAndUpgrade and then
 * run the quest scripts, so the counters see the upgraded player. Level and migration rewards go
 * through LootBoxExtension instead and run no quest scripts here. Requests that break a rule are
 * refused with an exception.
 */
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands;
using Vantor.Meta.Model.Commands.Content;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>The level rewards, the migration's compensation and the upgrades bought with hard currency.</summary>
public static class ProgressionBackend
{
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<CollectPlayerLevelsCommandHandler, CollectPlayerLevelsCommand>()
            .RegisterCommandHandler<ConfirmMigrationCommandHandler, ConfirmMigrationCommand>()
            .RegisterCommandHandler<BuyShardsAndUpgradeCharacterCommandHandler, BuyShardsAndUpgradeCharacterCommand>()
            .RegisterCommandHandler<BuyShardsAndUpgradeEquipmentCommandHandler, BuyShardsAndUpgradeEquipmentCommand>();
    }

    /// <summary>The cards the next level lacks, bought at their direct hard price, then the level up.</summary>
    internal static void BuyShardsAndUpgrade(Player player, int itemId, SatchelContentType type, IAnalytics analytics)
    {
        var id = MetaLimits.CheckItemId(itemId);
        var item = player.Inventory.GetItemWithId(id);
        var upgrades = player.UpgradeModel;
        // The price belongs to the level after the current one: an item at level 3 is priced for
        // level 4.
        var price = upgrades.GetNextLevelPrice(upgrades.GetLevel(item, type) + 1, item, type);
        // A price that names no card, or asks for none of it, skips the purchase and goes straight
        // to the level up.
        if (!string.IsNullOrEmpty(price.StackablePrice.Name) && price.StackablePrice.Price > 0)
        {
            var card = StackableItemId.ValueOf(price.StackablePrice.Name);
            // With a price of 50 cards and 38 held, 12 are missing; with 50 or more held the
            // result is zero or negative and nothing is bought.
            var missing = price.StackablePrice.Price - player.Inventory.GetCardsAmount(card);
            if (missing > 0)
            {
                // The total is rounded up, not each card: 10 missing cards at 0.25 come to 2.5 and
                // cost 3.
                var cost = (int)MathF.Ceiling(missing * StackableExtensions.GetStackableHardDirectPrice(player.Catalog, card));
                // Checked before the wallet or the inventory is touched, so a refusal here leaves
                // both as they were.
                if (!player.Wallet.CanAfford(Currencies.Hard, cost))
                    throw new InvalidRequestException("Not enough hard currency for the missing cards: " + cost + " needed.");
                var movement = analytics.TrackResourceMovementEvent(AnalyticsExtensions.GetTransactionType(type), "buy_shards");
                // A direct price of zero skips the withdrawal, but the cards below are still
                // granted and tracked as income.
                if (cost > 0)
                {
                    player.Wallet.Withdraw(cost, Currencies.Hard, out var spent);
                    AnalyticsExtensions.TrackSpentMoney(movement, spent);
                }

                // Only the shortfall is granted, which brings the cards held up to the level's
                // price before LevelUp runs.
                player.Inventory.RawInventory.GrantStackableItems(card, missing);
                movement.TrackIncome(AnalyticsExtensions.StackableResource("card_character", card, missing));
            }
        }

        Upgrades.LevelUp(player, itemId, type, analytics);
    }
}

/// <summary>Each listed level, lowest first, once reached and not collected yet, with its reward.</summary>
public sealed class CollectPlayerLevelsCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CollectPlayerLevelsCommand>
{
    public void Handle(ICommandContext context, CollectPlayerLevelsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var levels = command.Levels ?? throw new InvalidRequestException("The record needs its levels.");
        // The limit applies to the list as sent, before duplicates are dropped, so repeated levels
        // count towards it.
        if (levels.Count > MetaLimits.MaxAttributesPerRecord)
            throw new InvalidRequestException("At most " + MetaLimits.MaxAttributesPerRecord + " levels are collected at once.");
        var progression = player.Profile.ProgressionData;
        // A request for 3, 1, 3 is handled as 1, 3. Without Distinct the second 3 would be refused
        // as collected already.
        foreach (var level in levels.Distinct().Order())
        {
            // With a highest reached level of 7, levels 1 to 7 pass while 0 and 8 are refused.
            if (level < 1 || level > progression.MaxReachedLevel)
                throw new InvalidRequestException("The level " + level + " is not reached.");
            if (progression.CollectedLevels.Contains(level))
                throw new LevelCollectedAlreadyException(level);
            progression.CollectLevel(level);
            progression.CollectLevel(level, analytics, null);
            ref readonly var definition = ref player.Catalog.PlayerProgression[new LevelIndex(level)];
            // A level without a reward stays marked as collected and pays no compensation either.
            if (definition.RewardLootBox is not { } reward)
                continue;
            // Content owned already is not granted again: its owner gets its share of the level's compensation
            // instead, as an offer's owner gets the offer's; the rest is granted.
            var (owned, content) = Owned(player, reward);
            // The grant must follow the count of owned content, because what it adds would
            // otherwise be found as owned and compensated too.
            LootBoxExtension.GrantStrictLootBoxReward(player, reward, null, uniqueContent: true);
            // The share is rounded down: one owned of three with a compensation of 100 pays 33,
            // and a share of zero pays nothing. The product is taken as long so that it can't
            // overflow int, and owned above zero means content is above zero, so the division is
            // never by zero.
            if (owned > 0 && definition.Compensation is { } compensation && (int)((long)compensation.Amount * owned / content) is > 0 and var share)
                player.Wallet.RawWallet.Grant(share, compensation.Currency, CurrencySource.Free);
        }
    }

    /// <summary>
    /// Counts list entries, not distinct ids, and looks at characters and equipment alone; other
    /// contents of the box affect neither number.
    /// </summary>
    private static (int Owned, int Content) Owned(Player player, in StrictLootBox reward)
    {
        var owned = 0;
        for (var i = 0; i < reward.Characters.Length; i++)
        {
            if (player.Inventory.FindCharacterItem(reward.Characters[i]).IsExists)
                owned++;
        }

        for (var i = 0; i < reward.Equipment.Length; i++)
        {
            if (player.Inventory.FindEquipmentItem(reward.Equipment[i]).IsExists)
                owned++;
        }

        return (owned, reward.Characters.Length + reward.Equipment.Length);
    }
}

/// <summary>The migration's compensation, once per migration id.</summary>
public sealed class ConfirmMigrationCommandHandler(Player player) : ICommandHandler<ConfirmMigrationCommand>
{
    public void Handle(ICommandContext context, ConfirmMigrationCommand command)
    {
        var settings = player.Catalog.MigrationSettings;
        var id = settings.Notification.Id ?? string.Empty;
        var migration = player.Profile.MigrationData;
        // The player's stored id is compared with the catalog's current one, so a catalog with a
        // new id opens the compensation again.
        if (!settings.Notification.Compensation || string.Equals(migration.MigrationId, id, StringComparison.Ordinal))
            throw new InvalidRequestException("no pending migration");
        LootBoxExtension.GrantStrictLootBoxReward(player, settings.LootBox, null, uniqueContent: true);
        // Storing the id is what makes the check above refuse a repeated request.
        migration.SetMigrationId(id);
    }
}

public sealed class BuyShardsAndUpgradeCharacterCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyShardsAndUpgradeCharacterCommand>
{
    public void Handle(ICommandContext context, BuyShardsAndUpgradeCharacterCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        ProgressionBackend.BuyShardsAndUpgrade(player, command.ItemId, SatchelContentType.Character, analytics);
        // Runs after the upgrade, since the counters compare the player's present state with an
        // earlier one.
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

public sealed class BuyShardsAndUpgradeEquipmentCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<BuyShardsAndUpgradeEquipmentCommand>
{
    public void Handle(ICommandContext context, BuyShardsAndUpgradeEquipmentCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The type selects the level, the price and the transaction type used for analytics; the
        // rest of the path is shared with characters.
        ProgressionBackend.BuyShardsAndUpgrade(player, command.ItemId, SatchelContentType.Equipment, analytics);
        QuestBackend.RunQuests(player, analytics, EconomyBackend.Now(context));
    }
}

/*
 * Carries out cheat commands, each handler changing the Player it was constructed with: wallet,
 * inventory, profile, schedule or battle statistics. Input that a handler checks is refused with
 * an InvalidRequestException before its changes start. Steps that several handlers need are in
 * Cheats: SetRating keeps rating and tavern together, GrantAllContent goes through
 * BackendContent.Grant and its CanBeGranted rule, and GrantUnique grants by id without that rule.
 * Random picks draw from the command context's random source, so the order of draws is part of the
 * result.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Meta.Utils;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using SatchelTags = Vantor.Meta.Model.SatchelModel.SatchelTags;
using Vantor.Meta.Model.Commands.Cheats;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Commands.Cheats;
using Vantor.Meta.Model.SatchelModel.Utilities;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Meta.Backend;

/// <summary>Adds an amount of a catalog currency, from the administration panel's source.</summary>
public sealed class CheatAddCurrencyCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CheatAddCurrencyCommand>
{
    public void Handle(ICommandContext context, CheatAddCurrencyCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The amount and the name are both settled before the wallet is touched, so a refused
        // command leaves the player as they were.
        MetaLimits.CheckAmount(command.Amount);
        var currency = Cheats.CatalogCurrency(player, command.Currency);
        // Only season points feed the battle season; other currencies are granted without updating
        // it.
        if (currency != Currencies.BattleSeasonPoint)
        {
            player.Wallet.Grant(command.Amount, currency, CurrencySource.AdminPanel, movement: null);
            return;
        }

        // A season starting now drops the points held, so it starts first and the granted points reach its levels.
        var now = EconomyBackend.Now(context);
        // Both updates get the same time, read once, so the season cannot change between them just
        // because the clock moved on.
        player.BattleSeasons.Update(now, analytics);
        player.Wallet.Grant(command.Amount, currency, CurrencySource.AdminPanel, movement: null);
        player.BattleSeasons.Update(now, analytics);
    }
}

/// <summary>
/// Empties the wallet currency by currency, following the catalog's list. A currency the catalog
/// does not list is not visited and keeps its balance.
/// </summary>
public sealed class CheatRemoveAllCurrenciesCommandHandler(Player player) : ICommandHandler<CheatRemoveAllCurrenciesCommand>
{
    public void Handle(ICommandContext context, CheatRemoveAllCurrenciesCommand command)
    {
        foreach (var description in player.Catalog.RawCatalog.Currencies)
        {
            // Withdraws exactly what is held, which leaves 0. A balance of 0 is skipped, so no
            // empty withdrawal is made.
            var held = player.Wallet.GetCurrencyAmount(description.Currency);
            if (held > 0)
                player.Wallet.Withdraw(held, description.Currency, out _);
        }
    }
}

/// <summary>
/// Passes id and amount on as they came: Shards.Grant decides what the id means and what happens
/// with one it does not know.
/// </summary>
public sealed class CheatAddShardsCommandHandler(Player player) : ICommandHandler<CheatAddShardsCommand>
{
    public void Handle(ICommandContext context, CheatAddShardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        Shards.Grant(player, command.ShardId, command.Amount);
    }
}

/// <summary>The amount of every card kind of the catalog.</summary>
public sealed class CheatAddAllShardsCommandHandler(Player player) : ICommandHandler<CheatAddAllShardsCommand>
{
    public void Handle(ICommandContext context, CheatAddAllShardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        MetaLimits.CheckAmount(command.Amount);
        foreach (var stackable in player.Catalog.RawCatalog.StackableItems)
        {
            // The amount goes to each tagged kind in full and is not divided: with 30 card kinds
            // and an amount of 10, each of the 30 grows by 10. Stackable items without the card
            // tag are left alone.
            if (stackable.HasTag(SatchelTags.CardTag))
                player.Inventory.RawInventory.GrantStackableItems(stackable.Id, command.Amount);
        }
    }
}

/// <summary>
/// Works like the card cheat above, but Shards.UncertainKinds chooses the kinds for this player
/// instead of a tag test here. Each kind gets the full amount.
/// </summary>
public sealed class CheatAddAllUncertainShardsCommandHandler(Player player) : ICommandHandler<CheatAddAllUncertainShardsCommand>
{
    public void Handle(ICommandContext context, CheatAddAllUncertainShardsCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        MetaLimits.CheckAmount(command.Amount);
        foreach (var stackable in Shards.UncertainKinds(player))
            player.Inventory.RawInventory.GrantStackableItems(stackable.Id, command.Amount);
    }
}

/// <summary>Every character and equipment item at its maximum grade.</summary>
public sealed class CheatAllContentMaxUpgradeCommandHandler(Player player) : ICommandHandler<CheatAllContentMaxUpgradeCommand>
{
    public void Handle(ICommandContext context, CheatAllContentMaxUpgradeCommand command) => player.Inventory.AllContentMaxLevel(player.Catalog);
}

public sealed class CheatContentMaxUpgradeCommandHandler(Player player) : ICommandHandler<CheatContentMaxUpgradeCommand>
{
    public void Handle(ICommandContext context, CheatContentMaxUpgradeCommand command) => player.Inventory.AllContentMaxLevel(player.Catalog);
}

/// <summary>
/// The content a player of that rating might hold: of the characters the rating's level unlocks, the share
/// <c>ContentPercentage</c> (a percentage) drawn and granted, then every character at a random grade.
/// </summary>
public sealed class CheatGrantContentCommandHandler(Player player) : ICommandHandler<CheatGrantContentCommand>
{
    public void Handle(ICommandContext context, CheatGrantContentCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // The IsFinite test is needed because NaN is neither below 0 nor above 100 and would pass
        // the range test. The bounds themselves are allowed: 0 draws nothing and 100 takes the
        // full count.
        if (command.Rating < 0 || !float.IsFinite(command.ContentPercentage) || command.ContentPercentage is < 0 or > 100)
            throw new InvalidRequestException("A content grant needs a rating of 0 or more and a percentage from 0 to 100.");
        var catalog = player.Catalog;
        // The level is worked out from the command's rating, not the player's own, and the
        // player's rating is not changed.
        var level = catalog.PlayerProgression.GetLevelByRating(command.Rating).Level.Value;
        var candidates = new List<CharacterBlueprint>();
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            if (catalog.Meta.GetDefinition(blueprint).UnlockLevel <= level)
                candidates.Add(blueprint);
        }

        // The cast rounds down: 7 candidates at 50 percent give 3.5, so 3 are drawn, and a single
        // candidate at 99 percent gives 0. The clamp keeps the count within the list whatever the
        // float arithmetic yields.
        var count = Math.Clamp((int)(candidates.Count * (command.ContentPercentage / 100f)), 0, candidates.Count);
        // The count is an upper limit for new characters: BackendContent.Grant passes over a drawn
        // character that cannot be granted or is already owned, and no replacement is drawn.
        foreach (var index in InventoryExtensions.GetRandomIndexes(count, 0, candidates.Count, context.Random))
            BackendContent.Grant(player, candidates[index]);
        // Runs after the grants so that the new characters get a random grade too, replacing the
        // start grade they were given. It shares the random source with the draw above, so
        // swapping the steps would change both results.
        player.Inventory.AllContentRandomLevel(catalog, context.Random);
    }
}

/// <summary>The rating of the highest player level.</summary>
public sealed class CheatMaxLevelCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CheatMaxLevelCommand>
{
    public void Handle(ICommandContext context, CheatMaxLevelCommand command)
    {
        var levels = player.Catalog.PlayerProgression;
        // With no levels the lookup below would ask for level 0, and levels are counted from 1.
        if (levels.Length == 0)
            throw new InvalidRequestException("The catalog has no player levels.");
        // Levels count from 1, so the level numbered by the length is the last one: with 30
        // levels, LevelIndex(30). The player lands on the lowest rating that level accepts.
        Cheats.SetRating(player, levels[new LevelIndex(levels.Length)].RequiredRating, analytics);
    }
}

/// <summary>The rating the next player level requires; the highest level stays.</summary>
public sealed class CheatNextLevelCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CheatNextLevelCommand>
{
    public void Handle(ICommandContext context, CheatNextLevelCommand command)
    {
        var levels = player.Catalog.PlayerProgression;
        var next = player.Profile.ProgressionData.Level + 1;
        // With 30 levels, a player at 29 moves to 30, while a player at 30 would need level 31 and
        // is left unchanged without an error.
        if (next > levels.Length)
            return;
        Cheats.SetRating(player, levels[new LevelIndex(next)].RequiredRating, analytics);
    }
}

/// <summary>Every character of the catalog that can be granted, at its start grade.</summary>
public sealed class CheatUnlockAllContentCommandHandler(Player player) : ICommandHandler<CheatUnlockAllContentCommand>
{
    public void Handle(ICommandContext context, CheatUnlockAllContentCommand command)
    {
        // Covers characters only; GrantAllContent adds equipment as well. An owned character keeps
        // its grade, because BackendContent.Grant sets one only on an item it has just added.
        foreach (var blueprint in player.Catalog.GetBlueprints<CharacterBlueprint>())
            BackendContent.Grant(player, blueprint);
    }
}

/// <summary>
/// Sets or clears one discovery step on an equipment item the player holds. The item is found by
/// the command's EquipmentId and changed in place.
/// </summary>
public sealed class CheatsEquipmentSetIsDiscoveredHandler(Player player) : ICommandHandler<CheatsEquipmentSetIsDiscovered>
{
    /// <summary>Discovery steps are few; a larger step would only grow the flag array.</summary>
    public const int MaxStep = 64;

    public void Handle(ICommandContext context, CheatsEquipmentSetIsDiscovered command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Steps count from 1 and 64 is still allowed, while 0 and 65 are refused. This comes
        // first, so a bad step is reported even when the equipment id is wrong too.
        if (command.Step is < 1 or > MaxStep)
            throw new InvalidRequestException("A discovery step is from 1 to " + MaxStep + "; " + command.Step + " is none.");
        // The null test comes first so that the inventory is never searched for a null id. After
        // this line the item is known to be held.
        if (command.EquipmentId is null || !player.Inventory.FindEquipmentItem(command.EquipmentId).TryGetValue(out var item))
            throw new InvalidRequestException("The player holds no equipment '" + command.EquipmentId + "'.");
        EquipmentUtilities.SetIsDiscovered(item, command.Step, command.IsDiscovered);
    }
}

public sealed class CheatCancelTaskCommandHandler(Player player) : ICommandHandler<CheatCancelTaskCommand>
{
    public void Handle(ICommandContext context, CheatCancelTaskCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // The length limit is borrowed from the attribute paths: a name of 256 characters passes
        // and one of 257 is refused, so changing that constant changes this command too.
        if (string.IsNullOrEmpty(command.TaskName) || command.TaskName.Length > AttributePaths.MaxLength)
            throw new InvalidRequestException("A task cancel needs the task's name.");
        // The outcome of the cancel is not looked at, so the command does not report whether a
        // task of that name was scheduled.
        player.Schedule.Cancel(TaskId.ValueOf(command.TaskName));
    }
}

/// <summary>
/// A play-test profile: every content item, at its maximum grade or random grades, and, unless asked not to, the
/// new player's start.
/// </summary>
public sealed class CheatPreparePlaytestCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CheatPreparePlaytestCommand>
{
    public void Handle(ICommandContext context, CheatPreparePlaytestCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // The order matters: the new player's start comes first, then the missing content, and the
        // grades last, so that items from both earlier steps are there when grades are set.
        if (!command.NoActualization)
            NewPlayerSetup.InitialiseWhenNew(player, analytics);
        Cheats.GrantAllContent(player);
        if (command.Max)
            player.Inventory.AllContentMaxLevel(player.Catalog);
        else
            player.Inventory.AllContentRandomLevel(player.Catalog, context.Random);
    }
}

/// <summary>Adds a character of the catalog at its start grade, whether or not it may be granted yet; one owned stays.</summary>
public sealed class CheatAddCharacterCommandHandler(Player player) : ICommandHandler<CheatAddCharacterCommand>
{
    public void Handle(ICommandContext context, CheatAddCharacterCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        // The id is resolved before anything is granted, so an unknown one changes nothing. The
        // blueprint found is used only to look up the start grade; the grant itself goes by id.
        if (command.Id is null || !registry.TryGetBlueprint(command.Id, out var blueprint))
            throw new InvalidRequestException("The catalog has no character '" + command.Id + "'.");
        Cheats.GrantUnique(player, command.Id, ItemsUtilities.GetStartGrade(player.Catalog, blueprint));
    }
}

/// <summary>
/// The equipment twin of the character cheat above: GrantUnique does not ask whether the item can
/// be granted, and an item already owned keeps its grade.
/// </summary>
public sealed class CheatAddEquipmentCommandHandler(Player player) : ICommandHandler<CheatAddEquipmentCommand>
{
    public void Handle(ICommandContext context, CheatAddEquipmentCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        player.Catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        if (command.Id is null || !registry.TryGetBlueprint(command.Id, out var blueprint))
            throw new InvalidRequestException("The catalog has no equipment '" + command.Id + "'.");
        Cheats.GrantUnique(player, command.Id, ItemsUtilities.GetStartGrade(player.Catalog, blueprint));
    }
}

/// <summary>Adds to the rating (never below 0) and moves the player to the tavern of the new rating.</summary>
public sealed class CheatAddRatingCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<CheatAddRatingCommand>
{
    public void Handle(ICommandContext context, CheatAddRatingCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        // Widened to long because Math.Abs throws for the smallest int, whose positive value does
        // not fit an int. The limit holds in both directions, and a change of exactly MaxAmount is
        // allowed.
        if (Math.Abs((long)command.Amount) > MetaLimits.MaxAmount)
            throw new InvalidRequestException("A rating change is at most " + MetaLimits.MaxAmount + ".");
        // With a rating of 100, a change of -250 gives -150, which is raised to 0. SetRating gets
        // the final rating, not the difference.
        Cheats.SetRating(player, Math.Max(player.Profile.RatingData.Rating + command.Amount, 0), analytics);
    }
}

public sealed class CheatGrantAllContentCommandHandler(Player player) : ICommandHandler<CheatGrantAllContentCommand>
{
    public void Handle(ICommandContext context, CheatGrantAllContentCommand command) => Cheats.GrantAllContent(player);
}

/// <summary>Selects an owned character drawn from the command's random source.</summary>
public sealed class CheatRandomizeCharacterCommandHandler(Player player) : ICommandHandler<CheatRandomizeCharacterCommand>
{
    public void Handle(ICommandContext context, CheatRandomizeCharacterCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        var characters = player.Inventory.GetAllCharacters();
        // The upper bound is the list's count and is itself never drawn. With no characters,
        // nothing is drawn and the selection stays.
        if (characters.Count > 0)
            player.Profile.SetCharacter(characters[context.Random.Next(0, characters.Count)]);
    }
}

/// <summary>
/// Selects a random owned character and gives it a random deck of at most "deck-size" equipment items that fit it,
/// in drawing order.
/// </summary>
public sealed class CheatRandomizeDeckCommandHandler(Player player) : ICommandHandler<CheatRandomizeDeckCommand>
{
    public void Handle(ICommandContext context, CheatRandomizeDeckCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        var characters = player.Inventory.GetAllCharacters();
        if (characters.Count == 0)
            return;
        var character = characters[context.Random.Next(0, characters.Count)];
        // A character without a meta definition, or one without a specialization, is not an error:
        // the equipment is then asked for with an empty specialization.
        var specialization = player.Catalog.GetCharacterMetaDefinitionById(character.BlueprintId.Value).TryGetValue(out var meta)
            ? meta.Specialization ?? string.Empty
            : string.Empty;
        var equipment = player.Inventory.GetAllEquipmentForSpecialization(specialization);
        // The deck never asks for more than there is: a deck size of 8 with 5 fitting items gives
        // 5. A catalog without the value gives 0 and so an empty deck.
        var size = Math.Clamp(player.Catalog.GlobalValues.GetValue("deck-size", 0), 0, equipment.Count);
        // The deck holds the ids of the inventory items, not of their blueprints. ToArray finishes
        // the draw here, before the profile is changed.
        var deck = InventoryExtensions.GetRandomIndexes(size, 0, equipment.Count, context.Random).Select(index => equipment[index].Id.Value).ToArray();
        // The character is selected and its previous deck replaced, even when no equipment fits
        // and the new deck is empty.
        player.Profile.SetCharacter(character);
        CharacterUtilities.SetCharacterDeck(character, deck);
    }
}

internal static class Cheats
{
    /// <summary>
    /// Matches the name without regard to case and returns the catalog's own Currency, so callers
    /// go on with its spelling. A null or blank name skips the search and ends in the same
    /// exception as an unknown one.
    /// </summary>
    public static Currency CatalogCurrency(Player player, string? name)
    {
        if (!string.IsNullOrWhiteSpace(name))
        {
            foreach (var description in player.Catalog.RawCatalog.Currencies)
            {
                if (string.Equals(description.Currency.Name, name, StringComparison.OrdinalIgnoreCase))
                    return description.Currency;
            }
        }

        throw new InvalidRequestException("The catalog has no currency '" + name + "'.");
    }

    /// <summary>The rating, the highest reached with it, and the tavern of the new rating.</summary>
    public static void SetRating(Player player, int rating, IAnalytics analytics)
    {
        var profile = player.Profile;
        profile.RatingData.SetRating(rating, analytics);
        ref readonly var tavern = ref player.Catalog.TavernConfig.GetTavernByRating(rating);
        // A rating for which the catalog gives no tavern leaves the player in the present one; the
        // rating set above stays in force.
        if (tavern.Id is not null)
            profile.TavernData.SetTavern(tavern.Id, tavern.Number, analytics);
    }

    /// <summary>
    /// Can be repeated: owned items are passed over with their grades kept, and so is content that
    /// cannot be granted, so a second run adds only what was not obtainable before.
    /// </summary>
    public static void GrantAllContent(Player player)
    {
        foreach (var blueprint in player.Catalog.GetBlueprints<CharacterBlueprint>())
            BackendContent.Grant(player, blueprint);
        foreach (var blueprint in player.Catalog.GetBlueprints<EquipmentBlueprint>())
            BackendContent.Grant(player, blueprint);
    }

    /// <summary>
    /// The grade is set only when the grant returns a new item, which is why an owned one is not
    /// put back to its start grade. An item that was not granted is no error.
    /// </summary>
    public static void GrantUnique(Player player, string id, Vantor.Foundation.Components.Grade grade)
    {
        if (player.Inventory.GrantItemUnique(id).TryGetValue(out var item))
            ItemsUtilities.SetGrade(item, grade);
    }
}

/// <summary>
/// Counts the player's newbie local battles as played: the mode's games count rises to the most newbie battles any
/// catalog mode holds for the player's "local-battles-amount" group, so the next battle is matched, not local.
/// </summary>
public sealed class CheatSkipLocalBattlesCommandHandler(Player player) : ICommandHandler<CheatSkipLocalBattlesCommand>
{
    private static readonly Veltrix.Domain.Model.Experiments.ExperimentId LocalBattlesAmount = new("local-battles-amount");

    public void Handle(ICommandContext context, CheatSkipLocalBattlesCommand command)
    {
        // A player in no group of this experiment is counted under ExperimentGroup.None, so the
        // lookup below still has a group to ask for.
        var group = player.Experiments.GetExperimentGroup(LocalBattlesAmount).GetOrElse(Veltrix.Domain.Model.Experiments.ExperimentGroup.None);
        var battles = player.Catalog.LocalBattles;
        var newbie = 0;
        for (var i = 0; i < battles.Length; i++)
        {
            // Takes the largest count, not the sum: modes with 3 and 5 newbie battles give 5.
            // Entries without a mode are skipped, and with none left the result stays 0.
            if (battles[i].ModeId is { } mode)
                newbie = Math.Max(newbie, battles.GetNewbieBattlesCount(mode, group));
        }

        var statistics = player.Profile.BattleStatistics;
        // Only the shortfall is added: with 5 newbie battles and 2 games played it is 3. With 7
        // played it is -2 and nothing is written, so the cheat never lowers the count and a second
        // run changes nothing.
        var missing = newbie - statistics.GetGamesCount(Vantor.Foundation.BattleMode.SatChel);
        if (missing > 0)
            statistics.AddGamesCount(Vantor.Foundation.BattleMode.SatChel, missing);
    }
}

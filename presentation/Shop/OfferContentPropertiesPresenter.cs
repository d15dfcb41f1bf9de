/*
 * Goes once through an offer's content, looks characters and equipment up in the loaded player's
 * catalog, and writes the result under three prefixed keys. The overload that takes an offer only
 * hands its content to the other one. Nothing is kept or subscribed to, so a caller whose content
 * changes has to call again.
 */
using System.Text;
using Playhost;
using QorPlay.Catalog;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>Sums up an offer's content: its highest rarity, its currencies and the content it is mainly about.</summary>
public static class OfferContentPropertiesPresenter
{
    /// <summary>
    /// The keys are plain strings because the caller's prefix is joined on before they are
    /// interned.
    /// </summary>
    public const string RarityKey = "offer/content/rarity";
    public const string CurrencyTypeKey = "offer/content/currency-type";
    public const string MainContentIdKey = "offer/content/main-content-id";

    /// <summary>Only the items are read; content the catalog does not know is skipped.</summary>
    public static void Present(OfferShopItem offerItem, IPlayerModel playerModel, IViewModel viewModel, string prefix)
    {
        ArgumentNullException.ThrowIfNull(offerItem);
        Present(offerItem.Content, playerModel, viewModel, prefix);
    }

    /// <summary>The summary of an offer's content, however the offer was made.</summary>
    public static void Present(ReceivedReward? content, IPlayerModel playerModel, IViewModel viewModel, string prefix)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        prefix ??= string.Empty;
        // A loaded player is required even when the content is null or empty.
        var catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to present an offer with")).Catalog;
        catalog.GetRegistry(out Registry<CharacterBlueprint> characters);
        catalog.GetRegistry(out Registry<EquipmentBlueprint> equipment);
        var rarity = Rarity.None;
        var currencies = new StringBuilder();
        var mainContentId = string.Empty;
        // Null content skips the loop, and the starting values are still written.
        foreach (var reward in content?.Items ?? [])
        {
            switch (reward.Type)
            {
                case RewardItemType.Character when characters.TryGetBlueprint(reward.Id, out var character):
                {
                    ref readonly var definition = ref catalog.GetDefinition(character);
                    rarity = Max(rarity, definition.Rarity);
                    // The last match wins: a character followed by known equipment leaves the
                    // equipment's id as the main content. Currencies never change it.
                    mainContentId = definition.Id;
                    break;
                }
                case RewardItemType.Equipment when equipment.TryGetBlueprint(reward.Id, out var item):
                {
                    ref readonly var definition = ref catalog.GetDefinition(item);
                    rarity = Max(rarity, definition.Rarity);
                    mainContentId = definition.Id;
                    break;
                }
                case RewardItemType.CharacterShard when characters.TryGetBlueprint(reward.Id, out var character):
                {
                    ref readonly var meta = ref catalog.Meta.GetDefinition(character);
                    // Set for any number of shards, even too few to affect the rarity.
                    mainContentId = meta.Id;
                    // Shards raise the rarity only when there are enough of them to unlock the character.
                    if (reward is IAmountableReward shards && shards.Amount >= meta.CardPriceAmount)
                    {
                        rarity = Max(rarity, catalog.GetDefinition(character).Rarity);
                    }

                    break;
                }
                case RewardItemType.Currency:
                    // Ids are joined in content order with no separator, and a repeated currency
                    // appears twice.
                    currencies.Append(reward.Id);
                    break;
            }
        }

        viewModel.SetEnum(NameId.Intern(prefix + RarityKey), rarity)
            .Set(NameId.Intern(prefix + CurrencyTypeKey), currencies.ToString())
            .SetOptional(NameId.Intern(prefix + MainContentIdKey), mainContentId);
    }

    /// <summary>
    /// Relies on the Rarity enum's values rising with rarity.
    /// </summary>
    private static Rarity Max(Rarity a, Rarity b) => b > a ? b : a;
}

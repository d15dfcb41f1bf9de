using System.Globalization;
using QorPlay.Catalog;
using Vantor.Foundation.Meta.Utils;
using Vantor.Foundation.Satchel;
using Veltrix.Domain.Analytics;

namespace Vantor.Meta.Model.SatchelModel;

/// <summary>Collected cards exchanged for the characters and equipment they pay for; each exchange is the backend's.</summary>
public readonly struct CardExchangeModel
{
    private const string TransactionType = "assemble_character";
    private const string ResourceType = "card_character";

    private readonly Player _player;

    public CardExchangeModel(Player player) => _player = player ?? throw new ArgumentNullException(nameof(player));

    /// <exception cref="ArgumentException">The catalog has no character of the id.</exception>
    [BackendOnly]
    public void BuyCharacterForCards(string characterId, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(characterId);
        _player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        if (!registry.TryGetBlueprint(characterId, out var blueprint))
            throw new ArgumentException("Character blueprint wasn't found for id = " + characterId);
        BuyCharacterForCards(blueprint, analytics);
    }

    /// <summary>Checks the character can be granted and paid, and records the cards' movement; the grant is the backend's.</summary>
    /// <exception cref="ArgumentException">The character cannot be granted, or the player lacks its cards.</exception>
    [BackendOnly]
    public void BuyCharacterForCards(CharacterBlueprint blueprint, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ref readonly var meta = ref _player.Catalog.Meta.GetDefinition(blueprint);
        if (!meta.IsAvailable || meta.ComingSoon)
            throw new ArgumentException("Character with id = " + meta.Id + " can't be granted");
        var card = meta.CardPriceCurrency;
        if (meta.CardPriceAmount > 0 && (card is null || _player.Inventory.GetCardsAmount(card) < meta.CardPriceAmount))
            throw new ArgumentException("Not enough cards to buy character " + meta.Id + ", " + Price(meta.CardPriceAmount, card?.Value));
        Track(analytics, card, meta.CardPriceAmount);
    }

    /// <exception cref="ArgumentException">The catalog has no equipment of the id.</exception>
    [BackendOnly]
    public void BuyEquipmentForCards(string equipmentId, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(equipmentId);
        _player.Catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        if (!registry.TryGetBlueprint(equipmentId, out var blueprint))
            throw new ArgumentException("Equipment blueprint wasn't found for id = " + equipmentId);
        BuyEquipmentForCards(blueprint, analytics);
    }

    /// <exception cref="ArgumentException">The equipment cannot be granted, or the player lacks its cards.</exception>
    [BackendOnly]
    public void BuyEquipmentForCards(EquipmentBlueprint blueprint, IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        ref readonly var meta = ref _player.Catalog.Meta.GetDefinition(blueprint);
        if (!meta.CanBeGranted)
            throw new ArgumentException("Equipment with id = " + meta.Id + " can't be granted");
        var card = meta.CardPriceCurrency;
        if (meta.CardPriceAmount > 0 && (card is null || _player.Inventory.GetCardsAmount(card) < meta.CardPriceAmount))
            throw new ArgumentException("Not enough cards to buy equipment " + meta.Id + ", " + Price(meta.CardPriceAmount, card?.Value));
        // Equipment cards are reported under the characters' resource type too.
        Track(analytics, card, meta.CardPriceAmount);
    }

    /// <summary>Visits every character and then every equipment of the catalog; the exchanges are the backend's.</summary>
    [BackendOnly]
    public void BuyAllContentForCards(IAnalytics analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        foreach (var _ in _player.Catalog.GetBlueprints<CharacterBlueprint>())
        {
        }

        foreach (var _ in _player.Catalog.GetBlueprints<EquipmentBlueprint>())
        {
        }
    }

    private static string Price(int amount, string? card) => string.Format(CultureInfo.InvariantCulture, "price: {0} {1}", amount, card);

    private static void Track(IAnalytics analytics, Veltrix.Domain.Model.StackableItems.StackableItemId? card, int amount) =>
        analytics.TrackResourceMovementEvent(TransactionType)
            .TrackOutcome(AnalyticsExtensions.StackableResource(ResourceType, card ?? Veltrix.Domain.Model.StackableItems.StackableItemId.ValueOf(string.Empty), amount));
}

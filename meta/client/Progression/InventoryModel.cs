/*
 * Answers questions about characters and avatars from the player model's current player. The two
 * catalog lists are copied at construction and keep their content and order, while the inventory,
 * definitions and upgrades are read through Player at each call and so follow a rebuild. A change
 * of the player is passed on to this model's own subscribers with nothing to recompute. The player
 * must be loaded before construction, which throws otherwise.
 */
using QorPlay.Catalog;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Vantor.Services;
using Veltrix.Domain.Model.Items;

namespace Vantor.Model;

/// <summary>
/// The lobby's view of the player's characters and avatars. The catalog's lists are taken once, at construction;
/// every rebuild of the player only notifies. Main thread only.
/// </summary>
public sealed class InventoryModel : ReactiveModel, ISubscriber, IInventoryModel
{
    private readonly DisposableCollection _lifetime = new(1);
    private readonly IPlayerModel _playerModel;

    /// <param name="timeService">Taken as the lobby's models are, and not read.</param>
    public InventoryModel(IPlayerModel playerModel, ITimeService timeService)
    {
        // Set before anything else, because the Player property used below reads it.
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _ = timeService;
        var catalog = Player.Catalog;
        var characters = new List<CharacterBlueprint>();
        foreach (var blueprint in catalog.GetBlueprints<CharacterBlueprint>())
        {
            characters.Add(blueprint);
        }

        var avatars = new List<AvatarBlueprint>();
        foreach (var blueprint in catalog.GetBlueprints<AvatarBlueprint>())
        {
            avatars.Add(blueprint);
        }

        // The wrappers keep callers from changing the lists, and nothing else holds the lists
        // beneath them.
        CatalogCharacters = characters.AsReadOnly();
        CatalogAvatars = avatars.AsReadOnly();
        // Subscribed last: when the player is missing, the constructor has thrown by now and
        // leaves no subscription behind.
        _lifetime.Retain(playerModel.Subscribe(this));
    }

    public SatchelInventory Inventory => Player.Inventory;

    public IReadOnlyList<CharacterBlueprint> CatalogCharacters { get; }

    /// <summary>
    /// ChangeAvatarScenarioHandler builds its popup's list in this order and passes the current
    /// avatar's position in it, so the order decides which index is selected.
    /// </summary>
    public IReadOnlyList<AvatarBlueprint> CatalogAvatars { get; }

    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player yet.");

    public void OnChanged() => Dispatch();

    protected override void Dispose() => _lifetime.Release();

    /// <summary>
    /// Appends to the caller's list without clearing it, so a reused list must be emptied first.
    /// </summary>
    public void GetSelectableCharacters(List<ItemUnion> characters)
    {
        ArgumentNullException.ThrowIfNull(characters);
        var catalog = Player.Catalog;
        catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        foreach (var item in Inventory.GetAllCharacters())
        {
            var id = item.BlueprintId.Value;
            // An owned character that the catalog does not know stops the call with an exception
            // instead of being skipped; the items before it are already in the caller's list.
            if (!registry.TryGetBlueprint(id, out _))
            {
                throw new InvalidOperationException("Unknown robot id '" + id + "'");
            }

            characters.Add(item);
        }
    }

    /// <summary>
    /// The same answer for each blueprint: hidden but unlocked. GetContentWithRarity reads only the
    /// unlocked half of it.
    /// </summary>
    public EquipmentStatus GetCharacterStatus(CharacterBlueprint blueprint) => new()
    {
        EquipmentStatusType = EquipmentStatusType.Hidden,
        LockedStatusType = LockedStatusType.Unlocked,
        UnlockDivision = string.Empty,
    };

    public EquipmentStatus GetAvatarStatus(AvatarBlueprint blueprint) => new()
    {
        EquipmentStatusType = EquipmentStatusType.Selectable,
        LockedStatusType = LockedStatusType.Unlocked,
        UnlockDivision = string.Empty,
    };

    public CharacterBlueprint GetCharacterBlueprint(string characterId)
    {
        Player.Catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        // Null is ruled out before the registry is asked; a null or unknown id gives the Invalid
        // blueprint, which callers have to check for.
        return characterId is not null && registry.TryGetBlueprint(characterId, out var blueprint) ? blueprint : CharacterBlueprint.Invalid;
    }

    public CharacterDefinition GetDefinition(CharacterBlueprint blueprint) => Player.Catalog.GetDefinition(blueprint);

    public AvatarDefinition GetDefinition(AvatarBlueprint blueprint) => Player.Catalog.GetDefinition(blueprint);

    public CharacterMetaDefinition GetMetaDefinition(CharacterBlueprint blueprint) => Player.Catalog.Meta.GetDefinition(blueprint);

    /// <summary>
    /// Lists the characters that can still gain from an upgrade: grantable, owned and not yet
    /// maxed, in catalog order. Avatars are not considered. The list is built anew at each call, so
    /// a later change of the player does not alter one already returned.
    /// </summary>
    public IReadOnlyList<IContentBlueprint> GetContentWithRarity(Rarity rarity)
    {
        var player = Player;
        var catalog = player.Catalog;
        var upgrades = player.UpgradeModel;
        var result = new List<IContentBlueprint>();
        foreach (var blueprint in CatalogCharacters)
        {
            // Rarity.None works as no filter and lets each rarity through; another value must
            // match the definition exactly. The inventory lookup has to come before the maxed
            // check, which needs the item it finds.
            if ((rarity == Rarity.None || catalog.GetDefinition(blueprint).Rarity == rarity)
                && catalog.Meta.GetDefinition(blueprint).CanBeGranted
                && GetCharacterStatus(blueprint).LockedStatusType == LockedStatusType.Unlocked
                && player.Inventory.FindCharacterItem(blueprint).TryGetValue(out var item)
                && !upgrades.IsMaxed(item, SatchelContentType.Character))
            {
                result.Add(blueprint);
            }
        }

        return result.AsReadOnly();
    }
}

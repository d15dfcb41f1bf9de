/*
 * Joins the overlay's emoji picker to the catalog in both directions. The static presenter writes
 * one definition id per blueprint into the overlay's collection; the input presenter later reads
 * the picked id back, resolves it in the emoji registry and passes the blueprint to the player
 * input. The ids are the link between the two, so both need catalogs that agree on them.
 */
using Playhost;
using QorPlay.Catalog;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Presentation;

namespace Vantor.Battle.Emoji;

/// <summary>Fills the overlay's emoji picker with every emoji of the catalog, in catalog order.</summary>
public static class EmojiReactionCollectionPresenter
{
    public const string CollectionKey = "message/emoji";
    public const string IdKey = "emoji/id";

    private static readonly NameId CollectionId = CollectionKey;
    private static readonly NameId IdId = IdKey;

    public static void Present(ISatchelDefinitionCatalog catalog, IViewModel overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        var collection = overlayViewModel.GetMutableCollection(CollectionId, required: true)!;
        catalog.GetRegistry(out Registry<EmojiBlueprint> registry);
        var blueprints = registry.Blueprints;
        // All slots are made first, so that item i can take the id of blueprints[i]; Notify
        // follows once the ids are in place.
        collection.Insert(0, blueprints.Count);
        for (var i = 0; i < blueprints.Count; i++)
        {
            var id = collection.GetItem(i).GetString(IdId, required: true)!;
            id.Value = catalog.GetDefinition(blueprints[i]).Id;
        }

        collection.Notify();
    }
}

/// <summary>Turns the player's confirmed pick in the overlay into an emoji action of the player input.</summary>
public sealed class EmojiReactionInputPresenter : Presenter, ISubscriber
{
    public const string PickedIdKey = "message/protagonist-id";
    public const string UseKey = "message/protagonist-use";

    private readonly ISatchelDefinitionCatalog _catalog;
    private readonly PlayerInput _playerInput;
    private readonly IMutableProperty<string?> _pickedId;

    public EmojiReactionInputPresenter(ISatchelDefinitionCatalog catalog, PlayerInput playerInput, IViewModel overlayViewModel)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(playerInput);
        ArgumentNullException.ThrowIfNull(overlayViewModel);
        _catalog = catalog;
        _playerInput = playerInput;
        _pickedId = overlayViewModel.GetString(PickedIdKey, required: true)!;
        var use = overlayViewModel.GetEvent(UseKey, required: true)!;
        // Subscribed last, since OnChanged reads the fields set above; Lifetime holds the
        // subscription.
        Lifetime.Retain(use.Subscribe(this));
    }

    void ISubscriber.OnChanged()
    {
        // The id is read when the use event fires, so the view has to write it before raising the
        // event. An id that resolves to no emoji blueprint is logged and no action is sent.
        var id = _pickedId.Value;
        _catalog.GetRegistry(out Registry<EmojiBlueprint> registry);
        if (registry.TryGetBlueprint(id, out var blueprint))
        {
            _playerInput.UseEmoji(blueprint);
            return;
        }

        PlayhostLog.LogError("Unable to resolve catalog item for emoji '" + id + "'");
    }
}

using Deduz;
using Vantor.Model;

namespace Vantor.Services;

/// <summary>The lobby's flows over the meta session: the player model and the busyness model are its properties.</summary>
public interface IMetaService : IPropertyOwner<IPlayerModel>, IPropertyOwner<MetaBusynessModel>
{
    /// <summary>Loads the catalog of the player's version; false when it could not be had.</summary>
    Task<bool> LoadCatalog(CancellationToken token);

    /// <summary>Completes once the current player has been fetched.</summary>
    Task GetPlayerAsync(CancellationToken token);

    /// <summary>While the returned lock is held, coming back from an application pause starts no wait for the connection.</summary>
    IDisposable LockReconnectOnPause();
}

/// <summary>The door of services that send gateway requests of their own.</summary>
public interface IGatewayService
{
}

/// <summary>Where the player is, as the friends' lists show it.</summary>
public enum PlayerOnlineLocation
{
    Offline = 0,
    Battle = 1,
    Menu = 2,
}

/// <summary>The player's public profile as others see it.</summary>
public interface IPublicProfileService
{
    void UpdateLocation(PlayerOnlineLocation location);
}

public interface IFriendshipService
{
}

public interface ISquadService
{
}

/// <summary>The backend's clock.</summary>
public interface ITimeService
{
    DateTime UtcNow { get; }
}

public interface IGameEventsService
{
}

/// <summary>The game events the lobby offers: the one the player has selected to play.</summary>
public interface IGameEventsModel
{
    /// <summary>The selected game event's id (case-sensitive); empty when none is selected.</summary>
    string SelectedGameEventId { get; }
}

/// <summary>The player's progression through the levels.</summary>
public interface IProgressionModel
{
    /// <summary>The highest level the player's profile has reached, 1 for a new player.</summary>
    int HighestReachedLevel { get; }
}

/// <summary>What the player owns: characters and equipment by catalog id.</summary>
public interface ICollectionModel
{
    bool HasCharacter(string id);

    bool HasEquipment(string id);
}

/// <summary>The owner of the lobby's player models.</summary>
public interface IMetaModels
{
    IProgressionModel Progression { get; }

    ICollectionModel Collection { get; }
}

/// <summary>The lobby's shop: the offers and purchases of the store.</summary>
public interface IShopService
{
}

/// <summary>The social sign-in of the platform.</summary>
public interface ISocialService
{
}

namespace TQ.ResourceSystem.Common;

/// <summary>
/// Where a load may look: <see cref="Offline"/> never downloads; <see cref="Default"/> and <see cref="Online"/> take
/// the cache first, then download. Providers turn <see cref="Default"/> into their own setting.
/// </summary>
public enum LoadMode
{
    Default = 0,
    Online = 1,
    Offline = 2,
}

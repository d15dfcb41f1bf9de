namespace Veltrix.Domain.Model;

/// <summary>Where a backend operation came from.</summary>
public enum OperationSource : byte
{
    Unknown = 0,
    ClientApi = 1,
    AdministrationPanel = 2,
    Job = 3,
    GameServerApi = 4,
    Matchmaking = 5,
}

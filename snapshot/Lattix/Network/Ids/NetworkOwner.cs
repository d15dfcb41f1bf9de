namespace Lattix.Network;

/// <summary>The network id of the entity that owns this one.</summary>
public struct NetworkOwner : IComponentData
{
    public NetworkEntity Value;

    public NetworkOwner(NetworkEntity value) => Value = value;
}

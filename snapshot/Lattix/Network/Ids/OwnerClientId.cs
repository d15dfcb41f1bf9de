namespace Lattix.Network;

/// <summary>The client that owns an entity; localisation and the prediction check decide by it.</summary>
public readonly struct OwnerClientId : IComponentData
{
    public static readonly OwnerClientId Invalid;

    public readonly ClientId Owner;

    public OwnerClientId(ClientId owner) => Owner = owner;

    public bool IsValid => Owner.Value != 0;
}

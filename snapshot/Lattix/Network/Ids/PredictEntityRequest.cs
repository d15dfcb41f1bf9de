namespace Lattix.Network;

/// <summary>Asks for the entity to be predicted on behalf of <see cref="Owner"/>; served in the tick it is added.</summary>
public struct PredictEntityRequest : IComponentData
{
    /// <summary>Predicted on this client only, without a network identity.</summary>
    public bool LocalOnly;

    /// <summary>The player entity on whose behalf the entity is created.</summary>
    public Entity Owner;

    /// <summary>Place among one tick's requests; smallest first.</summary>
    public uint Priority;
}

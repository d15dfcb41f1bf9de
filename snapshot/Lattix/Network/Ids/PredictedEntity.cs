namespace Lattix.Network;

/// <summary>A served prediction request: the owner's spawn counter at the start of the serving run.</summary>
public struct PredictedEntity : IComponentData
{
    public int PlayerCounter;

    public Entity PlayerEntity;
}

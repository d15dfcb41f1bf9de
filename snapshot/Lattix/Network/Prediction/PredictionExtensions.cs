namespace Lattix.Network.Prediction;

/// <summary>
/// Keeps a copy of a component beside it and writes it back later: a predicting client keeps its newer values of
/// its own entities over a confirmed server snapshot. No operation rebuilds the group's index, so a chain of calls
/// works on the same entities in the same order.
/// </summary>
public static class PredictionExtensions
{
    /// <summary>Requires <typeparamref name="T"/> and its copy, both cached: the group holds the entities that have both.</summary>
    public static Group RequirePredicted<T>(this Group group)
        where T : unmanaged, IComponentData
    {
        ArgumentNullException.ThrowIfNull(group);
        return group.Require<T>(true).Require<PredictedData<T>>(true);
    }

    /// <summary>Copies <typeparamref name="T"/> of every entity of the group into its copy, adding or overwriting it.</summary>
    public static Group StoreData<T>(this Group group)
        where T : unmanaged, IComponentData
    {
        ArgumentNullException.ThrowIfNull(group);
        var values = group.GetComponents<T>();
        group.AddComponents(values.Reinterpret<PredictedData<T>>());
        return group;
    }

    /// <summary>Writes every entity's copy back into <typeparamref name="T"/> and deletes the copies.</summary>
    public static Group RestoreData<T>(this Group group)
        where T : unmanaged, IComponentData
    {
        ArgumentNullException.ThrowIfNull(group);
        var copies = group.GetComponents<PredictedData<T>>();
        group.UpdateComponents(copies.Reinterpret<T>());
        group.RemoveComponents<PredictedData<T>>();
        return group;
    }
}

using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>
/// Base of the store systems: at the end of every simulated tick each keeps a copy of components of the local
/// player's own entities, so that an import that confirms the prediction can put them back.
/// </summary>
public abstract class PredictionStoreSystem : BattleSystem
{
    /// <summary>The local entities, the start of every store group.</summary>
    protected Group CreateLocalStoreGroup() => CreateGroup().RequireTag<LocalEntityTag>();

    /// <summary>The local entities that still hold a copy of <typeparamref name="T"/> but no longer the component.</summary>
    protected Group CreateStaleCopiesGroup<T>()
        where T : unmanaged, IComponentData =>
        CreateGroup().RequireTag<LocalEntityTag>().Require<PredictedData<T>>(true).Exclude<T>();

    /// <summary>
    /// Copies <typeparamref name="T"/> of the <paramref name="present"/> entities and drops the copies of the
    /// <paramref name="stale"/> ones, whose component went after the store that made them: a copy then stands for
    /// the newest tick in presence as well as in value, and a restore never brings back a component the client removed.
    /// </summary>
    protected static void StoreWithPresence<T>(Group present, Group stale)
        where T : unmanaged, IComponentData
    {
        if (present.Length > 0)
        {
            present.StoreData<T>();
        }

        if (stale.Length > 0)
        {
            stale.RemoveComponents<PredictedData<T>>();
        }
    }
}

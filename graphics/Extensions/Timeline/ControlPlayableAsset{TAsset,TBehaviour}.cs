using Playhost;
using Playhost.Timeline;

namespace Extensions.Timeline;

/// <summary>A control clip's asset: each play makes a <typeparamref name="TBehaviour"/> that reads this asset.</summary>
public abstract class ControlPlayableAsset<TAsset, TBehaviour> : PlayableAsset
    where TAsset : ControlPlayableAsset<TAsset, TBehaviour>
    where TBehaviour : ControlPlayableAsset<TAsset, TBehaviour>.ClipBehaviour, new()
{
    public override PlayableBehaviour CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var behaviour = graph.Create<TBehaviour>();
        behaviour.Asset = (TAsset)this;
        return behaviour;
    }

    /// <summary>The run-time behaviour of one play of the clip.</summary>
    public abstract class ClipBehaviour : PlayableBehaviour
    {
        public TAsset? Asset { get; set; }
    }
}

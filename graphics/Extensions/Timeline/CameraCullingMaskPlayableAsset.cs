using System.ComponentModel;
using Playhost;
using Playhost.Timeline;

namespace Extensions.Timeline;

/// <summary>A clip that switches its bound camera's culling mask while it plays, and gives the old one back after.</summary>
[DisplayName("Culling Mask")]
public sealed class CameraCullingMaskPlayableAsset : PlayableAsset
{
    public int CullingMask { get; set; } = LayerMask.Everything;

    public override PlayableBehaviour CreatePlayable(TimelineGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var behaviour = graph.Create<Behaviour>();
        behaviour.Asset = this;
        return behaviour;
    }

    /// <summary>The clip's run: the camera it changed, from its first frame, and the mask to restore.</summary>
    public sealed class Behaviour : PlayableBehaviour
    {
        private Camera? _camera;
        private int _initialCullingMask;

        public CameraCullingMaskPlayableAsset? Asset { get; set; }

        public override void ProcessFrame(FrameInfo info, object? playerData)
        {
            if (playerData is not Camera camera || Asset is null)
            {
                return;
            }

            if (_camera is null)
            {
                _camera = camera;
                _initialCullingMask = camera.CullingMask;
            }

            _camera.CullingMask = Asset.CullingMask;
        }

        public override void OnBehaviourPause(FrameInfo info)
        {
            if (_camera is null)
            {
                return;
            }

            if (PlayhostObject.IsAlive(_camera))
            {
                _camera.CullingMask = _initialCullingMask;
            }

            _camera = null;
        }
    }
}

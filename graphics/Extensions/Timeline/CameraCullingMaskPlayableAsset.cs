using System.ComponentModel;
using Playhost;
using Playhost.Timeline;

namespace Extensions.Timeline;

/// <summary>A clip that switches its bound camera's culling mask while it plays, and gives the old one back after.</summary>
[DisplayName("Culling Mask")]
public sealed class CameraCullingMaskPlayableAsset : ControlPlayableAsset<CameraCullingMaskPlayableAsset, CameraCullingMaskPlayableAsset.Behaviour>
{
    public int CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>The clip's run: the camera it changed, from its first frame, and the mask to restore.</summary>
    public sealed class Behaviour : ClipBehaviour
    {
        private Camera? _camera;
        private int _initialCullingMask;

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

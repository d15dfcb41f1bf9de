using Playhost;
using TQ.NativeServices;

namespace Vantor.Utility;

/// <summary>
/// Moves a rig camera's follow distance and the target's horizontal screen place by the screen's aspect ratio, from
/// the authored entry of the nearest aspect (the earlier one on a tie). A camera without both stages, an empty
/// table or a screen of no height changes nothing.
/// </summary>
public sealed class ScreenAspectCameraOffset : Behaviour
{
    public VirtualCamera? virtualCamera;
    public AspectOffset[] offsets = [];
    private FollowStage? _transposer;
    private AimStage? _composer;

    /// <summary>The camera settings for one aspect ratio (width ÷ height).</summary>
    public struct AspectOffset
    {
        public float aspect;
        public float zPosition;
        public float ScreenX;
    }

    /// <summary>Applies the entry nearest to the screen's aspect ratio.</summary>
    public void UpdateOffset()
    {
        if (offsets is not { Length: > 0 } || _transposer is null || _composer is null || Screen.Height <= 0)
        {
            return;
        }

        var ratio = (float)Screen.Width / Screen.Height;
        var chosen = 0;
        for (var i = 1; i < offsets.Length; i++)
        {
            if (MathF.Abs(offsets[i].aspect - ratio) < MathF.Abs(offsets[chosen].aspect - ratio))
            {
                chosen = i;
            }
        }

        var offset = _transposer.FollowOffset;
        _transposer.FollowOffset = new Vector3(offset.X, offset.Y, offsets[chosen].zPosition);
        _composer.ScreenX = offsets[chosen].ScreenX;
    }

    protected override void OnEnable()
    {
        PlatformManagement.OnDeviceConfigurationChanged += OnConfigurationChanged;
        _transposer = virtualCamera?.FollowStage;
        _composer = virtualCamera?.AimStage;
        UpdateOffset();
    }

    protected override void OnDisable() => PlatformManagement.OnDeviceConfigurationChanged -= OnConfigurationChanged;

    private void OnConfigurationChanged(DeviceInfo device) => UpdateOffset();
}

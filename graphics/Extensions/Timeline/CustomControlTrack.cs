using System.ComponentModel;
using System.Reflection;
using Playhost.Timeline;

namespace Extensions.Timeline;

/// <summary>The base of the control tracks: a new clip takes the display name its asset's class carries, if any.</summary>
public abstract class CustomControlTrack : TrackAsset
{
    protected override void OnCreateClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Asset.GetType().GetCustomAttribute<DisplayNameAttribute>() is { DisplayName: { Length: > 0 } name })
        {
            clip.DisplayName = name;
        }

        base.OnCreateClip(clip);
    }
}

/// <summary>Carries culling-mask clips; bound to a camera.</summary>
public sealed class CameraControlTrack : CustomControlTrack;

/// <summary>Carries material-texture clips; bound to a mesh renderer.</summary>
public sealed class MaterialControlTrack : CustomControlTrack;

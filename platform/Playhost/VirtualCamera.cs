namespace Playhost;

/// <summary>
/// The least virtual camera: a pose (its object's position and rotation) with a priority. The scene camera's
/// <see cref="VirtualCameraBrain"/> takes the pose of the enabled one with the highest priority, the one enabled
/// last on a tie.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    // In order of enabling: the last holds the latest.
    private static readonly List<VirtualCamera> EnabledOnes = [];

    public int Priority { get; set; } = 10;

    /// <summary>The enabled camera of the highest priority (the latest enabled among equals), or none.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? live = null;
            for (var i = EnabledOnes.Count - 1; i >= 0; i--)
            {
                if (live is null || EnabledOnes[i].Priority > live.Priority)
                {
                    live = EnabledOnes[i];
                }
            }

            return live;
        }
    }

    protected internal override void OnEnable()
    {
        EnabledOnes.Remove(this);
        EnabledOnes.Add(this);
    }

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}

/// <summary>On the scene camera: after every late update the camera stands where the live virtual camera does.</summary>
public sealed class VirtualCameraBrain : Behaviour
{
    protected internal override void LateUpdate()
    {
        if (VirtualCamera.Live is not { } live)
        {
            return;
        }

        var own = SceneObject.Transform;
        var pose = live.SceneObject.Transform;
        own.Position = pose.Position;
        own.Rotation = pose.Rotation;
    }
}

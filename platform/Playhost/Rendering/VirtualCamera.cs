namespace Playhost;

/// <summary>
/// A virtual camera of the rig: a priority, optional follow and look-at targets and the stages that place and turn
/// the real camera from them. The scene camera's <see cref="VirtualCameraBrain"/> takes the pose of the enabled one
/// with the highest priority, the one enabled last on a tie. Without a follow stage (or target) the pose's position
/// is the virtual camera's object position; without an aim stage (or look-at target) its rotation is the object's.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    // In order of enabling: the last holds the latest.
    private static List<VirtualCamera> EnabledOnes => Host.Current.Enabled.VirtualCameras;
    // Filled again at each stage: extensions come and go with their object's components.
    [ThreadStatic]
    private static List<CameraExtension>? _extensions;

    // Scratch of the calling thread: hosts on other threads gather their own.
    private static List<CameraExtension> Extensions => _extensions ??= [];
    private CameraState _state;

    public int Priority { get; set; } = 10;

    /// <summary>The object the follow stage keeps the camera at an offset from.</summary>
    public Transform? FollowTarget { get; set; }

    /// <summary>The object the aim stage turns the camera towards.</summary>
    public Transform? LookAtTarget { get; set; }

    /// <summary>The stage that places the camera; none leaves it where its object stands.</summary>
    public FollowStage? FollowStage { get; set; }

    /// <summary>The stage that turns the camera; none leaves its object's rotation.</summary>
    public AimStage? AimStage { get; set; }

    /// <summary>The perspective angle the aim stage frames with, in degrees, and the real camera takes.</summary>
    public float FieldOfView { get; set; } = 60;

    /// <summary>The pose of the last evaluation, corrections included.</summary>
    public CameraState State => _state;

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

    /// <summary>
    /// Runs the stages for this frame, telling the extensions after each, and keeps the pose in <see cref="State"/>.
    /// </summary>
    public CameraState Evaluate(float aspect, float deltaTime)
    {
        var own = SceneObject.Transform;
        _state = new CameraState
        {
            RawPosition = own.Position,
            RawOrientation = own.Rotation,
            PositionCorrection = Vector3.Zero,
            OrientationCorrection = Quaternion.Identity,
        };

        if (FollowStage is { } follow && FollowTarget is { } followed)
        {
            _state.RawPosition = follow.Place(followed);
        }

        Tell(CameraStage.Follow, deltaTime);
        if (AimStage is { } aim && LookAtTarget is { } looked)
        {
            _state.RawOrientation = aim.Turn(_state.RawPosition, looked.Position, FieldOfView, aspect);
        }

        Tell(CameraStage.Aim, deltaTime);
        Tell(CameraStage.Finalize, deltaTime);
        return _state;
    }

    protected internal override void OnEnable()
    {
        EnabledOnes.Remove(this);
        EnabledOnes.Add(this);
    }

    protected internal override void OnDisable() => EnabledOnes.Remove(this);

    private void Tell(CameraStage stage, float deltaTime)
    {
        Extensions.Clear();
        SceneObject.GetComponents(Extensions);
        foreach (var extension in Extensions)
        {
            if (!extension.IsEnabled)
            {
                continue;
            }

            try
            {
                extension.PostStage(this, stage, ref _state, deltaTime);
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e, extension);
            }
        }

        Extensions.Clear();
    }
}

/// <summary>
/// On the scene camera: after the frame's late updates the camera takes the live virtual camera's pose, corrections
/// included, and a perspective camera its field of view.
/// </summary>
[ExecutionOrder(10_000)]
public sealed class VirtualCameraBrain : Behaviour
{
    protected internal override void LateUpdate()
    {
        if (VirtualCamera.Live is not { } live)
        {
            return;
        }

        var camera = SceneObject.GetComponent<Camera>();
        var state = live.Evaluate(AspectOf(camera), Time.DeltaTime);
        var own = SceneObject.Transform;
        own.Position = state.FinalPosition;
        own.Rotation = state.FinalOrientation;
        if (camera is { Orthographic: false })
        {
            camera.FieldOfView = live.FieldOfView;
        }
    }

    private static float AspectOf(Camera? camera)
    {
        var height = Screen.Height * (camera?.Rect.Height ?? 1);
        return height > 0 ? Screen.Width * (camera?.Rect.Width ?? 1) / height : 1;
    }
}

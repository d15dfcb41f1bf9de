using Playhost;
using ReactiveBindings.Applicators;

namespace Reactive.Applicators.Lensrig;

/// <summary>Sets the priority of the virtual camera on its own object to the bound integer.</summary>
public class VirtualCameraPriorityApplicator : IntegerApplicator
{
    private VirtualCamera? _camera;

    public override void Apply(int value)
    {
        if (Camera() is { } camera)
        {
            camera.Priority = value;
        }
    }

    protected override void Awake() => Camera();

    private VirtualCamera? Camera() => IsAlive(_camera) ? _camera : _camera = SceneObject.GetComponent<VirtualCamera>();
}

/// <summary>Sets the priority of the virtual camera on its own object to one of two values by the bound flag.</summary>
public class VirtualCameraSwitchPriorityApplicator : BooleanApplicator
{
    private VirtualCamera? _camera;

    public int TruePriority { get; set; } = 20;

    public int FalsePriority { get; set; }

    public override void Apply(bool value)
    {
        if (Camera() is { } camera)
        {
            camera.Priority = value ? TruePriority : FalsePriority;
        }
    }

    protected override void Awake() => Camera();

    private VirtualCamera? Camera() => IsAlive(_camera) ? _camera : _camera = SceneObject.GetComponent<VirtualCamera>();
}

using Lattix;

namespace Vantor.Foundation;

/// <summary>A health threshold that a robot message of one kind reports crossing.</summary>
public readonly struct HealthThresholdListener
{
    private readonly float _threshold;

    public HealthThresholdListener(RobotMessageType messageType, float threshold)
    {
        MessageType = messageType;
        _threshold = threshold;
    }

    public RobotMessageType MessageType { get; }

    public bool IsValid => MessageType is RobotMessageType.LowerHealthThresholdReached or RobotMessageType.UpperHealthThresholdReached;

    public bool Match(float value) => MessageType switch
    {
        RobotMessageType.UpperHealthThresholdReached => value >= _threshold,
        RobotMessageType.LowerHealthThresholdReached => value <= _threshold,
        _ => false,
    };
}

/// <summary>What a listener watches on its owner: whether the owner has (or, inverted, lacks) a component.</summary>
public readonly struct ListenerOwnerActivityTrait : IComponentData
{
    public readonly ComponentType ComponentType;
    public readonly bool Inverse;

    public ListenerOwnerActivityTrait(ComponentType componentType, bool inverse)
    {
        ComponentType = componentType;
        Inverse = inverse;
    }

    public static ListenerOwnerActivityTrait WhenPresent(ComponentType type) => new(type, false);

    public static ListenerOwnerActivityTrait WhenNotPresent(ComponentType type) => new(type, true);
}

/// <summary>The listener's condition on its owner holds.</summary>
public struct ListenerActiveTag : ITagComponent;

/// <summary>Tags each listener active while its owner is alive and has the watched component, or the reverse when inverted.</summary>
public sealed class ListenerManagementSystem : BattleSystem
{
    private Group _listeners = null!;

    protected override void Initialize() =>
        _listeners = CreateGroup().Require<ListenerOwnerActivityTrait>(true).Require<OwnerEntity>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var world = World;
        var traits = _listeners.GetComponents<ListenerOwnerActivityTrait>();
        var owners = _listeners.GetComponents<OwnerEntity>();
        var active = Arena.Take<bool>(traits.Length);
        for (var i = 0; i < traits.Length; i++)
        {
            // HasComponent answers false for an owner that is no longer alive.
            var present = world.HasComponent(traits[i].ComponentType, owners[i].LocalEntity);
            active[i] = present != traits[i].Inverse;
        }

        world.ArrangeTags<ListenerActiveTag>(_listeners.Entities, active, sorted: true);
    }
}

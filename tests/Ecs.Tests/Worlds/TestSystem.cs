/*
 * Provides test doubles for a frame loop: a system driven by delegates and a listener that writes
 * events to a shared log. A test passes its set-up as the initialize delegate, which calls
 * AddGroup on the system it is given, and the execute delegate later finds those groups in Groups,
 * in creation order. A delegate left null does nothing.
 */
using Lattix;

namespace Ecs.Tests.Worlds;

/// <summary>A frame-loop system whose set-up and run are given as delegates; counts its runs.</summary>
public sealed class TestSystem : ComponentSystem
{
    private readonly Action<TestSystem>? _initialize;
    private readonly Action<TestSystem>? _execute;
    private readonly Action? _terminate;

    public TestSystem(bool lockWorld, Action<TestSystem>? initialize = null, Action<TestSystem>? execute = null, Action? terminate = null)
        : base(lockWorld)
    {
        _initialize = initialize;
        _execute = execute;
        _terminate = terminate;
    }

    public int Runs { get; private set; }

    public List<Group> Groups { get; } = [];

    public Group AddGroup() => Remember(CreateGroup());

    public Group AddGroup(ViewSettings settings) => Remember(CreateGroup(settings));

    protected override void Initialize() => _initialize?.Invoke(this);

    protected override void Execute()
    {
        // Counted before the delegate is called, so a run that throws is counted too.
        Runs++;
        _execute?.Invoke(this);
    }

    protected override void Terminate() => _terminate?.Invoke();

    private Group Remember(Group group)
    {
        Groups.Add(group);
        return group;
    }
}

/// <summary>Records the events it hears, optionally re-dispatching from inside one.</summary>
public sealed class RecordingListener(List<string> log, Action? onEvent = null) : ILoopEventListener
{
    public void OnEvent(LoopEvent loopEvent)
    {
        // Logged before the callback, so events dispatched from inside it follow this one in the
        // log.
        log.Add(loopEvent.ToString());
        onEvent?.Invoke();
    }
}

using Lattix;

namespace Vantor.Foundation;

/// <summary>Base of every battle loop: its copy of the battle parameters and its own generator.</summary>
public abstract class GameLoop : Loop
{
    private readonly List<string> _systemNames = [];
    private BattleParameters _parameters;

    protected GameLoop(BattleParameters parameters)
    {
        _parameters = parameters;
        Random = MatchRandom.Create(parameters.MatchSeed, GetType());
    }

    public ref BattleParameters Parameters => ref _parameters;

    /// <summary>Draws of the loop's systems; not shared with other loops or peers.</summary>
    public Random Random { get; }

    /// <summary>The class names of the loop's systems in execution order.</summary>
    public IReadOnlyList<string> SystemNames => _systemNames;

    /// <summary>Appends <paramref name="system"/> and remembers its name for the loop table.</summary>
    protected void Add(ComponentSystem<TimeDelta> system)
    {
        ArgumentNullException.ThrowIfNull(system);
        AddSystem(system);
        var name = system.GetType().Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        _systemNames.Add(tick < 0 ? name : name[..tick]);
    }

    /// <summary>Creates the loop's systems; the composition is fixed from the execution flags.</summary>
    protected virtual void AddSystems()
    {
    }

    /// <summary>Registers <paramref name="loop"/> under its own class and adds its systems.</summary>
    protected static T Register<T>(World world, T loop)
        where T : GameLoop
    {
        ArgumentNullException.ThrowIfNull(world);
        world.AddLoop(loop);
        loop.AddSystems();
        return loop;
    }
}

/// <summary>Base of a mode's before- and after-loop; <typeparamref name="T"/> is the concrete loop class.</summary>
public abstract class ModeLoop<T> : GameLoop
    where T : ModeLoop<T>
{
    protected ModeLoop(BattleParameters parameters)
        : base(parameters)
    {
    }

    /// <summary>Adds this loop to <paramref name="world"/> under <typeparamref name="T"/>, then its systems.</summary>
    public new void Initialize(World world) => Register(world, (T)this);
}
